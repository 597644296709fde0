using Constants;

/// <summary>Note designs earned by the last run: each is unlocked, and only those of the Normal slot are announced.</summary>
public sealed class UnlockNotePopupFactory : UnlockItemPopupFactory
{
    public readonly PopupMessage noteMsg = new((int)StringDatabase.IDs.Popup_Unlocked_Notes, "{NotesName}");

    public override bool IsConditions
    {
        get
        {
            if (LastRun() is not { } last) return false;
            foreach (var (slot, rows) in UnlockNoteUtility.GetUnlockedList(last.MusicId, last.ClearRating, last.DifficultyType))
                foreach (var row in rows)
                {
                    UnlockNoteUtility.SetUnlocked(slot, row.id);
                    if (slot == AssetNoteType.Normal) Enqueue(noteMsg.GetMessage(row.name), row.asset_model_path);
                }
            return createQueue.Count > 0;
        }
    }
}
