using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Utility;

/// <summary>
/// Base of the hub's pop-ups: each opens by growing from scale 0 to its own scale and closes by shrinking, after
/// which it is destroyed. Both tweens die with the pop-up; <see cref="destroyedEvent"/> is raised on destruction.
/// </summary>
public abstract class HubPopupController : Behaviour
{
    public event Action? destroyedEvent;

    private Tween? _openTween;
    private Tween? _closeTween;

    /// <summary>Whether the opening animation has ended.</summary>
    public bool IsOpened { get; private set; }

    /// <summary>Whether the pop-up is on its way out.</summary>
    public bool IsClosing => _closeTween is not null;

    /// <summary>Starts the opening animation; <paramref name="onOpened"/> runs when it ends.</summary>
    protected void Open(Action onOpened) =>
        _openTween = UIAnimationUtility.Open(Transform, Transform.LocalScale, () =>
        {
            _openTween = null;
            IsOpened = true;
            onOpened();
        });

    /// <summary>Opens with <paramref name="close"/> locked until the opening ends; a click on it closes the pop-up.</summary>
    protected void OpenWithCloseButton(Button? close)
    {
        if (close is not null)
        {
            close.Interactable = false;
            close.OnClick.AddListener(() => Close());
        }
        Open(() =>
        {
            if (close is not null) close.Interactable = true;
        });
    }

    /// <summary>Starts the closing animation, after which the pop-up is destroyed; false when it is already closing.</summary>
    protected bool Close()
    {
        if (_closeTween is not null) return false;
        _openTween?.Kill();
        _openTween = null;
        _closeTween = UIAnimationUtility.CloseAndDestroy(Transform);
        return true;
    }

    protected override void OnDestroy()
    {
        _openTween?.Kill();
        _closeTween?.Kill();
        _openTween = _closeTween = null;
        destroyedEvent?.Invoke();
    }
}
