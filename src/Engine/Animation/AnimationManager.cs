namespace Engine;

/// <summary>
/// Steps the enabled directors, animators and particle systems of one engine context in the loop's Animation phase
/// (after tweens, before LateUpdate), in that order and each list in the order enabled. Installed on first use.
/// </summary>
public sealed class AnimationManager : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly IDisposable _registration;

    private AnimationManager(EngineContext ctx)
    {
        _ctx = ctx;
        _registration = ctx.Loop.Register(LoopPhase.Animation, Update);
    }

    /// <summary>The current context's manager, installed on first use.</summary>
    public static AnimationManager Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var m = ctx.GetService<AnimationManager>();
            if (m is null)
            {
                m = new AnimationManager(ctx);
                ctx.SetService(m);
            }
            return m;
        }
    }

    internal Registry<PlayableDirector> Directors { get; } = new();
    internal Registry<Animator> Animators { get; } = new();
    internal Registry<ParticleSystem> Particles { get; } = new();

    /// <summary>Enabled particle systems (for drawing).</summary>
    public IReadOnlyList<ParticleSystem?> ParticleSystems => Particles.Items;

    private void Update()
    {
        var time = _ctx.Time;
        float dt = time.DeltaTime, udt = time.UnscaledDeltaTime;
        Directors.BeginPass();
        for (int i = 0; i < Directors.Items.Count; i++)
            if (Directors.Items[i] is { } d) Run(d, dt, udt, static (x, a, b) => x.Tick(a, b));
        Directors.EndPass();
        Animators.BeginPass();
        for (int i = 0; i < Animators.Items.Count; i++)
            if (Animators.Items[i] is { } a) Run(a, dt, udt, static (x, s, u) => x.Tick(s, u));
        Animators.EndPass();
        Particles.BeginPass();
        for (int i = 0; i < Particles.Items.Count; i++)
            if (Particles.Items[i] is { } p) Run(p, dt, udt, static (x, s, u) => x.Tick(s, u));
        Particles.EndPass();
    }

    private void Run<T>(T c, float dt, float udt, Action<T, float, float> tick) where T : Component
    {
        try
        {
            tick(c, dt, udt);
        }
        catch (Exception e)
        {
            _ctx.Lifecycle.Report(c, "animation update", e);
        }
    }

    public void Dispose() => _registration.Dispose();

    /// <summary>A list that tolerates removal while it is being walked (slots are cleared and compacted after the pass).</summary>
    internal sealed class Registry<T> where T : class
    {
        private readonly List<T?> _items = new(64);
        private int _passDepth;
        private bool _holes;

        public IReadOnlyList<T?> Items => _items;

        public void Add(T item)
        {
            if (!_items.Contains(item)) _items.Add(item);
        }

        public void Remove(T item)
        {
            int i = _items.IndexOf(item);
            if (i < 0) return;
            if (_passDepth > 0)
            {
                _items[i] = null;
                _holes = true;
            }
            else
            {
                _items.RemoveAt(i);
            }
        }

        public void BeginPass() => _passDepth++;

        public void EndPass()
        {
            if (--_passDepth > 0 || !_holes) return;
            _items.RemoveAll(static x => x is null);
            _holes = false;
        }
    }
}
