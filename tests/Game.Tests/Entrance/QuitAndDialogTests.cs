/*
 * Checks the hub's quit pop-up, its reusable dialog and the game guide's buttons.
 * QuitAndDialogTests starts a hub through HubFixture, finds the controllers in the runner's UI
 * tree, presses buttons or sends commands, and then runs frames so that openings and closings can
 * play before the result is read. Bus commands are compared from a remembered log index, which
 * keeps those of the start out of the comparison. GameGuideTests needs no hub and builds a single
 * view with its own table, but it replaces the static StringDatabase implementation and therefore
 * has to reset it on disposal.
 */
using Engine;
using Engine.UI;
using quelm.SaveDatas;

namespace Game.Tests.Entrance;

/// <summary>The hub's quit pop-up and its reusable dialog, on the real hub UI.</summary>
public sealed class QuitAndDialogTests : IDisposable
{
    private readonly HubFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Searches inactive objects too, since parts of the UI may be hidden, and Single makes the
    /// test fail when the tree holds none or more than one.
    /// </summary>
    private static T Find<T>(RunnerEntrance runner) where T : class =>
        runner.UIObject!.GetComponentsInChildren<T>(true).Single();

    /// <summary>
    /// Presses the hub's quit button and returns the opened pop-up once its buttons accept input; a
    /// press sent earlier would meet buttons that are not yet interactable.
    /// </summary>
    private AppQuitPopupController OpenQuit(RunnerEntrance runner)
    {
        var call = Find<AppQuitPopupCallButton>(runner);
        call.button!.Press();
        _f.Host.Frame();
        var popup = call.Popup?.GetComponent<AppQuitPopupController>();
        Assert.NotNull(popup);
        // The buttons wait for the opening.
        Assert.False(popup!.view!.OkButton!.Interactable);
        _f.Run(0.25f);
        Assert.True(popup.view.OkButton.Interactable && popup.view.CancelButton!.Interactable);
        return popup;
    }

    [Fact]
    public void Quit_then_cancel_gives_the_main_screen_its_input_back_and_the_game_goes_on()
    {
        var runner = _f.StartReady();
        // Marks the end of the log before the pop-up opens, so that its own layer change is part
        // of the comparison below.
        int from = _f.Bus.Log.Count;
        var popup = OpenQuit(runner);
        // A second click while it is up opens no second pop-up.
        Find<AppQuitPopupCallButton>(runner).button!.Press();
        _f.Host.Frame();
        Assert.Single(runner.UIObject!.GetComponentsInChildren<AppQuitPopupController>(true));

        popup.view!.CancelButton!.Press();
        // The second press hits a pop-up that is already closing and must change nothing; a second
        // close would show as another "layer Default" in the log.
        popup.view.CancelButton.Press();
        _f.Run(1f);
        Assert.False(EngineObject.IsAlive(popup));
        Assert.Equal(["layer Popup", "layer Default"], _f.Bus.Since(from));
        Assert.False(_f.Ctx.QuitRequested);
        Assert.True(runner.IsPlayingGame);
        Assert.NotNull(runner.UIObject);
    }

    [Fact]
    public void Quit_then_ok_quits_about_a_third_of_a_second_after_the_command_without_saving()
    {
        var runner = _f.StartReady();
        var popup = OpenQuit(runner);
        bool saved = false;
        popup.view!.OkButton!.Press();
        // The command arrives in the next frame's pass.
        _f.Host.Frame();
        // Unscaled time is used at both ends, so the measured delay does not depend on the game's
        // time scale.
        float arrived = Time.UnscaledTime;
        // A negative value means that no quit has been seen yet, and it also ends the loop below
        // as soon as one is.
        float quitAt = -1f;
        for (int i = 0; i < 90 && quitAt < 0f; i++)
        {
            _f.Host.Frame();
            // Collects over the frames with |=, because a save could have finished again by the
            // time the loop ends.
            saved |= SaveData.IsSaving || SystemSaveData.IsSaving;
            if (_f.Ctx.QuitRequested) quitAt = Time.UnscaledTime;
        }
        // Were the quit not requested within the 90 frames, quitAt would still be -1 and the
        // difference negative, so this fails as well.
        Assert.InRange(quitAt - arrived, 0.29f, 0.35f);
        Assert.False(saved, "quitting saved");
        Assert.False(EngineObject.IsAlive(popup));
        Assert.Null(runner.UIObject);
    }

    private (DialogController Dialog, DialogView View) Dialog(RunnerEntrance runner)
    {
        var dialog = Find<DialogController>(runner);
        return (dialog, dialog.view!);
    }

