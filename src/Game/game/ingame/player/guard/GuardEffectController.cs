using Engine;
using quelm.Sound;

/// <summary>
/// On the guard collider (tag "Guard"): a guard note that meets it asks it for its guard. Shows the guard effect
/// with its looping sound while the posture is held and plays the hit effect on a blocked note.
/// </summary>
public sealed class GuardEffectController : Component
{
    /// <summary>The collider tag guard notes look for.</summary>
    public const string GuardTag = "Guard";

    public GuardController? guardController;

    /// <summary>Shown while guarding.</summary>
    public ParticleSystem? effect;

    /// <summary>Played on a blocked note.</summary>
    public ParticleSystem? hitEffect;

    public GuardController? GuardController => guardController;

    public void Play()
    {
        if (effect is not null)
        {
            effect.GameObject.SetActive(true);
            effect.Play(true);
        }
        SoundManager.PlaySeFade(SoundDatabase.SE_Common_se_guard_posture, true, 0.2f, 1f);
    }

    public void Stop(bool isSe)
    {
        effect?.GameObject.SetActive(false);
        if (!isSe) return;
        SoundManager.StopSeImmediate(SoundDatabase.SE_Common_se_guard_posture);
    }

    public void Hit()
    {
        SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_se_guard_hit_great, false, 1f);
        SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_se_guard_hit_great_2, false, 1f);
        hitEffect?.Play(true);
    }
}
