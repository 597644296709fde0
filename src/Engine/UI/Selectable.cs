using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a selectable shows while it is in a state.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a selectable shows its state.</summary>
public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Tint colours per state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    /// <summary>Seconds a tint takes to change (unscaled time); 0 is instant.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        // A warm tint under the pointer, plain to see on light and dark plates alike.
        HighlightedColor = new Color(1f, 0.85f, 0.45f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites per state (the normal sprite is the image's own).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// Base of widgets the pointer can use: interactable flag (also off under a non-interactable canvas group), state from
/// hover, press and selection, shown by colour tint or sprite swap on its target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeTime;
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPointerDown = false;
            RefreshState(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The sprites of the states; a new set shows at once in the current state.</summary>
    public SpriteState SpriteState
    {
        get => _spriteState;
        set
        {
            _spriteState = value;
            if (Transition != Transition.SpriteSwap || _shown == (SelectionState)(-1)) return;
            _shown = (SelectionState)(-1);
            RefreshState(instant: true);
        }
    }

    private SpriteState _spriteState;

    /// <summary>The graphic the transitions act on.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The target graphic as an image (sprite swaps need one).</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable and under no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UiRegistry.Of().Selectables.Add(this);
        RefreshState(instant: true);
    }

    protected override void OnDisable()
    {
        UiRegistry.Of().Selectables.Remove(this);
        IsPointerInside = IsPointerDown = HasSelection = false;
        // Back to the normal look while switched off.
        if (TargetGraphic is not null && Transition == Transition.ColorTint) TargetGraphic.TintColor = Colors.NormalColor * Colors.ColorMultiplier;
        if (Transition == Transition.SpriteSwap && Image is not null) Image.OverrideSprite = null;
        _shown = (SelectionState)(-1);
        _fadeTime = 0;
    }

    /// <summary>Recomputes the state and applies its transition when it changed; advances a running tint fade.</summary>
    public void RefreshState() => RefreshState(instant: false);

    private void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (state != _shown)
        {
            _shown = state;
            DoStateTransition(state, instant);
        }
        else if (_fadeTime > 0 && TargetGraphic is not null)
        {
            _fadeElapsed += EngineContext.Current.Time.UnscaledDeltaTime;
            float t = _fadeElapsed / _fadeTime;
            TargetGraphic.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
            if (t >= 1f) _fadeTime = 0;
        }
    }

    /// <summary>Shows a state: tint colour or sprite of the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // A graphic added after the widget is found on first use.
        var g = TargetGraphic ??= GetComponent<Graphic>();
        if (g is null) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                {
                    var cb = Colors;
                    var c = state switch
                    {
                        SelectionState.Highlighted => cb.HighlightedColor,
                        SelectionState.Pressed => cb.PressedColor,
                        SelectionState.Selected => cb.SelectedColor,
                        SelectionState.Disabled => cb.DisabledColor,
                        _ => cb.NormalColor,
                    } * cb.ColorMultiplier;
                    if (instant || cb.FadeDuration <= 0f) { g.TintColor = c; _fadeTime = 0; }
                    else { _fadeFrom = g.TintColor; _fadeTo = c; _fadeElapsed = 0; _fadeTime = cb.FadeDuration; }
                    break;
                }
            case Transition.SpriteSwap:
                {
                    if (g is not Image img) break;
                    var ss = SpriteState;
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => ss.HighlightedSprite,
                        SelectionState.Pressed => ss.PressedSprite,
                        SelectionState.Selected => ss.SelectedSprite,
                        SelectionState.Disabled => ss.DisabledSprite,
                        _ => null,
                    };
                    break;
                }
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect()
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect()
    {
        HasSelection = false;
        RefreshState(instant: false);
    }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (as a pointer would).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
