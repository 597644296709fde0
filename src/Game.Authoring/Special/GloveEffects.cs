using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring.Player;
using static Game.Authoring.Special.SpecialShapes;

namespace Game.Authoring.Special;

/// <summary>
/// The special glove effect sets a counter-attack puts on the fists, one per element and gauntlet: flames
/// trailing from the fist (punch rush), bolts crackling along it (squat) or wind rings turning round the wrist
/// (rolling), sized to the gauntlet and tinted with its trim. Each set has one effect, hidden until played.
/// </summary>
public static class GloveEffects
{
    /// <summary>The element of a counter-attack's glove effect.</summary>
    public enum Element
    {
        Fire,
        Thunder,
        Wind,
    }

    public static readonly Color FireColor = new(1f, 0.45f, 0.1f);
    public static readonly Color ThunderColor = new(0.55f, 0.7f, 1f);
    public static readonly Color WindColor = new(0.5f, 1f, 0.75f);

    /// <summary>The colour of an element.</summary>
    public static Color ColorOf(Element element) => element switch
    {
        Element.Fire => FireColor,
        Element.Thunder => ThunderColor,
        _ => WindColor,
    };

    /// <summary>The template of the set for <paramref name="element"/> on the gauntlet <paramref name="style"/>.</summary>
    public static Template Template(string key, Element element, GauntletModels.Style style) => new(key, () => Build(key, element, style));

    /// <summary>Builds the set: a <see cref="PunchEffectController"/> root with the one effect below it.</summary>
    public static GameObject Build(string key, Element element, GauntletModels.Style style)
    {
        int layer = PlayerRigTemplate.HandsLayer;
        var root = new GameObject(key) { Layer = layer };
        var set = root.AddComponent<PunchEffectController>();
        set.isAwakeRendererActive = false;

        var effect = new GameObject(element + "Effect") { Layer = layer };
        effect.Transform.SetParent(root.Transform, false);
        float fist = style.Padded ? 0.065f : 0.052f;
        var color = ColorOf(element);
        var tint = Color.Lerp(color, style.Trim, 0.25f);
        int count = 3 + (style.Armored ? 1 : 0) + (style.Padded ? 1 : 0);
        switch (element)
        {
            case Element.Fire: Flames(effect.Transform, tint, fist, count, layer); break;
            case Element.Thunder: Bolts(effect.Transform, tint, fist, count, layer); break;
            default: WindRings(effect.Transform, tint, fist, count, layer); break;
        }
        Particles(effect, element, tint, fist, count);
        set.effects = [effect];
        return root;
    }

    // Every part is symmetric about its own origin along y: the left hand's set is mirrored by negating each
    // renderer's y scale, which must leave the flames, bolts and rings the same shapes.
    private static void Flames(Transform parent, Color color, float fist, int count, int layer)
    {
        var outer = Glow("GloveFlame", color, 0.8f);
        var core = Glow("GloveFlameCore", Lighten(color, 0.3f), 0.35f);
        var tongue = MeshBuilder.Sphere(fist * 0.5f, 10, 8);
        int tongues = count + 2;
        for (int i = 0; i < tongues; i++)
        {
            // Tongues of fire standing out all round the knuckles.
            float a = i * 360f / tongues;
            float rad = a * MathF.PI / 180f;
            var at = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * fist * 1.05f + new Vector3(0f, 0f, fist * 0.35f);
            Part(parent, "Flame" + i, tongue, outer, at, new Vector3(0f, 0f, a - 90f), new Vector3(0.55f, 1.7f + i % 2 * 0.5f, 0.55f), layer);
        }
        Part(parent, "Core", MeshBuilder.Sphere(fist * 1.2f, 14, 10), core, new Vector3(0f, 0f, fist * 0.25f), Vector3.Zero, new Vector3(1f, 1f, 1.1f), layer);
    }

