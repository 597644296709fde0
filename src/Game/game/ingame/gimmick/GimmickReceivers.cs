/*
 * Receivers on the stage timeline: each OnNotify ignores markers of other types, then uses the
 * marker's animId, where it has one, to choose what to change. Those that animate keep the current
 * value in a field which the tween updates, and kill their earlier tween before starting another
 * on the same target. Receivers that write to materials set them to a starting value in Start and
 * restore it in OnDestroy, so a stage's changes do not stay on the material.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>Activates <c>objs[animId]</c>; every object starts inactive.</summary>
public sealed class GimmickActiveMarkerReceiver : Behaviour, INotificationReceiver
{
    /// <summary>
    /// Indexed directly by animId, so ids count from 0. An empty slot is skipped, while an id
    /// outside the array throws.
    /// </summary>
    public GameObject?[] objs = Array.Empty<GameObject?>();

    protected override void Awake()
    {
        foreach (var o in objs)
            if (o is not null) o.SetActive(false);
    }

    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not GimmickActiveMarker marker) return;
        objs[marker.animId]?.SetActive(true);
    }
}

/// <summary>Tweens the "_BlendPower" of two bush materials: id 1 over the first range, id 2 over the second.</summary>
public sealed class GimmickBushMarkerReceiver : Behaviour, INotificationReceiver
{
    public const string BlendPowerProperty = "_BlendPower";

    public Material? material1;
    public Material? material2;
    public float fromPower1;
    public float toPower1 = 0.26f;
    /// <summary>
    /// Equal to toPower1 by default, so the second blend picks up where the first one ends without
    /// a visible jump.
    /// </summary>
    public float fromPower2 = 0.26f;
    public float toPower2 = 0.3f;
    public float changeTime = 30f;

    private float _power;
    private Tween? _tween;

    internal float Power => _power;

    protected override void Awake() => _power = fromPower1;

    protected override void Start() => Write(fromPower1);

    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not GimmickBushMarker marker) return;
        // Any other id is ignored and leaves a running blend going.
        switch (marker.animId)
        {
            case 1: Blend(fromPower1, toPower1); break;
            case 2: Blend(fromPower2, toPower2); break;
        }
    }

    /// <summary>
    /// Always begins at the given start, not at the current value: if id 2 arrives while the first
    /// blend is at 0.1, the power jumps to 0.26 and then rises to 0.3 over changeTime.
    /// </summary>
    private void Blend(float from, float to)
    {
        // Without this the old tween would go on writing the same field and materials alongside
        // the new one.
        _tween?.Kill();
        _power = from;
        Write(_power);
        _tween = Tween.To(() => _power, v => { _power = v; Write(v); }, to, changeTime);
    }

    private void Write(float v)
    {
        material1?.SetFloat(BlendPowerProperty, v);
        material2?.SetFloat(BlendPowerProperty, v);
    }

    protected override void OnDestroy()
    {
        Write(fromPower1);
        // The tween engine may be gone before this object at shutdown, so Kill is called only
        // while it exists.
        if (Tween.EngineExists) _tween?.Kill();
        _tween = null;
    }
}

/// <summary>
/// Dissolves a group of jellyfish: tweens that group's material "remap_power" to 0 and then hides its floaters.
/// Each group has its own tween, so a marker for one group leaves another group's dissolve running.
/// </summary>
public sealed class GimmickChrysaoraMarkerReceiver : Behaviour, INotificationReceiver
{
    public const string RemapPowerProperty = "remap_power";
    public const float DissolveTime = 5f;

    public Floater[] floaters01 = Array.Empty<Floater>();
    public Floater[] floaters02 = Array.Empty<Floater>();
    public Floater[] floaters03 = Array.Empty<Floater>();
    /// <summary>
    /// Indexed by animId like the groups, which are numbered from 1: the material of floaters01 is
    /// materials[1]. Slot 0 has no floaters, so a marker with id 0 changes only its material.
    /// </summary>
    public Material?[] materials = Array.Empty<Material?>();
    public float dissolveMax = 200f;

    /// <summary>
    /// Current power per material; a repeated marker goes on from here instead of from dissolveMax.
    /// </summary>
    private float[] _dissobles = Array.Empty<float>();
    private Tween?[] _tweens = Array.Empty<Tween?>();

    internal float[] Dissolves => _dissobles;

    protected override void Start()
    {
        // The ids run on across the groups, so no two floaters share one: with 2 and 3 floaters in
        // the first groups, they get 0 to 1 and 2 to 4.
        int id = 0;
        foreach (var f in floaters01) f.Init(id++);
        foreach (var f in floaters02) f.Init(id++);
        foreach (var f in floaters03) f.Init(id++);
        // Both arrays are as long as materials and are empty before Start, so a marker can only be
        // handled after it.
        _dissobles = new float[materials.Length];
        _tweens = new Tween?[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            _dissobles[i] = dissolveMax;
            materials[i]?.SetFloat(RemapPowerProperty, dissolveMax);
        }
    }

    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not GimmickChrysaoraMarker marker) return;
        int i = marker.animId;
        // If an earlier dissolve had reached 120, the new one goes from 120 to 0 and again takes
        // the full DissolveTime.
        float start = _dissobles[i];
        var material = materials[i];
        _tweens[i]?.Kill();
        var tween = Tween.Value(start, 0f, DissolveTime, v =>
        {
            _dissobles[i] = v;
            material?.SetFloat(RemapPowerProperty, v);
        });
        // The floaters stay active until the fade has ended. Some may have been destroyed in those
        // seconds, hence the check on each one.
        tween.OnComplete(() =>
        {
            foreach (var f in Group(i))
                if (IsAlive(f)) f.GameObject.SetActive(false);
        });
        _tweens[i] = tween;
    }

    private Floater[] Group(int id) => id switch
    {
        1 => floaters01,
        2 => floaters02,
        3 => floaters03,
        _ => Array.Empty<Floater>(),
    };

    protected override void OnDestroy()
    {
        foreach (var m in materials) m?.SetFloat(RemapPowerProperty, dissolveMax);
        if (Tween.EngineExists)
            foreach (var t in _tweens) t?.Kill();
    }
}

/// <summary>Pops flowers open: the children of root 1 (id 1) or root 2 (id 2) squash, overshoot and settle.</summary>
public sealed class GimmickFlowerMarkerReceiver : Behaviour, INotificationReceiver
{
    public Transform? root1;
    public Transform? root2;

    /// <summary>
    /// Flowers start almost at nothing: Awake writes this scale to the children, and the first pop
    /// grows from it.
    /// </summary>
    private Vector3 _scale1 = new(0.01f);
    private Vector3 _scale2 = new(0.01f);

    // One sequence per root: popping one group does not stop the other mid-way.
    private Tween? _tween1;
    private Tween? _tween2;

    protected override void Awake()
    {
        Write(root1, _scale1);
        Write(root2, _scale2);
    }

    /// <summary>
    /// A repeated id starts from the scale the group has now, so flowers that are already open
    /// squash from 1.1 and do not shrink back to 0.01 first.
    /// </summary>
    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not GimmickFlowerMarker marker) return;
        switch (marker.animId)
        {
            case 1:
                _tween1?.Kill();
                _tween1 = Pop(() => _scale1, v => { _scale1 = v; Write(root1, v); });
                break;
            case 2:
                _tween2?.Kill();
                _tween2 = Pop(() => _scale2, v => { _scale2 = v; Write(root2, v); });
                break;
        }
    }

    /// <summary>
    /// Three steps in a row, about 1.33 s in total: tall and narrow (0.6 wide, 1.3 high), then wide
    /// and flat (1.2 by 1.0), then an even 1.1.
    /// </summary>
    private static Tween Pop(Func<Vector3> get, Action<Vector3> set) =>
        Tween.Sequence()
            .Append(Tween.To(get, set, new Vector3(0.6f, 1.3f, 0.6f), 0.1667f))
            .Append(Tween.To(get, set, new Vector3(1.2f, 1.0f, 1.2f), 0.5f))
            .Append(Tween.To(get, set, new Vector3(1.1f, 1.1f, 1.1f), 0.6667f));

    /// <summary>
    /// Scales the direct children and not the root, so each flower grows around its own origin and
    /// keeps its place.
    /// </summary>
    private static void Write(Transform? root, Vector3 scale)
    {
        if (root is null) return;
        for (int i = 0; i < root.ChildCount; i++) root.GetChild(i).LocalScale = scale;
    }

    protected override void OnDestroy()
    {
        if (!Tween.EngineExists) return;
        _tween1?.Kill();
        _tween2?.Kill();
    }
}

/// <summary>Hands every fruits marker to the fruit controllers under <see cref="targetRoot"/>.</summary>
public sealed class GimmickFruitsMarkerReceiver : Behaviour, INotificationReceiver
{
    public Transform? targetRoot;

    private GimmickFruitsController[] controllers = Array.Empty<GimmickFruitsController>();

    internal IReadOnlyList<GimmickFruitsController> Controllers => controllers;

    protected override void Awake()
    {
        if (targetRoot is null) return;
        // Inactive fruits are included so that they get markers too. The search runs once, so
        // controllers added under the root later receive none.
        controllers = targetRoot.GameObject.GetComponentsInChildren<GimmickFruitsController>(includeInactive: true).ToArray();
        // The material is shared: only the first controller drives it.
        for (int i = 1; i < controllers.Length; i++) controllers[i].ClearMaterial();
    }

    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not GimmickFruitsMarker marker) return;
        // The number is not checked: one without a case in Play changes neither size nor glow. All
        // controllers get the step, but only the first still has a material to colour.
        foreach (var c in controllers) c.Play((GimmickFruitsController.AnimId)marker.animId);
    }
}

/// <summary>Tweens the "BaseColor" of two ray-of-light materials towards <see cref="toColor"/>.</summary>
public sealed class GimmickRayLightMarkerReceiver : Behaviour, INotificationReceiver
{
    public const string BaseColorProperty = "BaseColor";

    public Material? material1;
    public Material? material2;
    public Color fromColor = Color.White;
    public Color toColor = Color.White;
    public float changeTime = 31f;

    private Color _color;
    private Tween? _tween;

    protected override void Awake() => _color = fromColor;

    protected override void Start() => Write(fromColor);

    /// <summary>
    /// Starts from the current colour, unlike the bush blend, so a second marker midway causes no
    /// jump but takes the full changeTime again for what is left.
    /// </summary>
    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not GimmickRayLightMarker) return;
        _tween?.Kill();
        _tween = Tween.To(() => _color, c => { _color = c; Write(c); }, toColor, changeTime);
    }

    private void Write(Color c)
    {
        material1?.SetColor(BaseColorProperty, c);
        material2?.SetColor(BaseColorProperty, c);
    }

    protected override void OnDestroy()
    {
        Write(fromColor);
        if (Tween.EngineExists) _tween?.Kill();
        _tween = null;
    }
}

/// <summary>Shows or hides a group of sharks: group (id - 1) / 2; odd ids show, even ids hide.</summary>
public sealed class GimmickSharkMarkerReceiver : Behaviour, INotificationReceiver
{
    public Animator[] animators = Array.Empty<Animator>();

    protected override void Start()
    {
        // Hides every group at the start through its even id: index 0 gives 2, index 1 gives 4.
        for (int i = 0; i < animators.Length; i++) SetVisible(2 * i + 2);
    }

    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is GimmickSharkMarker marker) SetVisible(marker.animId);
    }

    /// <summary>
    /// Ids 1 and 2 show and hide group 0, ids 3 and 4 group 1; for id 4, (4 - 1) / 2 rounds down to
    /// 1. An id beyond twice the number of animators throws.
    /// </summary>
    public void SetVisible(int animId)
    {
        var animator = animators[(animId - 1) / 2];
        bool show = animId % 2 == 1;
        var t = animator.Transform;
        // Switches the children and the animator component, leaving the animator's own object
        // active.
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(show);
        animator.Enabled = show;
    }
}
