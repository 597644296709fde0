using System.Globalization;
using Engine;
using Engine.UI;
using quelm.SaveDatas;

/// <summary>
/// The fitness panel's widgets: the calories still to burn today (or the objective-reached group), today's and the
/// total calories, and today's and the total play time. Numbers are written in the invariant culture.
/// </summary>
public sealed class FitnessView : Behaviour
{
    /// <summary>The largest calorie figure shown as a number (99999.99 as a 32-bit float).</summary>
    public const float MaxCalorieNum = 99999.99f;

    /// <summary>What is shown at or above <see cref="MaxCalorieNum"/>.</summary>
    public const string MaxDispCalorie = "99999.999kcal";

    /// <summary>A total play time at or above this many seconds shows <see cref="MaxDispTotalPlayTime"/>.</summary>
    public const float MaxTotalPlayTime = 3599999f;

    public const string MaxDispTotalPlayTime = "999:59:59";

    public Text? remainObjectiveCaloriesText;
    public Text? todayCaloriesText;
    public Text? totalCaloriesText;
    public Text? todayPlayTimeText;
    public Text? totalPlayTimeText;
    public Transform? remainCaloriesTextGroup;
    public Transform? clearCaloriesTextGroup;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The calories still to burn today while today is below an objective of at least 1 kcal (the remain group
    /// shows), else the objective-reached group shows.
    /// </summary>
    public void SetRemainObjectiveCaloriesText(float todayCalories, float objectiveCalories)
    {
        bool remains = todayCalories < objectiveCalories && (int)objectiveCalories >= 1;
        if (remains && remainObjectiveCaloriesText is not null) remainObjectiveCaloriesText.Value = FormatRemaining(todayCalories, objectiveCalories);
        remainCaloriesTextGroup?.GameObject.SetActive(remains);
        clearCaloriesTextGroup?.GameObject.SetActive(!remains);
    }

    public void SetTodayCaloriesText(float value)
    {
        if (todayCaloriesText is not null) todayCaloriesText.Value = FormatCalories(value);
    }

    public void SetTotalCaloriesText(float value)
    {
        if (totalCaloriesText is not null) totalCaloriesText.Value = FormatCalories(value);
    }

    public void SetTodayPlayTimeText(float time)
    {
        if (todayPlayTimeText is not null) todayPlayTimeText.Value = FormatTodayPlayTime(time);
    }

    public void SetTotalPlayTimeText(float time)
    {
        if (totalPlayTimeText is not null) totalPlayTimeText.Value = FormatTotalPlayTime(time);
    }

    /// <summary>Writes the objective as still to burn and zero into every other figure.</summary>
    public void ResetFitnessStatus()
    {
        if (remainObjectiveCaloriesText is not null) remainObjectiveCaloriesText.Value = SystemSaveData.ObjectiveCalories.ToString("F3", Invariant);
        if (todayCaloriesText is not null) todayCaloriesText.Value = "0.000kcal";
        if (totalCaloriesText is not null) totalCaloriesText.Value = "0.000kcal";
        if (todayPlayTimeText is not null) todayPlayTimeText.Value = "00:00:00";
        if (totalPlayTimeText is not null) totalPlayTimeText.Value = "00:00:00";
        remainCaloriesTextGroup?.GameObject.SetActive(true);
        clearCaloriesTextGroup?.GameObject.SetActive(false);
    }

    /// <summary>Objective minus today, clamped to 1 .. <see cref="MaxCalorieNum"/>, with three decimals.</summary>
    public static string FormatRemaining(float todayCalories, float objectiveCalories) =>
        Math.Clamp(objectiveCalories - todayCalories, 1f, MaxCalorieNum).ToString("F3", Invariant);

    /// <summary>Kilocalories with three decimals and the unit; <see cref="MaxDispCalorie"/> from <see cref="MaxCalorieNum"/> on.</summary>
    public static string FormatCalories(float value) =>
        value < MaxCalorieNum ? value.ToString("F3", Invariant) + "kcal" : MaxDispCalorie;

    /// <summary>Hours (wrapping at 24), minutes and seconds of two digits each.</summary>
    public static string FormatTodayPlayTime(float time)
    {
        int hours = (int)(time % 86400f / 3600f);
        int minutes = (int)(time % 3600f / 60f);
        int seconds = (int)(time % 60f);
        return Clock(hours, minutes, seconds);
    }

    /// <summary>Hours (at least two digits, up to three), minutes and seconds; <see cref="MaxDispTotalPlayTime"/> from <see cref="MaxTotalPlayTime"/> on.</summary>
    public static string FormatTotalPlayTime(float time)
    {
        if (!(time < MaxTotalPlayTime)) return MaxDispTotalPlayTime;
        int hours = (int)(time / 3600f);
        int minutes = (int)(time % 3600f / 60f);
        int seconds = (int)(time % 60f);
        return Clock(hours, minutes, seconds);
    }

    private static string Clock(int hours, int minutes, int seconds) =>
        string.Create(Invariant, $"{hours:D2}:{minutes:D2}:{seconds:D2}");
}
