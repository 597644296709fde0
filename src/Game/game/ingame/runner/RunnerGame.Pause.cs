using System.Numerics;
using Engine;

// The counter-attack, the pause menu with its countdown, the headset's focus, and the trackers' reports.
public abstract partial class RunnerGame
{
    public void OnSpecialStart() { }

    public void OnSpecialRushAddScore(Vector3 pos, int score, Vector3 force) { }

    public void OnSpecialDuckAddScore(Vector3 pos, int score, Vector3 force) { }

    public void OnSpecialRollingAddScore(Vector3 pos, int score, Vector3 force) { }

    public void OnPunchReceiver(HandData.HandType type, Vector3 pos, Vector3 vel, float len) { }

    public void OnButtonReceiver(HandData.KeyType keyType) { }

    public void OnHeadReceiver(Vector3 vel, float len) { }

    public void OnRollingReceiver(HandData.HandType type, Vector3 vel, float len) { }

    public void OnPauseReturn() { }

    public void OnPauseEnd() { }

    public void OnPauseRetry() { }

    public void OnCompleteCountDown() { }

    public void OnReceivePosition(IInfoReceiver.ReceiverType type, int id, float x, float y, float z) { }

    public void OnReceiveRotation(IInfoReceiver.ReceiverType type, int id, float x, float y, float z, float w) { }

    public void OnCompleteFinalAttack() { }

    public void ForceEnemyAttack() { }

    public virtual void OnApplicationPauseEvent(bool isPause) { }

    protected virtual void DoPause(bool isUI) { }

    public bool IsPause(bool onlyView) => _isPause;

    protected virtual void OnClickTriggerKey() { }

    protected virtual void OnClickAnyKey() { }
}
