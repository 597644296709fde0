/*
 * Drives a headless engine with its log turned off and reads what the message channel wrote to a
 * string writer. Messages arrive either directly through Show and Fail, or from exceptions thrown
 * inside a component and a tween while frames run. The constructor connects the writer before a
 * test body runs, and Dispose puts back the static headless flag that one test changes.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Core;

/// <summary>
/// What the player is told: one line per distinct message on the output whether or not the log is on, the place of an
/// exception that stopped a hook, routine or tween callback, and a failed run that ends a headless host.
/// </summary>
public sealed class PlayerMessagesTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly StringWriter _out = new();
    /// <summary>
    /// Saved at construction because the flag is static and would otherwise carry over into other
    /// tests.
    /// </summary>
    private readonly bool _wasHeadless = Application.IsHeadless;

    public PlayerMessagesTests()
    {
        _host = new HeadlessHost(_ctx);
        _ctx.Messages.Output = _out;
        // With the log off, whatever reaches the writer came through the message channel.
        _ctx.Log.Enabled = false;
    }

    public void Dispose()
    {
        Application.IsHeadless = _wasHeadless;
        _ctx.Dispose();
    }

    private string[] Lines => _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void A_message_is_one_line_and_a_repeat_is_not_shown_again()
    {
        Assert.True(_ctx.Messages.Show("The chart x.json is refused:\n  note 3 has LPB 0\r\n"));
        // Repeats are recognised after line breaks and runs of spaces have been folded into single
        // spaces, so this text equals the one above. Blank text is refused too and leaves Latest
        // as it was.
        Assert.False(_ctx.Messages.Show("The chart x.json is refused: note 3 has LPB 0"));
        Assert.False(_ctx.Messages.Show("   "));
        Assert.Equal(["The chart x.json is refused: note 3 has LPB 0"], Lines);
        Assert.Equal("The chart x.json is refused: note 3 has LPB 0", _ctx.Messages.Latest!.Value.Text);
    }

    [Fact]
    public void Past_the_cap_one_line_says_that_further_errors_are_left_out()
    {
        for (int i = 0; i < PlayerMessages.MaxLines + 10; i++) _ctx.Messages.Show($"error {i}");
        // Ten messages too many add only the one closing notice, and that notice is not part of
        // Count.
        Assert.Equal(PlayerMessages.MaxLines + 1, Lines.Length);
        Assert.Contains("left out", Lines[^1]);
        Assert.Equal(PlayerMessages.MaxLines, _ctx.Messages.Count);
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Throws on every update, yet one line is expected over ten frames, since the text is the
        /// same each time.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("update broke");

        protected override void Start() => StartCoroutine(Broken());

        private IEnumerator Broken()
        {
            yield return null;
            Explode();
        }

        /// <summary>
        /// A method of its own, so the reported place must be where the exception was thrown and
        /// not the routine that called it.
        /// </summary>
        private static void Explode() => throw new FormatException("routine broke");
    }

    [Fact]
    public void Exceptions_that_stop_a_hook_a_routine_or_a_tween_callback_are_told_once_each_with_their_place_without_the_log()
    {
        new GameObject("Runner").AddComponent<Thrower>();
        var owner = new GameObject("Board");
        // The link gives the callback its owner, and so the name 'Board' in the message.
        Tween.DelayedCall(0.01f, () => throw new ArgumentException("callback broke")).SetLink(owner);
        for (int i = 0; i < 10; i++) _host.Frame();
        Assert.Equal(3, Lines.Length);
        Assert.Contains(Lines, l => l.StartsWith("Error in Thrower.Update on 'Runner' (Thrower.Update): InvalidOperationException: update broke", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.StartsWith("Error in a routine of Thrower on 'Runner' (Thrower.Explode): FormatException: routine broke", StringComparison.Ordinal));
        // A lambda has no name in the source, so only the class is checked in the place, with the
        // two ends of the line matched separately.
        Assert.Contains(Lines, l => l.StartsWith("Error in a tween callback of 'Board' (PlayerMessagesTests.", StringComparison.Ordinal) && l.EndsWith("ArgumentException: callback broke", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_run_is_told_and_ends_a_headless_run_only(bool headless)
    {
        Application.IsHeadless = headless;
        _ctx.Fail("The stage cannot start: the chart x.json is missing");
        _ctx.Fail("a later reason");
        // The first reason stays as the failure; later ones are shown but do not replace it.
        Assert.Equal("The stage cannot start: the chart x.json is missing", _ctx.Failure);
        Assert.Equal(headless, _ctx.QuitRequested);
        Assert.Equal(["The stage cannot start: the chart x.json is missing", "a later reason"], Lines);
    }
}
