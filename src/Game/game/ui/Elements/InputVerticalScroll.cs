/*
 * Update runs whatever updateAction holds, and that delegate is the whole state: SetUp until the
 * references are found, null while the pointer is outside, Scroll while it is inside. SetUp hooks
 * pointer enter and exit on the scroll rect's EventTrigger, and those callbacks switch the
 * delegate from then on.
 */
using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>Scrolls a view with the controller's thumbstick while the pointer is over it.</summary>
public sealed class InputVerticalScroll : Behaviour
{
    public ScrollRect? scrollRect;
    public float speed = 1f;
    public Action? updateAction;
    public UIInputManager? uiInputManager;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>The vertical scroll bar's value.</summary>
    public float BarValue
    {
        get => scrollRect?.VerticalScrollbar?.Value ?? 0f;
        set
        {
            if (scrollRect?.VerticalScrollbar is { } bar) bar.Value = value;
        }
    }

    protected override void Awake()
    {
        scrollRect ??= GetComponent<ScrollRect>();
        updateAction = SetUp;
    }

    protected override void Update() => updateAction?.Invoke();

    private void SetUp()
    {
        uiInputManager = GetComponentInParent<UIInputManager>(true);
        // Leaves updateAction on SetUp, so the search runs again next frame.
        if (uiInputManager is null || scrollRect is null) return;
        var trigger = scrollRect.GetComponent<EventTrigger>() ?? scrollRect.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => updateAction = Scroll);
        trigger.Add(EventTriggerType.PointerExit, _ => updateAction = null);
        // Ends the retry; otherwise each frame would add two more trigger entries.
        updateAction = null;
    }

    private void Scroll()
    {
        if (uiInputManager is null) return;
        // A stick reading of 1 at speed 1 over a 0.02 s frame moves the bar by 0.02.
        BarValue = Math.Clamp(BarValue + uiInputManager.GetAxisVerticalStick() * speed * Time.DeltaTime, 0f, 1f);
    }
}
