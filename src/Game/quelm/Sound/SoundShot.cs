using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>Plays a clap as a one-shot on its own source.</summary>
public sealed class SoundShot : Behaviour
{
    private static EngineSlot<SoundShot> m_Instance;
    private AudioClip? m_Clap;
    private AudioSource? m_AudioSource;

    /// <summary>The cached instance of the running engine, or the first one in the loaded scenes.</summary>
    public static SoundShot? Instance
    {
        get
        {
            if (m_Instance.Value is { } shot) return shot;
            if (!EngineContext.HasCurrent) return null;
            m_Instance.Set(FindFirstObjectByType<SoundShot>());
            return m_Instance.Value;
        }
    }

    public AudioClip? Clap
    {
        get => m_Clap;
        set => m_Clap = value;
    }

    public AudioSource? AudioSource
    {
        get => m_AudioSource;
        set => m_AudioSource = value;
    }

    protected override void Start()
    {
        if (m_AudioSource is not null) m_AudioSource.Clip = m_Clap;
    }

    /// <summary>Plays the clap once over whatever the source plays.</summary>
    public void PlayClap()
    {
        if (m_AudioSource is not null && m_Clap is not null) m_AudioSource.PlayOneShot(m_Clap);
    }
}
