/*
 * Carries out the sound requests that arrive through SoundManager. InitializeBeforeAwake has to
 * come first, with the bank and the line managers already assigned: it registers the object, fills
 * the lookup, starts loading clips and has the managers build their lines. From then on an id or
 * path is resolved to a SoundReference, an Immediate request becomes a fade of zero length, and
 * the matching line manager does the playing. A manager left null makes its kind of request do
 * nothing. Update advances the managers each frame, and OnDestroy withdraws the registration.
 */
using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>
/// The sound system on the persistent root: owns the base bank (whose lookup resolves every sound name), the music,
/// effect and voice managers, turns linear volumes into mixer decibels and drives the fades once per frame.
/// A name the lookup does not hold makes an operation do nothing.
/// </summary>
public sealed class SoundManagerObject : Behaviour, ISoundManager, StartupInitializerApiMain.IStartupInitializer
{
    /// <summary>
    /// Never null, because the setter refuses null; the methods below therefore use it without a
    /// check.
    /// </summary>
    private SoundReferenceDatabase m_SoundReferences = new("base");
    /// <summary>
    /// This and the next two fields are null until assigned from outside. A manager assigned after
    /// InitializeBeforeAwake has missed its Initialize call; a VoiceManager in that state has no
    /// sources and ignores Play.
    /// </summary>
    private BgmManager? m_BgmManager;
    private SeManager? m_SeManager;
    private VoiceManager? m_VoiceManager;
    private AudioMixerGroup? m_MasterMixerGroup;
    private string m_MasterVolumeExposedPropertyAccessName = "";

