using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Notes;

/// <summary>
/// A hit effect's flash ring: it swells from half its size past its full size over <see cref="time"/> seconds of its
/// effect's burst, then hides until the effect plays again. It follows the burst's own clock, so a pooled effect
/// that is played again, paused or stopped needs nothing more.
/// </summary>
public sealed class FlashRing : Behaviour
{
    /// <summary>The burst whose clock drives the ring.</summary>
    public ParticleSystem? burst;

    /// <summary>The ring's renderer.</summary>
    public Renderer? ring;

    /// <summary>Seconds the ring shows from the start of the burst.</summary>
    public float time = 0.3f;

    private Vector3 _size = Vector3.One;

    protected override void Awake() => _size = Transform.LocalScale;

    protected override void LateUpdate()
    {
        if (burst is null || ring is null) return;
        float t = burst.IsEmitting ? burst.SystemTime / time : 1f;
        bool shown = t < 1f;
        if (ring.Enabled != shown) ring.Enabled = shown;
        if (!shown) return;
        float grown = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = _size * (0.5f + 0.8f * grown);
    }
}
