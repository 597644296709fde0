/*
 * Runs a scene controller, its runner and the runner's colour fades in a headless engine, frame by
 * frame. ChangeColorFilter on the runner ends up as commands on the CommandManager, which reach a
 * FilterProbe registered in place of a real view, while ProbeRunner records the hooks it receives.
 * RunnerFixture builds the engine, the bus and the persistent root first; a test then asks it for
 * a runner, makes its requests and advances the host before it reads the records. The tests of
 * fades hold three things together: the colours sent, the order of completed fades and the state
 * left on the runner.
 */
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Module;

namespace Game.Tests.Scenes;

/// <summary>A runner that records its hooks and may start a fade from a fade's completion.</summary>
public sealed class ProbeRunner : Runner
{
    public readonly List<string> Calls = new();
    public readonly List<ColorFilterData> Completed = new();
    public GlobalInstance? Root;
    /// <summary>
    /// Decides, from the fade that has just completed, which fade the hook starts next; null starts
    /// none.
    /// </summary>
    public Func<ColorFilterData, ColorFilterData?>? OnCompleteStart;
    public ColorFilterData? FadeOnInitialize;

    public override void OnInitialize(GlobalInstance globalInstance)
    {
        Root = globalInstance;
        Calls.Add("init");
        // The request is made inside the initialise hook, which is how a test gets a fade in
        // before the runner's own first colour is sent.
        if (FadeOnInitialize is not null) ChangeColorFilter(FadeOnInitialize);
    }

    public override void OnExecute() => Calls.Add("execute");

    public override void OnExit() => Calls.Add("exit");

    public override void OnCompleteColorFilter(ColorFilterData data)
    {
        Completed.Add(data);
        // The new fade is requested from inside the completion hook, so ChangeColorFilter is
        // re-entered when the completion itself came from a ChangeColorFilter call.
        if (OnCompleteStart?.Invoke(data) is { } next) ChangeColorFilter(next);
    }
}

/// <summary>Records every colour filter command the view would apply.</summary>
public sealed class FilterProbe : IPostProcessingColorFilter
{
    public readonly List<Color> Colors = new();

    public void OnSetFilter(Color color) => Colors.Add(color);

    /// <summary>
    /// A reset is recorded as a clear colour in the same list, so an unexpected reset also breaks
    /// the counts and the last-colour checks.
    /// </summary>
    public void OnResetFilter() => Colors.Add(Color.Clear);
}

/// <summary>A headless engine with the command bus, a persistent root and a recording colour filter.</summary>
public abstract class RunnerFixture : IDisposable
{
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;
    protected readonly FilterProbe Filter = new();
    protected readonly GlobalInstance Root;

    /// <summary>
    /// The order matters: the CommandManager component must exist before its Instance is used, and
    /// the probe must be registered before a runner is created, or the runner's first colour would
    /// go unrecorded.
    /// </summary>
    protected RunnerFixture()
    {
        Host = new HeadlessHost(Ctx);
        var managers = new GameObject("Managers");
        managers.AddComponent<CommandManager>();
        Root = new GameObject("GlobalInstance").AddComponent<GlobalInstance>();
        EngineObject.DontDestroyOnLoad(Root.GameObject);
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(PostProcessingColorFilterCommand), Filter);
        Host.Run(2);
    }

    public void Dispose() => Ctx.Dispose();

    /// <summary>
    /// The template's factory applies the setup right after adding the component, so the callbacks
    /// and FadeOnInitialize are in place before the controller calls OnInitialize. The runner is
    /// there only after one frame, and if it is not, the assertion shows the engine's collected
    /// errors.
    /// </summary>
    protected ProbeRunner Runner(Action<ProbeRunner>? setup = null)
    {
        var controllerObject = new GameObject("SceneController");
        var controller = controllerObject.AddComponent<SceneController>();
        controller.m_runnerTemplate = new Template("Runner", () =>
        {
            var go = new GameObject("Runner");
            var runner = go.AddComponent<ProbeRunner>();
            setup?.Invoke(runner);
            return go;
        });
        Host.Frame();
        Assert.True(controller.Runner is not null, string.Join("\n", Ctx.Errors));
        return (ProbeRunner)controller.Runner!;
    }

    protected static bool Near(Color a, Color b, float eps = 1e-3f) =>
        MathF.Abs(a.R - b.R) < eps && MathF.Abs(a.G - b.G) < eps && MathF.Abs(a.B - b.B) < eps && MathF.Abs(a.A - b.A) < eps;
}

