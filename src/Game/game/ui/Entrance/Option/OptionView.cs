using Engine;
using Engine.UI;
using Game.UI.Elements;

/// <summary>The options pop-up's widgets: the category tabs with their pages, and one widget per setting.</summary>
public sealed class OptionView : Behaviour
{
    public List<Toggle> categoryToggles = new();
    public List<GameObject> categoryTargets = new();
    public readonly Dictionary<Toggle, GameObject> categoryDictionary = new();

    public UISliderEX? userHeightSlider;
    public Button? autoSettingUserHeightButton;
    public OptionGauntletViewController? gauntletViewController;
    public UIChangeState? languageChangeStateButton;
    public UIChoiceToggle? vibrationToggle;
    public UISliderEX? bgmVolumeSlider;
    public UISliderEX? seVolumeSlider;
    public UIChoiceToggle? hitSoundToggle;
    public UISliderEX? bodyWeightSlider;
    public UIChangeState? sexChangeStateButton;
    public UISliderEX? ageSlider;
    public UISliderEX? objectiveCaloriesSlider;

    public UISliderEX? UserHeightSlider => userHeightSlider;
    public Button? AutoSettingUserHeightButton => autoSettingUserHeightButton;
    public OptionGauntletViewController? GauntletViewController => gauntletViewController;
    public UIChangeState? LanguageChangeStateButton => languageChangeStateButton;
    public UIChoiceToggle? VibrationToggle => vibrationToggle;
    public UISliderEX? BgmVolumeSlider => bgmVolumeSlider;
    public UISliderEX? SeVolumeSlider => seVolumeSlider;
    public UIChoiceToggle? HitSoundToggle => hitSoundToggle;
    public UISliderEX? BodyWeightSlider => bodyWeightSlider;
    public UIChangeState? SexChangeStateButton => sexChangeStateButton;
    public UISliderEX? AgeSlider => ageSlider;
    public UISliderEX? ObjectiveCaloriesSlider => objectiveCaloriesSlider;

    public int CategoryCount => categoryToggles.Count;

    /// <summary>Maps each tab to the page of the same index, a tab switched on showing its page; the first page shows.</summary>
    public void Initialize()
    {
        if (categoryToggles.Count != categoryTargets.Count)
            throw new InvalidOperationException($"{GameObject.Name}: {categoryToggles.Count} tabs for {categoryTargets.Count} pages");
        categoryDictionary.Clear();
        for (int i = 0; i < categoryToggles.Count; i++)
        {
            var toggle = categoryToggles[i];
            categoryDictionary[toggle] = categoryTargets[i];
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) ChangeCategory(toggle);
            });
        }
        if (categoryToggles.Count > 0) ChangeCategory(categoryToggles[0]);
    }

    /// <summary>Shows the page of <paramref name="toggle"/> and hides every other page.</summary>
    public void ChangeCategory(Toggle toggle)
    {
        var target = GetCategoryTarget(toggle);
        if (target is null) return;
        foreach (var page in categoryTargets) page.SetActive(ReferenceEquals(page, target));
    }

    public Toggle GetCategoryToggle(int index) => categoryToggles[index];

    public GameObject GetCategoryTarget(int index) => categoryTargets[index];

    /// <summary>The page of <paramref name="toggle"/>, or null when the toggle is not a tab.</summary>
    public GameObject? GetCategoryTarget(Toggle toggle) => categoryDictionary.TryGetValue(toggle, out var page) ? page : null;
}
