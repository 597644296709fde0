using Engine;
using Engine.Tweening;
using Module;

/// <summary>
/// Base of every scene runner: owns its scene's state, is updated by the scene's <see cref="SceneController"/> and
/// fades the whole view through <see cref="ChangeColorFilter"/>.
/// </summary>
public abstract class Runner : Behaviour
{
    /// <summary>A fade request: the target colour and the fade time (not above 0 means at once).</summary>
    public sealed class ColorFilterData
    {
        public ColorFilterData(float r, float g, float b, float a, float time)
        {
            Color = new Color(r, g, b, a);
            Time = time;
        }

        public Color Color { get; }

        public float Time { get; }
    }

    private Color _currentColor = new(0f, 0f, 0f, 1f);
    private Tween? m_tweenChangeColorFilter;

    /// <summary>The colour last sent to the view's colour filter.</summary>
    public Color CurrentColor => _currentColor;

    /// <summary>Whether a fade is running.</summary>
    public bool IsFading => m_tweenChangeColorFilter is { IsActive: true };

    public abstract void OnInitialize(GlobalInstance globalInstance);

    public abstract void OnExecute();

    public abstract void OnExit();

    /// <summary>Called when a fade with a positive time has reached its target.</summary>
    public virtual void OnCompleteColorFilter(ColorFilterData data) { }

    /// <summary>The runner's frame; called by its scene controller only.</summary>
    public void OnUpdate() => OnExecute();

    protected override void Start() => SendColor(_currentColor);

    protected override void OnDestroy()
    {
        m_tweenChangeColorFilter?.Kill();
        m_tweenChangeColorFilter = null;
        OnExit();
    }

    /// <summary>Fades the view from the current colour to <paramref name="data"/>'s colour over its time.</summary>
    public void ChangeColorFilter(ColorFilterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CompleteRunningFade();
        if (data.Time <= 0f)
        {
            _currentColor = data.Color;
            SendColor(data.Color);
            return;
        }
        Tween? tween = null;
        tween = Tween.To(() => _currentColor, c =>
            {
                _currentColor = c;
                SendColor(c);
            }, data.Color, data.Time)
            .SetEase(Ease.InOutSine)
            .OnComplete(() =>
            {
                if (ReferenceEquals(m_tweenChangeColorFilter, tween)) m_tweenChangeColorFilter = null;
                OnCompleteColorFilter(data);
            });
        m_tweenChangeColorFilter = tween;
    }

    // A running fade ends first: its target is applied and its hook runs for its own request. The field is cleared
    // before completing, so a hook that starts a fade neither re-enters this completion nor has its fade overwritten
    // unseen: a fade started so is completed in turn, and a chain of hooks that keeps starting fades is cut short.
    private void CompleteRunningFade()
    {
        for (int link = 0; m_tweenChangeColorFilter is { } running; link++)
        {
            m_tweenChangeColorFilter = null;
            if (link < MaxChainedCompletions) running.Complete();
            running.Kill();
        }
    }

    private const int MaxChainedCompletions = 8;

    private static void SendColor(Color color) => CommandManager.Instance?.AddCommand(new PostProcessingColorFilterCommand(true, color));
}
