using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Authoring.Enemy;

/// <summary>The effects of the enemy's attacks: the slash burst and the warning glow while it winds up.</summary>
internal static class EnemyEffects
{
    /// <summary>A one-shot burst along the stroke, with a bright arc that fades with it.</summary>
    internal static Template Slash(Color glow) => new("EnemySlashEffect", () =>
    {
        var go = new GameObject("EnemySlashEffect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.4f;
        ps.StartLifetime = new MinMaxFloat(0.25f, 0.5f);
        ps.StartSpeed = new MinMaxFloat(2f, 5f);
        ps.StartSize = new MinMaxFloat(0.08f, 0.2f);
        ps.StartColor = new Color(Math.Min(1f, glow.R), Math.Min(1f, glow.G), Math.Min(1f, glow.B), 1f);
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.4f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return go;
    });

    /// <summary>A looping glow at the weapon hand while a slash winds up.</summary>
    internal static Template Warning(Color glow) => new("EnemyWarningEffect", () =>
    {
        var go = new GameObject("EnemyWarningEffect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.StartLifetime = new MinMaxFloat(0.2f, 0.4f);
        ps.StartSpeed = new MinMaxFloat(0.2f, 0.8f);
        ps.StartSize = new MinMaxFloat(0.1f, 0.25f);
        ps.StartColor = new Color(1f, 0.35f, 0.25f, 0.9f);
        ps.RateOverTime = 40f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.15f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return go;
    });
}