    private static void Bolts(Transform parent, Color color, float fist, int count, int layer)
    {
        var bright = Glow("GloveBolt", Lighten(color, 0.5f), 0.95f);
        var bolt = Ribbon("GloveBolt", Bolt(fist * 3.2f, fist * 1.2f), fist * 0.22f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            float a = i * 360f / count;
            var holder = new GameObject("BoltArm" + i) { Layer = layer };
            holder.Transform.SetParent(parent, false);
            holder.Transform.LocalEulerAngles = new Vector3(0f, 0f, a);
            // Each bolt runs along the fist (its length on z), just outside the glove.
            Part(holder.Transform, "Bolt", bolt, bright, new Vector3(0f, fist * 1.15f, -fist * 0.2f), new Vector3(90f, 0f, 0f), Vector3.One, layer);
        }
        Part(parent, "Halo", MeshBuilder.Torus(fist * 1.25f, fist * 0.08f, 24, 4), Glow("GloveHalo", color, 0.7f),
            new Vector3(0f, 0f, fist * 0.6f), new Vector3(90f, 0f, 0f), new Vector3(1f, 0.5f, 1f), layer);
    }

    private static void WindRings(Transform parent, Color color, float fist, int count, int layer)
    {
        var ring = Glow("GloveWind", color, 0.6f);
        var streak = Glow("GloveWindStreak", Lighten(color, 0.5f), 0.85f);
        for (int i = 0; i < 2; i++)
        {
            var spin = new GameObject("WindSpin" + i) { Layer = layer };
            spin.Transform.SetParent(parent, false);
            spin.Transform.LocalPosition = new Vector3(0f, 0f, -fist * (0.4f + i * 1.3f));
            spin.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var turn = spin.AddComponent<SpecialSpin>();
            turn.axis = Vector3.UnitY;
            turn.speed = i == 0 ? 540f : -420f;
            float r = fist * (1.3f + i * 0.25f);
            Part(spin.Transform, "Ring", MeshBuilder.Torus(r, fist * 0.06f, 28, 4), ring, Vector3.Zero, Vector3.Zero, new Vector3(1f, 0.4f, 1f), layer);
            // Gusts round the ring, drawn as short arcs lying in its plane.
            for (int k = 0; k < count; k++)
            {
                // Centred on their angles, one of them on 0, so the mirrored set is the same set of arcs.
                float centre = k * 360f / count;
                var arc = Ribbon("WindArc", Arc(r * 1.12f, centre - 35f, centre + 35f, 8), fist * 0.14f, 1f);
                Part(spin.Transform, "Gust" + k, arc, streak, Vector3.Zero, new Vector3(90f, 0f, 0f), Vector3.One, layer);
            }
        }
    }

    private static void Particles(GameObject effect, Element element, Color color, float fist, int count)
    {
        var ps = effect.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = fist * 1.2f;
        ps.StartColor = new MinMaxColor(color, Lighten(color, 0.6f));
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.MaxParticles = 120;
        switch (element)
        {
            case Element.Fire:
                ps.StartLifetime = new MinMaxFloat(0.25f, 0.45f);
                ps.StartSpeed = new MinMaxFloat(0.1f, 0.35f);
                ps.StartSize = new MinMaxFloat(fist * 0.3f, fist * 0.6f);
                ps.GravityModifier = -0.15f; // embers rise
                ps.RateOverTime = 30f + count * 6f;
                break;
            case Element.Thunder:
                ps.StartLifetime = new MinMaxFloat(0.08f, 0.2f);
                ps.StartSpeed = new MinMaxFloat(0.8f, 2f);
                ps.StartSize = new MinMaxFloat(fist * 0.12f, fist * 0.25f);
                ps.RateOverTime = 40f + count * 8f;
                break;
            default:
                ps.StartLifetime = new MinMaxFloat(0.3f, 0.5f);
                ps.StartSpeed = new MinMaxFloat(0.3f, 0.7f);
                ps.StartSize = new MinMaxFloat(fist * 0.15f, fist * 0.3f);
                ps.RateOverTime = 24f + count * 5f;
                break;
        }
    }
}
