using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Game.Authoring.Special;

/// <summary>
/// The three counter-attack templates (punch rush, squat, rolling) with their start, success and failure
/// timelines and effects, and the fire, thunder and wind glove effects of every gauntlet.
/// </summary>
public static class SpecialTemplates
{
    /// <summary>Seconds of the action phase of every counter-attack.</summary>
    public const float ActionTime = 10f;

    /// <summary>Least time between two counted squats.</summary>
    public const float ChargeTime = 0.4f;

    /// <summary>Flight time of a tornado.</summary>
    public const float TornadoHitTime = 0.8f;

    /// <summary>Squat charge stages.</summary>
    public const int SquatStages = 4;

    /// <summary>Where the enemy stands, in the counter-attack's space.</summary>
    public static readonly Vector3 EnemyPoint = new(0f, 1.2f, 5f);

    /// <summary>The gauntlet keys the glove effects come in.</summary>
    public static readonly string[] Gauntlets = ["Normal01", "Normal02", "Normal03", "Armor01", "Globe01"];

    private static readonly Color Fire = GloveEffects.FireColor;
    private static readonly Color Thunder = GloveEffects.ThunderColor;
    private static readonly Color Wind = GloveEffects.WindColor;

    /// <summary>What a tornado carries on one stage: two colours it picks between, how the bits fall (negative rises) and their sizes.</summary>
    private readonly record struct DebrisLook(Color A, Color B, float Gravity, float SizeMin, float SizeMax);

