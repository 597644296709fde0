using Engine.Audio;

namespace quelm.Sound;

/// <summary>A data asset holding one audio clip; play requests hand clips around as references.</summary>
public sealed class SoundReference
{
    private AudioClip? m_Clip;

    public SoundReference()
    {
    }

    public SoundReference(AudioClip? clip) => m_Clip = clip;

    public AudioClip? Clip
    {
        get => m_Clip;
        set => m_Clip = value;
    }

    public override string ToString() => m_Clip?.Name ?? "(no clip)";
}
