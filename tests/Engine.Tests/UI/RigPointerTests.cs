/*
 * Checks three kinds of pointer input on UI buttons: XR hand rays, a mouse and touches, each
 * through its own input module. The rig test builds its canvas and event system by hand on a
 * headless host, while the mouse and touch tests use the shared fixture and switch its event
 * system to a module fed by a fake device. Changes to the rig or a fake device are seen when a
 * frame runs, so each step sets the input, runs a frame and then checks the buttons.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Engine.XR;

namespace Engine.Tests.UI;

public sealed class RigPointerTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void A_hand_ray_hovers_and_its_trigger_clicks_and_a_hidden_ray_lets_go()
    {
        var host = new HeadlessHost(_ctx);
        var rig = XRRig.Install(_ctx);
        // Runs a frame before the ray is read, because the canvas is placed from that value and
        // has to lie on the ray of the later frames.
        host.Frame();
        var ray = rig.RightRay.Ray;

        // A canvas square to the ray, 3 m along it, with a button where the ray meets it.
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 1000);
        canvasGo.Transform.Position = ray.GetPoint(3f);
        canvasGo.Transform.Rotation = Rotation.LookRotation(ray.Direction);
        // Scales 1000 units down to 1 m, so the 200 by 100 button is 0.2 by 0.1 m around the point
        // where the ray arrives.
        canvasGo.Transform.LocalScale = new Vector3(0.001f);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var buttonGo = new GameObject("Button");
        buttonGo.Transform.SetParent(canvasGo.Transform, false);
        buttonGo.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        buttonGo.AddComponent<Image>();
        var button = buttonGo.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        var module = es.AddComponent<XRRayInputModule>();
        module.Sources.Add(new XRRigPointerSource(rig, XRHand.Left));
        module.Sources.Add(new XRRigPointerSource(rig, XRHand.Right));
        var entered = new List<(string, int)>();
        module.PointerEntered += (go, e) => entered.Add((go.Name, e.PointerId));

        host.Frame();
        Assert.True(button.IsPointerInside);
        // Both hands are sources, but only the right one meets the button, and its enum value must
        // arrive as the pointer id.
        Assert.Equal(new[] { ("Button", (int)XRHand.Right) }, entered);

        rig.SetButton(XRHand.Right, XRButton.Trigger, true);
        host.Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        rig.SetButton(XRHand.Right, XRButton.Trigger, false);
        host.Frame();
        Assert.Equal(1, clicks);

        // The ray still points at the button, so only its being hidden can end the hover.
        rig.RightRay.Visible = false;
        host.Frame();
        Assert.False(button.IsPointerInside);
    }
}

public sealed class MouseModuleTests : UiFixture
{
    private sealed class FakeMouse : IMouseDevice
    {
        public Vector2 Position { get; set; }
        public Vector2 ViewSize { get; set; } = new(1280, 720);
        public bool LeftButton { get; set; }
        public float Wheel { get; set; }
    }

    [Fact]
    public void The_mouse_ray_goes_through_the_main_camera_and_clicks_what_is_under_the_cursor()
    {
        // The module is never handed this camera; the tag marks it as the main one.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Engine.Rendering.Camera>();
        var c = MakeCanvas("C");
        var left = MakeButton(c, "Left", -300, 0, 200, 200);
        var right = MakeButton(c, "Right", 300, 0, 200, 200);
        int l = 0, r = 0;
        left.OnClick.AddListener(() => l++);
        right.OnClick.AddListener(() => r++);
        var mouse = new FakeMouse();
        var module = Events.GameObject.AddComponent<MouseInputModule>();
        module.Device = mouse;
        Events.SetInputModule(module);

        // Where the right button's centre shows on screen.
        var pixel = cam.GetComponent<Engine.Rendering.Camera>()!.WorldToScreenPoint(right.Transform.Position, mouse.ViewSize);
        // Tests a round trip: the camera turns the button's centre into a pixel, and the module
        // must turn that pixel back into a ray that hits the same button. Both sides need the same
        // view size.
        mouse.Position = new Vector2(pixel.X, pixel.Y);
        Host.Frame();
        // Down and up get a frame each, since a button set and cleared between two frames would
        // leave no change to notice.
        mouse.LeftButton = true; Host.Frame();
        mouse.LeftButton = false; Host.Frame();
        Assert.Equal((0, 1), (l, r));
        Assert.Equal(new Vector2(pixel.X, pixel.Y), module.GetPointerData(MouseInputModule.MousePointerId)!.Position);
    }
}

public sealed class TouchModuleTests : UiFixture
{
    /// <summary>
    /// The index is only a place in the list and shifts when a finger lifts; the id is what names a
    /// finger from frame to frame.
    /// </summary>
    private sealed class FakeTouch : ITouchDevice
    {
        public readonly List<(int id, Vector2 position)> Touches = new();
        public int TouchCount => Touches.Count;
        public (int id, Vector2 position) GetTouch(int index) => Touches[index];
        public Vector2 ViewSize => new(1280, 720);
    }

    [Fact]
    public void Each_touch_is_a_pointer_that_presses_while_down_and_clicks_when_lifted_over_its_target()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Engine.Rendering.Camera>();
        var c = MakeCanvas("C");
        var a = MakeButton(c, "A", -300, 0, 200, 200);
        var b = MakeButton(c, "B", 300, 0, 200, 200);
        int ca = 0, cb = 0;
        a.OnClick.AddListener(() => ca++);
        b.OnClick.AddListener(() => cb++);
        var touch = new FakeTouch();
        var module = Events.GameObject.AddComponent<TouchInputModule>();
        module.Device = touch;
        Events.SetInputModule(module);
        Vector2 Pixel(Component w) { var p = cam.WorldToScreenPoint(w.Transform.Position, touch.ViewSize); return new Vector2(p.X, p.Y); }

        // Two fingers at once: one on each button.
        touch.Touches.Add((10, Pixel(a)));
        touch.Touches.Add((11, Pixel(b)));
        Host.Frame();
        Assert.True(a.IsPointerDown && b.IsPointerDown);
        // Lifts finger 10, which moves finger 11 from index 1 to 0. A must get its click and B
        // must stay pressed without one, so touches have to be matched by id. The lifted finger's
        // pointer data is gone afterwards.
        touch.Touches.RemoveAt(0);
        Host.Frame();
        Assert.Equal((1, 0), (ca, cb));
        Assert.Null(module.GetPointerData(10));
        // The second finger slides off B before lifting: no click.
        touch.Touches[0] = (11, Pixel(a) + new Vector2(0, 300));
        // The slide needs its own frame: once the touch is gone it has no position, so the module
        // must already have seen it away from B.
        Host.Frame();
        touch.Touches.Clear();
        Host.Frame();
        Assert.Equal((1, 0), (ca, cb));
        // Without a click the press must still end, or B would stay down with no finger on it.
        Assert.False(b.IsPointerDown);
    }
}
