/*
 * Keeps a tree of poses in which the local position, rotation and scale are the stored truth and
 * the world matrix, position and rotation are a cache computed on demand. Setters write local
 * values, converting world input through the parent, then call MarkDirty, which passes the stale
 * flag down to the children. World getters call Refresh, which brings the ancestors up to date
 * first and then combines the parent's pose with the local one. SetParent changes the links on
 * both ends and can rewrite the local values so that the world pose holds.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Its order is the sibling order. It must agree with each child's _parent, so change
    /// membership through SetParent, not here.
    /// </summary>
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// This matrix and the two world fields below may be read only after Refresh; while _dirty is
    /// true they hold old values.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped every time this transform or an ancestor changes (renderers and colliders cache against it).</summary>
    public int Version
    {
        get
        {
            // Reading the version brings the pose up to date, so the next change bumps it again.
            Refresh();
            return _version;
        }
    }

    private int _version;

    internal Transform(GameObject owner)
    {
        GameObjectRef = owner;
        Name = owner.Name;
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// Hands out the live list, not a copy: re-parenting a child while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// A root asks its scene for its index and gets 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : _parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent.ChildList;
        list.Remove(this);
        // The clamp uses the count after removal, so with three children an index of 5 becomes 2
        // and appends. That is what lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself throws too. It runs
        // before anything is changed, because a cycle would make every walk up the parents
        // endless.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, since these getters go through the old _parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var scenes = EngineContext.Current.Scenes;
        // An object taken out of a hierarchy stays in the scene of its former root.
        var formerScene = GameObject.Scene;
        if (_parent is null) scenes.RemoveRoot(GameObject);
        else _parent.ChildList.Remove(this);

        _parent = parent;
        if (parent is null) scenes.AddRootToScene(GameObject, formerScene is { IsLoaded: true } ? formerScene : scenes.ActiveSceneOrCreate());
        else
        {
            parent.ChildList.Add(this);
            GameObject.SceneRef = null;
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                var pr = parent.Rotation;
                var ps = parent.LossyScale;
                // World rotation is parent times local, so the parent's inverse goes on the left
                // to recover the local part.
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
                _localPosition = parent.InverseTransformPoint(wp);
                // Divides per axis: a world scale of 6 under a parent scale of 2 gives a local 3.
                // A parent axis of 0 gives 0.
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Returns 0 for a zero divisor, so a flattened axis yields 0 rather than infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as (14 -
            // 10) / 2 = 2.
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies local scales up to the root on each read, without using the cache.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Engine.Rotation.Forward, Rotation);
        set => Rotation = Engine.Rotation.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Engine.Rotation.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Engine.Rotation.Right, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undo translation, rotation and scale level by level (stable for zero scales).
        return InverseTransformPointRecursive(this, world);
    }

    private static Vector3 InverseTransformPointRecursive(Transform t, Vector3 world)
    {
        // Recurses to the root first, so the point enters the root's space and then steps down one
        // level at a time. Each level undoes translation, rotation and scale, the reverse of the
        // order Refresh applies them in.
        var p = t._parent is null ? world : InverseTransformPointRecursive(t._parent, world);
        var v = p - t._localPosition;
        v = Vector3.Transform(v, Quaternion.Inverse(t._localRotation));
        var s = t._localScale;
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    /// <summary>Moves along the given axes; <paramref name="world"/> false means the object's own axes.</summary>
    public void Translate(Vector3 delta, bool world = false)
    {
        // The delta is rotated into world axes but not scaled, so its length counts in world
        // units.
        if (world) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (world) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(_localRotation * q);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Engine.Rotation.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation is
        // left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child in sibling order with exactly this name and does not
            // backtrack: with two children named "Arm", "Arm/Hand" searches only the first.
            foreach (var c in t.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True if this transform is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        // A dirty transform's descendants are dirty too: nothing could have read them since.
        if (_dirty) return;
        _dirty = true;
        // Counts changes from clean to dirty, not single writes: three position writes with no
        // read between them raise it by at most one.
        _version++;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        var list = ChildList;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldPosition = _localPosition;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent, so a clean transform has only
            // clean ancestors. The early return in MarkDirty depends on this.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Quaternions compose in the opposite order to the matrices above, hence the parent on
            // the left.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        _dirty = false;
    }
}
