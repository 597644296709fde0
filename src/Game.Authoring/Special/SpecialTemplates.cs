using System.Numerics;
using Engine;
using Engine.Assets;

namespace Game.Authoring.Special;

/// <summary>
/// The three counter-attack templates (punch rush, squat, rolling) with their start, success and failure
/// timelines and effects, and the fire, thunder and wind glove effects of every gauntlet, from particles.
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

    private static readonly Color Fire = new(1f, 0.45f, 0.1f);
    private static readonly Color Thunder = new(0.55f, 0.7f, 1f);
    private static readonly Color Wind = new(0.5f, 1f, 0.75f);

    /// <summary>Debris colours by stage type (index 0 unused): forest, volcano, ruins, graveyard, underwater city, sky island, candyland, tutorial.</summary>
    private static readonly Color[] StageDebris =
    [
        new(0.5f, 0.5f, 0.5f), new(0.3f, 0.7f, 0.2f), new(0.9f, 0.3f, 0.1f), new(0.75f, 0.65f, 0.45f), new(0.45f, 0.4f, 0.55f),
        new(0.3f, 0.6f, 0.95f), new(0.95f, 0.95f, 1f), new(1f, 0.55f, 0.8f), new(0.8f, 0.8f, 0.8f),
    ];

    /// <summary>The catalog of the counter-attack templates and the glove effects, by registry key.</summary>
    public static AssetCatalog BuildCatalog()
    {
        var catalog = new AssetCatalog("special");
        Add(catalog, Rush());
        Add(catalog, Squat());
        Add(catalog, Rolling());
        foreach (string gauntlet in Gauntlets)
        {
            int variant = Array.IndexOf(Gauntlets, gauntlet);
            Add(catalog, GloveEffect("PunchFireEffect" + gauntlet, Fire, variant, 0.5f));
            Add(catalog, GloveEffect("PunchThunderEffect" + gauntlet, Thunder, variant, 2.5f));
            Add(catalog, GloveEffect("PunchWindEffect" + gauntlet, Wind, variant, 1.2f));
        }
        return catalog;
    }

    private static void Add(AssetCatalog catalog, Template template) => catalog.Add(template.Name, _ => template);

    /// <summary>The punch rush: a fire burst one unit ahead of each fist, left and right tinted apart.</summary>
    public static Template Rush() => new("SpecialRushController", () =>
    {
        var (go, controller) = Root<SpecialRushController>("SpecialRushController", SpecialType.PunchRush, 1.5, 2.5, 3.0);
        controller.leftEffectTemplate = Burst("SpecialRushHitLeft", new Color(1f, 0.55f, 0.15f), 30, 0.6f);
        controller.rightEffectTemplate = Burst("SpecialRushHitRight", new Color(1f, 0.3f, 0.1f), 30, 0.6f);
        controller.lineworkTemplate = Linework(Fire);
        return go;
    });

    /// <summary>The squat: four charge stages growing brighter, and the magic circle under the player.</summary>
    public static Template Squat() => new("SpecialDuckController", () =>
    {
        var (go, controller) = Root<SpecialDuckController>("SpecialDuckController", SpecialType.Squat, 1.5, 2.5, 3.0);
        controller.chargeTime = ChargeTime;
        controller.lineworkTemplate = Linework(Thunder);
        var stages = new ParticleSystem?[SquatStages];
        for (int i = 0; i < SquatStages; i++)
        {
            var stage = new GameObject("ChargeStage" + (i + 1));
            stage.Transform.SetParent(go.Transform, false);
            stage.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.6f);
            var ps = stage.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.Duration = 1f;
            ps.StartLifetime = new MinMaxFloat(0.3f, 0.6f);
            ps.StartSpeed = new MinMaxFloat(0.2f + i * 0.3f, 0.6f + i * 0.5f);
            ps.StartSize = new MinMaxFloat(0.04f + i * 0.02f, 0.08f + i * 0.03f);
            ps.StartColor = new Color(Thunder.R, Thunder.G, Thunder.B, 0.5f + i * 0.12f);
            ps.RateOverTime = 15f + i * 20f;
            ps.Shape = ParticleShapeType.Sphere;
            ps.ShapeRadius = 0.3f + i * 0.15f;
            ps.ColorOverLifetime = FadeOut();
            stage.SetActive(false);
            stages[i] = ps;
        }
        controller.particleSystems = stages;
        var circle = new GameObject("MagicCircle");
        circle.Transform.SetParent(go.Transform, false);
        circle.AddComponent<SpecialDuckMagicController>();
        return go;
    });

    /// <summary>Rolling: a tornado from each hand towards the enemy, with the stage's debris and a gust on hitting.</summary>
    public static Template Rolling() => new("SpecialRollingController", () =>
    {
        var (go, controller) = Root<SpecialRollingController>("SpecialRollingController", SpecialType.Rolling, 1.5, 2.5, 3.0);
        controller.attackEffectLeftTemplate = Tornado("SpecialRollingAttackLeft", -0.4f);
        controller.attackEffectRightTemplate = Tornado("SpecialRollingAttackRight", 0.4f);
        controller.lineworkTemplate = Linework(Wind);
        return go;
    });

    private static (GameObject Go, T Controller) Root<T>(string name, SpecialType type, double start, double success, double failed)
        where T : SpecialControllerBase, new()
    {
        var go = new GameObject(name);
        var director = go.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        var controller = go.AddComponent<T>();
        controller.director = director;
        controller.specialType = type;
        controller.actionTime = ActionTime;
        controller.timelineAssetList =
        [
            new TimelineAsset(name + "Start") { Duration = start },
            new TimelineAsset(name + "Success") { Duration = success },
            new TimelineAsset(name + "Failed") { Duration = failed },
        ];
        return (go, controller);
    }

    private static Template Tornado(string name, float side) => new(name, () =>
    {
        var go = new GameObject(name);
        var attack = go.AddComponent<SpecialRollingAttackController>();
        attack.hitTime = TornadoHitTime;
        attack.attackEffectRoot = Child(go, "AttackRoot", new Vector3(side, 1f, 0.8f));
        attack.partsEffectRoot = Child(go, "PartsRoot", new Vector3(side, 0.9f, 0.8f));
        attack.hitEffectRoot = Child(go, "HitRoot", EnemyPoint);
        attack.attackEffectTemplate = Funnel(name + "Funnel");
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

    /// <summary>A spinning column of wind streaming towards the enemy for the tornado's flight.</summary>
    private static Template Funnel(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = TornadoHitTime;
        ps.StartLifetime = new MinMaxFloat(0.6f, 0.9f);
        ps.StartSpeed = new MinMaxFloat(4.5f, 6f);
        ps.StartSize = new MinMaxFloat(0.08f, 0.2f);
        ps.StartColor = new Color(Wind.R, Wind.G, Wind.B, 0.7f);
        ps.RateOverTime = 80f;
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
            ps.StartSize = new MinMaxFloat(0.05f, 0.12f);
            ps.StartColor = StageDebris[i];
            ps.RateOverTime = 25f;
            ps.Shape = ParticleShapeType.Cone;
            ps.ShapeRadius = 0.3f;
            ps.ShapeAngle = 15f;
            ps.GravityModifier = 0.2f;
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
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeRadius = 2.5f;
        ps.ShapeAngle = 3f;
        ps.ColorOverLifetime = FadeOut();
        return go;
    });

    /// <summary>A glove effect of one element: a looping aura round the fist, livelier on the later gauntlets.</summary>
    private static Template GloveEffect(string name, Color color, int variant, float speed) => new(name, () =>
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.StartLifetime = new MinMaxFloat(0.2f, 0.45f);
        ps.StartSpeed = new MinMaxFloat(speed * 0.4f, speed);
        ps.StartSize = new MinMaxFloat(0.03f + variant * 0.005f, 0.07f + variant * 0.01f);
        ps.StartColor = new Color(color.R, color.G, color.B, 0.8f);
        ps.RateOverTime = 30f + variant * 8f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.08f;
        ps.ColorOverLifetime = FadeOut();
        return go;
    });

    private static Gradient FadeOut() => new((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
}
