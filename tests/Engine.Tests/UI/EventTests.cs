/*
 * Moves a pointer over UI canvases and checks which events come out, in what order and on which
 * objects. The tests share the base fixture's pointer, host, event system and input module:
 * PointAt, Press, Release and Click drive them, and results are read from log lists, click
 * counters or the module's pointer data. Record ties an EventTrigger to a log, so a whole sequence
 * can be compared as strings. Handlers must be attached before the pointer moves, since an earlier
 * event would leave no entry.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventTests : UiFixture
{
    /// <summary>
    /// Adds a handler for each enum value, so an event type that was not expected also lands in the
    /// log and breaks the exact comparisons. An entry reads like "b:PointerDown".
    /// </summary>
    private static void Record(EventTrigger t, List<string> log, string who)
    {
        foreach (EventTriggerType type in Enum.GetValues<EventTriggerType>())
            t.Add(type, _ => log.Add($"{who}:{type}"));
    }

    [Fact]
    public void Hover_press_release_and_leave_give_enter_down_up_click_exit_in_order()
    {
        var c = MakeCanvas("C");
        var button = MakeButton(c, "Button", 0, 0, 200, 100);
        var log = new List<string>();
        Record(button.GameObject.AddComponent<EventTrigger>(), log, "b");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        PointAt(0, 0);
        Press();
        Release();
        // The button is 200 wide around x = 0, so 400 is well outside it and this move can only
        // bring the exit.
        PointAt(400, 0);

        Assert.Equal(new[] { "b:PointerEnter", "b:PointerDown", "b:PointerUp", "b:PointerClick", "b:PointerExit" }, log);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Entries_run_in_list_order_and_entries_added_at_run_time_count_from_the_next_event()
    {
        var c = MakeCanvas("C");
        var img = MakeImage(c, "Target", 0, 0, 200, 100);
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => log.Add("first"));
        trigger.Add(EventTriggerType.PointerDown, _ =>
        {
            log.Add("second");
            // The count is 2 only on the first press, so "late" is added once instead of on each
            // press. The list grows while it is being run, and the new entry has to wait: the
            // first press logs two entries, the second logs three.
            if (trigger.Triggers.Count == 2) trigger.Add(EventTriggerType.PointerDown, _ => log.Add("late"));
        });

        PointAt(0, 0);
        Press();
        Release();
        Assert.Equal(new[] { "first", "second" }, log);
        Press();
        Assert.Equal(new[] { "first", "second", "first", "second", "late" }, log);
    }

    [Fact]
    public void Enter_and_exit_reach_every_ancestor_under_the_pointer_but_moving_between_children_keeps_the_parent()
    {
        var c = MakeCanvas("C");
        // The panel spans x from -300 to 300, with Left at -200 to -100 and Right at 100 to 200.
        // Going from -150 to 150 therefore changes the child but never leaves the panel.
        var panel = MakeImage(c, "Panel", 0, 0, 600, 200);
        var left = MakeImage(panel, "Left", -150, 0, 100, 100);
        var right = MakeImage(panel, "Right", 150, 0, 100, 100);
        var log = new List<string>();
        Record(panel.GameObject.AddComponent<EventTrigger>(), log, "panel");
        Record(left.GameObject.AddComponent<EventTrigger>(), log, "left");
        Record(right.GameObject.AddComponent<EventTrigger>(), log, "right");

        PointAt(-150, 0);
        PointAt(150, 0);
        PointAt(2000, 0);

        // The child comes before its parent on the way in and on the way out, and the panel stays
        // silent in the middle step.
        Assert.Equal(new[]
        {
            "left:PointerEnter", "panel:PointerEnter",
            "left:PointerExit", "right:PointerEnter",
            "right:PointerExit", "panel:PointerExit",
        }, log);
    }

    [Fact]
    public void Click_needs_release_over_the_pressed_object_and_an_interactable_button()
    {
        var c = MakeCanvas("C");
        var a = MakeButton(c, "A", -200, 0);
        var b = MakeButton(c, "B", 200, 0);
        int ca = 0, cb = 0;
        a.OnClick.AddListener(() => ca++);
        b.OnClick.AddListener(() => cb++);

        PointAt(-200, 0); Press();
        PointAt(200, 0); Release();      // pressed A, released over B
        Assert.Equal((0, 0), (ca, cb));

        var group = a.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(-200, 0);
        // The counter runs on through the rest of the test: 0 while the group is off, 1 once it is
        // on again, still 1 when the button's own switch is off. Either switch alone stops the
        // click.
        Assert.Equal(0, ca);
        group.Interactable = true;
        Click(-200, 0);
        Assert.Equal(1, ca);

        a.Interactable = false;
        Click(-200, 0);
        Assert.Equal(1, ca);
    }

    [Fact]
    public void A_pointer_that_goes_inactive_while_pressed_sends_up_and_exit_but_no_click()
    {
        var c = MakeCanvas("C");
        var b = MakeButton(c, "B");
        var log = new List<string>();
        Record(b.GameObject.AddComponent<EventTrigger>(), log, "b");
        PointAt(0, 0); Press();
        // The press is still held here. The next frame has to close both press and hover, and
        // although the pointer never left the button this must not count as a click.
        Pointer.Active = false;
        Host.Frame();
        Assert.Equal(new[] { "b:PointerEnter", "b:PointerDown", "b:PointerUp", "b:PointerExit" }, log);
    }

    [Fact]
    public void Global_pointer_enter_hook_sees_each_new_target_once()
    {
        var c = MakeCanvas("C");
        MakeButton(c, "A", -200, 0);
        MakeButton(c, "B", 200, 0);
        var seen = new List<string>();
        Module.PointerEntered += (go, _) => seen.Add(go.Name);
        PointAt(-200, 0);
        PointAt(-190, 0);
        PointAt(200, 0);
        // Points at nothing, which clears the target. Coming back to A is then a new entry, while
        // the small move from -200 to -190 was not.
        PointAt(900, 900);
        PointAt(-200, 0);
        Assert.Equal(new[] { "A", "B", "A" }, seen);
    }

    [Fact]
    public void Switching_modules_ends_hover_of_the_old_one_and_only_the_first_enabled_module_runs()
    {
        var c = MakeCanvas("C");
        var b = MakeButton(c, "B");
        var log = new List<string>();
        Record(b.GameObject.AddComponent<EventTrigger>(), log, "b");
        var other = Events.GameObject.AddComponent<XRRayInputModule>();
        // Aims away from the button, so that the switch of modules shows only the exit from the
        // old pointer and no enter from this one.
        var second = new TestPointer { PointerId = 2, Ray = RayAt(900, 900) };
        other.Sources.Add(second);

        PointAt(0, 0);
        Assert.Same(Module, Events.CurrentInputModule);
        Events.SetInputModule(other);
        Host.Frame();
        Assert.Same(other, Events.CurrentInputModule);
        Assert.Equal(new[] { "b:PointerEnter", "b:PointerExit" }, log);
        second.Ray = RayAt(0, 0);
        Host.Frame();
        Assert.Equal("b:PointerEnter", log[^1]);
    }

    [Fact]
    public void Exceptions_in_handlers_are_reported_and_later_handlers_still_run()
    {
        var c = MakeCanvas("C");
        var b = MakeButton(c, "B");
        var trigger = b.GameObject.AddComponent<EventTrigger>();
        // The trigger and the button both handle the same click, so the throw must neither stop
        // OnClick nor get lost: its text has to turn up in the context's errors.
        trigger.Add(EventTriggerType.PointerClick, _ => throw new InvalidOperationException("boom"));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(0, 0);
        Assert.Equal(1, clicks);
        Assert.Contains(Ctx.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Wheel_over_a_list_item_with_a_trigger_still_scrolls_the_list()
    {
        var c = MakeCanvas("C");
        var view = Child(c, "View", 0, 0, 400, 200);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = Child(view.GetComponent<RectTransform>()!, "Content", 0, 0, 400, 1000).GetComponent<RectTransform>()!;
        // Hangs the content from the top edge of the view and stretches it across the width. The
        // item sits 450 above the middle of the 1000 high content, 50 below its top; the view's
        // top is at y = 100, so the item's centre is at y = 50, where the pointer aims.
        content.SetAnchorsAndPivot(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var item = MakeButton(content, "Item", 0, 450, 300, 80);
        item.GameObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerEnter, _ => { });

        PointAt(0, 50);
        Assert.Equal("Item", Module.GetPointerData(1)!.PointerEnter!.Name);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The item's trigger listens to PointerEnter only, so the wheel has to get past it to the
        // ScrollRect. One step down from the top (normalized position 1) moves the content up by
        // 20.
        Pointer.Scroll = new Vector2(0, -1);
        Host.Frame();
        Pointer.Scroll = Vector2.Zero;
        Assert.Equal(20f, content.AnchoredPosition.Y, 3);
    }
}
