using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.XR;

/// <summary>
/// What a desktop player sees in place of the headset's feel for where the hands are: while both pointer rays are
/// hidden (play), faint rings at the end points of the rig's lanes with the aimed lane's ring bright; while a ray is
/// shown (menus, pause), that ray drawn from its hand to where it meets a canvas, with a dot there that grows over
/// a control the pointer can use.
/// </summary>
public sealed class DesktopAimView : Behaviour
{
    /// <summary>Radius of a lane's ring: about a note's size.</summary>
    public const float TargetRadius = 0.15f;

    /// <summary>How far a ray that meets no canvas is drawn.</summary>
    public const float FreeRayLength = 3f;

    public static readonly Color TargetColor = new(1f, 1f, 1f, 0.22f);
    public static readonly Color AimedColor = new(1f, 0.92f, 0.35f, 0.9f);
    // Opaque, so that a canvas drawn after it does not cover the part in front of the canvas.
    public static readonly Color RayColor = new(0.55f, 0.9f, 1f, 1f);
    public static readonly Color DotColor = new(1f, 1f, 1f, 1f);
    public static readonly Color HoverDotColor = new(1f, 0.85f, 0.2f, 1f);

    private readonly List<MeshRenderer> _targets = new(15);
    private readonly List<RaycastResult> _hits = new(8);
    private XRRig? _rig;
    private MeshRenderer? _aimed, _ray, _dot;
    private Material? _dotMaterial;
    private Mesh? _ring;

    /// <summary>Creates the view for <paramref name="rig"/> on an object that outlives scene loads.</summary>
    public static DesktopAimView Create(XRRig rig)
    {
        var go = new GameObject("DesktopAimView");
        DontDestroyOnLoad(go);
        var view = go.AddComponent<DesktopAimView>();
        view._rig = rig;
        return view;
    }

    /// <summary>Whether the lane rings are shown (read by tests).</summary>
    public bool TargetsShown => _aimed is { Enabled: true };

    /// <summary>Whether the pointer's ray and dot are shown.</summary>
    public bool PointerShown => _ray is { Enabled: true };

    /// <summary>Where the pointer's dot is (world), when it meets a canvas.</summary>
    public Vector3? PointerHit { get; private set; }

    /// <summary>Whether the dot is over a control the pointer can use.</summary>
    public bool PointerOverControl { get; private set; }

    private static Material Unlit(string name, Color color) =>
        new(name) { Color = color, Lit = false, Surface = color.A < 1f ? SurfaceType.Transparent : SurfaceType.Opaque };

    private MeshRenderer Part(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.Enabled = false;
        return r;
    }

    /// <summary>Builds the rings, the ray and the dot the first time anything is shown.</summary>
    private void EnsureParts()
    {
        if (_aimed is not null) return;
        _ring = MeshBuilder.Torus(TargetRadius, 0.006f, 32, 4);
        var faint = Unlit("LaneTarget", TargetColor);
        for (int i = 0; i < 15; i++) _targets.Add(Part("LaneTarget" + i, _ring, faint));
        _aimed = Part("AimedLane", MeshBuilder.Torus(TargetRadius, 0.014f, 32, 6), Unlit("AimedLane", AimedColor));
        _ray = Part("PointerRay", MeshBuilder.Cylinder(1f, 1f, 8), Unlit("PointerRay", RayColor));
        _dotMaterial = Unlit("PointerDot", DotColor);
        _dot = Part("PointerDot", MeshBuilder.Sphere(1f, 12, 8), _dotMaterial);
    }

    protected override void LateUpdate()
    {
        var rig = _rig ?? XRRig.Current;
        // Only a game that has made its headset camera the rig's plays through the rig.
        if (rig is null || rig.Camera is null)
        {
            if (_aimed is null) return;
            ShowTargets(rig!, false);
            ShowPointer(rig!, null);
            return;
        }
        EnsureParts();
        var dominant = rig.GetRay(rig.DominantHand);
        var shown = dominant.Visible ? dominant : rig.GetRay(rig.DominantHand == XRHand.Left ? XRHand.Right : XRHand.Left);
        bool pointing = shown.Visible && rig.HasFocus;
        ShowTargets(rig, !pointing && rig.HasFocus);
        ShowPointer(rig, pointing ? shown : null);
    }

