using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Player;

/// <summary>
/// The glove effect sets on each fist (a normal set with one effect; a combo set with one effect per combo
/// level, brighter and busier as the level rises) and the guard effect, from procedural meshes and particles.
/// </summary>
public static class PunchEffects
{
    /// <summary>Combo levels with an effect.</summary>
    public const int ComboEffectCount = 5;

    private static readonly Color[] ComboColors =
    [
        new(0.3f, 0.8f, 1f), new(0.3f, 1f, 0.5f), new(1f, 0.9f, 0.25f), new(1f, 0.5f, 0.15f), new(1f, 0.2f, 0.6f),
    ];

    /// <summary>The normal set: a faint halo round the fist.</summary>
    public static PunchEffectController BuildNormal(Transform parent, bool left)
    {
        var set = Set("PunchNormalEffect", parent, left);
        set.effects = [Effect(set.Transform, "Normal", new Color(0.55f, 0.75f, 1f, 0.5f), 0.065f, rate: 0f, ParticleColor: new Color(0.6f, 0.8f, 1f))];
        return set;
    }

    /// <summary>The combo set: one effect per level, hidden until a level plays.</summary>
    public static PunchEffectController BuildCombo(Transform parent, bool left)
    {
        var set = Set("PunchComboEffect", parent, left);
        set.isAwakeRendererActive = false;
        var effects = new GameObject?[ComboEffectCount];
        for (int i = 0; i < ComboEffectCount; i++)
        {
            var c = ComboColors[i];
            effects[i] = Effect(set.Transform, "Combo" + (i + 1), new Color(c.R, c.G, c.B, 0.6f), 0.07f + i * 0.006f, rate: 12f + i * 10f, c);
        }
        set.effects = effects;
        return set;
    }

    private static PunchEffectController Set(string name, Transform parent, bool left)
    {
        var go = new GameObject(name) { Layer = PlayerRigTemplate.HandsLayer };
        go.Transform.SetParent(parent, false);
        var set = go.AddComponent<PunchEffectController>();
        set.Init(left);
        return set;
    }

    private static GameObject Effect(Transform parent, string name, Color color, float radius, float rate, Color ParticleColor)
    {
        var go = new GameObject(name) { Layer = PlayerRigTemplate.HandsLayer };
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.StartLifetime = new MinMaxFloat(0.25f, 0.45f);
        ps.StartSpeed = new MinMaxFloat(0.05f, 0.2f);
        ps.StartSize = new MinMaxFloat(0.01f, 0.025f);
        ps.StartColor = ParticleColor;
        ps.RateOverTime = rate;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = radius;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.ColorOverLifetime = new Gradient((0f, ParticleColor), (1f, new Color(ParticleColor.R, ParticleColor.G, ParticleColor.B, 0f)));

        var ring = new GameObject(name + "Ring") { Layer = PlayerRigTemplate.HandsLayer };
        ring.Transform.SetParent(go.Transform, false);
        // Upright round the fist, so the eyes behind it see a halo about the glove rather than a line through it.
        ring.Transform.LocalPosition = new Vector3(0f, 0f, 0.02f);
        ring.Transform.LocalRotation = Rotation.Euler(new Vector3(90f, 0f, 0f));
        ring.AddComponent<MeshFilter>().Mesh = MeshBuilder.Torus(radius, 0.005f, 24, 6);
        var material = new Material(name + "Glow") { Color = color, Lit = false, Surface = SurfaceType.Transparent };
        material.SetColor(Material.EmissionColorProperty, new Color(color.R, color.G, color.B));
        ring.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Radius of the guard's shield and rim, in metres.</summary>
    public const float GuardShieldRadius = 0.1f;

    /// <summary>The guard effect: a translucent shield with sparks while guarding, and a burst on a blocked note.</summary>
    public static (ParticleSystem Effect, ParticleSystem Hit) BuildGuard(Transform parent)
    {
        var effect = new GameObject("GuardEffect");
        effect.Transform.SetParent(parent, false);
        var sparks = effect.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.StartLifetime = new MinMaxFloat(0.2f, 0.4f);
        sparks.StartSpeed = new MinMaxFloat(0.05f, 0.15f);
        sparks.StartSize = new MinMaxFloat(0.01f, 0.02f);
        sparks.StartColor = new Color(0.5f, 0.85f, 1f);
        sparks.RateOverTime = 25f;
        sparks.Shape = ParticleShapeType.Cone;
        sparks.ShapeRadius = GuardShieldRadius;
        // A faint disc inside a bright rim, both facing the player: 0.3 m before the eyes, a wide or opaque shield
        // would cover the whole view.
        var shield = new GameObject("Shield");
        shield.Transform.SetParent(effect.Transform, false);
        shield.Transform.LocalRotation = Rotation.Euler(new Vector3(90f, 0f, 0f));
        shield.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cylinder(GuardShieldRadius, 0.005f, 32);
        var glass = new Material("GuardShield") { Color = new Color(0.4f, 0.75f, 1f, 0.12f), Lit = false, Surface = SurfaceType.Transparent };
        glass.SetColor(Material.EmissionColorProperty, new Color(0.15f, 0.3f, 0.5f));
        shield.AddComponent<MeshRenderer>().SharedMaterial = glass;
        var rim = new GameObject("Rim");
        rim.Transform.SetParent(effect.Transform, false);
        rim.Transform.LocalRotation = Rotation.Euler(new Vector3(90f, 0f, 0f));
        rim.AddComponent<MeshFilter>().Mesh = MeshBuilder.Torus(GuardShieldRadius, 0.004f, 32, 6);
        rim.AddComponent<MeshRenderer>().SharedMaterial = new Material("GuardRim") { Color = new Color(0.7f, 0.9f, 1f), Lit = false };
        effect.SetActive(false);

        var hit = new GameObject("GuardHitEffect");
        hit.Transform.SetParent(parent, false);
        var burst = hit.AddComponent<ParticleSystem>();
        burst.PlayOnAwake = false;
        burst.Looping = false;
        burst.Duration = 0.4f;
        burst.StartLifetime = new MinMaxFloat(0.2f, 0.35f);
        burst.StartSpeed = new MinMaxFloat(0.8f, 1.6f);
        burst.StartSize = new MinMaxFloat(0.015f, 0.035f);
        burst.StartColor = new MinMaxColor(new Color(1f, 0.95f, 0.6f), new Color(0.5f, 0.85f, 1f));
        burst.RateOverTime = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 40));
        burst.Shape = ParticleShapeType.Sphere;
        burst.ShapeRadius = 0.05f;
        burst.SimulationSpace = ParticleSystemSimulationSpace.World;
        return (sparks, burst);
    }
}
