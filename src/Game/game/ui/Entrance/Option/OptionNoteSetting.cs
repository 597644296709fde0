using System.Collections;
using Constants;
using quelm.SaveDatas;
using static AssetLoadManager;

/// <summary>
/// The note-design switch, the gauntlet switch's counterpart (no screen uses it): a design is chosen for the three
/// note slots at once, and only when it is unlocked in all three.
/// </summary>
public sealed class OptionNoteSetting
{
    private bool isLoading;

    public bool IsLoading => isLoading;

    /// <summary>Chooses design <paramref name="id"/> when it is unlocked and no change is loading.</summary>
    public void Change(int id)
    {
        if (isLoading || !IsUnlocked(id)) return;
        DoChange(id);
    }

    /// <summary>Whether design <paramref name="id"/> is unlocked in the Normal, Vertical and Horizontal slots.</summary>
    public bool IsUnlocked(int id) =>
        UnlockNoteUtility.IsUnlocked(AssetNoteType.Normal, id)
        && UnlockNoteUtility.IsUnlocked(AssetNoteType.Vertical, id)
        && UnlockNoteUtility.IsUnlocked(AssetNoteType.Horizontal, id);

    /// <summary>Stores <paramref name="id"/> as the design of all three slots.</summary>
    public void DoChange(int id)
    {
        SaveData.SetCurrentNoteId(AssetNoteType.Normal, id);
        SaveData.SetCurrentNoteId(AssetNoteType.Vertical, id);
        SaveData.SetCurrentNoteId(AssetNoteType.Horizontal, id);
    }

    /// <summary>Loads the design's three note models (Normal, Horizontal, Vertical, in that order), then stores it.</summary>
    public IEnumerator DoChangeAndAsset(int id)
    {
        isLoading = true;
        var registry = AssetLoadManager.Instance ?? throw new InvalidOperationException("The asset registry is not present");
        GroupType[] groups = [GroupType.NoteNormal, GroupType.NoteHorizontal, GroupType.NoteVertical];
        foreach (var group in groups) registry.Load<Engine.Template>(group, id);
        try
        {
            foreach (var group in groups)
                while (registry.ContainsKey(ToAssetName(group, id)) && !registry.IsLoaded(group, id)) yield return null;
            foreach (var group in groups)
                if (!registry.ContainsKey(ToAssetName(group, id)) || registry.IsFailed(group, id))
                    throw new InvalidOperationException($"The note design {id} cannot be used: {registry.GetError(ToAssetName(group, id)) ?? $"{KeyOf(ToAssetName(group, id))} was released while loading"}");
            DoChange(id);
        }
        finally
        {
            isLoading = false;
        }
    }

    /// <summary>Nothing to release.</summary>
    public void Clear()
    {
    }
}
