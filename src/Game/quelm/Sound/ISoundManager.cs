/*
 * Declares the calls that start, fade and stop music, effects and voices, with a volume for each
 * kind and a master volume. Music is given as one sound with a loop flag or as an intro and loop
 * pair, the same two shapes BgmManager.PlayFade accepts. Sounds are named by SoundId or SoundPath,
 * while the Direct calls take the SoundReference itself. Effects and voices may be given a
 * speaker; voices have no fade or path form.
 */
using Engine;
using Engine.Audio;

namespace quelm.Sound;

/// <summary>The sound system behind <see cref="SoundManager"/>: music, effects and voices by id, path or reference; linear volumes 0..1, fades in seconds.</summary>
public interface ISoundManager
{
    void SetMasterVolume(float volume01);
    void InitControlData();
    void AddControlData(SoundReferenceDatabase datas);
    /// <summary>
    /// Callers must handle null: BgmManager.CurrentAudioSource, for one, is null until Initialize
    /// has run.
    /// </summary>
    AudioSource? BgmAudioSource { get; }
    void PlayBgmFade(SoundId introId, SoundId loopId, float fadeTime, float volumeTo);
    void PlayBgmFade(SoundId id, bool loop, float fadeTime, float volumeTo);
    void PlayBgmFade(SoundPath introPath, SoundPath loopPath, float fadeTime, float volumeTo);
    void PlayBgmFade(SoundPath path, bool loop, float fadeTime, float volumeTo);
    void PlayBgmFadeDirect(SoundReference bgm, bool loop, float fadeTime, float volumeTo);
    void PlayBgmFadeDirect(SoundReference intro, SoundReference loop, float fadeTime, float volumeTo);
    void PlayBgmImmediate(SoundId introId, SoundId loopId, float volumeTo);
    void PlayBgmImmediate(SoundId id, bool loop, float volumeTo);
    void PlayBgmImmediate(SoundPath introPath, SoundPath loopPath, float volumeTo);
    void PlayBgmImmediate(SoundPath path, bool loop, float volumeTo);
    void PlayBgmImmediateDirect(SoundReference intro, SoundReference loop, float volumeTo);
    void PlayBgmImmediateDirect(SoundReference bgm, bool loop, float volumeTo);
    void StopBgmFade(float fadeTime);
    void StopBgmImmediate();
    void SuspendBgmFade(float fadeTime);
    void SuspendBgmImmediate();
    void ResumeBgmFade(float fadeTime);
    void ResumeBgmImmediate();
    /// <summary>
    /// The time comes first. Both arguments are floats, so swapped ones still compile: (2f, 0.5f)
    /// means half volume after two seconds.
    /// </summary>
    void FadeToBgm(float fadeTime, float fadeToVolume);
    void SetBgmPitch(float pitch);
    /// <summary>
    /// Separate from volumeTo: BgmManager applies volumeTo to its sources, while its SetVolume
    /// writes a mixer parameter in decibels, so a linear value needs converting first.
    /// </summary>
    void SetBgmVolume(float volume01);
    void PlaySeFade(SoundId id, bool loop, float fadeTime, float volumeTo);
    void PlaySeFade(SoundId id, Transform? speaker, bool loop, float fadeTime, float volumeTo);
    void PlaySeFade(SoundPath path, bool loop, float fadeTime, float volumeTo);
    void PlaySeFade(SoundPath path, Transform? speaker, bool loop, float fadeTime, float volumeTo);
    void PlaySeFadeDirect(SoundReference se, bool loop, float fadeTime, float volumeTo);
    void PlaySeFadeDirect(SoundReference se, Transform? speaker, bool loop, float fadeTime, float volumeTo);
    void PlaySeImmediate(SoundId id, bool loop, float volumeTo);
    void PlaySeImmediate(SoundId id, Transform? speaker, bool loop, float volumeTo);
    void PlaySeImmediate(SoundPath path, bool loop, float volumeTo);
    void PlaySeImmediate(SoundPath path, Transform? speaker, bool loop, float volumeTo);
    void PlaySeImmediateDirect(SoundReference se, bool loop, float volumeTo);
    void PlaySeImmediateDirect(SoundReference se, Transform? speaker, bool loop, float volumeTo);
    void StopSeFade(SoundId id, float fadeTime);
    void StopSeImmediate(SoundId id);
    void StopSeFade(SoundPath path, float fadeTime);
    void StopSeImmediate(SoundPath path);
    /// <summary>
    /// In SeManager a null speaker matches only lines without a speaker, whereas the overload
    /// lacking that argument stops every playing line of the clip.
    /// </summary>
    void StopSeFade(SoundPath path, Transform? speaker, float fadeTime);
    void StopSeImmediate(SoundPath path, Transform? speaker);
    void PauseSe();
    /// <summary>
    /// Callers that use named arguments depend on the spelling of this parameter.
    /// </summary>
    void ResumeSe(float fadaTime);
    void SetSePitch(float pitch);
    void ClearSeClip();
    void SetSeVolume(float volume01);
    void PlayVoice(SoundId id);
    void PlayVoice(SoundId id, Transform? speaker);
    void PlayVoiceDirect(SoundReference voice);
    void PlayVoiceDirect(SoundReference voice, Transform? speaker);
    void StopVoice(SoundId id);
    void SetVoiceVolume(float volume01);
}
