using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A pointer the test moves and presses.</summary>
public sealed class TestPointer : IPointerSource
{
    public int PointerId { get; init; } = 1;
    public bool Active { get; set; } = true;
    public Ray Ray { get; set; } = new(Vector3.Zero, Vector3.UnitZ);
    public bool Pressed { get; set; }
    public Vector2 Scroll { get; set; }

    public void Read(out PointerState state) =>
        state = new PointerState { Active = Active, Ray = Ray, Pressed = Pressed, Scroll = Scroll };
}

/// <summary>
/// An engine with an event system driven by one test pointer at the origin looking along +z, and helpers that build
/// canvases (facing the pointer, 1 canvas unit = 1 cm) and widgets.
/// </summary>
public class UiFixture : IDisposable
{
    protected readonly EngineContext Ctx = new();
    protected readonly HeadlessHost Host;
    protected readonly EventSystem Events;
    protected readonly XRRayInputModule Module;
    protected readonly TestPointer Pointer = new();

    protected UiFixture()
    {
        Host = new HeadlessHost(Ctx);
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        Module = es.AddComponent<XRRayInputModule>();
        Module.Sources.Add(Pointer);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Ctx.Dispose();
    }

    protected static Canvas MakeCanvas(string name, float z = 10f, int order = 0, float width = 1000, float height = 600)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, height);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        go.Transform.LocalScale = new Vector3(0.01f);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    protected static GameObject Child(Component parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    protected static Image MakeImage(Component parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
        => Child(parent, name, x, y, w, h).AddComponent<Image>();

    protected static Button MakeButton(Component parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var img = MakeImage(parent, name, x, y, w, h);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>The ray from the origin through a point (canvas units) of a canvas at depth z.</summary>
    protected static Ray RayAt(float x, float y, float z = 10f) => new(Vector3.Zero, new Vector3(x * 0.01f, y * 0.01f, z));

    /// <summary>Points the test pointer at a canvas point and runs a frame.</summary>
    protected void PointAt(float x, float y, float z = 10f)
    {
        Pointer.Ray = RayAt(x, y, z);
        Host.Frame();
    }

    protected void Press() { Pointer.Pressed = true; Host.Frame(); }

    protected void Release() { Pointer.Pressed = false; Host.Frame(); }

    protected void Click(float x, float y)
    {
        PointAt(x, y);
        Press();
        Release();
    }

    /// <summary>The name of the top hit of a ray, or null.</summary>
    protected string? TopHit(in Ray ray)
    {
        foreach (var c in UiRegistry.Of().Canvases) c.Rebuild();
        var results = new List<RaycastResult>();
        Events.RaycastAll(ray, results);
        return results.Count > 0 ? results[0].GameObject!.Name : null;
    }
}
