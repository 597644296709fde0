/*
 * Runs the real start-up path instead of the hand-built fixture: context, host, audio system and
 * authoring registration come first, then FuncMain builds the root object. From that root the test
 * finds the sound manager, checks its pools and plays a system sound from the base bank with real
 * clips.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using quelm;
using quelm.Sound;

namespace Game.Tests.Sound;

public sealed class SoundStartupTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose()
    {
        // Clears the static manager that start-up installed, so that it doesn't reach into the
        // next test.
        SoundManager.SetImpl(null);
        _ctx.Dispose();
    }

    [Fact]
    public void The_start_up_hook_installs_the_sound_manager_and_the_system_sounds_play_from_its_base_bank()
    {
        var host = new HeadlessHost(_ctx);
        AudioSystem.Install(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        var root = StartupInitializerApiMain.FuncMain();
        var manager = root.GetComponentInChildren<SoundManagerObject>();
        Assert.NotNull(manager);
        Assert.Same(manager, SoundManager.Impl);
        Assert.Equal(32, manager!.SeManager!.FreeLines.Count);
        Assert.Equal(2, manager.VoiceManager!.AudioSources.Count);
        Assert.Equal("VoiceLine_1", manager.VoiceManager.AudioSources[1].GameObject.Name);

        SoundManager.PlaySeImmediate(SoundDatabase.SE_System_se_decision, false, 1f);
        var line = Assert.Single(manager.SeManager.PlayingLines, w => w is not null)!;
        // Clips load in the background, so the test waits up to 10 s for this one before the frame
        // in which the line must be playing.
        Assert.True(line.AudioSource.Clip!.WaitForLoad(10_000));
        host.Frame();
        Assert.True(line.IsPlaying);
        // Every clip of the base bank was set loading at start-up.
        Assert.All(manager.SoundReferences.References, r => Assert.True(r.Clip!.WaitForLoad(10_000)));
        Assert.True(manager.SoundReferences.IsLoadedClip());
    }
}
