using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Everything the backend draws for one engine context: cameras, renderers, lights, volumes, settings and debug lines.
/// Components register themselves while active and enabled; the backend only reads.
/// </summary>
public sealed class RenderWorld
{
    private readonly EngineContext _ctx;
    internal readonly List<Camera> CameraList = new();
    internal readonly List<Renderer> RendererList = new(256);
    internal readonly List<TrailRenderer> TrailList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<Volume> VolumeList = new();
    internal readonly List<DebugLine> LineList = new(64);

    private RenderWorld(EngineContext ctx) => _ctx = ctx;

    /// <summary>The render world of the current engine context, created on first use.</summary>
    public static RenderWorld Current => Of(EngineContext.Current);

    /// <summary>The render world of a context, created on first use.</summary>
    public static RenderWorld Of(EngineContext ctx)
    {
        var w = ctx.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld(ctx);
            ctx.SetService(w);
        }
        return w;
    }

    /// <summary>Active cameras in ascending depth order.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    /// <summary>Active, enabled renderers (meshes, sprites, texts) in registration order.</summary>
    public IReadOnlyList<Renderer> Renderers => RendererList;

    /// <summary>Active, enabled trails.</summary>
    public IReadOnlyList<TrailRenderer> Trails => TrailList;

    /// <summary>Active, enabled lights.</summary>
    public IReadOnlyList<Light> Lights => LightList;

    /// <summary>Active, enabled post-processing volumes.</summary>
    public IReadOnlyList<Volume> Volumes => VolumeList;

    /// <summary>Debug lines to draw this frame (those whose time is over are dropped first).</summary>
    public IReadOnlyList<DebugLine> Lines
    {
        get
        {
            ExpireLines();
            return LineList;
        }
    }

    /// <summary>Ambient light, fog.</summary>
    public RenderSettingsState Settings { get; } = new();

    /// <summary>The full-view colour filter: out = colour × scale + offset.</summary>
    public Color ColorScale { get; set; } = Color.White;

    /// <summary>Added after the colour scale.</summary>
    public Color ColorOffset { get; set; } = Color.Clear;

    /// <summary>Current quality level.</summary>
    public QualityLevel Quality { get; set; } = QualityLevel.High;

    internal void AddCamera(Camera c)
    {
        if (CameraList.Contains(c)) return;
        CameraList.Add(c);
        SortCameras();
    }

    internal void SortCameras()
    {
        // Stable insertion sort: equal depths keep their enable order.
        for (int i = 1; i < CameraList.Count; i++)
        {
            var x = CameraList[i];
            int j = i - 1;
            while (j >= 0 && CameraList[j].Depth > x.Depth)
            {
                CameraList[j + 1] = CameraList[j];
                j--;
            }
            CameraList[j + 1] = x;
        }
    }

    internal void AddRenderer(Renderer r)
    {
        if (r.WorldIndex >= 0) return;
        r.WorldIndex = RendererList.Count;
        RendererList.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.WorldIndex;
        if (i < 0) return;
        int last = RendererList.Count - 1;
        if (i != last)
        {
            var moved = RendererList[last];
            RendererList[i] = moved;
            moved.WorldIndex = i;
        }
        RendererList.RemoveAt(last);
        r.WorldIndex = -1;
    }

    internal void AddTrail(TrailRenderer trail)
    {
        if (!TrailList.Contains(trail)) TrailList.Add(trail);
    }

    internal void RemoveTrail(TrailRenderer trail) => TrailList.Remove(trail);

    internal void AddLine(in DebugLine line)
    {
        // Sweeping here too keeps the list short when nothing draws (headless runs).
        ExpireLines();
        LineList.Add(line);
    }

    private int _sweptFrame = -1;

    /// <summary>Drops the lines whose time ended before this frame; runs once per frame.</summary>
    private void ExpireLines()
    {
        int frame = _ctx.Time.FrameCount;
        if (frame == _sweptFrame) return;
        _sweptFrame = frame;
        float now = _ctx.Time.UnscaledTime;
        int w = 0;
        for (int i = 0; i < LineList.Count; i++)
        {
            var l = LineList[i];
            if (l.Until >= now) LineList[w++] = l;
        }
        LineList.RemoveRange(w, LineList.Count - w);
    }

    private readonly List<Volume> _volumeScratch = new();

    /// <summary>Post-processing values over the active volumes: applied in ascending priority, so the highest priority wins.</summary>
    public PostProcessValues ResolvePost()
    {
        var v = PostProcessValues.Default;
        var list = _volumeScratch;
        list.Clear();
        foreach (var vol in VolumeList)
        {
            if (vol.Profile is null || vol.Weight <= 0f) continue;
            int j = list.Count;
            list.Add(vol);
            while (j > 0 && list[j - 1].Priority > vol.Priority)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = vol;
        }
        foreach (var vol in list) vol.Profile!.ApplyTo(ref v, vol.Weight);
        list.Clear();
        return v;
    }
}

/// <summary>Ambient light and fog of the world.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientSkyColor = new(0.5f, 0.55f, 0.6f, 1f);
    public Color AmbientEquatorColor = new(0.35f, 0.35f, 0.35f, 1f);
    public Color AmbientGroundColor = new(0.2f, 0.18f, 0.15f, 1f);
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float FogStartDistance;
    public float FogEndDistance = 300f;
}

/// <summary>A line segment to draw for debugging, until an unscaled time.</summary>
public readonly struct DebugLine
{
    public DebugLine(Vector3 from, Vector3 to, Color color, float until)
    {
        From = from;
        To = to;
        Color = color;
        Until = until;
    }

    public Vector3 From { get; }
    public Vector3 To { get; }
    public Color Color { get; }
    public float Until { get; }
}
