/*
 * Plays background music on two SourceWrapper lines kept in a stack, the top one being the current
 * music. Initialize must run first, because the playback calls return early while the stack is
 * null. PlayFade swaps the lines, starts the new top and sends the old one into a fade-out; stop,
 * suspend, resume, volume fades and pitch go to both lines. A fade call records a target volume, a
 * duration and often a finishing action. DoUpdate then moves the volumes frame by frame and runs
 * that action once when the time is up.
 */
using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>
/// Two music lines, each with an intro and a loop source. A new music starts on the idle line while the current one
/// fades out: a cross-fade. An intro's loop is scheduled on the audio clock to start on the intro's last sample.
/// </summary>
public sealed class BgmManager : Behaviour
{
    private AudioMixerGroup? m_MixerGroup;
    private string m_VolumeExposedPropertyAccessName = "";
    /// <summary>
    /// Null until Initialize, then holds exactly two lines; the playback methods test it before
    /// they touch _top or _below.
    /// </summary>
    private Stack<SourceWrapper>? m_SourceWrappers;
    /// <summary>
    /// _top and _below mirror the stack order, so Refresh must run after every change to the stack.
    /// </summary>
    private SourceWrapper? _top;
    private SourceWrapper? _below;

    /// <summary>Mixer group of the music.</summary>
    public AudioMixerGroup? MixerGroup
    {
        get => m_MixerGroup;
        set => m_MixerGroup = value;
    }

    /// <summary>Name of the mixer's exposed music-volume parameter.</summary>
    public string VolumeExposedPropertyAccessName
    {
        get => m_VolumeExposedPropertyAccessName;
        set => m_VolumeExposedPropertyAccessName = value ?? "";
    }

    /// <summary>The current line (top of the stack).</summary>
    public SourceWrapper? Current => _top;

    /// <summary>The other line.</summary>
    public SourceWrapper? Previous => _below;

    /// <summary>The current line's loop source when its music loops, else its intro source.</summary>
    public AudioSource? CurrentAudioSource => _top is null ? null : _top.IsLoop ? _top.LoopAudioSource : _top.IntroAudioSource;

    /// <summary>
    /// Set MixerGroup before this call: each line takes the group in its constructor, and one set
    /// later reaches only SetVolume.
    /// </summary>
    public void Initialize()
    {
        m_SourceWrappers = new Stack<SourceWrapper>(2);
        m_SourceWrappers.Push(new SourceWrapper(Transform, m_MixerGroup));
        m_SourceWrappers.Push(new SourceWrapper(Transform, m_MixerGroup));
        Refresh();
    }

    private void Refresh()
    {
        _top = m_SourceWrappers!.Peek();
        foreach (var w in m_SourceWrappers)
            if (!ReferenceEquals(w, _top)) _below = w;
    }

    /// <summary>
    /// Call once per frame: each call adds Time.DeltaTime to a running fade, and without it no
    /// volume moves and no pending stop or pause is carried out.
    /// </summary>
    public void DoUpdate()
    {
        if (m_SourceWrappers is null) return;
        _top!.Update();
        _below!.Update();
    }

    private SourceWrapper Swap()
    {
        // Pushing the lines back in the order they were popped reverses the stack. With B over A,
        // B goes in first and A ends on top; B is returned so that the caller can fade it out.
        var top = m_SourceWrappers!.Pop();
        var below = m_SourceWrappers.Pop();
        m_SourceWrappers.Push(top);
        m_SourceWrappers.Push(below);
        Refresh();
        return top;
    }

    public void PlayFade(SoundReference intro, SoundReference loop, float fadeTime, float volumeTo)
    {
        if (m_SourceWrappers is null) return;
        // The swap comes first so that _top is already the line to start. If A is still fading out
        // under B when C starts, C takes A's line and cuts A off at once, while B begins to fade
        // out.
        var previous = Swap();
        _top!.PlayFade(intro, loop, fadeTime, volumeTo);
        previous.StopFade(fadeTime);
    }

    public void PlayFade(SoundReference bgm, bool loop, float fadeTime, float volumeTo)
    {
        if (m_SourceWrappers is null) return;
        var previous = Swap();
        _top!.PlayFade(bgm, loop, fadeTime, volumeTo);
        previous.StopFade(fadeTime);
    }

    public void StopFade(float fadeTime)
    {
        // Both lines are stopped, since during a cross-fade the outgoing one can still be heard.
        if (m_SourceWrappers is null) return;
        _top!.StopFade(fadeTime);
        _below!.StopFade(fadeTime);
    }

    public void SuspendFade(float fadeTime)
    {
        if (m_SourceWrappers is null) return;
        _top!.SuspendFade(fadeTime);
        _below!.SuspendFade(fadeTime);
    }

    public void ResumeFade(float fadeTime)
    {
        if (m_SourceWrappers is null) return;
        _top!.ResumeFade(fadeTime);
        _below!.ResumeFade(fadeTime);
    }

