using Engine;
using quelm.SaveDatas;

/// <summary>Once a day, when today's calories have reached the daily objective, a congratulation pop-up.</summary>
public sealed class ObjectiveCaloriesPopupFactory : BasePopupFactory
{
    /// <summary>The pop-up (an <see cref="ObjectiveCaloriesPopupController"/> at its root).</summary>
    public Template? template;

    /// <summary>Not yet shown today, and an objective of at least 1 kcal reached.</summary>
    public override bool IsConditions =>
        !FitnessService.IsDispTodayPopup
        && SaveData.TodayCaloriesBurned >= SystemSaveData.ObjectiveCalories
        && SystemSaveData.ObjectiveCalories >= 1f;

    public override bool IsComplete => true;

    /// <summary>Marks today's pop-up as shown (reaching the file with the next save of the progress) and opens it.</summary>
    public override GameObject? Create(Transform parent)
    {
        FitnessService.IsDispTodayPopup = true;
        if (template is null) throw new InvalidOperationException($"{GameObject.Name}: the calorie objective factory has no template");
        return EngineObject.Instantiate(template, parent);
    }
}
