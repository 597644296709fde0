/*
 * Gives game code static access to sound without a reference to the object that plays it. Each
 * call reads the installed implementation from one engine slot and hands its arguments on
 * unchanged; with nothing installed, requests do nothing and the properties return null.
 * SoundManagerObject puts itself in the slot during start-up and takes itself out when it is
 * destroyed. Requests name a sound by SoundId, by SoundPath or, in the Direct variants, by a
 * SoundReference that needs no lookup.
 */
using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>The static facade through which the game plays music, effects and voices; every call goes to the installed <see cref="ISoundManager"/>.</summary>
public static class SoundManager
{
    /// <summary>Priority bases of the three kinds of line.</summary>
    public enum PriorityIndex
    {
        Bgm = 0,
        Voice = 10,
        Se = 20,
    }

    /// <summary>
    /// The facade's only state; everything else, such as the lookup and the lines, belongs to the
    /// installed object.
    /// </summary>
    private static EngineSlot<ISoundManager> s_installed;

    /// <summary>
    /// Read anew on every call and not cached, so a replaced or removed implementation takes effect
    /// with the next request.
    /// </summary>
    private static ISoundManager? s_Impl => s_installed.Value;

    /// <summary>The implementation installed in the running engine, or null before start-up.</summary>
    public static ISoundManager? Impl => s_Impl;

    /// <summary>
    /// Replaces whatever was installed before. Null empties the slot, after which requests are
    /// dropped without an error.
    /// </summary>
    public static void SetImpl(ISoundManager? impl) => s_installed.Set(impl);

