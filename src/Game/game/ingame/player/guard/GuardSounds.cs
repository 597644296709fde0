/// <summary>The guard's sounds: the looping posture hum (0.2 s fade-in) and the two hit sounds.</summary>
internal static class GuardSounds
{
    internal static void PlayPosture()
    {
    }

    internal static void StopPosture()
    {
    }

    internal static void PlayHit()
    {
    }
}
