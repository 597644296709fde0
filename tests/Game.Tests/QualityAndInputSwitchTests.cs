/*
 * Tests three components that react to settings or commands. QualityHideManager and
 * QualityMaterialManager take the saved video quality and apply it to scene objects and to
 * material emission, so each test sets the quality before creating the manager and checks after a
 * frame. EventSystemController receives EventSystemInputCommand, normally through the
 * CommandManager, and switches the input modules on its object. Each test case gets its own engine
 * context and a reset settings store.
 */
using Constants;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

namespace Game.Tests;

/// <summary>The video-quality switches of a stage and the event system's input switch on the bus.</summary>
public sealed class QualityAndInputSwitchTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public QualityAndInputSwitchTests()
    {
        _host = new HeadlessHost(_ctx);
        // The settings are static, so a quality chosen in one case would otherwise carry over into
        // the next.
        SystemSaveData.ResetStoreForTests();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Each list names what to switch off at its own level: High deactivates the high object and
    /// leaves the low one, and Low does the reverse. The undefined level 5 touches nothing.
    /// </summary>
    [Theory]
    [InlineData(VideoQualityType.High, true, false)]
    [InlineData(VideoQualityType.Low, false, true)]
    [InlineData((VideoQualityType)5, true, true)]
    public void Quality_switches_off_the_objects_of_its_level(VideoQualityType quality, bool lowActive, bool highActive)
    {
        SystemSaveData.VideoQualityType = quality;
        var low = new GameObject("low");
        var high = new GameObject("high");
        var gone = new GameObject("gone");
        EngineObject.Destroy(gone);
        // Lets the destruction take effect, so the lists below hold a dead object as well as a
        // null entry, and the manager has to pass over both.
        _host.Frame();
        var manager = new GameObject("quality").AddComponent<QualityHideManager>();
        manager.qualityLowObjects = [low, gone, null];
        manager.qualityHighObjects = [high, gone];
        // Holds both objects, so if an unknown quality fell back to Normal, the last row would
        // find both inactive.
        manager.qualityNormalObjects = [low, high];
        _host.Frame();
        Assert.Equal(lowActive, low.ActiveSelf);
        Assert.Equal(highActive, high.ActiveSelf);
    }

    [Theory]
    [InlineData(VideoQualityType.High)]
    [InlineData(VideoQualityType.Low)]
    public void Emission_follows_the_quality_and_the_on_colours_return_when_the_stage_goes(VideoQualityType quality)
    {
        SystemSaveData.VideoQualityType = quality;
        var a = new Material("a");
        var b = new Material("b");
        // The two on colours differ, so pairing a material with the wrong index would show up.
        Color onA = new(1f, 0.5f, 0f), onB = new(0f, 0f, 1f), off = Color.Black;
        var manager = new GameObject("quality").AddComponent<QualityMaterialManager>();
        manager.emissionMaterials = [a, b];
        manager.onEmissionColors = [onA, onB];
        manager.offEmissionColors = [off, off];
        _host.Frame();
        Assert.Equal(quality == VideoQualityType.High ? onA : off, a.GetColor("_EmissionColor"));
        Assert.Equal(quality == VideoQualityType.High ? onB : off, b.GetColor("_EmissionColor"));
        // The materials outlive the manager, so it has to put the on colours back as it goes. The
        // Low case shows this best, because there the colours really change from black.
        EngineObject.Destroy(manager.GameObject);
        _host.Frame();
        Assert.Equal(onA, a.GetColor("_EmissionColor"));
        Assert.Equal(onB, b.GetColor("_EmissionColor"));
    }

    [Fact]
    public void The_input_command_switches_the_three_input_modules()
    {
        new GameObject("CommandManager").AddComponent<CommandManager>();
        var eventSystemObject = new GameObject("EventSystem");
        var eventSystem = eventSystemObject.AddComponent<EventSystem>();
        var xr = eventSystemObject.AddComponent<XRRayInputModule>();
        var mouse = eventSystemObject.AddComponent<MouseInputModule>();
        var touch = eventSystemObject.AddComponent<TouchInputModule>();
        var controller = eventSystemObject.AddComponent<EventSystemController>();
        _host.Frame();
        // Nothing assigned this field by hand; the controller found the module itself during the
        // frame.
        Assert.Same(xr, controller.inputModule);
        Assert.NotNull(controller.invoker);

        // The flags stand for ray, mouse and touch, in that order, so this leaves only the mouse
        // on.
        CommandManager.Instance!.AddCommand(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(false, true, false)));
        _host.Frame();
        Assert.False(xr.Enabled);
        Assert.True(mouse.Enabled);
        Assert.False(touch.Enabled);
        Assert.Same(mouse, eventSystem.CurrentInputModule);

        CommandManager.Instance!.AddCommand(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(false, false, false)));
        _host.Frame();
        // With all three modules off, the event system must drop its current module and not keep
        // the mouse.
        Assert.Null(eventSystem.CurrentInputModule);

        var command = new EventSystemInputCommand(new EventSystemInputCommand.ActionData(true, false, true));
        // Executed directly, so the modules switch at once without a frame. The false result does
        // not mean the command was refused, as the next line shows.
        Assert.False(command.Execute(controller));
        Assert.True(xr.Enabled && touch.Enabled && !mouse.Enabled);
    }
}
