using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>
/// A fixed pool of effect lines. A new effect takes the first free line, or cuts off the oldest playing one when none
/// is free. Lines can follow a moving speaker. The pool never grows and its per-frame work allocates nothing.
/// </summary>
public sealed class SeManager : Behaviour
{
    private int m_LineCount = 32;
    private AudioMixerGroup? m_MixerGroup;
    private float m_SpatialBlendRate = 1f;
    private string m_VolumeExposedPropertyAccessName = "";
    private SourceWrapper?[] m_FreeSourceWrappers = Array.Empty<SourceWrapper?>();
    private SourceWrapper?[] m_PlayingSourceWrappers = Array.Empty<SourceWrapper?>();
    private SourceWrapper?[] m_PackSourceWrappers = Array.Empty<SourceWrapper?>();

    /// <summary>Lines in the pool (set before <see cref="Initialize"/>).</summary>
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

    /// <summary>The 3-D share of an effect placed at a speaker.</summary>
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

    /// <summary>Free lines, front-packed in the order they became free.</summary>
    public IReadOnlyList<SourceWrapper?> FreeLines => m_FreeSourceWrappers;

    /// <summary>Playing lines, front-packed, the oldest first.</summary>
    public IReadOnlyList<SourceWrapper?> PlayingLines => m_PlayingSourceWrappers;