public sealed class SceneControllerTests : RunnerFixture
{
    [Fact]
    public void The_controller_creates_one_runner_hands_it_the_root_and_forwards_each_frame_until_the_scene_ends()
    {
        var runner = Runner();
        Assert.Same(Root, runner.Root);
        Assert.Equal("init", runner.Calls[0]);
        Host.Run(3);
        Assert.True(runner.Calls.Count(c => c == "execute") >= 3);
        // The search starts at the runner's parent and includes inactive objects, so a second,
        // disabled runner would be found as well.
        Assert.Single(runner.Transform.Parent!.GameObject.GetComponentsInChildren<ProbeRunner>(includeInactive: true));
        // Destroying the parent ends the scene for the runner; the frame after it lets the exit
        // hook arrive, which must be the last call recorded.
        EngineObject.Destroy(runner.GameObject.Transform.Parent!.GameObject);
        Host.Frame();
        Assert.Equal("exit", runner.Calls[^1]);
        Assert.Empty(Ctx.Errors);
    }

    [Fact]
    public void A_fresh_runner_sends_black_from_its_start_after_initialise_and_a_fade_started_there_overwrites_it()
    {
        var runner = Runner(r => r.FadeOnInitialize = new Runner.ColorFilterData(1, 1, 1, 1, 1f));
        Host.Run(3);
        // The first colour is black although a fade to white was already requested during
        // initialisation; the fade only shows in the colours after it.
        Assert.True(Near(Filter.Colors[0], Color.Black), Filter.Colors[0].ToString());
        Host.Run(100);
        Assert.True(Near(Filter.Colors[^1], Color.White));
        Assert.Single(runner.Completed);
    }
}

