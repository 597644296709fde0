/*
 * Plays voices on a fixed set of audio sources, one child object per line. Initialize builds them
 * from the line count and mixer group set by then; Play and Stop work on that array and return
 * early while it is missing. Each play overwrites the line's clip, blend and, with a speaker, its
 * position.
 */
using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>Voice lines without fades: a voice plays on a line (line 0 unless told) and replaces what it played.</summary>
public sealed class VoiceManager : Behaviour
{
    private int m_LineCount = 2;
    private AudioMixerGroup? m_MixerGroup;
    private float m_SpatialBlendRate = 1f;
    private string m_VolumeExposedPropertyAccessName = "";
    private AudioSource[]? m_AudioSources;

    public int LineCount
    {
        get => m_LineCount;
        set => m_LineCount = Math.Max(1, value);
    }

    public AudioMixerGroup? MixerGroup
    {
        get => m_MixerGroup;
        set => m_MixerGroup = value;
    }

    public float SpatialBlendRate
    {
        get => m_SpatialBlendRate;
        set => m_SpatialBlendRate = value;
    }

    public string VolumeExposedPropertyAccessName
    {
        get => m_VolumeExposedPropertyAccessName;
        set => m_VolumeExposedPropertyAccessName = value ?? "";
    }

    /// <summary>One source per line (empty before <see cref="Initialize"/>).</summary>
    public IReadOnlyList<AudioSource> AudioSources => m_AudioSources ?? Array.Empty<AudioSource>();

    public void Initialize()
    {
        // A second call would otherwise create another set of child objects and lose track of the
        // first.
        if (m_AudioSources is not null) return;
        m_AudioSources = new AudioSource[m_LineCount];
        for (int i = 0; i < m_LineCount; i++)
        {
            var holder = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "VoiceLine_{0}", i));
            holder.Transform.SetParent(Transform, false);
            var source = holder.AddComponent<AudioSource>();
            source.OutputAudioMixerGroup = m_MixerGroup;
            source.Priority = (int)SoundManager.PriorityIndex.Voice + i;
            m_AudioSources[i] = source;
        }
    }

    public void DoUpdate()
    {
    }

    public void Play(SoundReference voice, Transform? speaker) => Play(voice, speaker, 0);

    public void Play(SoundReference voice, Transform? speaker, int line)
    {
        if (m_AudioSources is null || line < 0 || line >= m_AudioSources.Length) return;
        var source = m_AudioSources[line];
        source.Stop();
        source.Clip = voice.Clip;
        // The source is reused, so the blend left by an earlier voice with a speaker has to be
        // reset.
        if (speaker is null) source.SpatialBlend = 0f;
        else
        {
            source.SpatialBlend = m_SpatialBlendRate;
            // The position is taken once, at the start; the source does not follow a speaker that
            // moves.
            source.Transform.Position = speaker.Position;
        }
        // A reference without a clip still silences the line, because the stop above has already
        // happened.
        if (voice.Clip is not null) source.PlayScheduled(AudioSettings.DspTime);
    }

    public void Stop(SoundReference voice)
    {
        // Without the clip check, a null clip would match every line that has none assigned.
        if (m_AudioSources is null || voice.Clip is null) return;
        foreach (var s in m_AudioSources)
            if (ReferenceEquals(s.Clip, voice.Clip)) s.Stop();
    }

    public void Stop(int line)
    {
        if (m_AudioSources is null || line < 0 || line >= m_AudioSources.Length) return;
        m_AudioSources[line].Stop();
    }

    public void SetVolume(float decibel) => m_MixerGroup?.Mixer.SetFloat(m_VolumeExposedPropertyAccessName, decibel);
}
