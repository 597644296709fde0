/*
 * Reading IsConditions does the work: it records each counter-attack earned by a won run as
 * unlocked and queues its pop-up, which the inherited Create then hands out one per call.
 */
using Constants;
using Engine;

/// <summary>Counter-attacks earned by winning the last run, one pop-up each in table order.</summary>
public sealed class UnlockCounterRushFactory : UnlockItemPopupFactory
{
    /// <summary>
    /// The placeholder is matched ordinally, so it must be spelled exactly as in the string table
    /// or it stays in the message.
    /// </summary>
    public readonly PopupMessage attackTypeMsg = new((int)StringDatabase.IDs.Popup_Unlocked_CounterAttack, "{AttackName}");

    public override bool IsConditions
    {
        get
        {
            var last = LastRun();
            if (last is null || !last.IsWin) return false;
            foreach (var row in UnlockCounterRushUtility.GetUnlockedList(last.MusicId, last.ClearRating, last.DifficultyType))
            {
                // The enum value is the row id plus one: row id 0 gives value 1.
                var type = (SpecialAttackType)(row.id + 1);
                UnlockCounterRushUtility.SetSpecialAttackUnlocked(type);
                Enqueue(attackTypeMsg.GetMessage(GetTargetName(type)), row.thumbnail_image);
            }
            return createQueue.Count > 0;
        }
    }

    /// <summary>The counter-attack's name in the messages.</summary>
    public static string GetTargetName(SpecialAttackType type) => type switch
    {
        SpecialAttackType.Punch => "PunchRush",
        SpecialAttackType.Squat => "SquatRush",
        SpecialAttackType.rolling => "SpinRush",
        _ => "None",
    };

    /// <summary>
    /// Unlike the base, which returns null, Create throws on an empty queue, so check IsConditions
    /// or IsComplete first.
    /// </summary>
    protected override GameObject? NothingPending() =>
        throw new InvalidOperationException($"{GameObject.Name}: no counter-attack unlock is pending");
}
