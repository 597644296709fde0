using Engine.Tweening;
using quelm.Sound;

// The seven music stages' runners: stage sounds at fixed delays (unscaled time) after loading and around the win animation.
public abstract partial class RunnerGame
{
    /// <summary>Plays a stage sound <paramref name="delay"/> seconds of unscaled time from now (while the runner lives).</summary>
    protected void PlayStageSoundAfter(float delay, SoundId id, bool loop, float fadeTime, float volume) =>
        Tween.DelayedCall(delay, () => SoundManager.PlaySeFade(id, loop, fadeTime, volume), unscaled: true).SetLink(GameObject);

    /// <summary>Stops a stage sound <paramref name="delay"/> seconds of unscaled time from now (while the runner lives).</summary>
    protected void StopStageSoundAfter(float delay, SoundId id, float fadeTime) =>
        Tween.DelayedCall(delay, () => SoundManager.StopSeFade(id, fadeTime), unscaled: true).SetLink(GameObject);
}

public sealed class RunnerGameForest : RunnerGame { }

public sealed class RunnerGameCandyland : RunnerGame { }

public sealed class RunnerGameVolcano : RunnerGame
{
    protected override void PostCompleteLoader()
    {
        base.PostCompleteLoader();
        PlayStageSoundAfter(0.2f, SoundDatabase.SE_Volcano_en02_02_2, true, 0.3f, 1f);
        StopStageSoundAfter(2f, SoundDatabase.SE_Volcano_en02_02_2, 3f);
    }
}

public sealed class RunnerGameRuins : RunnerGame
{
    protected override void PostCompleteLoader()
    {
        base.PostCompleteLoader();
        PlayStageSoundAfter(1.9f, SoundDatabase.SE_Ruins_LOW_cry_1, false, 0.3f, 1f);
    }
}

public sealed class RunnerGameGraveyard : RunnerGame
{
    protected override void PostCompleteLoader()
    {
        base.PostCompleteLoader();
        PlayStageSoundAfter(2.1f, SoundDatabase.SE_Graveyard_en04_06_4, false, 0.3f, 1f);
    }
}

public sealed class RunnerGameUnderwaterCity : RunnerGame
{
    protected override void PostCompleteLoader()
    {
        base.PostCompleteLoader();
        PlayStageSoundAfter(2.4f, SoundDatabase.SE_UnderwaterCity_en03_02_8, false, 0.3f, 1f);
    }

    protected override void PlayedWinAnimation() =>
        PlayStageSoundAfter(1.3f, SoundDatabase.SE_SkyIsland_se_attack_break, false, 0.4f, 0.8f);
}

public sealed class RunnerGameSkyIsland : RunnerGame
{
    private bool _isWinAnimation;

    /// <summary>The win animation has started in this run.</summary>
    public bool IsWinAnimation => _isWinAnimation;

    protected override void PostCompleteLoader()
    {
        base.PostCompleteLoader();
        PlayStageSoundAfter(2.3f, SoundDatabase.SE_SkyIsland_teleport, false, 0.3f, 1f);
    }

    protected override void PlayedWinAnimation()
    {
        _isWinAnimation = true;
        PlayStageSoundAfter(0.2f, SoundDatabase.SE_SkyIsland_win_loop, true, 0.2f, 0.2f);
    }

    protected override void DoResult()
    {
        if (_isWinAnimation) SoundManager.StopSeFade(SoundDatabase.SE_SkyIsland_win_loop, 0.4f);
        base.DoResult();
    }
}
