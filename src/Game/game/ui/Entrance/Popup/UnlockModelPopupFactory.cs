using Constants;
using Module;
using quelm.SaveDatas;

/// <summary>
/// Gauntlets and enemy costumes earned by the total calories or the stored results, on every visit whatever the
/// last run; an earned gauntlet also refreshes the gauntlet list.
/// </summary>
public sealed class UnlockModelPopupFactory : UnlockItemPopupFactory
{
    public readonly PopupMessage gauntletMsg = new((int)StringDatabase.IDs.Popup_Unlocked_Gauntlet, "{GauntletName}");
    public readonly PopupMessage costumeMsg = new((int)StringDatabase.IDs.Popup_Unlocked_Costume, "{CostumeName}");

    public override bool IsConditions
    {
        get
        {
            var earned = UnlockModelUtility.GetUnlockedModelList();
            foreach (var (type, rows) in earned)
                foreach (var row in rows)
                {
                    UnlockModelUtility.SetModelUnlocked(type, row.id);
                    Enqueue((type == AssetModelType.Hand ? gauntletMsg : costumeMsg).GetMessage(row.name), row.asset_model_path);
                }
            if (earned.ContainsKey(AssetModelType.Hand))
                CommandManager.Instance?.AddCommand(new OptionGauntletViewRefreshCommand(SaveData.GetCurrentModelId(AssetModelType.Hand)));
            return createQueue.Count > 0;
        }
    }
}
