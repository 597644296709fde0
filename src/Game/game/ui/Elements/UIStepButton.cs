/*
 * Pointer down marks the button as pressed, Update then adds up the time, and pointer up clears
 * both. Users poll IsPress_Delay to learn that the hold has lasted long enough.
 */
using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>A button that knows how long it has been held.</summary>
public sealed class UIStepButton : Behaviour
{
    public Button? button;
    /// <summary>
    /// Must be above zero: at 0 an unpressed button already counts as held.
    /// </summary>
    public float Delay = 0.5f;
    public EventTrigger? eventTrigger;
    public bool isPress;
    public float delayTimer;

    public Button? Button => button;
    public bool IsPress => isPress;

    /// <summary>Held for at least <see cref="Delay"/>.</summary>
    public bool IsPress_Delay => delayTimer >= Delay;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        eventTrigger ??= button?.GetComponent<EventTrigger>();
        if (eventTrigger is null) return;
        // Only listens to entries the trigger already has; without a PointerDown entry the timer
        // never starts.
        foreach (var entry in eventTrigger.Triggers)
        {
            if (entry.EventID == EventTriggerType.PointerDown) entry.Callback.AddListener(_ => isPress = true);
            else if (entry.EventID == EventTriggerType.PointerUp)
                entry.Callback.AddListener(_ =>
                {
                    isPress = false;
                    delayTimer = 0f;
                });
        }
    }

    protected override void Update()
    {
        // Stops at the first value that reaches Delay: frames of 0.2 s give 0.2, 0.4, 0.6, then no
        // more.
        if (isPress && delayTimer < Delay) delayTimer += Time.DeltaTime;
    }
}
