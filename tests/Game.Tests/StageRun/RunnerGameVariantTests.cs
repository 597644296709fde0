/*
 * Checks which sounds each stage variant plays, and when, after loading and around its win
 * animation and result. A loaded runner gets a tap placed in front of the installed sound manager,
 * which passes calls on and notes effect plays and stops with the unscaled time. Tests then run
 * the host for a while, or call a stage hook by reflection, and compare the notes with the
 * expected cues. Since the tap goes in only after loading, sounds started during the load are not
 * in its list.
 */
using System.Reflection;
using quelm.Sound;
using K = NoteDefine.Kinds;
using S = NoteDefine.Types;

namespace Game.Tests.StageRun;

/// <summary>Forwards every call to the installed sound manager, recording the effect plays and stops by id with the unscaled time.</summary>
public class SoundTap : DispatchProxy
{
    /// <summary>
    /// Both this and Clock must be set before the proxy is installed, because the first recorded
    /// call uses them.
    /// </summary>
    public ISoundManager? Inner;
    public Func<double>? Clock;
    public readonly List<(double Time, string Call, SoundId Id, object? Loop, float Fade, float Volume)> Calls = new();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var m = targetMethod!;
        args ??= [];
        // Only the four-argument play and the two-argument stop that begin with a sound id are
        // recorded; other calls pass through unnoted. A stop has no loop or volume, so it is
        // stored with null and 0, and expected stop cues must be written the same way.
        if (args.Length > 0 && args[0] is SoundId id)
        {
            if (m.Name == nameof(ISoundManager.PlaySeFade) && args.Length == 4)
                Calls.Add((Clock!(), "play", id, args[1], (float)args[2]!, (float)args[3]!));
            else if (m.Name == nameof(ISoundManager.StopSeFade) && args.Length == 2)
                Calls.Add((Clock!(), "stop", id, null, (float)args[1]!, 0f));
        }
        // Reflection wraps an exception from the inner manager in a TargetInvocationException, so
        // a failure there shows up under that type.
        return m.Invoke(Inner, args);
    }
}

/// <summary>One expected stage sound: seconds after its cue, play or stop, the sound, loop, fade and volume.</summary>
public sealed record Cue(double At, string Call, SoundId Id, bool? Loop, float Fade, float Volume);

public sealed class RunnerGameVariantTests : IDisposable
{
    private readonly RunnerGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (RunnerGame Runner, SoundTap Tap, double LoadedAt) Load<T>() where T : RunnerGame, new()
    {
        var runner = _f.Start<T>(RunnerGameFixture.Chart((30f, S.Single, K.Normal, 0)), 40f);
        _f.RunToLoaded(runner);
        Assert.Null(runner.LoadError);
        var proxy = DispatchProxy.Create<ISoundManager, SoundTap>();
        var tap = (SoundTap)(object)proxy;
        // The current manager has to be read before SetImpl replaces it; read afterwards, the tap
        // would forward to itself without end.
        tap.Inner = SoundManager.Impl;
        tap.Clock = () => _f.Ctx.Time.UnscaledTime;
        SoundManager.SetImpl(proxy);
        // No frame runs between the end of loading and this reading, so cue delays can be measured
        // from it.
        return (runner, tap, _f.Ctx.Time.UnscaledTime);
    }

    public static TheoryData<string, Cue[]> LoadedSounds() => new()
    {
        { nameof(RunnerGameForest), [] },
        { nameof(RunnerGameCandyland), [] },
        { nameof(RunnerGameVolcano), [new Cue(0.2, "play", SoundDatabase.SE_Volcano_en02_02_2, true, 0.3f, 1f), new Cue(2.0, "stop", SoundDatabase.SE_Volcano_en02_02_2, null, 3f, 0f)] },
        { nameof(RunnerGameRuins), [new Cue(1.9, "play", SoundDatabase.SE_Ruins_LOW_cry_1, false, 0.3f, 1f)] },
        { nameof(RunnerGameGraveyard), [new Cue(2.1, "play", SoundDatabase.SE_Graveyard_en04_06_4, false, 0.3f, 1f)] },
        { nameof(RunnerGameUnderwaterCity), [new Cue(2.4, "play", SoundDatabase.SE_UnderwaterCity_en03_02_8, false, 0.3f, 1f)] },
        { nameof(RunnerGameSkyIsland), [new Cue(2.3, "play", SoundDatabase.SE_SkyIsland_teleport, false, 0.3f, 1f)] },
    };

