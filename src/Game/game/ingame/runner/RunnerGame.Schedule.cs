using System.Collections;
using System.Numerics;
using Engine;

// The start sequence and the release of the chart's notes in time with the music.
public abstract partial class RunnerGame
{
    protected IEnumerator GameStartSeq()
    {
        yield break;
    }

    protected virtual IEnumerator PreGameStartSeq()
    {
        yield return null;
    }

    protected void CreateStartEffect(bool isStart, Action? callback) { }

    protected virtual void GameStart() { }

    protected void SearchNote() { }

    protected void GenerateNote(NoteData note, int noteId, float forceOffset) { }

    protected virtual void GenerateNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset) { }

    protected void GenerateNormalNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset) { }

    protected void GenerateEnemyNote(NoteData note, int noteId, Vector3[]? path, Vector3[]? afterPath, float forceOffset) { }

    public override void OnExecute() { }

    protected IEnumerator UpdateTimerSeq(DisplayController dc)
    {
        yield break;
    }

    protected virtual void UpdateTimer(DisplayController dc, string timer, string calorie) { }

    public void RequestBlank() { }
}
