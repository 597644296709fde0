using System.Collections;
using Engine;

// The end of the song, the result, saving, and the one way out of a run.
public abstract partial class RunnerGame
{
    protected IEnumerator ResultSeq()
    {
        yield break;
    }

    protected virtual bool IsResultTimer() => true;

    protected virtual void PlayedWinAnimation() { }

    protected virtual bool IsForceResult() => false;

    protected virtual void DoResult() { }

    protected virtual void GameEndProcess(StageType stageType) { }

    protected virtual void BeforeRetryScene() { }

    public override void OnExit() { }

    public void GameEnd(StageType stageType) { }

    public void OnResultStart() { }

    public void OnResultEnd() { }

    public void OnResultRetry() { }
}