    [Theory]
    [MemberData(nameof(LoadedSounds))]
    public void Each_stage_plays_its_sounds_at_their_delays_after_loading_before_play_starts(string variant,
        Cue[] expected)
    {
        // Sky Island takes the default arm, so a variant added to the data needs its own arm here
        // or it would load Sky Island.
        var (runner, tap, loadedAt) = variant switch
        {
            nameof(RunnerGameForest) => Load<RunnerGameForest>(),
            nameof(RunnerGameCandyland) => Load<RunnerGameCandyland>(),
            nameof(RunnerGameVolcano) => Load<RunnerGameVolcano>(),
            nameof(RunnerGameRuins) => Load<RunnerGameRuins>(),
            nameof(RunnerGameGraveyard) => Load<RunnerGameGraveyard>(),
            nameof(RunnerGameUnderwaterCity) => Load<RunnerGameUnderwaterCity>(),
            _ => Load<RunnerGameSkyIsland>(),
        };
        // 3 s reaches past the latest cue, at 2.4 s, and must still end before play starts.
        _f.Host.RunSeconds(3.0);
        Assert.False(runner.IsPlayingGame);
        // The start voice is not among the stage's own cues and would upset the count.
        var calls = tap.Calls.Where(c => c.Id != SoundDatabase.SE_Common_Voice_start).ToList();
        Assert.Equal(expected.Length, calls.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            // A delay runs out between frames and is noticed on the next one, so a cue may come up
            // to 1/90 s late but not early.
            Assert.InRange(calls[i].Time - loadedAt, e.At - 1e-4, e.At + 1.0 / 90 + 1e-4);
            Assert.Equal((e.Call, e.Id, (object?)e.Loop, e.Fade, e.Volume), (calls[i].Call, calls[i].Id, calls[i].Loop, calls[i].Fade, calls[i].Volume));
        }
    }

    /// <summary>
    /// Looks the method up on the base class, where it is not public, and calls it on the instance,
    /// so a stage's override runs. The name is a plain string: renaming the method breaks these
    /// tests at run time, not at compile time.
    /// </summary>
    private static void Hook(RunnerGame runner, string name) =>
        typeof(RunnerGame).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(runner, null);

    [Fact]
    public void Sky_island_loops_its_win_sound_from_0_2_s_after_the_win_animation_and_fades_it_out_at_the_result()
    {
        var (runner, tap, _) = Load<RunnerGameSkyIsland>();
        _f.Host.RunSeconds(3.0);
        // Drops the sounds that followed loading, so that the single call found later can only
        // come from the win animation.
        tap.Calls.Clear();
        double winAt = _f.Ctx.Time.UnscaledTime;
        Hook(runner, "PlayedWinAnimation");
        Assert.True(((RunnerGameSkyIsland)runner).IsWinAnimation);
        _f.Host.RunSeconds(0.5);
        var play = Assert.Single(tap.Calls);
        Assert.Equal(("play", SoundDatabase.SE_SkyIsland_win_loop, (object?)true, 0.2f, 0.2f), (play.Call, play.Id, play.Loop, play.Fade, play.Volume));
        Assert.InRange(play.Time - winAt, 0.2 - 1e-4, 0.2 + 1.0 / 90 + 1e-4);
        Hook(runner, "DoResult");
        // The stop is expected straight from the call, as no frame runs in between.
        Assert.Contains(tap.Calls, c => c is { Call: "stop", Fade: 0.4f } && c.Id == SoundDatabase.SE_SkyIsland_win_loop);
    }

    [Fact]
    public void A_lost_run_on_sky_island_stops_nothing_at_its_result()
    {
        var (runner, tap, _) = Load<RunnerGameSkyIsland>();
        // With no win animation played beforehand there is no loop to fade, so the result must
        // issue no stop.
        Hook(runner, "DoResult");
        Assert.DoesNotContain(tap.Calls, c => c.Call == "stop");
        Assert.False(((RunnerGameSkyIsland)runner).IsWinAnimation);
    }

    [Fact]
    public void Underwater_city_breaks_its_attack_1_3_s_after_the_win_animation()
    {
        var (runner, tap, _) = Load<RunnerGameUnderwaterCity>();
        _f.Host.RunSeconds(3.0);
        tap.Calls.Clear();
        double winAt = _f.Ctx.Time.UnscaledTime;
        Hook(runner, "PlayedWinAnimation");
        // 1.5 s is just long enough to take in the sound due at 1.3 s.
        _f.Host.RunSeconds(1.5);
        var play = Assert.Single(tap.Calls);
        Assert.Equal(("play", SoundDatabase.SE_SkyIsland_se_attack_break, (object?)false, 0.4f, 0.8f), (play.Call, play.Id, play.Loop, play.Fade, play.Volume));
        Assert.InRange(play.Time - winAt, 1.3 - 1e-4, 1.3 + 1.0 / 90 + 1e-4);
    }
}
