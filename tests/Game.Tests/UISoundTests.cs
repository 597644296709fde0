/*
 * Checks which system sound UI widgets ask for, using the SeRecorder that UiFixture installs, so
 * nothing is heard. PlaySe is tested directly first, then through UISoundButton and UISoundToggle
 * on real widgets. Those tests build a widget, raise its click, value change or pointer event by
 * hand, and compare the recorded ids in order.
 */
using Engine;
using Engine.UI;
using Game.UI.Elements;
using quelm.Sound;

namespace Game.Tests;

public sealed class UISoundTests : UiFixture
{
    /// <summary>
    /// A null effect means that nothing may be recorded; this covers None, Max and a number outside
    /// the named values. nameof makes a renamed sound a compile error.
    /// </summary>
    public static TheoryData<UISoundUtility.SeType, string?> Map => new()
    {
        { UISoundUtility.SeType.Select, nameof(SoundDatabase.SE_System_se_select) },
        { UISoundUtility.SeType.Decision, nameof(SoundDatabase.SE_System_se_decision) },
        { UISoundUtility.SeType.Cancel, nameof(SoundDatabase.SE_System_se_cancel) },
        { UISoundUtility.SeType.General, nameof(SoundDatabase.SE_System_se_general) },
        { UISoundUtility.SeType.None, null },
        { UISoundUtility.SeType.Max, null },
        { (UISoundUtility.SeType)17, null },
    };

    /// <summary>
    /// Finds the static property by name, because the table holds names and not SoundId values.
    /// </summary>
    private static SoundId Named(string name) => (SoundId)typeof(SoundDatabase).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Map))]
    public void Each_kind_plays_its_system_effect_and_the_others_nothing(UISoundUtility.SeType type, string? effect)
    {
        UISoundUtility.PlaySe(type);
        if (effect is null) Assert.Empty(Sounds.Played);
        else Assert.Equal(new[] { Named(effect) }, Sounds.Played);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_sound_button_plays_on_click_and_hover_only_while_usable(bool interactable, bool buttonEnabled, bool soundEnabled)
    {
        var button = Build(() =>
        {
            var b = Widget<Button>("b");
            // The type is set inside Build, so it is in place before Awake runs.
            b.GameObject.AddComponent<UISoundButton>().type = UISoundUtility.SeType.Decision;
            return b.GameObject;
        }).GetComponent<Button>()!;
        button.Interactable = interactable;
        button.Enabled = buttonEnabled;
        button.GetComponent<UISoundButton>()!.Enabled = soundEnabled;
        // Invoking the event directly skips the button's own click handling, so the silence in the
        // unusable cases has to come from the sound component.
        button.OnClick.Invoke(); // the click as the button raises it
        button.GetComponent<EventTrigger>()!.OnPointerEnter(null!);
        // One false flag among the three is enough to silence both click and hover. Hover plays
        // Select whatever type is set.
        if (interactable && buttonEnabled && soundEnabled)
            Assert.Equal(new[] { SoundDatabase.SE_System_se_decision, SoundDatabase.SE_System_se_select }, Sounds.Played);
        else Assert.Empty(Sounds.Played);
    }

    [Fact]
    public void A_sound_toggle_plays_either_way_and_select_on_hover()
    {
        var toggle = Build(() =>
        {
            var t = Widget<Toggle>("t");
            t.GameObject.AddComponent<UISoundToggle>().type = UISoundUtility.SeType.General;
            return t.GameObject;
        }).GetComponent<Toggle>()!;
        // Switching off and switching on each play the configured sound, hence General twice
        // before Select.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.GetComponent<EventTrigger>()!.OnPointerEnter(null!);
        Assert.Equal(new[] { SoundDatabase.SE_System_se_general, SoundDatabase.SE_System_se_general, SoundDatabase.SE_System_se_select }, Sounds.Played);
    }
}