    private void ShowTargets(XRRig? rig, bool on)
    {
        if (rig is null || !on)
        {
            foreach (var t in _targets) t.Enabled = false;
            _aimed!.Enabled = false;
            return;
        }
        var lanes = rig.Lanes;
        int count = Math.Min(lanes.LaneCount, _targets.Count);
        var origin = rig.Origin;
        // Rings face the player: the torus lies around its y axis, turned to face along the origin's forward.
        var facing = Rotation.Mul(origin.Rotation, Rotation.Euler(90f, 0f, 0f));
        var (column, row) = rig.AimedLane;
        for (int i = 0; i < _targets.Count; i++)
        {
            var r = _targets[i];
            bool show = i < count && i != row * lanes.Columns + column;
            r.Enabled = show;
            if (!show) continue;
            r.Transform.Position = origin.TransformPoint(lanes.GetEndPoint(i));
            r.Transform.Rotation = facing;
        }
        _aimed!.Enabled = count > 0;
        if (count == 0) return;
        LogTargets(rig, count);
        _aimed.Transform.Position = origin.TransformPoint(lanes.GetEndPoint(column, row));
        _aimed.Transform.Rotation = facing;
    }

    private LaneGrid _loggedLanes;
    private Vector2 _loggedView;

    /// <summary>With logging on, where the rings are on screen, each time the grid or the view changes (for people and window tests).</summary>
    private void LogTargets(XRRig rig, int count)
    {
        var log = EngineContext.Current.Log;
        var view = Engine.Input.InputSystem.Current?.ViewSize ?? Vector2.Zero;
        var cam = rig.Camera ?? Camera.Main;
        if (!log.Enabled || cam is null || view.X <= 0f || (rig.Lanes == _loggedLanes && view == _loggedView)) return;
        _loggedLanes = rig.Lanes;
        _loggedView = view;
        var text = new System.Text.StringBuilder("Desktop view: lane targets at pixels");
        for (int i = 0; i < count; i++)
        {
            var p = cam.WorldToScreenPoint(rig.Origin.TransformPoint(rig.Lanes.GetEndPoint(i)), view);
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $" {i}:{p.X:0},{p.Y:0}");
        }
        log.Info(text.ToString());
    }

    private void ShowPointer(XRRig? rig, XRHandRay? ray)
    {
        PointerHit = null;
        PointerOverControl = false;
        if (ray is null)
        {
            _ray!.Enabled = false;
            _dot!.Enabled = false;
            return;
        }
        var r = ray.Ray;
        Vector3 end = r.GetPoint(FreeRayLength);
        if (EventSystem.Current is { } events)
        {
            events.RaycastAll(r, _hits);
            if (_hits.Count > 0)
            {
                end = _hits[0].WorldPosition;
                PointerHit = end;
                PointerOverControl = UsableControl(_hits[0].GameObject);
            }
        }
        var start = rig!.GetHand(ray.Hand).Position;
        var along = end - start;
        float length = along.Length();
        _ray!.Enabled = length > 1e-3f;
        if (length > 1e-3f)
        {
            _ray.Transform.Position = (start + end) * 0.5f;
            _ray.Transform.Rotation = Rotation.FromToRotation(Rotation.Up, along / length);
            _ray.Transform.LocalScale = new Vector3(0.004f, length, 0.004f);
        }
        _dot!.Enabled = PointerHit is not null;
        if (PointerHit is null) return;
        // The dot keeps its size on screen: a little larger the farther it is, and larger still over a control.
        var cam = rig.Camera ?? Camera.Main;
        float distance = cam is not null ? Vector3.Distance(cam.Transform.Position, end) : 1f;
        float size = distance * (PointerOverControl ? 0.012f : 0.007f);
        // Just in front of the canvas, so that the canvas does not draw over it.
        _dot.Transform.Position = end - r.Direction * 0.01f;
        _dot.Transform.LocalScale = new Vector3(size);
        _dotMaterial!.Color = PointerOverControl ? HoverDotColor : DotColor;
    }

    private static bool UsableControl(GameObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() is { } s) return s.IsActiveAndEnabled && s.Interactable;
        return false;
    }
}
