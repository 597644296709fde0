using System.Numerics;

namespace Engine;

/// <summary>A transform channel that a clip curve drives.</summary>
public enum TransformProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
}

/// <summary>One curve of a clip: a transform channel of the child at <see cref="Path"/> ("" is the animated object itself).</summary>
public sealed record TransformCurve(string Path, TransformProperty Property, AnimationCurve Curve);

/// <summary>Curves on the transforms of an object and its named children, played by an <see cref="Animator"/> or a timeline.</summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> _curves = new();
    private float _length = -1f;

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; }

    /// <summary>Whether the clip repeats when it plays past its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key of any curve unless set.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var c in _curves) if (c.Curve.Length > 0) l = MathF.Max(l, c.Curve.Keys[^1].Time);
            return l;
        }
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>Adds a curve for a channel of the transform at <paramref name="path"/> (names separated by '/').</summary>
    public AnimationClip AddCurve(string path, TransformProperty property, AnimationCurve curve)
    {
        _curves.Add(new TransformCurve(path ?? "", property, curve ?? throw new ArgumentNullException(nameof(curve))));
        return this;
    }
}

/// <summary>Transforms that clips drive under one root, with a pose buffer per transform (no allocation per sample).</summary>
internal sealed class ClipBinding
{
    private struct Target
    {
        public Transform? Transform;
        public Vector3 Position, Euler, Scale;
        public int Mask; // bit per channel written in this pass
        public bool Loaded;
    }

    private readonly Transform _root;
    private readonly List<Target> _targets = new();
    private readonly List<string> _paths = new();
    private readonly Dictionary<AnimationClip, int[]> _clipTargets = new();

    internal ClipBinding(Transform root) => _root = root;

    /// <summary>Indexes of the targets of each curve of the clip (-1 when the path does not resolve).</summary>
    private int[] TargetsOf(AnimationClip clip)
    {
        if (_clipTargets.TryGetValue(clip, out var map) && map.Length == clip.Curves.Count) return map;
        map = new int[clip.Curves.Count];
        for (int i = 0; i < map.Length; i++)
        {
            string path = clip.Curves[i].Path;
            int idx = _paths.IndexOf(path);
            if (idx < 0)
            {
                var t = path.Length == 0 ? _root : _root.Find(path);
                _paths.Add(path);
                _targets.Add(new Target { Transform = t });
                idx = _targets.Count - 1;
            }
            map[i] = _targets[idx].Transform is null ? -1 : idx;
        }
        _clipTargets[clip] = map;
        return map;
    }

    internal void Begin()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_targets);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].Mask = 0;
            span[i].Loaded = false;
        }
    }

    /// <summary>Blends the clip sampled at <paramref name="time"/> into the pose with <paramref name="weight"/> (1 overrides).</summary>
    internal void Sample(AnimationClip clip, float time, float weight)
    {
        var map = TargetsOf(clip);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_targets);
        var curves = clip.Curves;
        for (int i = 0; i < map.Length; i++)
        {
            int ti = map[i];
            if (ti < 0) continue;
            ref var target = ref span[ti];
            if (!target.Loaded)
            {
                var tr = target.Transform!;
                target.Position = tr.LocalPosition;
                target.Euler = tr.LocalEulerAngles;
                target.Scale = tr.LocalScale;
                target.Loaded = true;
            }
            var c = curves[i];
            float v = c.Curve.Evaluate(time);
            int ch = (int)c.Property;
            ref float slot = ref Channel(ref target, ch);
            slot = weight >= 1f ? v : slot + (v - slot) * weight;
            target.Mask |= 1 << ch;
        }
    }

    private static ref float Channel(ref Target t, int ch)
    {
        switch (ch)
        {
            case 0: return ref t.Position.X;
            case 1: return ref t.Position.Y;
            case 2: return ref t.Position.Z;
            case 3: return ref t.Euler.X;
            case 4: return ref t.Euler.Y;
            case 5: return ref t.Euler.Z;
            case 6: return ref t.Scale.X;
            case 7: return ref t.Scale.Y;
            default: return ref t.Scale.Z;
        }
    }

    /// <summary>Writes the channels sampled since <see cref="Begin"/> to their transforms.</summary>
    internal void Apply()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_targets);
        for (int i = 0; i < span.Length; i++)
        {
            ref var t = ref span[i];
            if (t.Mask == 0 || t.Transform is null || t.Transform.IsDestroyed) continue;
            if ((t.Mask & 0b000_000_111) != 0) t.Transform.LocalPosition = t.Position;
            if ((t.Mask & 0b000_111_000) != 0) t.Transform.LocalRotation = Rotation.Euler(t.Euler);
            if ((t.Mask & 0b111_000_000) != 0) t.Transform.LocalScale = t.Scale;
        }
    }
}
