/*
 * Runs one component through its whole life in a headless host and compares the recorded hook
 * calls with the expected order. The host is given a step of 0.02 s, so the number of fixed
 * updates in each frame is known in advance.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class SmokeTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("Fixed");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("Late");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void First_frames_deliver_hooks_in_loop_order()
    {
        var host = new HeadlessHost(_ctx, 0.02);
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        host.Frame(); // zero step: no fixed update
        host.Frame(); // one 0.02 step
        EngineObject.Destroy(go);
        host.Frame();
        // The third frame still runs Fixed, Update and Late although Destroy came before it.
        // Destruction takes effect at the end of the frame, and OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Late", "Fixed", "Update", "Late", "Fixed", "Update", "Late", "OnDisable", "OnDestroy" }, p.Calls);
        Assert.False(EngineObject.IsAlive(go));
    }
}
