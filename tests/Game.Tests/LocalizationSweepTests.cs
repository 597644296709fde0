/*
 * Checks which localization components the update and clear sweeps reach below a parent, and in
 * what order. Node builds small trees whose Probe components write their calls into one shared
 * list, and each test compares that list after a sweep. The engine context is created for each
 * test and disposed after it.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests;

public sealed class LocalizationSweepTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly List<string> _calls = new();

    public LocalizationSweepTests()
    {
        var host = new HeadlessHost(_ctx);
        host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    private sealed class Probe : LocalizationComponent
    {
        /// <summary>
        /// Set by Node once AddComponent has returned, so a Change or Clear during AddComponent
        /// would fail on null.
        /// </summary>
        public List<string>? Calls;
        public override void Change() => Calls!.Add("change " + Name);
        public override void Clear() => Calls!.Add("clear " + Name);
    }

    private GameObject Node(string name, Transform? parent, bool withProbe = true, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        if (withProbe) go.AddComponent<Probe>().Calls = _calls;
        // Done last, so the probe is always added while its own object is still active.
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The order is depth first: root, then a and its child a1, then b1. Neither an inactive object
    /// nor a disabled component is skipped, b has no probe to report, and "outside" is not below
    /// root.
    /// </summary>
    [Fact]
    public void Sweeps_reach_every_component_below_inactive_ones_included_in_hierarchy_order()
    {
        var root = Node("root", null);
        var a = Node("a", root.Transform, active: false);
        Node("a1", a.Transform);
        var b = Node("b", root.Transform, withProbe: false);
        var b1 = Node("b1", b.Transform);
        b1.GetComponent<Probe>()!.Enabled = false;
        Node("outside", null);

        LocalizationUtil.DoUpdateUITextAll(root);
        Assert.Equal(new[] { "change root", "change a", "change a1", "change b1" }, _calls);
        _calls.Clear();
        // Starting at b leaves out root and a, so a sweep covers the given parent and what lies
        // below it.
        LocalizationUtil.DoClearUITextAll(b);
        Assert.Equal(new[] { "clear b1" }, _calls);
    }

    /// <summary>
    /// Here parent and child are both inactive and the parent has no probe of its own, so the sweep
    /// cannot depend on finding a component on the parent.
    /// </summary>
    [Fact]
    public void A_parent_whose_only_component_is_on_an_inactive_child_is_still_swept()
    {
        var root = Node("root", null, withProbe: false);
        Node("hidden", root.Transform, active: false);
        root.SetActive(false);
        LocalizationUtil.DoUpdateUITextAll(root);
        LocalizationUtil.DoClearUITextAll(root);
        Assert.Equal(new[] { "change hidden", "clear hidden" }, _calls);
    }

    [Fact]
    public void A_missing_or_destroyed_parent_does_nothing()
    {
        LocalizationUtil.DoUpdateUITextAll(null);
        LocalizationUtil.DoClearUITextAll(null);
        // This node carries a probe, so the empty list shows that a destroyed parent is not swept,
        // rather than that it had nothing to call.
        var gone = Node("gone", null);
        EngineObject.DestroyImmediate(gone);
        LocalizationUtil.DoUpdateUITextAll(gone);
        LocalizationUtil.DoClearUITextAll(gone);
        Assert.Empty(_calls);
    }
}
