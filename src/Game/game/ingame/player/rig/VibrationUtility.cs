using Engine;

/// <summary>
/// Every haptic pulse of the game goes through here: the pulse is looked up in <see cref="VibrationTable"/> by
/// its type and let through a priority gate shared by both hands before it is sent to the rig.
/// </summary>
public static class VibrationUtility
{
    /// <summary>The pulses; the values are <see cref="VibrationTable"/> row ids.</summary>
    public enum VibrationType
    {
        NoteNormalHit = 0,
        NoteObstacleHit = 1,
        EnemyAttackHit = 2,
        CounterAttackHit_1 = 3,
        CounterAttackHit_2 = 4,
        ChangePointer = 5,
        HoverPointer = 6,
        NoteGuardHit = 7,
        NoteHardHit = 8,
        GuardPosture = 9,
    }

    private static VibrationTable.Param? playedParam;
    private static float startTime;

    /// <summary>The <see cref="VibrationTable"/> row of <paramref name="type"/>.</summary>
    public static VibrationTable.Param GetParam(VibrationType type)
    {
        var table = MasterDataLoader.Instance?.GetTable<VibrationTable>()
            ?? throw new InvalidOperationException("VibrationTable is not loaded");
        return table.Find((int)type);
    }

    /// <summary>Requests the pulse of <paramref name="type"/> on one hand; a pulse the gate refuses is dropped.</summary>
    public static void PlayHapticImpulse(VibrationType type, HandData.HandType handType)
    {
        var row = GetParam(type);
        if (!Check(row)) return;
        CommandManager.Instance?.AddCommand(new RigSendHapticImpulseCommand(handType, row.amplitude, row.duration));
    }

    /// <summary>
    /// Whether <paramref name="row"/> may play now: refused while a pulse of higher priority is within its
    /// duration; when let through it becomes the pulse to beat. Real time, so it keeps working in a pause.
    /// </summary>
    public static bool Check(VibrationTable.Param row)
    {
        float now = Time.UnscaledTime;
        float elapsed = now - startTime;
        // A start time ahead of the clock belongs to an earlier engine run: that pulse is long over.
        if (playedParam is { } played && played.priority > row.priority && elapsed >= 0f && elapsed < played.duration) return false;
        playedParam = row;
        startTime = now;
        return true;
    }

    /// <summary>Forgets the last pulse (a fresh application or test).</summary>
    internal static void Reset()
    {
        playedParam = null;
        startTime = 0f;
    }
}