    [Fact]
    public void The_dialog_waits_hidden_and_a_second_open_replaces_its_texts_and_callbacks()
    {
        var runner = _f.StartReady();
        var (dialog, view) = Dialog(runner);
        var shown = dialog.Transform.LocalScale;
        // The waiting dialog is hidden by a scale of zero while its object stays alive, which is
        // why it can be opened again and again.
        Assert.Equal(System.Numerics.Vector3.Zero, shown);
        var calls = new List<string>();
        int from = _f.Bus.Log.Count;
        _f.Send(new OpenDialogCommand("First", "one", () => calls.Add("ok 1"), () => calls.Add("cancel 1")));
        _f.Run(0.3f);
        Assert.True(dialog.Transform.LocalScale.X > 0f);
        Assert.Equal("First", view.titleText!.Value);

        _f.Send(new OpenDialogCommand("Second", "two", () => calls.Add("ok 2"), null));
        _f.Host.Frame();
        _f.Host.Frame();
        // The opening plays again from nothing, and the buttons wait for it.
        Assert.True(dialog.Transform.LocalScale.X < 0.5f * EntranceScale());
        Assert.False(view.OkButton!.Interactable);
        Assert.Equal(("Second", "two"), (view.titleText.Value, view.messageText!.Value));
        _f.Run(0.3f);
        view.OkButton.Press();
        _f.Run(0.3f);
        // Neither callback of the first command ran: replacing an open dialog drops them without
        // treating it as a cancel.
        Assert.Equal(["ok 2"], calls);
        Assert.Equal(0f, dialog.Transform.LocalScale.X);
        Assert.True(EngineObject.IsAlive(dialog));
        // It opens again, and a button without a callback only closes it.
        _f.Send(new OpenDialogCommand("Third", "three", null, null));
        _f.Run(0.3f);
        view.CancelButton!.Press();
        _f.Run(0.3f);
        Assert.Equal(["ok 2"], calls);
        Assert.False(dialog.IsOpen);
        Assert.Equal(0f, dialog.Transform.LocalScale.X);
        // The dialog leaves the input layer to whoever opened it.
        Assert.Empty(_f.Bus.Since(from));
    }

    /// <summary>
    /// The scale of a fully opened dialog, against which the replayed opening is measured.
    /// </summary>
    private static float EntranceScale() => Game.Authoring.Entrance.EntranceLayout.MetresPerPixel;

    [Fact]
    public void The_dialog_stands_outside_the_pop_up_group_and_draws_over_the_pop_ups()
    {
        var runner = _f.StartReady();
        var (dialog, _) = Dialog(runner);
        var root = runner.UIObject!.GetComponent<UIEntranceController>()!;
        // The pop-up group holds the pop-ups on show only.
        Assert.Empty(root.PopupGroup!.Children);
        Assert.Equal(Game.Authoring.Entrance.EntranceLayout.PopupPosition, dialog.Transform.Parent!.LocalPosition);
        // Both are sorting orders, and the higher one is drawn later, so the dialog stays visible
        // when a pop-up is up at the same place.
        Assert.True(dialog.GetComponent<Canvas>()!.SortingOrder > Game.Authoring.Entrance.EntranceLayout.PopupSortingOrder);
    }
}

/// <summary>The game guide's three buttons.</summary>
public sealed class GameGuideTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly LanguageStrings _strings = new();

    /// <summary>
    /// The implementation is static and shared by the process, so it is set before a test and
    /// cleared in Dispose; otherwise the next test would read this one's strings.
    /// </summary>
    public GameGuideTests() => StringDatabase.SetImpl(_strings);

    public void Dispose()
    {
        StringDatabase.SetImpl(null);
        _ctx.Dispose();
    }

    /// <summary>
    /// Gives the other languages texts that differ from the English one, so a view that picked the
    /// column by the current language would fail the comparison.
    /// </summary>
    private static StringTable.Param Row(int id, string english) => new()
    {
        id = id,
        text_english = english,
        text_japanese = "日本語 " + id,
        text_schinese = "中文 " + id,
        text_tchinese = "中文 " + id,
        text_russian = "Русский " + id,
        text_korean = "한국어 " + id,
    };

    [Theory]
    [InlineData(LocalizationUtil.Language.English)]
    [InlineData(LocalizationUtil.Language.Japanese)]
    [InlineData(LocalizationUtil.Language.Korean)]
    public void Each_button_shows_its_row_in_english_whatever_the_language(LocalizationUtil.Language language)
    {
        StringDatabase.SetLanguage(language);
        var go = new GameObject("Guide");
        var guide = go.AddComponent<GameGuideView>();
        guide.guideText = go.AddComponent<Text>();
        // The ids equal the positions in the list. The buttons ask for rows 2, 1 and 3 in the
        // order pressed below; row 0 must not turn up for any of them.
        guide.stringTable = new StringTable { list = [Row(0, "title"), Row(1, "ranged"), Row(2, "basics"), Row(3, "close")] };
        guide.BaseButtonClicked();
        Assert.Equal("basics", guide.guideText.Value);
        guide.DistantButtonClicked();
        Assert.Equal("ranged", guide.guideText.Value);
        guide.ProximityButtonClicked();
        Assert.Equal("close", guide.guideText.Value);
    }

    [Fact]
    public void A_guide_table_without_the_row_asked_for_says_so()
    {
        var go = new GameObject("Guide");
        var guide = go.AddComponent<GameGuideView>();
        // The table ends at id 1 while the base button asks for row 2, so the lookup finds nothing
        // and has to name the missing row in its message.
        guide.stringTable = new StringTable { list = [Row(0, "title"), Row(1, "ranged")] };
        var e = Assert.Throws<InvalidOperationException>(guide.BaseButtonClicked);
        Assert.Contains("row 2", e.Message);
    }
}