    public SoundReferenceDatabase SoundReferences
    {
        get => m_SoundReferences;
        // Assigning a bank does not fill its lookup or load its clips. When swapping banks after
        // start-up, call InitControlData, or ids and paths of a newly built bank will not be
        // found.
        set => m_SoundReferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    public BgmManager? BgmManager
    {
        get => m_BgmManager;
        set => m_BgmManager = value;
    }

    public SeManager? SeManager
    {
        get => m_SeManager;
        set => m_SeManager = value;
    }

    public VoiceManager? VoiceManager
    {
        get => m_VoiceManager;
        set => m_VoiceManager = value;
    }

    public AudioMixerGroup? MasterMixerGroup
    {
        get => m_MasterMixerGroup;
        set => m_MasterMixerGroup = value;
    }

    public string MasterVolumeExposedPropertyAccessName
    {
        get => m_MasterVolumeExposedPropertyAccessName;
        // Null becomes an empty string, which keeps the field non-null as declared.
        set => m_MasterVolumeExposedPropertyAccessName = value ?? "";
    }

    /// <summary>Installs itself as the facade's implementation, resets the lookup and builds the lines.</summary>
    public void InitializeBeforeAwake()
    {
        // From here on static calls reach this object, in place of any implementation installed
        // earlier.
        SoundManager.SetImpl(this);
        // A bank is built with an empty lookup, so without this step no id or path would resolve.
        m_SoundReferences.InitControlData();
        // Covers the base bank's own clips only; merging a bank later through AddControlData does
        // not load its clips.
        m_SoundReferences.LoadClip();
        m_BgmManager?.Initialize();
        m_SeManager?.Initialize();
        m_VoiceManager?.Initialize();
    }

    protected override void Update()
    {
        // Each manager is checked by itself, so a missing one does not keep the others from
        // advancing.
        m_BgmManager?.DoUpdate();
        m_SeManager?.DoUpdate();
        m_VoiceManager?.DoUpdate();
    }

    protected override void OnDestroy()
    {
        // A newer object may have installed itself before this one is destroyed; the check keeps
        // this one from emptying a slot it no longer holds.
        if (ReferenceEquals(SoundManager.Impl, this)) SoundManager.SetImpl(null);
    }

    /// <summary>
    /// Binary search over the sorted lookup. A miss logs an error and gives null, which callers
    /// treat as nothing to do.
    /// </summary>
    private SoundReference? Resolve(SoundId id) => m_SoundReferences.GetReference(id);

    /// <summary>
    /// Linear scan that compares file names case-sensitively. If several entries share a path, the
    /// first in id order wins; a miss gives null with no log, so a misspelt path fails silently.
    /// </summary>
    private SoundReference? Resolve(SoundPath path) => m_SoundReferences.GetReference(path);

    /// <summary>
    /// The mixer parameter gets decibels: 1 gives 0 dB and 0.1 gives −20 dB. Zero and NaN are
    /// raised to 0.0001 first and give −80 dB, where the bare logarithm of zero would be minus
    /// infinity.
    /// </summary>
    public void SetMasterVolume(float volume01) =>
        m_MasterMixerGroup?.Mixer.SetFloat(m_MasterVolumeExposedPropertyAccessName, SoundUtility.CalculateDecibel(volume01));

    public void InitControlData() => m_SoundReferences.InitControlData();

    public void AddControlData(SoundReferenceDatabase datas) => m_SoundReferences.AddControlData(datas);

    public AudioSource? BgmAudioSource => m_BgmManager?.CurrentAudioSource;

    // Music

    public void PlayBgmFade(SoundId introId, SoundId loopId, float fadeTime, float volumeTo)
    {
        // The lookup stops at the first miss: with an unknown intro id the loop id is not looked
        // up, only one error is logged, and the music manager is not touched.
        if (Resolve(introId) is { } intro && Resolve(loopId) is { } loop) m_BgmManager?.PlayFade(intro, loop, fadeTime, volumeTo);
    }

    public void PlayBgmFade(SoundId id, bool loop, float fadeTime, float volumeTo)
    {
        if (Resolve(id) is { } bgm) m_BgmManager?.PlayFade(bgm, loop, fadeTime, volumeTo);
    }

    public void PlayBgmFade(SoundPath introPath, SoundPath loopPath, float fadeTime, float volumeTo)
    {
        if (Resolve(introPath) is { } intro && Resolve(loopPath) is { } loop) m_BgmManager?.PlayFade(intro, loop, fadeTime, volumeTo);
    }

    public void PlayBgmFade(SoundPath path, bool loop, float fadeTime, float volumeTo)
    {
        if (Resolve(path) is { } bgm) m_BgmManager?.PlayFade(bgm, loop, fadeTime, volumeTo);
    }

    public void PlayBgmFadeDirect(SoundReference bgm, bool loop, float fadeTime, float volumeTo) => m_BgmManager?.PlayFade(bgm, loop, fadeTime, volumeTo);

    public void PlayBgmFadeDirect(SoundReference intro, SoundReference loop, float fadeTime, float volumeTo) => m_BgmManager?.PlayFade(intro, loop, fadeTime, volumeTo);

    /// <summary>
    /// Going through the fade keeps the rule for unknown sounds in one place. The zero is the fade
    /// time and stands before volumeTo; both are floats, so the compiler would not notice them
    /// swapped.
    /// </summary>
    public void PlayBgmImmediate(SoundId introId, SoundId loopId, float volumeTo) => PlayBgmFade(introId, loopId, 0f, volumeTo);

    public void PlayBgmImmediate(SoundId id, bool loop, float volumeTo) => PlayBgmFade(id, loop, 0f, volumeTo);

    public void PlayBgmImmediate(SoundPath introPath, SoundPath loopPath, float volumeTo) => PlayBgmFade(introPath, loopPath, 0f, volumeTo);

    public void PlayBgmImmediate(SoundPath path, bool loop, float volumeTo) => PlayBgmFade(path, loop, 0f, volumeTo);

    public void PlayBgmImmediateDirect(SoundReference intro, SoundReference loop, float volumeTo) => PlayBgmFadeDirect(intro, loop, 0f, volumeTo);

    public void PlayBgmImmediateDirect(SoundReference bgm, bool loop, float volumeTo) => PlayBgmFadeDirect(bgm, loop, 0f, volumeTo);

    public void StopBgmFade(float fadeTime) => m_BgmManager?.StopFade(fadeTime);

    public void StopBgmImmediate() => m_BgmManager?.StopFade(0f);

    public void SuspendBgmFade(float fadeTime) => m_BgmManager?.SuspendFade(fadeTime);

    public void SuspendBgmImmediate() => m_BgmManager?.SuspendFade(0f);

    public void ResumeBgmFade(float fadeTime) => m_BgmManager?.ResumeFade(fadeTime);

    public void ResumeBgmImmediate() => m_BgmManager?.ResumeFade(0f);

    public void FadeToBgm(float fadeTime, float fadeToVolume) => m_BgmManager?.FadeTo(fadeTime, fadeToVolume);

    public void SetBgmPitch(float pitch) => m_BgmManager?.SetPitch(pitch);

    /// <summary>
    /// Sends decibels, unlike FadeToBgm and the play calls, whose volumes are handed on as given.
    /// </summary>
    public void SetBgmVolume(float volume01) => m_BgmManager?.SetVolume(SoundUtility.CalculateDecibel(volume01));

    // Effects

    public void PlaySeFade(SoundId id, bool loop, float fadeTime, float volumeTo) => PlaySeFade(id, null, loop, fadeTime, volumeTo);

    /// <summary>
    /// Each play of an effect by id, faded or immediate, with or without a speaker, ends here, so a
    /// change to this method affects all of them.
    /// </summary>
    public void PlaySeFade(SoundId id, Transform? speaker, bool loop, float fadeTime, float volumeTo)
    {
        if (Resolve(id) is { } se) m_SeManager?.PlayFade(se, speaker, loop, fadeTime, volumeTo);
    }

    public void PlaySeFade(SoundPath path, bool loop, float fadeTime, float volumeTo) => PlaySeFade(path, null, loop, fadeTime, volumeTo);

    public void PlaySeFade(SoundPath path, Transform? speaker, bool loop, float fadeTime, float volumeTo)
    {
        if (Resolve(path) is { } se) m_SeManager?.PlayFade(se, speaker, loop, fadeTime, volumeTo);
    }

    public void PlaySeFadeDirect(SoundReference se, bool loop, float fadeTime, float volumeTo) => m_SeManager?.PlayFade(se, null, loop, fadeTime, volumeTo);

    public void PlaySeFadeDirect(SoundReference se, Transform? speaker, bool loop, float fadeTime, float volumeTo) => m_SeManager?.PlayFade(se, speaker, loop, fadeTime, volumeTo);

    public void PlaySeImmediate(SoundId id, bool loop, float volumeTo) => PlaySeFade(id, null, loop, 0f, volumeTo);

    public void PlaySeImmediate(SoundId id, Transform? speaker, bool loop, float volumeTo) => PlaySeFade(id, speaker, loop, 0f, volumeTo);

    public void PlaySeImmediate(SoundPath path, bool loop, float volumeTo) => PlaySeFade(path, null, loop, 0f, volumeTo);

    public void PlaySeImmediate(SoundPath path, Transform? speaker, bool loop, float volumeTo) => PlaySeFade(path, speaker, loop, 0f, volumeTo);

    public void PlaySeImmediateDirect(SoundReference se, bool loop, float volumeTo) => PlaySeFadeDirect(se, null, loop, 0f, volumeTo);

    public void PlaySeImmediateDirect(SoundReference se, Transform? speaker, bool loop, float volumeTo) => PlaySeFadeDirect(se, speaker, loop, 0f, volumeTo);

    /// <summary>
    /// Resolves the id again at stop time. If InitControlData has meanwhile dropped the merged bank
    /// it came from, the effect can no longer be stopped this way.
    /// </summary>
    public void StopSeFade(SoundId id, float fadeTime)
    {
        if (Resolve(id) is { } se) m_SeManager?.StopFade(se, fadeTime);
    }

    public void StopSeImmediate(SoundId id) => StopSeFade(id, 0f);

    public void StopSeFade(SoundPath path, float fadeTime)
    {
        if (Resolve(path) is { } se) m_SeManager?.StopFade(se, fadeTime);
    }

    public void StopSeImmediate(SoundPath path) => StopSeFade(path, 0f);

    /// <summary>
    /// A null speaker is passed on as null and does not fall back to the stop without a speaker;
    /// SoundSpeaker uses this call even when it has no transform.
    /// </summary>
    public void StopSeFade(SoundPath path, Transform? speaker, float fadeTime)
    {
        if (Resolve(path) is { } se) m_SeManager?.StopFade(se, speaker, fadeTime);
    }

    public void StopSeImmediate(SoundPath path, Transform? speaker) => StopSeFade(path, speaker, 0f);

    public void PauseSe() => m_SeManager?.Pause(0f);

    public void ResumeSe(float fadaTime) => m_SeManager?.Resume(fadaTime);

    public void SetSePitch(float pitch) => m_SeManager?.SetPitch(pitch);

    public void ClearSeClip() => m_SeManager?.ClearClip();

    public void SetSeVolume(float volume01) => m_SeManager?.SetVolume(SoundUtility.CalculateDecibel(volume01));

    // Voices

    public void PlayVoice(SoundId id) => PlayVoice(id, null);

    public void PlayVoice(SoundId id, Transform? speaker)
    {
        if (Resolve(id) is { } voice) m_VoiceManager?.Play(voice, speaker);
    }

    public void PlayVoiceDirect(SoundReference voice) => m_VoiceManager?.Play(voice, null);

    public void PlayVoiceDirect(SoundReference voice, Transform? speaker) => m_VoiceManager?.Play(voice, speaker);

    public void StopVoice(SoundId id)
    {
        // The manager compares clips, not references, so this stops every line holding the same
        // clip, however it was started.
        if (Resolve(id) is { } voice) m_VoiceManager?.Stop(voice);
    }

    public void SetVoiceVolume(float volume01) => m_VoiceManager?.SetVolume(SoundUtility.CalculateDecibel(volume01));
}
