using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RaycastTests : UiFixture
{
    // Scene: a back canvas (order 0, z 10) with a panel, two overlapping buttons A (left) and B (right, later sibling)
    // overlapping at x = 0, and a front canvas (z 8) holding a small badge at the same spot as the overlap.
    public static TheoryData<string, float, float, string?> Cases => new()
    {
        { "plain", -80, 0, "A" },
        { "overlap: later sibling on top", 0, 0, "B" },
        { "panel behind buttons", 300, 200, "Panel" },
        { "outside every rect", 900, 900, null },
        { "front canvas nearer wins", 0, 100, "Badge" },
        { "higher sorting order wins over nearer", 0, 100, "Panel" },
        { "group not blocking: passes to what is behind", 0, 0, "A" },
        { "group not interactable: still hit", 0, 0, "B" },
        { "inactive object not hit", 0, 0, "A" },
        { "disabled component not hit", 0, 0, "A" },
        { "raycast target off", 0, 0, "A" },
        { "front raycaster disabled", 0, 100, "Panel" },
        { "front canvas inactive", 0, 100, "Panel" },
        { "reversed canvas not hit", 0, 100, "Panel" },
        { "child text inside button: hit child", 80, 0, "Label" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Top_hit_follows_sorting_depth_and_switches(string scenario, float x, float y, string? expected)
    {
        var back = MakeCanvas("Back", z: 10f, order: 0);
        MakeImage(back, "Panel", 0, 0, 1000, 600);
        var a = MakeButton(back, "A", -50, 0, 120, 120);
        var b = MakeButton(back, "B", 50, 0, 120, 120);
        var label = MakeImage(b, "Label", 30, 0, 40, 40);
        var front = MakeCanvas("Front", z: 8f, order: 0, width: 200, height: 200);
        // Badge at canvas-back point (0, 100): the front canvas is nearer, so its units are scaled to line up.
        front.Transform.LocalPosition = new Vector3(0, 0.8f, 8f);
        MakeImage(front, "Badge", 0, 0, 40, 40);

        switch (scenario)
        {
            case "higher sorting order wins over nearer": back.SortingOrder = 5; break;
            case "group not blocking: passes to what is behind": b.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "group not interactable: still hit": b.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "inactive object not hit": b.GameObject.SetActive(false); break;
            case "disabled component not hit": b.GetComponent<Image>()!.Enabled = false; label.Enabled = false; break;
            case "raycast target off": b.GetComponent<Image>()!.RaycastTarget = false; break;
            case "front raycaster disabled": front.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case "front canvas inactive": front.GameObject.SetActive(false); break;
            case "reversed canvas not hit": front.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
        }

        // Rays aim at points of the back canvas (z 10).
        Assert.Equal(expected, TopHit(RayAt(x, y)));
    }

    [Fact]
    public void Blocking_group_off_on_a_parent_lets_the_whole_subtree_through()
    {
        var c = MakeCanvas("C");
        MakeImage(c, "Back", 0, 0, 400, 400);
        var group = Child(c, "Group", 0, 0, 400, 400);
        MakeImage(group.GetComponent<RectTransform>()!, "Inner", 0, 0, 100, 100);
        var g = group.AddComponent<CanvasGroup>();
        Assert.Equal("Inner", TopHit(RayAt(0, 0)));
        g.BlocksRaycasts = false;
        Assert.Equal("Back", TopHit(RayAt(0, 0)));
        // A nested group that ignores its parents blocks again.
        var inner = c.Transform.Find("Group/Inner")!.GameObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        Assert.Equal("Inner", TopHit(RayAt(0, 0)));
    }

    [Fact]
    public void Rotated_and_scaled_canvas_maps_the_hit_to_its_own_rect()
    {
        var c = MakeCanvas("C");
        c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        var img = MakeImage(c, "Img", 200, 0, 100, 100);
        img.Transform.LocalScale = new Vector3(2f);
        var centre = img.Transform.Position;
        Assert.Equal("Img", TopHit(new Ray(Vector3.Zero, centre)));
        // 90 units right of the centre is inside at scale 2 (half-size 100), 110 is outside.
        var right = img.Transform.TransformPoint(new Vector3(45, 0, 0));
        var outside = img.Transform.TransformPoint(new Vector3(55, 0, 0));
        Assert.Equal("Img", TopHit(new Ray(Vector3.Zero, right)));
        Assert.Null(TopHit(new Ray(Vector3.Zero, outside)));
    }

    [Fact]
    public void A_nested_canvas_is_hit_through_its_parent_raycaster_and_sits_on_top_of_its_parent()
    {
        var c = MakeCanvas("Root");
        var popup = Child(c, "Popup", 0, 0, 400, 400);
        MakeImage(c, "Cover", 0, 0, 400, 400);                 // a later sibling of the popup in the root canvas
        popup.AddComponent<Canvas>();
        MakeImage(popup.GetComponent<RectTransform>()!, "PopupButton", 0, 0, 100, 100);
        Assert.Equal("PopupButton", TopHit(RayAt(0, 0)));
        Assert.Equal("Cover", TopHit(RayAt(150, 0)));
        // A sorting order below the root puts it under the root's graphics.
        popup.GetComponent<Canvas>()!.SortingOrder = -1;
        Assert.Equal("Cover", TopHit(RayAt(0, 0)));
        Assert.DoesNotContain(c.Graphics, g => g.Name == "PopupButton");
    }

    [Fact]
    public void Items_scrolled_out_of_a_masked_viewport_are_not_hit_and_clip_to_the_viewport()
    {
        var c = MakeCanvas("C");
        var view = Child(c, "View", 0, 0, 400, 200);
        view.AddComponent<RectMask2D>();
        var content = Child(view.GetComponent<RectTransform>()!, "Content", 0, 0, 400, 1000).GetComponent<RectTransform>()!;
        var inside = MakeImage(content, "Inside", 0, 0, 300, 80);
        MakeImage(content, "Outside", 0, 300, 300, 80);       // 300 above the centre: outside the 200-high view
        MakeImage(c, "Behind", 0, 250, 600, 200);              // what a ray outside the view meets instead (drawn first)
        inside.Transform.SetAsLastSibling();
        c.Transform.Find("Behind")!.SetAsFirstSibling();

        Assert.Equal("Inside", TopHit(RayAt(0, 0)));
        Assert.Equal("Behind", TopHit(RayAt(0, 300)));

        // The clip rectangle in the item's own coordinates is the view's rectangle moved by the item's offset.
        Assert.True(inside.ClipMask!.ClipRectIn(inside.Transform, out var clip));
        AssertRect(new Rect(-200, -100, 400, 200), clip);
        content.AnchoredPosition = new Vector2(0, -250);      // scroll the inside item down and out
        Assert.Null(TopHit(RayAt(0, -250)));
        Assert.True(inside.ClipMask.ClipRectIn(inside.Transform, out clip));
        AssertRect(new Rect(-200, 150, 400, 200), clip);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
