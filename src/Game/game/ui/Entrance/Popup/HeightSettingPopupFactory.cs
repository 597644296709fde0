using Engine;
using quelm.SaveDatas;

/// <summary>
/// Until the tutorial is cleared, the hub opens with the height pop-up: once per hub UI instance, before any other.
/// </summary>
public sealed class HeightSettingPopupFactory : BasePopupFactory
{
    /// <summary>The pop-up (a <see cref="HeightSettingPopupController"/> at its root).</summary>
    public Template? template;

    private bool isComplete;

    public override bool IsConditions => !SaveData.IsTutorialCleared;

    public override bool IsComplete => isComplete;

    public override GameObject? Create(Transform parent)
    {
        isComplete = true;
        if (template is null) throw new InvalidOperationException($"{GameObject.Name}: the height pop-up factory has no template");
        return EngineObject.Instantiate(template, parent);
    }
}
