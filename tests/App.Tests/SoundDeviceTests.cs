/*
 * Checks sound at two levels. One test starts the App as a process and reads its stderr; the other
 * builds an EngineContext here, boots the game on it, loads a music bank, plays it and compares
 * the music's progress with the engine clock. SoundManager is static, so the second test must
 * clear it when done.
 */
using System.Diagnostics;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Raylib;
using quelm;
using quelm.Sound;

namespace App.Tests;

/// <summary>
/// The hub music played through the sound manager of the persistent root, on the desktop audio path (a device when one
/// opens; the silent wall-clock output when none does or it stalls) and on the headless virtual clock: its clock advances.
/// </summary>
public sealed class SoundDeviceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [DisplayFact]
    public async Task A_window_without_an_audio_device_says_so_in_one_line_of_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("rb-audio");
        try
        {
            var r = await AppProcess.RunAsync("--frames", "20", "--data-dir", dir.FullName);
            string stderr = r.Stderr;
            output.WriteLine(stderr);
            Assert.Equal(0, r.ExitCode);
            // The sound libraries' own lines (ALSA's error handler, Raylib's trace) stay quiet while the device is probed.
            Assert.DoesNotContain("ALSA lib", stderr);
            Assert.DoesNotContain("AUDIO:", stderr);
            // Without a device this line must be all of stderr; with one, only the two prefixes
            // above are ruled out.
            if (stderr.Contains("No audio device", StringComparison.Ordinal)) Assert.Equal("No audio device: the game runs without sound", stderr.Trim());
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_clock_advances_on_the_device_path_and_headless(bool device)
    {
        using var ctx = new EngineContext();
        var headless = new Engine.Hosting.HeadlessHost(ctx);
        // Null marks the device path, where Frame drives the loop itself.
        Engine.Hosting.HeadlessHost? host = device ? null : headless;
        if (device) ctx.Clock = new StopwatchClock(); // the desktop runs on the wall clock
        var audio = device ? AudioSystem.Install(ctx, RaylibAudioOutput.TryOpen) : AudioSystem.Install(ctx);
        try
        {
            Game.Authoring.Authoring.Register(ctx);
            StartupInitializerApiMain.FuncMain();
            // The headless host moves its virtual clock on with each frame. The wall clock needs
            // real time to pass, hence the sleep: 400 frames of 4 ms give about 1.6 s.
            void Frame()
            {
                if (host is not null) host.Frame();
                else
                {
                    ctx.Loop.RunFrame(render: false);
                    Thread.Sleep(4);
                }
            }

            var handle = Assets.LoadAssetAsync<SoundReferenceDatabase>(Game.Authoring.Sound.SoundCatalog.BankKeys["SoundBGMEntrance01"]);
            var wait = Stopwatch.StartNew();
            // The limit is in real time even when headless, where the short sleep gives the
            // loading time to work while the virtual clock runs ahead.
            while (!(handle.IsDone && handle.Result!.IsLoadedClip()) && wait.Elapsed.TotalSeconds < 20)
            {
                Frame();
                if (host is not null) Thread.Sleep(1);
            }
            Assert.True(handle.Succeeded, handle.Error);
            SoundManager.AddControlData(handle.Result!);
            SoundManager.PlayBgmFade(SoundDatabase.BGM_BGM_6_harp, true, 0.2f, 1f);
            // Lets playback start before the baseline is taken.
            for (int i = 0; i < 10; i++) Frame();

            var source = SoundManager.BgmAudioSource!;
            double dsp0 = AudioSettings.DspTime, clock0 = ctx.Clock.Now;
            float t0 = source.Time;
            for (int i = 0; i < 400; i++) Frame();
            double elapsed = ctx.Clock.Now - clock0;
            float played = source.Time - t0;

            output.WriteLine($"output: {audio.Output.Name}; {played:F3} s of music in {elapsed:F3} s");
            Assert.True(source.IsPlaying, audio.Output.Name);
            Assert.True(elapsed > 0.3, $"{elapsed:F2} s");
            // The range is wide because device output moves in steps: 2 s elapsed accepts 1.0 to
            // 3.05 s of music.
            Assert.InRange(played, 0.5 * elapsed, 1.5 * elapsed + 0.05);
            Assert.InRange(AudioSettings.DspTime - dsp0, 0.5 * elapsed, 1.5 * elapsed + 0.05);
        }
        finally
        {
            // The static manager outlives this test, so it lets go of its implementation before
            // the audio system is disposed.
            SoundManager.SetImpl(null);
            audio.Dispose();
        }
    }
}
