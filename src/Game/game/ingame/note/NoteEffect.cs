using Engine;
using Engine.Tweening;

/// <summary>A pooled hit effect: shown with its note, plays once for <see cref="playTime"/> seconds, then returns itself.</summary>
public sealed class NoteEffect : Behaviour
{
    /// <summary>Seconds the effect shows before it returns.</summary>
    public float playTime = 1f;

    private Tween? _tween;
    private readonly NoteItemPushCommand.ActionData _pushActionData;
    private readonly NoteItemPushCommand _pushCommand;
    private bool _isActive;
    private bool _isPlaying;

    public NoteEffect()
    {
        _pushActionData = new NoteItemPushCommand.ActionData(NotePoolType.NoteEffect, NotePoolIndex.None, this);
        _pushCommand = new NoteItemPushCommand(_pushActionData);
    }

    /// <summary>Taken out for a note and not yet returned.</summary>
    public bool IsActive => _isActive;

    /// <summary>Playing its one show.</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>Marks the effect as taken for a note.</summary>
    public void Show()
    {
        _isActive = true;
        _isPlaying = false;
    }

    /// <summary>Starts the one show; the effect hides itself <see cref="playTime"/> seconds later if still active then.</summary>
    public void Play(NotePoolIndex poolIndex)
    {
        if (!_isActive || _isPlaying) return;
        _isPlaying = true;
        _tween = Tween.DelayedCall(playTime, () =>
        {
            _tween = null;
            if (!IsDestroyed && GameObject.ActiveInHierarchy) Hide(poolIndex);
        });
    }

    /// <summary>Returns the effect to its pool when it is active; a second call sends nothing.</summary>
    public void Hide(NotePoolIndex poolIndex)
    {
        if (_isActive)
        {
            _pushActionData.PoolIndex = poolIndex;
            NoteInvokers.Queue(_pushCommand);
            _isActive = false;
        }
        _isPlaying = false;
    }

    protected override void OnDestroy()
    {
        if (_tween is not null && Tween.EngineExists) _tween.Kill();
        _tween = null;
    }
}