public sealed class ColorFilterTests : RunnerFixture
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_change_with_no_time_sends_exactly_one_command_and_runs_no_hook(float time)
    {
        var runner = Runner();
        Host.Run(3);
        // The three frames before this let the starting black go out, so the list then holds only
        // what the request itself sends.
        Filter.Colors.Clear();
        var red = new Runner.ColorFilterData(1, 0, 0, 1, time);
        runner.ChangeColorFilter(red);
        Host.Run(5);
        Assert.Single(Filter.Colors);
        Assert.True(Near(Filter.Colors[0], new Color(1, 0, 0, 1)));
        Assert.Empty(runner.Completed);
        Assert.False(runner.IsFading);
    }

    [Fact]
    public void A_fade_sends_one_command_a_frame_eases_to_its_target_and_runs_its_hook_once()
    {
        var runner = Runner();
        Host.Run(3);
        Filter.Colors.Clear();
        var white = new Runner.ColorFilterData(1, 1, 1, 1, 0.5f);
        runner.ChangeColorFilter(white);
        Host.Run(20);
        // The count is a range because the test does not fix on which frame the first command
        // falls; about one a frame for 20 frames is what matters.
        Assert.InRange(Filter.Colors.Count, 15, 21);
        // Sine ease-in-out: slow at both ends, component by component with alpha.
        Assert.True(Filter.Colors[1].R < 0.1f && Filter.Colors[1].A == 1f);
        Host.Run(60);
        Assert.True(Near(Filter.Colors[^1], Color.White));
        // Assert.Same compares the reference: the hook gets the very object that was passed in,
        // and gets it once.
        Assert.Same(white, Assert.Single(runner.Completed));
    }

    [Fact]
    public void A_fade_during_a_fade_runs_the_old_hook_then_starts_from_the_old_target()
    {
        var runner = Runner();
        Host.Run(3);
        var white = new Runner.ColorFilterData(1, 1, 1, 1, 1f);
        runner.ChangeColorFilter(white);
        Host.Run(10);
        Filter.Colors.Clear();
        var red = new Runner.ColorFilterData(1, 0, 0, 1, 1f);
        runner.ChangeColorFilter(red);
        // No frame has run since the red request, so the white fade's hook was called inside
        // ChangeColorFilter, and CurrentColor had already jumped to white.
        Assert.Same(white, Assert.Single(runner.Completed));
        Assert.True(Near(runner.CurrentColor, Color.White));
        Host.Run(3);
        // Completing the old fade sends white; the new fade's first steps leave from white, not from where the old fade was.
        int white0 = Filter.Colors.FindIndex(c => Near(c, Color.White));
        Assert.True(white0 >= 0 && white0 + 1 < Filter.Colors.Count, string.Join(",", Filter.Colors));
        // Ten frames into a one-second eased fade, green would still be far below 0.95. A value
        // above it just after white shows that red started from the finished target; red stays at
        // exactly 1 because both ends have it at 1.
        Assert.True(Filter.Colors[white0 + 1].G > 0.95f && Filter.Colors[white0 + 1].R == 1f, string.Join(",", Filter.Colors));
        Host.Run(100);
        Assert.True(Near(Filter.Colors[^1], new Color(1, 0, 0, 1)));
        Assert.Equal(new[] { white, red }, runner.Completed);
    }

    [Fact]
    public void A_fade_stands_still_while_time_is_stopped()
    {
        var runner = Runner();
        Host.Run(3);
        Time.TimeScale = 0f;
        runner.ChangeColorFilter(new Runner.ColorFilterData(1, 1, 1, 1, 0.2f));
        Host.Run(60);
        // Commands may still be sent while the time scale is 0, but they must all stay at the
        // starting black, even after more frames than the 0.2 second fade needs.
        Assert.True(Filter.Colors.All(c => Near(c, Color.Black)), string.Join(",", Filter.Colors));
        Assert.Empty(runner.Completed);
        Time.TimeScale = 1f;
        Host.Run(40);
        Assert.True(Near(Filter.Colors[^1], Color.White));
        Assert.Single(runner.Completed);
    }

    [Fact]
    public void A_fade_started_from_a_finished_fades_hook_runs_alone_and_to_its_end()
    {
        var red = new Runner.ColorFilterData(1, 0, 0, 1, 0.3f);
        // Green tells the fades apart: white has 1 and starts red, red has 0 and returns null, so
        // the chain ends after two fades.
        var runner = Runner(r => r.OnCompleteStart = d => d.Color.G > 0.5f ? red : null);
        Host.Run(3);
        runner.ChangeColorFilter(new Runner.ColorFilterData(1, 1, 1, 1, 0.3f));
        Host.Run(100);
        Assert.Equal(2, runner.Completed.Count);
        Assert.Same(red, runner.Completed[1]);
        Assert.False(runner.IsFading);
        Assert.True(Near(Filter.Colors[^1], new Color(1, 0, 0, 1)));
    }

    [Fact]
    public void A_fade_that_a_completed_fades_hook_starts_is_not_left_running_behind_the_new_request()
    {
        // White's hook starts red; a blue request made during white completes white, whose hook starts red:
        // red is completed in turn, and blue alone is left running.
        var red = new Runner.ColorFilterData(1, 0, 0, 1, 5f);
        var runner = Runner(r => r.OnCompleteStart = d => d.Color.G > 0.5f ? red : null);
        Host.Run(3);
        runner.ChangeColorFilter(new Runner.ColorFilterData(1, 1, 1, 1, 1f));
        Host.Run(10);
        var blue = new Runner.ColorFilterData(0, 0, 1, 1, 0.3f);
        runner.ChangeColorFilter(blue);
        // Both completions happen within the blue request, in the order white, red, although red
        // was set to last 5 seconds.
        Assert.Equal(2, runner.Completed.Count);
        Assert.Same(red, runner.Completed[1]);
        Host.Run(60);
        Assert.Equal(3, runner.Completed.Count);
        Assert.Same(blue, runner.Completed[2]);
        // Blue is done by now, so a fade left over from red would be the only source of colours in
        // the next 30 frames.
        Filter.Colors.Clear();
        Host.Run(30);
        // Nothing is still fading the view behind blue's back.
        Assert.Empty(Filter.Colors);
        Assert.True(Near(runner.CurrentColor, new Color(0, 0, 1, 1)));
    }

    [Fact]
    public void A_hook_that_always_starts_a_new_fade_cannot_hang_a_request()
    {
        // Each completion starts another fade of the same colour, so completing fades until none
        // is left would never end.
        var runner = Runner(r => r.OnCompleteStart = d => new Runner.ColorFilterData(d.Color.R, d.Color.G, d.Color.B, d.Color.A, 1f));
        Host.Run(3);
        runner.ChangeColorFilter(new Runner.ColorFilterData(1, 1, 1, 1, 1f));
        Host.Run(5);
        runner.ChangeColorFilter(new Runner.ColorFilterData(0, 0, 0, 1, 0f));
        Assert.False(runner.IsFading);
        // White must have been completed at least once, and the upper limit shows that the chain
        // is cut off after a few rounds. The request without time still wins, as IsFading is
        // false.
        Assert.InRange(runner.Completed.Count, 1, 9);
        Assert.Empty(Ctx.Errors);
    }
}