    public void FadeTo(float fadeTime, float fadeToVolume)
    {
        if (m_SourceWrappers is null) return;
        _top!.FadeTo(fadeTime, fadeToVolume);
        _below!.FadeTo(fadeTime, fadeToVolume);
    }

    public void SetPitch(float pitch)
    {
        if (m_SourceWrappers is null) return;
        _top!.SetPitch(pitch);
        _below!.SetPitch(pitch);
    }

    /// <summary>Writes <paramref name="decibel"/> to the exposed music-volume parameter.</summary>
    public void SetVolume(float decibel) => m_MixerGroup?.Mixer.SetFloat(m_VolumeExposedPropertyAccessName, decibel);

    /// <summary>One music line: an intro (or one-shot) source and a loop source, fading together.</summary>
    public sealed class SourceWrapper
    {
        public enum FADE_FINISHED_ACTION
        {
            NONE = 0,
            STOP = 1,
            SUSPEND = 2,
            RESUME = 3,
        }

        private readonly AudioSource m_IntroAudioSource;
        private readonly AudioSource m_LoopAudioSource;
        /// <summary>
        /// Seconds since the fade began; it stops growing once it reaches m_RequiredFadeTime, which
        /// is how Update knows the fade is over.
        /// </summary>
        private float m_FadingTime;
        private float m_RequiredFadeTime;
        /// <summary>
        /// Target for both sources, not the volume heard now; a stop or suspend sets it to 0.
        /// </summary>
        private float m_FadeToVolume;
        /// <summary>
        /// Target to return to after a suspend. A new play or a stop clears it, so that a later
        /// ResumeFade does not bring back the old level.
        /// </summary>
        private SuspendMemory m_SuspendingVolume;
        /// <summary>
        /// Also true for an intro and loop pair while the intro is still sounding, so
        /// CurrentAudioSource gives the loop source from the start.
        /// </summary>
        private bool m_IsLoop;
        private FADE_FINISHED_ACTION m_FadeFinishedAction;

        public SourceWrapper(Transform holderParent, AudioMixerGroup? mixerGroup)
        {
            var holder = new GameObject("BgmLine");
            holder.Transform.SetParent(holderParent, false);
            m_IntroAudioSource = holder.AddComponent<AudioSource>();
            m_IntroAudioSource.OutputAudioMixerGroup = mixerGroup;
            // Plays once: the loop source takes over at its end, and music started with loop false
            // uses this source alone.
            m_IntroAudioSource.Loop = false;
            m_IntroAudioSource.Priority = (int)SoundManager.PriorityIndex.Bgm;
            m_LoopAudioSource = holder.AddComponent<AudioSource>();
            m_LoopAudioSource.OutputAudioMixerGroup = mixerGroup;
            m_LoopAudioSource.Loop = true;
            m_LoopAudioSource.Priority = (int)SoundManager.PriorityIndex.Bgm + 1;
        }

        public AudioSource IntroAudioSource => m_IntroAudioSource;
        public AudioSource LoopAudioSource => m_LoopAudioSource;
        public bool IsLoop => m_IsLoop;
        public float FadeToVolume => m_FadeToVolume;
        public FADE_FINISHED_ACTION PendingAction => m_FadeFinishedAction;

        public void Update()
        {
            // A zero-length fade gives 1, which avoids dividing by zero and jumps straight to the
            // target.
            float t = MathF.Abs(m_RequiredFadeTime) < 1e-6f ? 1f : Math.Clamp(m_FadingTime / m_RequiredFadeTime, 0f, 1f);
            // Closes the share t of the gap that remains, so the curve is not a straight line.
            // From 0 to 1 over 1 s with 0.25 s frames, successive updates give 0, 0.25, 0.625,
            // about 0.906 and then 1.
            m_IntroAudioSource.Volume += (m_FadeToVolume - m_IntroAudioSource.Volume) * t;
            m_LoopAudioSource.Volume += (m_FadeToVolume - m_LoopAudioSource.Volume) * t;
            if (m_FadingTime >= m_RequiredFadeTime)
            {
                // A zero-length fade runs its action here, on its first update. Later updates find
                // NONE and only hold the volume.
                if (m_FadeFinishedAction != FADE_FINISHED_ACTION.NONE) RunFinishedAction();
            }
            else
            {
                m_FadingTime += Time.DeltaTime;
                if (m_FadingTime >= m_RequiredFadeTime) RunFinishedAction();
            }
        }

        private void RunFinishedAction()
        {
            switch (m_FadeFinishedAction)
            {
                case FADE_FINISHED_ACTION.STOP:
                    m_IntroAudioSource.Stop();
                    m_LoopAudioSource.Stop();
                    m_IntroAudioSource.Clip = null;
                    m_LoopAudioSource.Clip = null;
                    break;
                case FADE_FINISHED_ACTION.SUSPEND:
                    m_IntroAudioSource.Pause();
                    m_LoopAudioSource.Pause();
                    break;
                case FADE_FINISHED_ACTION.RESUME:
                    // Unpaused when the fade began; nothing is left to do.
                    m_IntroAudioSource.UnPause();
                    m_LoopAudioSource.UnPause();
                    break;
            }
            m_FadeFinishedAction = FADE_FINISHED_ACTION.NONE;
        }