    /// <summary>
    /// The debris by stage type (index 0 unused): leaves in the forest, rising embers on the volcano, sand and
    /// grit in the ruins, pale wisps in the graveyard, bubbles in the underwater city, cloud puffs on the sky
    /// island, sprinkles in candyland, plain dust in the tutorial.
    /// </summary>
    private static readonly DebrisLook[] StageDebris =
    [
        new(new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), 0.2f, 0.05f, 0.1f),
        new(new(0.3f, 0.7f, 0.2f), new(0.75f, 0.8f, 0.2f), 0.35f, 0.06f, 0.12f),
        new(new(1f, 0.35f, 0.05f), new(1f, 0.75f, 0.2f), -0.25f, 0.04f, 0.09f),
        new(new(0.75f, 0.65f, 0.45f), new(0.5f, 0.45f, 0.4f), 0.5f, 0.03f, 0.08f),
        new(new(0.55f, 0.5f, 0.7f), new(0.8f, 0.85f, 0.8f), 0.05f, 0.07f, 0.14f),
        new(new(0.6f, 0.85f, 1f), new(0.95f, 1f, 1f), -0.4f, 0.04f, 0.1f),
        new(new(0.95f, 0.95f, 1f), new(0.75f, 0.85f, 1f), 0.02f, 0.1f, 0.2f),
        new(new(1f, 0.55f, 0.8f), new(0.55f, 1f, 0.85f), 0.4f, 0.04f, 0.08f),
        new(new(0.8f, 0.8f, 0.8f), new(0.6f, 0.6f, 0.65f), 0.2f, 0.05f, 0.1f),
    ];

    /// <summary>The catalog of the counter-attack templates and the glove effects, by registry key.</summary>
    public static AssetCatalog BuildCatalog()
    {
        var catalog = new AssetCatalog("special");
        Add(catalog, Rush());
        Add(catalog, Squat());
        Add(catalog, Rolling());
        for (int variant = 0; variant < Gauntlets.Length; variant++)
        {
            string gauntlet = Gauntlets[variant];
            var style = Player.GauntletModels.Styles[variant];
            Add(catalog, GloveEffects.Template("PunchFireEffect" + gauntlet, GloveEffects.Element.Fire, style));
            Add(catalog, GloveEffects.Template("PunchThunderEffect" + gauntlet, GloveEffects.Element.Thunder, style));
            Add(catalog, GloveEffects.Template("PunchWindEffect" + gauntlet, GloveEffects.Element.Wind, style));
        }
        return catalog;
    }

    private static void Add(AssetCatalog catalog, Template template) => catalog.Add(template.Name, _ => template);

    /// <summary>The punch rush: a fire burst one unit ahead of each fist, left and right tinted apart.</summary>
    public static Template Rush() => new("SpecialRushController", () =>
    {
        var (go, controller) = Root<SpecialRushController>("SpecialRushController", SpecialType.PunchRush, Fire);
        controller.leftEffectTemplate = Burst("SpecialRushHitLeft", new Color(1f, 0.55f, 0.15f), 30, 0.6f);
        controller.rightEffectTemplate = Burst("SpecialRushHitRight", new Color(1f, 0.3f, 0.1f), 30, 0.6f);
        controller.lineworkTemplate = Linework(Fire);
        Stage(go, controller, Fire, null);
        return go;
    });

    /// <summary>
    /// The squat: a magic circle on the floor ahead of the player, turning slowly; each charge stage lights a ring
    /// of its own round it with sparks rising, so the circle grows as the squats add up.
    /// </summary>
    public static Template Squat() => new("SpecialDuckController", () =>
    {
        var (go, controller) = Root<SpecialDuckController>("SpecialDuckController", SpecialType.Squat, Thunder);
        controller.chargeTime = ChargeTime;
        controller.lineworkTemplate = Linework(Thunder);
        var circle = MagicCircle(go.Transform);
        var stages = new ParticleSystem?[SquatStages];
        for (int i = 0; i < SquatStages; i++)
        {
            var stage = new GameObject("ChargeStage" + (i + 1));
            stage.Transform.SetParent(circle.Transform, false);
            stage.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
            ChargeRing(stage.Transform, i);
            var ps = stage.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.Duration = 1f;
            ps.StartLifetime = new MinMaxFloat(0.4f, 0.8f);
            ps.StartSpeed = new MinMaxFloat(0.2f + i * 0.3f, 0.6f + i * 0.5f);
            ps.StartSize = new MinMaxFloat(0.04f + i * 0.02f, 0.08f + i * 0.03f);
            ps.StartColor = new Color(Thunder.R, Thunder.G, Thunder.B, 0.5f + i * 0.12f);
            ps.RateOverTime = 15f + i * 20f;
            ps.MaxParticles = 16 + (int)((15f + i * 20f) * 0.8f);
            ps.Shape = ParticleShapeType.Sphere;
            ps.ShapeRadius = StageRadius(i);
            ps.GravityModifier = -0.2f; // the charge rises off the circle
            ps.ColorOverLifetime = FadeOut();
            stage.SetActive(false);
            stages[i] = ps;
        }
        controller.particleSystems = stages;
        Stage(go, controller, Thunder, circle.Transform);
        return go;
    });

    /// <summary>Where the squat's magic circle lies, in the counter-attack's space.</summary>
    public static readonly Vector3 MagicCirclePoint = new(0f, SpecialStaging.MagicCircleHeight, 2.7f);

    /// <summary>Radius of the ring a charge stage lights.</summary>
    public static float StageRadius(int stage) => 0.78f + stage * 0.14f;

    /// <summary>The magic circle: outer and inner rings, a turning hexagram with runes between the rings.</summary>
    private static GameObject MagicCircle(Transform parent)
    {
        var circle = new GameObject("MagicCircle");
        circle.Transform.SetParent(parent, false);
        circle.Transform.LocalPosition = MagicCirclePoint;
        var magic = circle.AddComponent<SpecialDuckMagicController>();
        magic.curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var rim = SpecialShapes.Glow("MagicRim", Thunder, 0.9f);
        var line = SpecialShapes.Glow("MagicLine", SpecialShapes.Lighten(Thunder, 0.4f), 0.8f);
        var flat = new Vector3(1f, 0.15f, 1f);
        var outer = SpecialShapes.Part(circle.Transform, "Outer", MeshBuilder.Torus(0.7f, 0.022f, 48, 4), rim, Vector3.Zero, Vector3.Zero, flat);
        magic.magicRenderer = outer.GetComponent<MeshRenderer>();
        SpecialShapes.Part(circle.Transform, "Inner", MeshBuilder.Torus(0.52f, 0.014f, 40, 4), rim, Vector3.Zero, Vector3.Zero, flat);

        var spin = new GameObject("Turning");
        spin.Transform.SetParent(circle.Transform, false);
        spin.AddComponent<SpecialSpin>().speed = 30f;
        // The hexagram, as two closed triangles drawn flat on the floor.
        for (int t = 0; t < 2; t++)
        {
            var tri = new Vector2[4];
            for (int k = 0; k < 4; k++)
            {
                float a = (90f + t * 180f + k * 120f) * MathF.PI / 180f;
                tri[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
            }
            SpecialShapes.Part(spin.Transform, "Triangle" + t, SpecialShapes.Ribbon("MagicTriangle", tri, 0.018f), line, new Vector3(0f, 0.004f, 0f), new Vector3(90f, 0f, 0f), Vector3.One);
        }
        var rune = MeshBuilder.Box(new Vector3(0.05f, 0.004f, 0.09f));
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12f;
            var at = new Vector3(MathF.Sin(a) * 0.61f, 0.004f, MathF.Cos(a) * 0.61f);
            SpecialShapes.Part(spin.Transform, "Rune" + k, rune, line, at, new Vector3(0f, k * 30f, k % 3 * 20f - 20f), Vector3.One);
        }
        return circle;
    }

    /// <summary>What a charge stage adds to the circle: a ring further out and light posts round it, more for later stages.</summary>
    private static void ChargeRing(Transform stage, int i)
    {
        var color = SpecialShapes.Lighten(Thunder, 0.15f * i);
        var rim = SpecialShapes.Glow("ChargeRing" + (i + 1), color, 0.7f + i * 0.07f);
        float r = StageRadius(i);
        SpecialShapes.Part(stage, "Ring", MeshBuilder.Torus(r, 0.018f + i * 0.004f, 56, 4), rim, Vector3.Zero, Vector3.Zero, new Vector3(1f, 0.2f, 1f));
        int posts = 4 * (i + 1);
        float height = 0.12f + i * 0.1f;
        var post = MeshBuilder.Box(new Vector3(0.02f, height, 0.02f));
        var glow = SpecialShapes.Glow("ChargePost" + (i + 1), SpecialShapes.Lighten(color, 0.5f), 0.8f);
        for (int k = 0; k < posts; k++)
        {
            float a = (k + 0.5f * i) * MathF.Tau / posts;
            SpecialShapes.Part(stage, "Post" + k, post, glow, new Vector3(MathF.Sin(a) * r, height * 0.5f, MathF.Cos(a) * r));
        }
    }

    /// <summary>Rolling: a tornado from each hand towards the enemy, with the stage's debris and a gust on hitting.</summary>
    public static Template Rolling() => new("SpecialRollingController", () =>
    {
        var (go, controller) = Root<SpecialRollingController>("SpecialRollingController", SpecialType.Rolling, Wind);
        controller.attackEffectLeftTemplate = Tornado("SpecialRollingAttackLeft", -0.4f);
        controller.attackEffectRightTemplate = Tornado("SpecialRollingAttackRight", 0.4f);
        controller.lineworkTemplate = Linework(Wind);
        Stage(go, controller, Wind, null);
        return go;
    });

    private static (GameObject Go, T Controller) Root<T>(string name, SpecialType type, Color color)
        where T : SpecialControllerBase, new()
    {
        var go = new GameObject(name);
        var director = go.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        var controller = go.AddComponent<T>();
        controller.director = director;
        controller.specialType = type;
        controller.actionTime = ActionTime;
        return (go, controller);
    }

    /// <summary>The start, success and failure timelines with what they show, once the counter-attack's own parts exist.</summary>
    private static void Stage(GameObject go, SpecialControllerBase controller, Color color, Transform? magicCircle) =>
        controller.timelineAssetList = SpecialStaging.Build(go, controller.director!, controller.specialType, color, magicCircle);

    private static Template Tornado(string name, float side) => new(name, () =>
    {
        var go = new GameObject(name);
        var attack = go.AddComponent<SpecialRollingAttackController>();
        attack.hitTime = TornadoHitTime;
        attack.attackEffectRoot = Child(go, "AttackRoot", new Vector3(side, 1f, 0.8f));
        attack.partsEffectRoot = Child(go, "PartsRoot", new Vector3(side, 0.9f, 0.8f));
        attack.hitEffectRoot = Child(go, "HitRoot", EnemyPoint);
        attack.attackEffectTemplate = Funnel(name + "Funnel", EnemyPoint - new Vector3(side, 1f, 0.8f));
        attack.partsEffectTemplate = Debris(name + "Debris");
        attack.hitEffectTemplate = Burst(name + "Hit", Wind, 40, 0.5f);
        return go;
    });

    private static Transform Child(GameObject parent, string name, Vector3 local)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = local;
        return child.Transform;
    }

    /// <summary>
    /// A spinning column of wind streaming towards the enemy for the tornado's flight, and the twister itself: a
    /// funnel of turning rings on the floor that travels <paramref name="travel"/> (from the hand to the enemy) in
    /// the flight time and is gone when it strikes.
    /// </summary>
    private static Template Funnel(string name, Vector3 travel) => new(name, () =>
    {
        var go = new GameObject(name);
        var twister = new GameObject("Twister");
        twister.Transform.SetParent(go.Transform, false);
        var flight = twister.AddComponent<SpecialFlight>();
        flight.from = new Vector3(0f, -0.97f, 0.2f);
        flight.to = new Vector3(travel.X, -0.97f, travel.Z - 0.4f);
        flight.time = TornadoHitTime;
        twister.Transform.LocalPosition = flight.from;
        var spin = twister.AddComponent<SpecialSpin>();
        spin.speed = 720f;
        const int rings = 7;
        for (int i = 0; i < rings; i++)
        {
            float t = i / (float)(rings - 1);
            var ring = SpecialShapes.Glow("TwisterRing", SpecialShapes.Lighten(Wind, 0.2f + t * 0.4f), 0.35f + t * 0.3f);
            // Narrow at the floor, wide at the top, each ring a little off the axis so the funnel wobbles as it turns.
            var at = new Vector3(MathF.Sin(i * 1.7f) * 0.04f, 0.05f + t * 1.1f, MathF.Cos(i * 1.7f) * 0.04f);
            SpecialShapes.Part(twister.Transform, "Ring" + i, MeshBuilder.Torus(0.07f + t * t * 0.38f, 0.012f + t * 0.012f, 24, 4), ring,
                at, new Vector3(0f, i * 40f, 0f), new Vector3(1f, 0.6f, 1f));
        }
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = TornadoHitTime;
        ps.StartLifetime = new MinMaxFloat(0.6f, 0.9f);
        ps.StartSpeed = new MinMaxFloat(4.5f, 6f);
        ps.StartSize = new MinMaxFloat(0.08f, 0.2f);
        ps.StartColor = new Color(Wind.R, Wind.G, Wind.B, 0.7f);
        ps.RateOverTime = 80f;
        ps.MaxParticles = 80;
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeRadius = 0.2f;
        ps.ShapeAngle = 8f;
        ps.ColorOverLifetime = FadeOut();
        return go;
    });

    /// <summary>The stage's debris carried by a tornado, one entry per stage type.</summary>
    private static Template Debris(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        var parts = go.AddComponent<SpecialRollingPartsController>();
        var entries = new ParticleSystem?[StageDebris.Length];
        for (int i = 1; i < StageDebris.Length; i++)
        {
            var entry = new GameObject("Debris" + (StageType)i);
            entry.Transform.SetParent(go.Transform, false);
            var ps = entry.AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = TornadoHitTime;
            ps.StartLifetime = new MinMaxFloat(0.5f, 0.8f);
            ps.StartSpeed = new MinMaxFloat(3.5f, 5.5f);
            var look = StageDebris[i];
            ps.StartSize = new MinMaxFloat(look.SizeMin, look.SizeMax);
            ps.StartColor = new MinMaxColor(look.A, look.B);
            ps.RateOverTime = 25f;
            ps.MaxParticles = 24;
            ps.Shape = ParticleShapeType.Cone;
            ps.ShapeRadius = 0.3f;
            ps.ShapeAngle = 15f;
            ps.GravityModifier = look.Gravity;
            entry.SetActive(false);
            entries[i] = ps;
        }
        parts.stageParts = entries;
        return go;
    });

    /// <summary>A one-shot burst of sparks.</summary>
    private static Template Burst(string name, Color color, int count, float lifetime) => new(name, () =>
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = lifetime;
        ps.StartLifetime = new MinMaxFloat(lifetime * 0.5f, lifetime);
        ps.StartSpeed = new MinMaxFloat(1.5f, 4f);
        ps.StartSize = new MinMaxFloat(0.06f, 0.16f);
        ps.StartColor = color;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Sized to the burst: a hit effect is made per hit, so its buffers are too.
        ps.MaxParticles = count;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.15f;
        ps.ColorOverLifetime = FadeOut();
        go.AddComponent<AutoDestory>().Init(lifetime + 0.5f);
        return go;
    });

    /// <summary>The success linework: speed lines rushing past the player.</summary>
    private static Template Linework(Color color) => new("SpecialLinework", () =>
    {
        var go = new GameObject("SpecialLinework");
        go.Transform.LocalPosition = new Vector3(0f, 1.2f, 6f);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1.2f;
        ps.StartLifetime = new MinMaxFloat(0.3f, 0.6f);
        ps.StartSpeed = new MinMaxFloat(10f, 16f);
        ps.StartSize = new MinMaxFloat(0.02f, 0.05f);
        ps.StartColor = new Color(Math.Min(1f, color.R + 0.3f), Math.Min(1f, color.G + 0.3f), Math.Min(1f, color.B + 0.3f), 0.9f);
        ps.RateOverTime = 120f;
        ps.MaxParticles = 80;
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeRadius = 2.5f;
        ps.ShapeAngle = 3f;
        ps.ColorOverLifetime = FadeOut();
        return go;
    });

    private static Gradient FadeOut() => new((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
}
