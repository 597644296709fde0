/*
 * Checks which trigger callbacks colliders receive, in what order and how often. The constructor
 * installs the physics world and spends the frame that has no step, so each later frame at normal
 * time scale is one physics step. Make builds an object with a collider and a TriggerLog; a test
 * then moves, ends or filters colliders between frames and reads the logs of one or both sides.
 * The cases cover sweeping of fast movers, exits when a collider goes away, tag and layer filters,
 * error reporting and paused time.
 */
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records trigger callbacks as "enter:other", "stay:other", "exit:other".</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<string> Events = new();
    public Action<Collider>? OnEnter;
    /// <summary>
    /// Recorded before OnEnter runs, so the entry stands even if the handler deactivates something.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) { Events.Add("enter:" + other.Name); OnEnter?.Invoke(other); }
    protected override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    /// <summary>One letter per call since the last read: E, S, X; '-' when none.</summary>
    public char TakeStep()
    {
        // Only the last event counts, so a step with several events shows as one letter. Two
        // characters are enough to tell "enter", "exit" and "stay" apart.
        char c = Events.Count == 0 ? '-' : Events[^1][..2] switch { "en" => 'E', "st" => 'S', _ => 'X' };
        Events.Clear();
        return c;
    }
}

public sealed class TriggerTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly PhysicsWorld _world;

    public TriggerTests()
    {
        _host = new HeadlessHost(_ctx, 0.02); // one physics step per frame
        _world = PhysicsWorld.Install(_ctx);
        _host.Frame(); // the first frame has no step
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Size is a radius for spheres and capsules and half an edge for boxes, so 0.5 gives a sphere
    /// and a box the same reach along X. The thin box ignores it, and an unknown shape gets no
    /// collider. Colliders are left as triggers, their default here.
    /// </summary>
    private static (GameObject go, TriggerLog log) Make(string name, string shape, Vector3 pos, float size = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().Radius = size; break;
            case "box": go.AddComponent<BoxCollider>().Size = new Vector3(size * 2f); break;
            case "thinbox": go.AddComponent<BoxCollider>().Size = new Vector3(0.02f, 0.3f, 0.3f); break;
            case "capsule": var c = go.AddComponent<CapsuleCollider>(); c.Radius = size; c.Height = size * 4f; break;
        }
        return (go, go.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// In the first rows the mover is at -3 + 0.5 × i. At i = 4 it stands at -1, where 0.5 + 0.5
    /// just touches, so touching counts as enter; i = 8 at +1 is the last stay and i = 9 the exit.
    /// The thin box jumps from -0.15 to 0.15 past a reach of 0.01 + 0.05, so only the sweep between
    /// steps can give its E.
    /// </summary>
    public static TheoryData<string, string, float, float, float, string> Movers => new()
    {
        // mover shape, static shape, mover start x, metres per step, mover size, expected letters per step (on the static side)
        { "sphere", "sphere", -3f, 0.5f, 0.5f, "----ESSSSX--" },
        { "box", "sphere", -3f, 0.5f, 0.5f, "----ESSSSX--" },
        { "box", "box", -3f, 0.5f, 0.5f, "----ESSSSX--" },
        { "sphere", "box", 3f, -0.5f, 0.5f, "----ESSSSX--" },
        { "capsule", "box", -3f, 0.5f, 0.5f, "----ESSSSX--" },
        // 0.3 m per step (15 m/s at 50 Hz) through a 5 cm fist: never overlapping at a step, still touched.
        { "thinbox", "sphere-fist", -0.45f, 0.3f, 0f, "--EX" },
        { "sphere-fist", "thinbox", -0.45f, 0.3f, 0f, "--EX" },
        // A 2 cm sphere crossing a 2 cm sphere at 0.3 m per step.
        { "sphere-tiny", "sphere-tiny", -0.45f, 0.3f, 0f, "--EX-" },
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void Moving_colliders_enter_stay_and_exit(string moverShape, string staticShape, float startX, float perStep, float size, string expected)
    {
        var (mover, moverLog) = MakeShape("mover", moverShape, new Vector3(startX, 0f, 0f), size);
        var (_, staticLog) = MakeShape("static", staticShape, Vector3.Zero, size);
        var seen = new StringBuilder();
        var seenByMover = new StringBuilder();
        for (int i = 0; i < expected.Length; i++)
        {
            // Step 0 leaves the mover at its start, so the letter at index i belongs to position
            // startX + perStep × i.
            mover.Transform.Position = new Vector3(startX + perStep * i, 0f, 0f);
            _host.Frame();
            seen.Append(staticLog.TakeStep());
            seenByMover.Append(moverLog.TakeStep());
        }
        Assert.Equal(expected, seen.ToString());
        // Both sides must hear the same sequence, whichever of them moves.
        Assert.Equal(expected, seenByMover.ToString());
        Assert.Equal(0, _world.ContactCount);
    }

    /// <summary>
    /// The named variants carry their own radius, which is why their rows pass a size of 0.
    /// </summary>
    private static (GameObject, TriggerLog) MakeShape(string name, string shape, Vector3 pos, float size) => shape switch
    {
        "sphere-fist" => Make(name, "sphere", pos, 0.05f),
        "sphere-tiny" => Make(name, "sphere", pos, 0.01f),
        _ => Make(name, shape, pos, size),
    };

    [Fact]
    public void Exit_arrives_once_with_the_other_collider()
    {
        var (a, la) = Make("a", "sphere", Vector3.Zero);
        var (_, lb) = Make("b", "box", new Vector3(0.5f, 0f, 0f));
        _host.Frame();
        _host.Frame();
        a.Transform.Position = new Vector3(-5f, 0f, 0f);
        _host.Frame();
        // An extra step after the exit, to show that it is not sent twice.
        _host.Frame();
        Assert.Equal(new[] { "enter:b", "stay:b", "exit:b" }, la.Events);
        Assert.Equal(new[] { "enter:a", "stay:a", "exit:a" }, lb.Events);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending { DeactivateObject, DisableCollider, DestroyObject, DestroyCollider, DeactivateParent }

    [Theory]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyCollider)]
    [InlineData(Ending.DeactivateParent)]
    public void Ending_a_touching_collider_sends_exit_to_both_sides(Ending ending)
    {
        var parent = new GameObject("parent");
        var (a, la) = Make("a", "sphere", Vector3.Zero);
        a.Transform.SetParent(parent.Transform);
        var (_, lb) = Make("b", "sphere", new Vector3(0.6f, 0f, 0f));
        _host.Frame();
        Assert.Equal(new[] { "enter:b" }, la.Events);
        switch (ending)
        {
            // Deactivating and disabling must send the exits inside the call: no frame runs before
            // the asserts for these endings.
            case Ending.DeactivateObject: a.SetActive(false); break;
            case Ending.DisableCollider: a.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Ending.DestroyObject: EngineObject.Destroy(a); break;
            case Ending.DestroyCollider: EngineObject.Destroy(a.GetComponent<SphereCollider>()); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
        }
        // This frame still takes a physics step before the destroy, which adds a "stay" to both
        // logs; the filters below drop it.
        if (ending is Ending.DestroyObject or Ending.DestroyCollider) _host.Frame(); // destroys happen at the end of the frame
        Assert.Equal(new[] { "enter:a", "exit:a" }, lb.Events.Where(e => !e.StartsWith("stay")));
        // The side that ended hears its exit as well, even when its object was destroyed; the log
        // is a plain list and stays readable.
        Assert.Equal(new[] { "enter:b", "exit:b" }, la.Events.Where(e => !e.StartsWith("stay")));
        Assert.Equal(0, _world.ContactCount);
        _host.Frame();
        _host.Frame();
        // Two more steps must add nothing after the exit.
        Assert.Equal("exit:a", lb.Events[^1]);

        // Destroyed colliders cannot come back, so only the reversible endings go on.
        if (ending is Ending.DeactivateObject or Ending.DisableCollider or Ending.DeactivateParent)
        {
            // Back again: a fresh enter, not a stay of the old contact.
            lb.Events.Clear();
            if (ending == Ending.DeactivateObject) a.SetActive(true);
            else if (ending == Ending.DisableCollider) a.GetComponent<SphereCollider>()!.Enabled = true;
            else parent.SetActive(true);
            _host.Frame();
            Assert.Equal(new[] { "enter:a" }, lb.Events);
        }
    }

    [Fact]
    public void Deactivating_from_an_enter_hook_ends_the_contact_without_a_stray_stay()
    {
        var (a, la) = Make("a", "sphere", Vector3.Zero);
        var (b, lb) = Make("b", "sphere", new Vector3(0.6f, 0f, 0f));
        // Touches a but not b, as 1.2 m lies between their centres and the radii add up to 1. It
        // gives a a second contact that must survive.
        var (_, lc) = Make("c", "sphere", new Vector3(-0.6f, 0f, 0f));
        la.OnEnter = other => { if (other.Name == "b") b.SetActive(false); };
        _host.Frame();
        _host.Frame();
        // b left during the pair's own enter: it hears the exit, and neither side hears of the pair again.
        Assert.Equal(new[] { "exit:a" }, lb.Events);
        Assert.Equal(new[] { "enter:b", "exit:b" }, la.Events.Where(e => e.EndsWith(":b")));
        // The contact between a and c goes on, so dropping b in mid-step did not stop the rest.
        Assert.Contains("stay:a", lc.Events);
        Assert.DoesNotContain("stay:b", la.Events);
    }

    [Fact]
    public void Callbacks_reach_every_component_and_the_rigidbody_object_and_errors_are_reported()
    {
        var body = new GameObject("body");
        // The body has no collider of its own; it hears the contact only through the child below
        // it.
        body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<TriggerLog>();
        var (child, childLog) = Make("child", "sphere", Vector3.Zero);
        // Sits between the two logs on the child, so the second one shows that an exception does
        // not keep the event from later components.
        child.AddComponent<Thrower>();
        var second = child.AddComponent<TriggerLog>();
        child.Transform.SetParent(body.Transform);
        Make("other", "sphere", new Vector3(0.5f, 0f, 0f));
        _host.Frame();
        Assert.Equal(new[] { "enter:other" }, childLog.Events);
        Assert.Equal(new[] { "enter:other" }, second.Events);
        Assert.Equal(new[] { "enter:other" }, bodyLog.Events);
        Assert.Single(_ctx.Errors, e => e.Contains("OnTriggerEnter"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData("Hand", "Hand", true)]
    [InlineData("Untagged", "Hand", false)]
    [InlineData("Guard", "Hand,Guard", true)]
    [InlineData("Enemy", null, true)]
    public void Tag_filter_lets_only_listed_tags_through(string moverTag, string? allowed, bool touches)
    {
        var (a, _) = Make("a", "sphere", Vector3.Zero);
        a.Tag = moverTag;
        var (b, lb) = Make("b", "box", new Vector3(0.5f, 0f, 0f));
        // The filter is set on b alone and decides for the pair by a's tag. A list passes on any
        // one match, and null means no filter.
        b.GetComponent<BoxCollider>()!.ContactTags = allowed?.Split(',');
        _host.Frame();
        Assert.Equal(touches, lb.Events.Count > 0);
    }

    [Theory]
    [InlineData(8, 9, true, false)]
    [InlineData(8, 9, false, true)]
    [InlineData(8, 8, true, false)]
    [InlineData(0, 9, true, true)]
    public void Layer_matrix_filters_pairs(int layerA, int layerB, bool ignore89, bool touches)
    {
        // Both pairs are switched off for the flagged rows; the row with layers 0 and 9 shows that
        // other pairs still touch.
        if (ignore89) { _world.IgnoreLayerCollision(8, 9); _world.IgnoreLayerCollision(8, 8); }
        var (a, _) = Make("a", "sphere", Vector3.Zero);
        a.Layer = layerA;
        var (b, lb) = Make("b", "sphere", new Vector3(0.5f, 0f, 0f));
        b.Layer = layerB;
        _host.Frame();
        Assert.Equal(touches, lb.Events.Count > 0);
        // Set as (8, 9) and read as (9, 8): the matrix has to be symmetric.
        Assert.Equal(ignore89, _world.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void Two_solid_colliders_make_no_contact()
    {
        var (a, _) = Make("a", "sphere", Vector3.Zero);
        // Make leaves colliders as triggers, so both must be changed; the test needs a pair with
        // no trigger in it.
        a.GetComponent<SphereCollider>()!.IsTrigger = false;
        var (b, lb) = Make("b", "sphere", new Vector3(0.5f, 0f, 0f));
        b.GetComponent<SphereCollider>()!.IsTrigger = false;
        _host.Frame();
        Assert.Empty(lb.Events);
    }

    [Fact]
    public void A_fast_turning_bar_sweeps_through_a_small_ball()
    {
        var bar = new GameObject("bar");
        bar.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 0.1f);
        // The ball sits 0.9 m out at 30°, between the bar's two poses at 0° and 60°. It is 0.45 m
        // off the bar's axis in both, far beyond 0.05 + 0.02, so only sweeping the turn can find
        // it.
        var (_, log) = Make("ball", "sphere", new Vector3(0.9f * MathF.Cos(MathF.PI / 6f), 0.9f * MathF.Sin(MathF.PI / 6f), 0f), 0.02f);
        // Gives the sweep its starting pose and shows that nothing touches before the turn.
        _host.Frame();
        Assert.Empty(log.Events);
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3f); // 60° in one step
        _host.Frame();
        Assert.Equal(new[] { "enter:bar" }, log.Events);
    }

    [Fact]
    public void A_teleport_is_not_swept()
    {
        var (a, _) = Make("a", "sphere", new Vector3(-10f, 0f, 0f), 0.1f);
        var (_, lb) = Make("b", "sphere", Vector3.Zero, 0.1f);
        _host.Frame();
        // A 20 m jump in one step whose path crosses b. The sweep that catches moves of 0.3 m must
        // leave this one out.
        a.Transform.Position = new Vector3(10f, 0f, 0f);
        _host.Frame();
        Assert.Empty(lb.Events);
    }

    [Fact]
    public void Steps_follow_the_fixed_clock_and_stop_with_time()
    {
        var (_, la) = Make("a", "sphere", Vector3.Zero);
        Make("b", "sphere", new Vector3(0.5f, 0f, 0f));
        _host.Frame();
        Time.TimeScale = 0f;
        _host.Frame();
        _host.Frame();
        // Overlapping colliders would log a stay for each step, so a lone enter shows that the two
        // paused frames took none.
        Assert.Equal(new[] { "enter:b" }, la.Events);
        Time.TimeScale = 1f;
    }
}