        /// <summary>
        /// Restarts the clock but leaves the source volumes alone, so a fade sets out from the
        /// level they have now. The pending action is also left as it is; callers that need a
        /// different one set it themselves.
        /// </summary>
        private void BeginFade(float fadeTime, float volumeTo)
        {
            m_FadingTime = 0f;
            m_RequiredFadeTime = fadeTime;
            m_FadeToVolume = volumeTo;
        }

        public void PlayFade(SoundReference bgm, bool loop, float fadeTime, float volumeTo)
        {
            BeginFade(fadeTime, volumeTo);
            m_IsLoop = loop;
            var sounding = loop ? m_LoopAudioSource : m_IntroAudioSource;
            var other = loop ? m_IntroAudioSource : m_LoopAudioSource;
            // This source may still hold earlier music of the line, and Update raises both
            // volumes, so it would sound along with the new music.
            other.Stop();
            other.Clip = null;
            sounding.Clip = bgm.Clip;
            // Starts silent even when fadeTime is 0; the volume then arrives with the next Update.
            sounding.Volume = 0f;
            sounding.Stop();
            if (bgm.Clip is not null) sounding.PlayScheduled(AudioSettings.DspTime);
            m_FadeFinishedAction = FADE_FINISHED_ACTION.NONE;
            m_SuspendingVolume.Clear();
        }

        public void PlayFade(SoundReference intro, SoundReference loop, float fadeTime, float volumeTo)
        {
            BeginFade(fadeTime, volumeTo);
            m_IsLoop = true;
            m_IntroAudioSource.Stop();
            m_LoopAudioSource.Stop();
            m_IntroAudioSource.Clip = intro.Clip;
            m_LoopAudioSource.Clip = loop.Clip;
            // Both sources start at 0 and share one target, so the loop comes in at the level the
            // intro has reached, even in the middle of a fade.
            m_IntroAudioSource.Volume = 0f;
            m_LoopAudioSource.Volume = 0f;
            // One clock reading serves both starts, so the gap between them is exactly the intro's
            // length.
            double now = AudioSettings.DspTime;
            if (intro.Clip is not null) m_IntroAudioSource.PlayScheduled(now);
            // With now at 100.0 and an intro of 8.5 s, the loop is set for 108.5. Without an intro
            // clip the length is 0 and the loop starts at once.
            double introLength = intro.Clip is { } c ? c.LengthSeconds : 0.0;
            if (loop.Clip is not null) m_LoopAudioSource.PlayScheduled(now + introLength);
            m_FadeFinishedAction = FADE_FINISHED_ACTION.NONE;
            m_SuspendingVolume.Clear();
        }

        public void StopFade(float fadeTime)
        {
            BeginFade(fadeTime, 0f);
            m_SuspendingVolume.Clear();
            m_FadeFinishedAction = FADE_FINISHED_ACTION.STOP;
        }

        /// <summary>Fades to silence and pauses; a second suspend keeps the volume the first one remembered.</summary>
        public void SuspendFade(float fadeTime)
        {
            // Must come before BeginFade, which sets the target to 0: a music at 0.8 would
            // otherwise be remembered as 0.
            m_SuspendingVolume.Suspend(m_FadeToVolume);
            BeginFade(fadeTime, 0f);
            m_FadeFinishedAction = FADE_FINISHED_ACTION.SUSPEND;
        }

        /// <summary>Fades back to the volume before the suspend; the sources sound again from the start of the fade.</summary>
        public void ResumeFade(float fadeTime)
        {
            // A line that was not suspended keeps its running fade and pending action.
            if (!m_SuspendingVolume.TryResume(out float volume)) return;
            BeginFade(fadeTime, volume);
            m_IntroAudioSource.UnPause();
            m_LoopAudioSource.UnPause();
            m_FadeFinishedAction = FADE_FINISHED_ACTION.RESUME;
        }

        /// <summary>Fades to <paramref name="fadeToVolume"/>; while suspended, that is the volume the resume comes back to.</summary>
        public void FadeTo(float fadeTime, float fadeToVolume)
        {
            if (m_SuspendingVolume.IsSuspended)
            {
                // Cleared first because Suspend keeps a volume it already holds. The fade to
                // silence is not disturbed, and fadeTime has no effect here.
                m_SuspendingVolume.Clear();
                m_SuspendingVolume.Suspend(fadeToVolume);
                return;
            }
            BeginFade(fadeTime, fadeToVolume);
        }

        public void SetPitch(float pitch)
        {
            // Both sources get the pitch so that it does not jump when the loop takes over from
            // the intro.
            m_IntroAudioSource.Pitch = pitch;
            m_LoopAudioSource.Pitch = pitch;
        }
    }
}
