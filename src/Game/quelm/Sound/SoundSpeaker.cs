using Engine;

namespace quelm.Sound;

/// <summary>Plays effects at a point in space (at <see cref="speakerTransform"/>, or without position when it is empty).</summary>
public sealed class SoundSpeaker : Behaviour
{
    /// <summary>Where the effects sound; null plays them without position.</summary>
#pragma warning disable IDE1006 // the field's name is the game's own
    public Transform? speakerTransform;
#pragma warning restore IDE1006

    /// <summary>Plays an effect path (a path of another type is ignored).</summary>
    public void PlaySound(SoundPath soundPath, bool loop, float fadeTime, float volumeTo)
    {
        if (soundPath.Type != SoundPath.SoundType.SE) return;
        if (speakerTransform is null) SoundManager.PlaySeFade(soundPath, loop, fadeTime, volumeTo);
        else SoundManager.PlaySeFade(soundPath, speakerTransform, loop, fadeTime, volumeTo);
    }

    /// <summary>Stops the lines of that effect bound to this speaker (or bound to none when it has no transform).</summary>
    public void StopSound(SoundPath soundPath, float fadeTime)
    {
        if (soundPath.Type != SoundPath.SoundType.SE) return;
        SoundManager.StopSeFade(soundPath, speakerTransform, fadeTime);
    }
}