    /// <summary>Playing lines in use.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var w in m_PlayingSourceWrappers) if (w is not null) n++;
            return n;
        }
    }

    public void Initialize()
    {
        m_FreeSourceWrappers = new SourceWrapper?[m_LineCount];
        m_PlayingSourceWrappers = new SourceWrapper?[m_LineCount];
        m_PackSourceWrappers = new SourceWrapper?[m_LineCount];
        for (int i = 0; i < m_LineCount; i++)
            m_FreeSourceWrappers[i] = new SourceWrapper(Transform, m_SpatialBlendRate, m_MixerGroup, i);
    }

    public void DoUpdate()
    {
        for (int i = 0; i < m_FreeSourceWrappers.Length; i++)
        {
            var w = m_FreeSourceWrappers[i];
            if (w is not null && w.IsPlaying) w.Update();
        }
        bool freed = false;
        for (int i = 0; i < m_PlayingSourceWrappers.Length; i++)
        {
            var w = m_PlayingSourceWrappers[i];
            if (w is null) continue;
            if (w.IsPlaying) w.Update();
            else
            {
                PutFirstEmpty(m_FreeSourceWrappers, w);
                m_PlayingSourceWrappers[i] = null;
                freed = true;
            }
        }
        if (freed) PackSourceWrappers(m_PlayingSourceWrappers);
    }

    public void PlayFade(SoundReference se, Transform? speaker, bool loop, float fadeTime, float volumeTo)
    {
        if (m_FreeSourceWrappers.Length == 0) return;
        SourceWrapper line;
        if (m_FreeSourceWrappers[0] is null) PackSourceWrappers(m_FreeSourceWrappers);
        if (m_FreeSourceWrappers[0] is { } free)
        {
            line = free;
            for (int i = 1; i < m_FreeSourceWrappers.Length; i++) m_FreeSourceWrappers[i - 1] = m_FreeSourceWrappers[i];
            m_FreeSourceWrappers[^1] = null;
            PutFirstEmpty(m_PlayingSourceWrappers, line);
        }
        else
        {
            // No free line: the oldest playing one is cut off and becomes the newest.
            line = m_PlayingSourceWrappers[0]!;
            for (int i = 1; i < m_PlayingSourceWrappers.Length; i++) m_PlayingSourceWrappers[i - 1] = m_PlayingSourceWrappers[i];
            m_PlayingSourceWrappers[^1] = null;
            PutFirstEmpty(m_PlayingSourceWrappers, line);
        }
        line.PlayFade(se, speaker, loop, fadeTime, volumeTo, m_SpatialBlendRate);
    }

    /// <summary>Stops every playing line of that clip; each fades out while it waits among the free lines.</summary>
    public void StopFade(SoundReference se, float fadeTime) => StopWhere(se, null, false, fadeTime);

    /// <summary>Stops the playing lines of that clip bound to <paramref name="speaker"/> (null: the lines without speaker).</summary>
    public void StopFade(SoundReference se, Transform? speaker, float fadeTime) => StopWhere(se, speaker, true, fadeTime);

    private void StopWhere(SoundReference se, Transform? speaker, bool bySpeaker, float fadeTime)
    {
        bool any = false;
        for (int i = 0; i < m_PlayingSourceWrappers.Length; i++)
        {
            var w = m_PlayingSourceWrappers[i];
            if (w is null) continue;
            if (bySpeaker ? !w.IsSameSound(se, speaker) : !w.IsSameSound(se)) continue;
            w.StopFade(fadeTime);
            PutFirstEmpty(m_FreeSourceWrappers, w);
            m_PlayingSourceWrappers[i] = null;
            any = true;
        }
        if (any) PackSourceWrappers(m_PlayingSourceWrappers);
    }

    /// <summary>Suspends every playing line, and holds the stopped lines still fading out where they are.</summary>
    public void Pause(float fadeTime)
    {
        foreach (var w in m_PlayingSourceWrappers) w?.SuspendFade(fadeTime);
        foreach (var w in m_FreeSourceWrappers) if (w is not null && w.IsPlaying) w.SuspendFade(fadeTime);
    }

    /// <summary>Resumes the suspended lines; a held fade-out goes on from where it was.</summary>
    public void Resume(float fadeTime)
    {
        foreach (var w in m_PlayingSourceWrappers) w?.ResumeFade(fadeTime);
        foreach (var w in m_FreeSourceWrappers) if (w is not null && w.IsPlaying) w.ResumeFade(fadeTime);
    }

    public void SetPitch(float pitch)
    {
        foreach (var w in m_PlayingSourceWrappers) w?.SetPitch(pitch);
    }

    /// <summary>Stops every line and clears its clip; lines go back to the free list at the next update.</summary>
    public void ClearClip()
    {
        foreach (var w in m_FreeSourceWrappers) w?.ClearClip();
        foreach (var w in m_PlayingSourceWrappers) w?.ClearClip();
        foreach (var w in m_PackSourceWrappers) w?.ClearClip();
    }

    public void SetVolume(float decibel) => m_MixerGroup?.Mixer.SetFloat(m_VolumeExposedPropertyAccessName, decibel);

    /// <summary>Moves the non-empty entries to the front, in order, through the scratch array.</summary>
    internal void PackSourceWrappers(SourceWrapper?[] wrappers)
    {
        int n = 0;
        for (int i = 0; i < wrappers.Length; i++)
            if (wrappers[i] is { } w) m_PackSourceWrappers[n++] = w;
        for (int i = n; i < m_PackSourceWrappers.Length; i++) m_PackSourceWrappers[i] = null;
        Array.Copy(m_PackSourceWrappers, wrappers, wrappers.Length);
        Array.Clear(m_PackSourceWrappers);
    }

    private static void PutFirstEmpty(SourceWrapper?[] wrappers, SourceWrapper line)
    {
        for (int i = 0; i < wrappers.Length; i++)
        {
            if (wrappers[i] is null)
            {
                wrappers[i] = line;
                return;
            }
        }
    }

    /// <summary>One effect line: an audio source with its own fade, end action and speaker.</summary>
    public sealed class SourceWrapper
    {
        public enum FADE_FINISHED_ACTION
        {
            NONE = 0,
            STOP = 1,
            SUSPEND = 2,
            RESUME = 3,
        }

        private readonly AudioSource m_AudioSource;
        private float m_FadingTime;
        private float m_RequiredFadeTime;
        private float m_FadeFromVolume;
        private float m_FadeToVolume;
        private SuspendMemory m_SuspendingVolume;
        private Transform? m_TargetSpeaker;
        private FADE_FINISHED_ACTION m_FadeFinishedAction;
        private bool _isPause;

        public SourceWrapper(Transform holderParent, float spatialBlendRate, AudioMixerGroup? mixerGroup, int priority)
        {
            var holder = new GameObject("SeLine");
            holder.Transform.SetParent(holderParent, false);
            m_AudioSource = holder.AddComponent<AudioSource>();
            m_AudioSource.SpatialBlend = spatialBlendRate;
            m_AudioSource.MaxDistance = 100f;
            m_AudioSource.OutputAudioMixerGroup = mixerGroup;
            m_AudioSource.Priority = (int)SoundManager.PriorityIndex.Se + priority;
        }

        public AudioSource AudioSource => m_AudioSource;

        public Transform? TargetSpeaker => m_TargetSpeaker;

        public FADE_FINISHED_ACTION PendingAction => m_FadeFinishedAction;

        /// <summary>Has a clip, is playing or paused by its own end action, and has not reached the clip's end.</summary>
        public bool IsPlaying
        {
            get
            {
                var clip = m_AudioSource.Clip;
                if (clip is null) return false;
                if (!(m_AudioSource.IsPlaying || _isPause)) return false;
                return m_AudioSource.Time < clip.Length || clip.Samples == 0;
            }
        }

        public bool IsLooping => m_AudioSource.Loop;

        public bool IsPaused => _isPause;

        public void Update()
        {
            if (m_FadingTime < m_RequiredFadeTime)
            {
                float t = MathF.Abs(m_RequiredFadeTime) < 1e-6f ? 1f : m_FadingTime / m_RequiredFadeTime;
                m_AudioSource.Volume = m_FadeFromVolume + (m_FadeToVolume - m_FadeFromVolume) * t;
                // A line stopped while paused fades out; one held by a pause while fading out waits.
                if (!_isPause || m_FadeFinishedAction == FADE_FINISHED_ACTION.STOP && !m_SuspendingVolume.IsSuspended)
                {
                    m_FadingTime += Time.DeltaTime;
                    if (m_FadingTime >= m_RequiredFadeTime)
                    {
                        m_AudioSource.Volume = m_FadeToVolume;
                        RunFinishedAction();
                    }
                }
            }
            else
            {
                m_AudioSource.Volume = m_FadeToVolume;
                if (m_FadeFinishedAction != FADE_FINISHED_ACTION.NONE) RunFinishedAction();
            }

            if (m_TargetSpeaker is not null)
            {
                if (EngineObject.IsAlive(m_TargetSpeaker) && EngineObject.IsAlive(m_TargetSpeaker.GameObject))
                    m_AudioSource.Transform.Position = m_TargetSpeaker.Position;
                else m_TargetSpeaker = null;
            }
        }

        /// <summary>Runs the pending end-of-fade action.</summary>
        public void FadeFinishedAction() => RunFinishedAction();

        private void RunFinishedAction()
        {
            switch (m_FadeFinishedAction)
            {
                case FADE_FINISHED_ACTION.RESUME:
                    m_AudioSource.UnPause();
                    _isPause = false;
                    break;
                case FADE_FINISHED_ACTION.SUSPEND:
                    m_AudioSource.Pause();
                    _isPause = true;
                    break;
                case FADE_FINISHED_ACTION.STOP:
                    m_AudioSource.Stop();
                    m_AudioSource.Clip = null;
                    _isPause = false;
                    break;
            }
            m_FadeFinishedAction = FADE_FINISHED_ACTION.NONE;
        }

        private void BeginFade(float fadeTime, float from, float to)
        {
            m_FadingTime = 0f;
            m_RequiredFadeTime = fadeTime;
            m_FadeFromVolume = from;
            m_FadeToVolume = to;
        }

        /// <summary>Starts the effect: from silence up to <paramref name="volumeTo"/> over the fade, or at it without one.</summary>
        public void PlayFade(SoundReference se, Transform? speaker, bool loop, float fadeTime, float volumeTo, float spatialBlendRate)
        {
            float start = MathF.Abs(fadeTime) < 1e-6f || fadeTime < 0f ? volumeTo : 0f;
            BeginFade(fadeTime, start, volumeTo);
            m_AudioSource.Stop();
            m_AudioSource.Clip = se.Clip;
            m_AudioSource.Volume = start;
            m_AudioSource.Loop = loop;
            m_TargetSpeaker = speaker;
            if (speaker is null) m_AudioSource.SpatialBlend = 0f;
            else
            {
                m_AudioSource.SpatialBlend = spatialBlendRate;
                m_AudioSource.Transform.Position = speaker.Position;
            }
            if (se.Clip is not null) m_AudioSource.PlayScheduled(AudioSettings.DspTime);
            m_FadeFinishedAction = FADE_FINISHED_ACTION.NONE;
            _isPause = false;
            m_SuspendingVolume.Clear();
        }

        /// <summary>Fades from the line's current volume to silence, then stops.</summary>
        public void StopFade(float fadeTime)
        {
            BeginFade(fadeTime, m_AudioSource.Volume, 0f);
            m_SuspendingVolume.Clear();
            m_TargetSpeaker = null;
            m_FadeFinishedAction = FADE_FINISHED_ACTION.STOP;
        }

        /// <summary>
        /// Fades to silence and pauses; a second suspend keeps the volume the first one remembered. A line fading
        /// out to its stop is paused where it stands instead, its fade-out kept for the resume.
        /// </summary>
        public void SuspendFade(float fadeTime)
        {
            if (m_FadeFinishedAction == FADE_FINISHED_ACTION.STOP)
            {
                m_SuspendingVolume.Suspend(m_FadeToVolume);
                m_AudioSource.Pause();
                _isPause = true;
                return;
            }
            m_SuspendingVolume.Suspend(m_FadeToVolume);
            BeginFade(fadeTime, m_AudioSource.Volume, 0f);
            m_FadeFinishedAction = FADE_FINISHED_ACTION.SUSPEND;
        }

        /// <summary>Fades back to the volume before the suspend; a paused line sounds again from the start of the fade.</summary>
        public void ResumeFade(float fadeTime)
        {
            if (!m_SuspendingVolume.TryResume(out float volume)) return; // nothing to come back from
            if (_isPause)
            {
                m_AudioSource.UnPause();
                _isPause = false;
            }
            // A held fade-out goes on from where it was.
            if (m_FadeFinishedAction == FADE_FINISHED_ACTION.STOP) return;
            BeginFade(fadeTime, m_AudioSource.Volume, volume);
            m_FadeFinishedAction = FADE_FINISHED_ACTION.RESUME;
        }

        public bool IsSameSound(SoundReference se) => m_AudioSource.Clip is not null && ReferenceEquals(m_AudioSource.Clip, se.Clip);

        public bool IsSameSound(SoundReference se, Transform? speaker) => IsSameSound(se) && ReferenceEquals(m_TargetSpeaker, speaker);

        public void SetPitch(float pitch) => m_AudioSource.Pitch = pitch;

        public void ClearClip()
        {
            m_AudioSource.Stop();
            m_AudioSource.Clip = null;
            _isPause = false;
            m_SuspendingVolume.Clear();
            m_FadeFinishedAction = FADE_FINISHED_ACTION.NONE;
        }

        /// <summary>Routes the line to another mixer group.</summary>
        public void SetMixerGroup(AudioMixerGroup? mixerGroup) => m_AudioSource.OutputAudioMixerGroup = mixerGroup;
    }
}
