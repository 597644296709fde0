using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Special;

/// <summary>
/// Meshes and materials of the counter-attack visuals: flat ribbons (bolts, arrows, spirals) in the x-y plane,
/// glowing unlit materials and small part helpers.
/// </summary>
internal static class SpecialShapes
{
    /// <summary>An unlit, blended, double-sided material glowing in <paramref name="color"/>.</summary>
    public static Material Glow(string name, Color color, float alpha = 0.85f)
    {
        var m = new Material(name)
        {
            Color = new Color(color.R, color.G, color.B, alpha),
            Lit = false,
            Surface = SurfaceType.Transparent,
            Cull = CullMode.Off,
        };
        // A little emission keeps the hue when the base colour is blended over a dark scene.
        m.SetColor(Material.EmissionColorProperty, new Color(color.R * 0.2f, color.G * 0.2f, color.B * 0.2f));
        return m;
    }

    /// <summary><paramref name="color"/> moved towards white by <paramref name="amount"/> (0..1).</summary>
    public static Color Lighten(Color color, float amount) =>
        new(color.R + (1f - color.R) * amount, color.G + (1f - color.G) * amount, color.B + (1f - color.B) * amount, color.A);

    /// <summary>A child object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position) =>
        Part(parent, name, mesh, material, position, Vector3.Zero, Vector3.One);

    /// <summary>An empty child object at <paramref name="position"/>.</summary>
    public static GameObject Empty(Transform parent, string name, Vector3 position, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A flat ribbon of width <paramref name="width"/> along the polyline <paramref name="points"/> (x-y plane),
    /// its ends tapered by <paramref name="taper"/> (0 keeps the width, 1 ends in a point).
    /// </summary>
    public static Mesh Ribbon(string name, ReadOnlySpan<Vector2> points, float width, float taper = 0f)
    {
        if (points.Length < 2) throw new ArgumentException("A ribbon needs at least two points", nameof(points));
        int n = points.Length;
        var vertices = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var triangles = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(n - 1, i + 1)];
            var dir = Vector2.Normalize(next - prev);
            var side = new Vector2(-dir.Y, dir.X);
            float t = n == 1 ? 0f : i / (float)(n - 1);
            float edge = MathF.Min(t, 1f - t) * 2f; // 0 at the ends, 1 in the middle
            float half = width * 0.5f * (1f - taper * (1f - MathF.Min(1f, edge * 3f)));
            var p = points[i];
            vertices[i * 2] = new Vector3(p + side * half, 0f);
            vertices[i * 2 + 1] = new Vector3(p - side * half, 0f);
            normals[i * 2] = normals[i * 2 + 1] = -Vector3.UnitZ;
            uv[i * 2] = new Vector2(t, 1f);
            uv[i * 2 + 1] = new Vector2(t, 0f);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2, k = i * 6;
            triangles[k] = a;
            triangles[k + 1] = a + 2;
            triangles[k + 2] = a + 1;
            triangles[k + 3] = a + 1;
            triangles[k + 4] = a + 2;
            triangles[k + 5] = a + 3;
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
    }

    /// <summary>The points of an arc of radius <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/> degrees (0 is +x, counter-clockwise).</summary>
    public static Vector2[] Arc(float radius, float from, float to, int segments, Vector2 centre = default)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = (from + (to - from) * i / segments) * MathF.PI / 180f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>A spiral winding out from <paramref name="inner"/> to <paramref name="outer"/> over <paramref name="turns"/> turns.</summary>
    public static Vector2[] Spiral(float inner, float outer, float turns, int segments)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float a = t * turns * MathF.Tau;
            float r = inner + (outer - inner) * t;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>A lightning bolt's zigzag from top to bottom, <paramref name="height"/> tall.</summary>
    public static Vector2[] Bolt(float height, float swing) =>
    [
        new(swing * 0.3f, height * 0.5f), new(-swing * 0.4f, height * 0.12f), new(swing * 0.45f, height * 0.02f),
        new(-swing * 0.3f, -height * 0.3f), new(swing * 0.15f, -height * 0.24f), new(-swing * 0.2f, -height * 0.5f),
    ];

    /// <summary>A chevron (an open arrowhead) pointing along +y, <paramref name="size"/> wide.</summary>
    public static Vector2[] Chevron(float size) => [new(-size * 0.5f, -size * 0.25f), new(0f, size * 0.25f), new(size * 0.5f, -size * 0.25f)];

    /// <summary>A star with <paramref name="points"/> points, as an outline for <see cref="MeshBuilder.Extrude"/>.</summary>
    public static Vector2[] Star(int points, float outer, float inner)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>A triangle pointing along +y, as an outline.</summary>
    public static Vector2[] Arrowhead(float size) => [new(-size * 0.5f, 0f), new(0f, size * 0.8f), new(size * 0.5f, 0f)];
}

/// <summary>Turns its object about a local axis at a steady rate (scaled time).</summary>
public sealed class SpecialSpin : Behaviour
{
    /// <summary>Local axis of the turn.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Degrees per second.</summary>
    public float speed = 45f;

    protected override void Update()
    {
        if (speed == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(axis, speed * Time.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}

/// <summary>Carries its object from <see cref="from"/> to <see cref="to"/> (local positions) in <see cref="time"/> seconds, then hides it.</summary>
public sealed class SpecialFlight : Behaviour
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Seconds of the flight (scaled time).</summary>
    public float time = 1f;

    private float _elapsed;

    /// <summary>Seconds flown.</summary>
    public float Elapsed => _elapsed;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        float k = time > 0f ? MathF.Min(1f, _elapsed / time) : 1f;
        Transform.LocalPosition = Vector3.Lerp(from, to, k);
        if (k >= 1f) GameObject.SetActive(false);
    }
}

/// <summary>A timeline cue: emits a handful of particles from <see cref="burst"/> when a marker passes.</summary>
public sealed class SpecialEffectCue : Behaviour, INotificationReceiver
{
    /// <summary>The marker a timeline sends to make the burst.</summary>
    public sealed class BurstMarker : Marker
    {
        public BurstMarker(int count) => Count = count;

        /// <summary>Particles emitted.</summary>
        public int Count { get; }
    }

    public ParticleSystem? burst;

    /// <summary>Markers received so far.</summary>
    public int Received { get; private set; }

    public void OnNotify(PlayableDirector origin, INotification notification, object? context)
    {
        if (notification is not BurstMarker marker) return;
        Received++;
        if (burst is null || !IsAlive(burst)) return;
        if (!burst.GameObject.ActiveSelf) burst.GameObject.SetActive(true);
        burst.Emit(marker.Count);
    }
}
