/*
 * Starts its effect from Start, without loop or fade, through the SoundManager facade.
 */
using Engine;

namespace quelm.Sound;

/// <summary>Plays one effect once when it is created.</summary>
public sealed class SoundPlayer : Behaviour
{
    /// <summary>
    /// Read only in Start, so a change after that has no effect.
    /// </summary>
    private bool m_PlayOnAwake = true;
    private SoundReference? m_Sound;
    private Transform? m_PlayPosition;
    private float m_Volume = 1f;

    public bool PlayOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    public SoundReference? Sound
    {
        get => m_Sound;
        set => m_Sound = value;
    }

    public Transform? PlayPosition
    {
        get => m_PlayPosition;
        set => m_PlayPosition = value;
    }

    public float Volume
    {
        get => m_Volume;
        set => m_Volume = value;
    }

    protected override void Start()
    {
        if (!m_PlayOnAwake || m_Sound is null) return;
        // Both branches reach the same effect call; without a position the speaker is null. The
        // volume is passed on as given, with no decibel conversion.
        if (m_PlayPosition is null) SoundManager.PlaySeImmediateDirect(m_Sound, false, m_Volume);
        else SoundManager.PlaySeImmediateDirect(m_Sound, m_PlayPosition, false, m_Volume);
    }
}
