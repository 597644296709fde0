/*
 * Drives the tutorial HUD as the game does, by queuing commands and running frames, then reads the
 * resulting UI objects. The constructor instantiates the HUD template and registers a CloseProbe
 * for CloseViewCommand, so closings can be counted and timed. A queued command shows its effect
 * only after Host.Frame, so each test queues, runs frames and then asserts. Open, Press and Frames
 * wrap those steps.
 */
using Engine;
using Engine.UI;
using Game.Authoring.Hud;
using Module;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial HUD driven by its commands: slides open, move on with each press and close once; the caption.</summary>
public sealed class TutorialViewTests : UiFixture
{
    private readonly CloseProbe _closes = new();
    private readonly GameObject _hud;

    public TutorialViewTests()
    {
        _hud = InGameTutorialHudTemplate.Template.Instantiate();
        Commands.CreateCommandInvoker().RegisterReceiver(typeof(CloseViewCommand), _closes);
        Host.Frame();
    }

    /// <summary>The runner's side of the closing: when each <see cref="CloseViewCommand"/> arrives.</summary>
    private sealed class CloseProbe : ITutorialAction, ICommandActionBase
    {
        /// <summary>
        /// One entry per closing, so the length shows whether the view closed once, and the value
        /// shows when.
        /// </summary>
        public readonly List<float> Times = new();
        /// <summary>
        /// The setter notes the engine time and ignores the value assigned.
        /// </summary>
        public bool IsOpenView { set => Times.Add(Time.TimeSinceStart); }
    }

    /// <summary>
    /// Passing true includes inactive objects in the search, which matters because the items start
    /// hidden.
    /// </summary>
    private ExplanationViewController Slides => _hud.GetComponentInChildren<ExplanationViewController>(true)!;

    private ExplanationViewStepItem Item => Slides.view!.itemList[(int)ExplanationView.ItemType.Normal]!;

    private void Open(params string[] files) =>
        Commands.AddCommand(new OpenExplanationCommand(new OpenExplanationCommand.ActionData(ExplanationView.ItemType.Normal, files.ToList(), "LESSON 1", "Press")));

    private void Press() => Commands.AddCommand(new NextExplanationCommand());

    /// <summary>
    /// Adds up DeltaTime until the span is covered, so any positive span runs at least one frame.
    /// </summary>
    private void Frames(float seconds)
    {
        for (float t = 0f; t < seconds; t += Time.DeltaTime) Host.Frame();
    }

    [Fact]
    public void At_first_every_item_is_hidden_and_empty()
    {
        Assert.False(Item.GameObject.ActiveSelf);
        Assert.Equal("", Item.titleText!.Value);
        Assert.Null(Item.image!.Sprite);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_press_shows_the_next_slide_and_the_press_on_the_last_closes_them(int count)
    {
        // With count 4 the slides are slide_1 to slide_4: three presses move Step to 1, 2 and 3,
        // and the fourth closes.
        var files = Enumerable.Range(1, count).Select(i => $"slide_{i}").ToArray();
        Open(files);
        Host.Frame();
        Assert.True(Item.GameObject.ActiveSelf);
        Assert.Equal(("LESSON 1", "Press"), (Item.titleText!.Value, Item.waitText!.Value));
        for (int step = 1; step < count; step++)
        {
            Press();
            Host.Frame();
            Assert.Equal(step, Slides.Step);
            Assert.True(Item.GameObject.ActiveSelf);
        }
        Assert.Empty(_closes.Times);
        Press();
        // One second is ample for the shrinking to end. Step stays on the last slide, since the
        // closing press must not move it past the list.
        Frames(1f);
        Assert.Equal(count - 1, Slides.Step);
        Assert.Single(_closes.Times);
        Assert.False(Item.GameObject.ActiveSelf);
        Assert.Equal("", Item.titleText.Value);
    }

    [Fact]
    public void The_closing_press_sends_one_close_when_the_item_has_shrunk_away_whatever_presses_follow_meanwhile()
    {
        Open("slide_1");
        Host.Frame();
        Frames(0.3f);
        Press();
        Host.Frame();
        // Read after the frame that handled the press, so the shrink time is measured from there.
        // The five extra presses below fall inside the shrink and must neither restart it nor send
        // another close.
        float pressed = Time.TimeSinceStart;
        for (int i = 0; i < 5; i++)
        {
            Press();
            Host.Frame();
        }
        Frames(1f);
        var close = Assert.Single(_closes.Times);
        // The shrink takes 0.2 s. The lower bound gives 1 ms for float rounding, the upper one
        // three frames for the steps between the end of the shrink and the command's arrival.
        Assert.InRange(close - pressed, 0.2f - 0.001f, 0.2f + 3 * Time.DeltaTime);
    }

    [Fact]
    public void A_new_explanation_grows_in_again()
    {
        Open("slide_1");
        Host.Frame();
        Host.Frame();
        // Only two frames have run, so the growth must still be under way; half a second later it
        // must have reached full size.
        Assert.True(Item.Transform.LocalScale.X < 1f, "the item grows in from scale 0");
        Frames(0.5f);
        Assert.Equal(1f, Item.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Slides_without_a_picture_close_at_once()
    {
        // With no arguments the params array is empty, so the explanation has no slide to wait for
        // and sends its close without a press.
        Open();
        Frames(0.1f);
        Assert.Single(_closes.Times);
        Assert.False(Item.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_item_type_beyond_the_list_opens_nothing_and_closes_without_a_shrink()
    {
        var view = Slides.view!;
        view.Open((ExplanationView.ItemType)5, "slide_1", "T", "W");
        Assert.False(Item.GameObject.ActiveSelf);
        bool closed = false;
        // No frame runs between this call and the assertion, so for a type past the list the
        // callback has to be made inside Close itself.
        view.Close((ExplanationView.ItemType)5, () => closed = true);
        view.Close((ExplanationView.ItemType)(-1), () => closed &= true);
        Assert.True(closed);
    }

    [Fact]
    public void An_empty_caption_hides_the_label_and_a_new_one_shows_it_again()
    {
        var arrow = _hud.GetComponentInChildren<ArrowView>(true)!;
        var label = arrow.captionText!;
        Assert.False(label.GameObject.ActiveSelf);
        Commands.AddCommand(new SetVisibleArrowCommand("Punch the note!"));
        Host.Frame();
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("Punch the note!", label.Value);
        Commands.AddCommand(new SetVisibleArrowCommand(""));
        Host.Frame();
        Assert.False(label.GameObject.ActiveSelf);
        // A null caption is treated like an empty one and leaves the label hidden.
        Commands.AddCommand(new SetVisibleArrowCommand(null));
        Host.Frame();
        Assert.False(label.GameObject.ActiveSelf);
        Commands.AddCommand(new SetVisibleArrowCommand("Duck!"));
        // Queued together with the caption and handled in the same frame, which shows that one
        // frame takes more than one command.
        Commands.AddCommand(new SetPositionArrowCommand(0f, 127f, 0f));
        Host.Frame();
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(127f, arrow.Transform.LocalPosition.Y);
    }
}
