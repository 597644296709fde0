using Engine;

// Hits, misses, combo, score and damage, and the runner's registration on the command bus.
public abstract partial class RunnerGame
{
    /// <summary>Creates the command invoker and registers the run's commands.</summary>
    protected virtual void SetEvent() { }

    public virtual void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data) { }

    public virtual void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation) { }

    public void OnHitNoteObstacleEnter(NoteObstacleEnterCommand.ActionData data) { }

    public void OnHitNoteObstacleExit() { }

    public void OnHitNoteAttackEnter(NoteAttackEnterCommand.ActionData data) { }

    public void OnHitNoteAttackExit() { }

    public void OnHitNoteGuardEnter(NoteGuardEnterCommand.ActionData data) { }

    public void OnHitNoteGuardExit() { }

    public void OnPushNote(NotePoolIndex poolIndex, NoteItemBase? noteItem) { }

    public void OnPushNoteEffect(NotePoolIndex poolIndex, NoteEffect? noteEffect) { }

    public void OnUIAddScore() { }

    /// <summary>Books the end-of-combo bonus; with <paramref name="isMiss"/> the combo restarts from 0.</summary>
    protected void ClearCombo(bool isMiss) { }
}
