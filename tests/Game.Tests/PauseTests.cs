/*
 * Tests the in-game pause panel from button press to runner call: which operation each command
 * type triggers, when the three buttons lock and unlock, and which texts appear for a piece of
 * music. InGameUi builds a UIInGameController whose panel comes from the PausePanel template, and
 * the tests reach that panel through PauseController. They activate the panel and run a host frame
 * before reading its buttons, while probes record the runner calls in order. The save data and the
 * fake platform under the fixture come from PlayDataFixture.
 */
using Constants;
using Engine;
using Engine.UI;
using quelm.Sound;
using Type = UIInGamePauseCommand.Type;

namespace Game.Tests;

public sealed class PauseTests : UiFixture
{
    /// <summary>
    /// Open runs before the base constructor, so the master data, save records and fake platform
    /// are in place before any UI is built.
    /// </summary>
    public PauseTests() : base(PlayDataFixture.Open().Scope)
    {
    }

    /// <summary>
    /// Builds only what the pause view refers to. The object names "Return", "Retry" and "Home"
    /// matter, since the press test picks its button by name.
    /// </summary>
    private static readonly Template PausePanel = new("Pause", () =>
    {
        var root = new GameObject("PausePanel");
        root.AddComponent<RectTransform>();
        var view = root.AddComponent<UIInGamePauseView>();
        view.returnButton = Widget<Button>("Return", root.Transform);
        view.retryButton = Widget<Button>("Retry", root.Transform);
        view.homeButton = Widget<Button>("Home", root.Transform);
        view.musicNameText = Ui("Music", root.Transform).AddComponent<Text>();
        view.difficultyNameText = Ui("Difficulty", root.Transform).AddComponent<Text>();
        root.AddComponent<UIInGamePauseController>().view = view;
        return root;
    });

    private UIInGameController InGameUi()
    {
        return Build(() =>
        {
            var root = Ui("InGameUI");
            var c = root.AddComponent<UIInGameController>();
            c.pauseTemplate = PausePanel;
            c.pauseRoot = Ui("PauseRoot", root.Transform).Transform;
            return root;
        }).GetComponent<UIInGameController>()!;
    }

    [Theory]
    [InlineData(Type.Return, "PauseReturn")]
    [InlineData(Type.End, "PauseEnd")]
    [InlineData(Type.Retry, "PauseRetry")]
    [InlineData(Type.None, null)]
    public void Each_pause_command_calls_its_runner_operation(Type type, string? call)
    {
        var probe = new RunnerProbe();
        Assert.True(new UIInGamePauseCommand(type).Execute(probe));
        // Type.None expects an empty call list, yet Execute still returns true: true means the
        // command had data, not that an operation ran.
        Assert.Equal(call is null ? [] : new[] { call }, probe.Calls);
        Assert.False(new UIInGamePauseCommand((global::Module.Command.Data?)null).Execute(probe));
        // A receiver that is not a runner is tolerated as well; the command still reports true.
        Assert.True(new UIInGamePauseCommand(type).Execute(new NotARunner()));
    }

    private sealed class NotARunner : global::Module.ICommandActionBase
    {
    }

    [Theory]
    [InlineData("Return", "PauseReturn")]
    [InlineData("Retry", "PauseRetry")]
    [InlineData("Home", "PauseEnd")]
    public void A_press_sends_its_command_and_locks_all_three_buttons_at_once(string pressed, string call)
    {
        var ui = InGameUi();
        var probe = Runner(typeof(UIInGamePauseCommand));
        var pause = ui.PauseController!;
        Assert.False(pause.GameObject.ActiveSelf);
        pause.GameObject.SetActive(true);
        Host.Frame();
        var view = pause.view!;
        Button[] buttons = [view.ReturnButton!, view.RetryButton!, view.HomeButton!];
        Assert.All(buttons, b => Assert.True(b.Interactable));

        // Two presses in one frame: the second finds the panel locked.
        buttons.Single(b => b.GameObject.Name == pressed).Press();
        // All three buttons are pressed again, including the first one, before any frame has run.
        // Only the lock set by the first press keeps probe.Calls down to one entry.
        foreach (var b in buttons) b.Press();
        Assert.All(buttons, b => Assert.False(b.Interactable));
        Assert.True(pause.isDisableEvents);
        Host.Frame();
        Host.Frame();
        Assert.Equal(new[] { call }, probe.Calls);
        // Running the command does not release the lock; only hiding and showing the panel does.
        Assert.All(buttons, b => Assert.False(b.Interactable));

        // Shown again, the panel is unlocked.
        pause.GameObject.SetActive(false);
        pause.GameObject.SetActive(true);
        Host.Frame();
        Assert.All(buttons, b => Assert.True(b.Interactable));
        Assert.False(pause.isDisableEvents);
    }

    [Fact]
    public void DisableEvents_locks_once_after_the_frame()
    {
        var pause = InGameUi().PauseController!;
        pause.GameObject.SetActive(true);
        Host.Frame();
        // Unlike a button press, which locks at once, a direct DisableEvents call leaves the
        // buttons usable until the next frame has run.
        pause.DisableEvents();
        pause.DisableEvents();
        Assert.True(pause.view!.ReturnButton!.Interactable);
        Host.Frame();
        Assert.False(pause.view.ReturnButton.Interactable || pause.view.RetryButton!.Interactable || pause.view.HomeButton!.Interactable);
    }

    [Theory]
    [InlineData(SoundPath.GroupType.Forest, false)]
    [InlineData(SoundPath.GroupType.Tutorial, true)]
    public void The_panel_shows_the_music_and_its_difficulty_but_none_for_the_tutorial(SoundPath.GroupType group, bool empty)
    {
        // The string database is shared static state, so the finally block has to clear it even
        // when an assertion fails.
        StringDatabase.SetImpl(new Strings());
        try
        {
            var pause = InGameUi().PauseController!;
            var data = new InGamePlayingData();
            data.SetMusicData(group == SoundPath.GroupType.Tutorial ? PlayDataFixture.Tutorial : PlayDataFixture.First, group, DifficultyType.Normal, InGameModeType.Normal, -1);
            pause.Initialize(data);
            Assert.Equal(data.MusicDisplayName, pause.view!.musicNameText!.Value);
            // Without this check the comparison above would also pass if both texts were empty.
            Assert.NotEqual("", data.MusicDisplayName);
            Assert.Equal(empty ? "" : "Standard", pause.view.difficultyNameText!.Value);
        }
        finally
        {
            StringDatabase.SetImpl(null);
        }
    }

    private sealed class Strings : IStringDatabase
    {
        public int GetId(string text) => -1;
        /// <summary>
        /// Answers with the enum member's name, so expected texts can be written without loading a
        /// string table.
        /// </summary>
        public string GetString(int id) => ((StringDatabase.IDs)id).ToString();
        public string GetString(int id, LocalizationUtil.Language language) => GetString(id);
        public void SetLanguage(LocalizationUtil.Language language) { }
        public LocalizationUtil.Language GetLanguage() => LocalizationUtil.Language.English;
        public void AttachFont(Text label) { }
    }
}