    /// <summary>
    /// Takes a linear volume, which SoundManagerObject clamps to 0..1 and converts to decibels, so
    /// 0.5 becomes about −6 dB. The volumeTo of the play calls gets no such conversion on its way
    /// to the line managers.
    /// </summary>
    public static void SetMasterVolume(float volume01) => s_Impl?.SetMasterVolume(volume01);
    /// <summary>
    /// Puts the lookup back to the base bank's own sounds, so banks merged through AddControlData
    /// are lost and have to be added again afterwards.
    /// </summary>
    public static void InitControlData() => s_Impl?.InitControlData();
    /// <summary>
    /// Makes another bank's sounds available to the id and path overloads. An id already in the
    /// lookup keeps its present entry: three sounds plus a bank of four that shares one id give six
    /// entries. Once an implementation is installed, a null bank throws.
    /// </summary>
    public static void AddControlData(SoundReferenceDatabase datas) => s_Impl?.AddControlData(datas);
    /// <summary>
    /// Null when nothing is installed and also when the implementation has no music manager, so
    /// callers have to check it.
    /// </summary>
    public static AudioSource? BgmAudioSource => s_Impl?.BgmAudioSource;
    /// <summary>
    /// Both ids must be found in the lookup; if either is missing, neither part starts and the
    /// music manager is not called.
    /// </summary>
    public static void PlayBgmFade(SoundId introId, SoundId loopId, float fadeTime, float volumeTo) => s_Impl?.PlayBgmFade(introId, loopId, fadeTime, volumeTo);
    public static void PlayBgmFade(SoundId id, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlayBgmFade(id, loop, fadeTime, volumeTo);
    public static void PlayBgmFade(SoundPath introPath, SoundPath loopPath, float fadeTime, float volumeTo) => s_Impl?.PlayBgmFade(introPath, loopPath, fadeTime, volumeTo);
    public static void PlayBgmFade(SoundPath path, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlayBgmFade(path, loop, fadeTime, volumeTo);
    /// <summary>
    /// Skips the lookup, so the reference may hold a clip that is in no bank.
    /// </summary>
    public static void PlayBgmFadeDirect(SoundReference bgm, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlayBgmFadeDirect(bgm, loop, fadeTime, volumeTo);
    public static void PlayBgmFadeDirect(SoundReference intro, SoundReference loop, float fadeTime, float volumeTo) => s_Impl?.PlayBgmFadeDirect(intro, loop, fadeTime, volumeTo);
    public static void PlayBgmImmediate(SoundId introId, SoundId loopId, float volumeTo) => s_Impl?.PlayBgmImmediate(introId, loopId, volumeTo);
    public static void PlayBgmImmediate(SoundId id, bool loop, float volumeTo) => s_Impl?.PlayBgmImmediate(id, loop, volumeTo);
    public static void PlayBgmImmediate(SoundPath introPath, SoundPath loopPath, float volumeTo) => s_Impl?.PlayBgmImmediate(introPath, loopPath, volumeTo);
    public static void PlayBgmImmediate(SoundPath path, bool loop, float volumeTo) => s_Impl?.PlayBgmImmediate(path, loop, volumeTo);
    public static void PlayBgmImmediateDirect(SoundReference intro, SoundReference loop, float volumeTo) => s_Impl?.PlayBgmImmediateDirect(intro, loop, volumeTo);
    public static void PlayBgmImmediateDirect(SoundReference bgm, bool loop, float volumeTo) => s_Impl?.PlayBgmImmediateDirect(bgm, loop, volumeTo);
    public static void StopBgmFade(float fadeTime) => s_Impl?.StopBgmFade(fadeTime);
    public static void StopBgmImmediate() => s_Impl?.StopBgmImmediate();
    public static void SuspendBgmFade(float fadeTime) => s_Impl?.SuspendBgmFade(fadeTime);
    public static void SuspendBgmImmediate() => s_Impl?.SuspendBgmImmediate();
    public static void ResumeBgmFade(float fadeTime) => s_Impl?.ResumeBgmFade(fadeTime);
    public static void ResumeBgmImmediate() => s_Impl?.ResumeBgmImmediate();
    public static void FadeToBgm(float fadeTime, float fadeToVolume) => s_Impl?.FadeToBgm(fadeTime, fadeToVolume);
    public static void SetBgmPitch(float pitch) => s_Impl?.SetBgmPitch(pitch);
    public static void SetBgmVolume(float volume01) => s_Impl?.SetBgmVolume(volume01);
    public static void PlaySeFade(SoundId id, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlaySeFade(id, loop, fadeTime, volumeTo);
    /// <summary>
    /// A null speaker gives the same result as the overload without one, since that overload passes
    /// null for it.
    /// </summary>
    public static void PlaySeFade(SoundId id, Transform? speaker, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlaySeFade(id, speaker, loop, fadeTime, volumeTo);
    public static void PlaySeFade(SoundPath path, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlaySeFade(path, loop, fadeTime, volumeTo);
    public static void PlaySeFade(SoundPath path, Transform? speaker, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlaySeFade(path, speaker, loop, fadeTime, volumeTo);
    public static void PlaySeFadeDirect(SoundReference se, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlaySeFadeDirect(se, loop, fadeTime, volumeTo);
    public static void PlaySeFadeDirect(SoundReference se, Transform? speaker, bool loop, float fadeTime, float volumeTo) => s_Impl?.PlaySeFadeDirect(se, speaker, loop, fadeTime, volumeTo);
    public static void PlaySeImmediate(SoundId id, bool loop, float volumeTo) => s_Impl?.PlaySeImmediate(id, loop, volumeTo);
    public static void PlaySeImmediate(SoundId id, Transform? speaker, bool loop, float volumeTo) => s_Impl?.PlaySeImmediate(id, speaker, loop, volumeTo);
    public static void PlaySeImmediate(SoundPath path, bool loop, float volumeTo) => s_Impl?.PlaySeImmediate(path, loop, volumeTo);
    public static void PlaySeImmediate(SoundPath path, Transform? speaker, bool loop, float volumeTo) => s_Impl?.PlaySeImmediate(path, speaker, loop, volumeTo);
    public static void PlaySeImmediateDirect(SoundReference se, bool loop, float volumeTo) => s_Impl?.PlaySeImmediateDirect(se, loop, volumeTo);
    public static void PlaySeImmediateDirect(SoundReference se, Transform? speaker, bool loop, float volumeTo) => s_Impl?.PlaySeImmediateDirect(se, speaker, loop, volumeTo);
    public static void StopSeFade(SoundId id, float fadeTime) => s_Impl?.StopSeFade(id, fadeTime);
    public static void StopSeImmediate(SoundId id) => s_Impl?.StopSeImmediate(id);
    public static void StopSeFade(SoundPath path, float fadeTime) => s_Impl?.StopSeFade(path, fadeTime);
    public static void StopSeImmediate(SoundPath path) => s_Impl?.StopSeImmediate(path);
    public static void StopSeFade(SoundPath path, Transform? speaker, float fadeTime) => s_Impl?.StopSeFade(path, speaker, fadeTime);
    public static void StopSeImmediate(SoundPath path, Transform? speaker) => s_Impl?.StopSeImmediate(path, speaker);
    /// <summary>
    /// Takes no fade time because effects are paused with a fade of zero; only the way back through
    /// ResumeSe can be faded.
    /// </summary>
    public static void PauseSe() => s_Impl?.PauseSe();
    public static void ResumeSe(float fadaTime) => s_Impl?.ResumeSe(fadaTime);
    public static void SetSePitch(float pitch) => s_Impl?.SetSePitch(pitch);
    public static void ClearSeClip() => s_Impl?.ClearSeClip();
    public static void SetSeVolume(float volume01) => s_Impl?.SetSeVolume(volume01);
    public static void PlayVoice(SoundId id) => s_Impl?.PlayVoice(id);
    public static void PlayVoice(SoundId id, Transform? speaker) => s_Impl?.PlayVoice(id, speaker);
    public static void PlayVoiceDirect(SoundReference voice) => s_Impl?.PlayVoiceDirect(voice);
    public static void PlayVoiceDirect(SoundReference voice, Transform? speaker) => s_Impl?.PlayVoiceDirect(voice, speaker);
    /// <summary>
    /// The id has to be in the lookup at this moment, even if the voice was started through
    /// PlayVoiceDirect.
    /// </summary>
    public static void StopVoice(SoundId id) => s_Impl?.StopVoice(id);
    public static void SetVoiceVolume(float volume01) => s_Impl?.SetVoiceVolume(volume01);
}
