using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// Trigger contacts, evaluated once per fixed step (in <see cref="LoopPhase.FixedLate"/>) for pairs in which at
/// least one collider is a trigger, filtered by the layer matrix and each collider's <see cref="Collider.ContactTags"/>.
/// Enter, stay and exit are delivered to every component of both objects, enabled or not (and to those of an
/// attached rigidbody's object); an exception in one hook is reported once and the others still run.
/// Movers are swept between steps, so a fast thin collider cannot pass through another unseen.
/// Deactivating or destroying a touching collider sends exit to both sides at once.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly IDisposable _registration;
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _active = new(256); // every collider, sorted by lower x
    private readonly Dictionary<long, Contact> _contacts = new(256);
    private readonly List<TriggerEvent> _events = new(256);
    private readonly List<long> _scratchKeys = new(64);
    private readonly uint[] _ignoreLayers = new uint[32];
    private int _nextId;
    private int _stamp;
    private bool _delivering;

    private struct Contact
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private struct TriggerEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public long Key;
    }

    private PhysicsWorld(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.ComponentRegistered += OnRegistered;
        ctx.ComponentUnregistered += OnUnregistered;
        ctx.Lifecycle.ComponentDeactivated += OnDeactivated;
        _registration = ctx.Loop.Register(LoopPhase.FixedLate, Step);
    }

    /// <summary>Creates the physics service of <paramref name="ctx"/> (once) and returns it; the first collider to wake installs it too.</summary>
    public static PhysicsWorld Install(EngineContext ctx)
    {
        var existing = ctx.GetService<PhysicsWorld>();
        if (existing is not null) return existing;
        var world = new PhysicsWorld(ctx);
        ctx.SetService(world);
        foreach (var c in EngineObject.FindObjectsByType<Collider>(includeInactive: true)) world.Add(c);
        return world;
    }

    /// <summary>The physics service of the current engine, if installed.</summary>
    public static PhysicsWorld? Current => EngineContext.HasCurrent ? EngineContext.Current.GetService<PhysicsWorld>() : null;

    /// <summary>A mover whose centre jumps farther than this in one step is taken as teleported and not swept.</summary>
    public float MaxSweepDistance { get; set; } = 2f;

    /// <summary>Upper bound of the sub-steps used to sweep one pair.</summary>
    public int MaxSubSteps { get; set; } = 64;

    /// <summary>Registered colliders (active or not).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> ignore each other (or not).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _ignoreLayers[a] |= 1u << b; _ignoreLayers[b] |= 1u << a; }
        else { _ignoreLayers[a] &= ~(1u << b); _ignoreLayers[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_ignoreLayers[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31");
    }

    /// <summary>Whether the two colliders were touching after the last step.</summary>
    public bool AreTouching(Collider a, Collider b) =>
        a.PhysicsId >= 0 && b.PhysicsId >= 0 && _contacts.ContainsKey(Key(a, b));

    /// <summary>Whether the two colliders overlap at their current poses (no sweep, no filters).</summary>
    public static bool Overlap(Collider a, Collider b) => Overlaps.Test(a.ComputeWorldShape(), b.ComputeWorldShape());

    // ---- registration --------------------------------------------------------------------

    private void OnRegistered(Component c)
    {
        if (c is Collider col) Add(col);
    }

    internal void Add(Collider c)
    {
        if (c.PhysicsSlot >= 0 || c.IsDestroyed) return;
        c.PhysicsId = _nextId++;
        c.PhysicsSlot = _colliders.Count;
        c.HasPrevious = false;
        _colliders.Add(c);
        _active.Add(c);
    }

    private void OnUnregistered(Component c)
    {
        if (c is not Collider col || col.PhysicsSlot < 0) return;
        if (col.ContactCount > 0) EndContacts(col);
        int slot = col.PhysicsSlot;
        int last = _colliders.Count - 1;
        if (slot != last)
        {
            var moved = _colliders[last];
            _colliders[slot] = moved;
            moved.PhysicsSlot = slot;
        }
        _colliders.RemoveAt(last);
        _active.Remove(col);
        col.PhysicsSlot = -1;
    }

    private void OnDeactivated(Component c)
    {
        if (c is Collider col && col.PhysicsSlot >= 0)
        {
            col.HasPrevious = false;
            if (col.ContactCount > 0) EndContacts(col);
        }
    }

    /// <summary>Removes every contact of <paramref name="col"/> and sends exit to both sides.</summary>
    private void EndContacts(Collider col)
    {
        int start = _scratchKeys.Count;
        foreach (var kv in _contacts)
            if (kv.Value.A == col || kv.Value.B == col) _scratchKeys.Add(kv.Key);
        int end = _scratchKeys.Count;
        for (int i = start; i < end; i++)
        {
            if (!_contacts.Remove(_scratchKeys[i], out var contact)) continue;
            contact.A.ContactCount--;
            contact.B.ContactCount--;
            DeliverPair(EventKind.Exit, contact.A, contact.B);
        }
        _scratchKeys.RemoveRange(start, end - start);
    }

    // ---- the step --------------------------------------------------------------------------

    /// <summary>Insertion sort by the bounds' lower x: the order barely changes between steps, and it allocates nothing.</summary>
    private void SortActiveByMinX()
    {
        var span = CollectionsMarshal.AsSpan(_active);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            float key = item.SweptBounds.Min.X;
            int j = i - 1;
            while (j >= 0 && span[j].SweptBounds.Min.X > key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    /// <summary>Evaluates one physics step; the loop calls it in every fixed step.</summary>
    public void Step()
    {
        if (_delivering) return;
        _stamp++;
        float maxSweep2 = MaxSweepDistance * MaxSweepDistance;
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsActiveAndEnabled)
            {
                c.Current = c.ComputeWorldShape();
                var bounds = c.Current.Bounds;
                if (!float.IsNaN(bounds.Min.X + bounds.Max.X + bounds.Min.Y + bounds.Max.Y + bounds.Min.Z + bounds.Max.Z))
                {
                    if (c.HasPrevious && Vector3.DistanceSquared(c.Previous.Center, c.Current.Center) <= maxSweep2)
                        bounds = Aabb.Union(bounds, c.Previous.Bounds);
                    else
                        c.Previous = c.Current;
                    c.SweptBounds = bounds;
                    n++;
                    continue;
                }
            }
            // Inactive (or placed at NaN): sorted to the end, out of the sweep.
            c.HasPrevious = false;
            c.SweptBounds = new Aabb(new Vector3(float.PositiveInfinity), new Vector3(float.PositiveInfinity));
        }
        // _active holds every collider, kept sorted by lower x across steps; the first n are the live ones.
        SortActiveByMinX();

        _events.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = _active[i];
            float maxX = a.SweptBounds.Max.X;
            for (int j = i + 1; j < n; j++)
            {
                var b = _active[j];
                if (b.SweptBounds.Min.X > maxX) break;
                if (!a.SweptBounds.OverlapsYZ(b.SweptBounds)) continue;
                if (!Filters(a, b)) continue;
                if (!Touching(a, b)) continue;
                long key = Key(a, b);
                ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool exists);
                if (exists)
                {
                    contact.Stamp = _stamp;
                    _events.Add(new TriggerEvent { Kind = EventKind.Stay, A = contact.A, B = contact.B, Key = key });
                }
                else
                {
                    var (first, second) = a.PhysicsId < b.PhysicsId ? (a, b) : (b, a);
                    contact = new Contact { A = first, B = second, Stamp = _stamp };
                    first.ContactCount++;
                    second.ContactCount++;
                    _events.Add(new TriggerEvent { Kind = EventKind.Enter, A = first, B = second, Key = key });
                }
            }
        }

        int startKeys = _scratchKeys.Count;
        foreach (var kv in _contacts)
            if (kv.Value.Stamp != _stamp) _scratchKeys.Add(kv.Key);
        for (int i = startKeys; i < _scratchKeys.Count; i++)
        {
            _contacts.Remove(_scratchKeys[i], out var gone);
            gone.A.ContactCount--;
            gone.B.ContactCount--;
            _events.Add(new TriggerEvent { Kind = EventKind.Exit, A = gone.A, B = gone.B, Key = _scratchKeys[i] });
        }
        _scratchKeys.RemoveRange(startKeys, _scratchKeys.Count - startKeys);

        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            c.Previous = c.Current;
            c.HasPrevious = true;
        }

        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // A hook earlier in this step may have ended the contact (deactivation); its exit was sent then.
                if (e.Kind != EventKind.Exit && !_contacts.ContainsKey(e.Key)) continue;
                DeliverPair(e.Kind, e.A, e.B, e.Key);
            }
        }
        finally
        {
            _delivering = false;
            _events.Clear();
        }
    }

    private bool Filters(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return false;
        var ga = a.GameObject;
        var gb = b.GameObject;
        if (ga == gb) return false;
        if ((_ignoreLayers[ga.Layer & 31] & (1u << (gb.Layer & 31))) != 0) return false;
        return a.AcceptsTag(gb.Tag) && b.AcceptsTag(ga.Tag);
    }

    /// <summary>Overlap now, or at any sub-step of the motion since the last step.</summary>
    private bool Touching(Collider a, Collider b)
    {
        if (Overlaps.Test(a.Current, b.Current)) return true;
        var relative = (a.Current.Center - a.Previous.Center) - (b.Current.Center - b.Previous.Center);
        // Turning moves a shape's far points too: arc length at its reach.
        float travel = relative.Length() + TurnTravel(a.Previous, a.Current) + TurnTravel(b.Previous, b.Current);
        if (travel <= 1e-6f) return false;
        float gap = 0.5f * (a.Current.Thickness + b.Current.Thickness);
        int steps = gap > 1e-6f ? (int)MathF.Ceiling(travel / gap) : MaxSubSteps;
        steps = Math.Clamp(steps, 1, MaxSubSteps);
        // The previous pose was judged at the last step; sample the motion after it, up to (not including) now.
        for (int s = 1; s < steps; s++)
        {
            float t = (float)s / steps;
            var sa = WorldShape.Lerp(a.Previous, a.Current, t);
            var sb = WorldShape.Lerp(b.Previous, b.Current, t);
            if (Overlaps.Test(sa, sb)) return true;
        }
        return false;
    }

    private static float TurnTravel(in WorldShape from, in WorldShape to)
    {
        float reach = to.Reach;
        if (reach <= 0f) return 0f;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from.Rotation, to.Rotation)));
        return 2f * MathF.Acos(dot) * reach;
    }

    private static long Key(Collider a, Collider b)
    {
        long lo = Math.Min(a.PhysicsId, b.PhysicsId);
        long hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return (hi << 32) | lo;
    }

    // ---- delivery --------------------------------------------------------------------------

    private void DeliverPair(EventKind kind, Collider a, Collider b, long key = 0)
    {
        DeliverSide(kind, a, b);
        // The first side's hook may have ended the contact; then the second side already had its exit.
        if (kind != EventKind.Exit && !_contacts.ContainsKey(key)) return;
        DeliverSide(kind, b, a);
    }

    private void DeliverSide(EventKind kind, Collider self, Collider other)
    {
        var go = self.GameObjectRef;
        if (go is null) return;
        DeliverTo(go, kind, other);
        var body = self.AttachedRigidbody;
        if (body is not null && body.GameObjectRef is { } bodyObject && bodyObject != go) DeliverTo(bodyObject, kind, other);
    }

    private void DeliverTo(GameObject go, EventKind kind, Collider other)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || c is Transform) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: c.CallOnTriggerEnter(other); break;
                    case EventKind.Stay: c.CallOnTriggerStay(other); break;
                    default: c.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                _ctx.Lifecycle.Report(c, kind switch { EventKind.Enter => "OnTriggerEnter", EventKind.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, e);
            }
        }
    }

    public void Dispose()
    {
        _registration.Dispose();
        _ctx.ComponentRegistered -= OnRegistered;
        _ctx.ComponentUnregistered -= OnUnregistered;
        _ctx.Lifecycle.ComponentDeactivated -= OnDeactivated;
        foreach (var c in _colliders) { c.PhysicsSlot = -1; c.ContactCount = 0; }
        _colliders.Clear();
        _active.Clear();
        _contacts.Clear();
    }
}
