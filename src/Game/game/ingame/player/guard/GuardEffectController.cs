using Engine;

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

    /// <summary>Whether the guard posture sound is looping.</summary>
    public bool IsPostureSoundPlaying { get; private set; }

    /// <summary>Blocked-note hits played so far.</summary>
    public int HitCount { get; private set; }

    public void Play()
    {
        if (effect is not null)
        {
            effect.GameObject.SetActive(true);
            effect.Play(true);
        }
        IsPostureSoundPlaying = true;
        GuardSounds.PlayPosture();
    }

    public void Stop(bool isSe)
    {
        effect?.GameObject.SetActive(false);
        if (!isSe) return;
        IsPostureSoundPlaying = false;
        GuardSounds.StopPosture();
    }

    public void Hit()
    {
        HitCount++;
        GuardSounds.PlayHit();
        hitEffect?.Play(true);
    }
}
