/*
 * Tests the score number that pops up at a hit and flies along a curve to the gauge. Pop builds
 * the controller with its end point and optional inner and outer box volumes, and Launch makes the
 * update that starts a flight. The tests then inspect the three path points, or step frames until
 * the object switches itself off and count the gauge commands a probe received. The last one
 * relaunches a number in mid-flight to check its trail.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class ScoreAddTests : UiFixture
{
    private static readonly Vector3 EndPoint = new(0f, 3f, 3f);

    /// <summary>
    /// Gives the fixture a save-data scope holding a prepared play-data set before any test body
    /// runs.
    /// </summary>
    public ScoreAddTests() : base(new SaveDataScope(PlayDataFixture.Set()))
    {
    }

    /// <summary>
    /// A minimal number prefab: a text plus the string controller that writes into it, so the tests
    /// can read the displayed score back.
    /// </summary>
    private static readonly Template Number = new("Number", () =>
    {
        var go = new GameObject("Number");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        go.AddComponent<StringController>().textLabel = text;
        return go;
    });

    /// <summary>
    /// Builds the pop-up with either volume left out on request, to reach the paths where a
    /// collider is missing.
    /// </summary>
    private ScoreAddController Pop(bool inner = true, bool outer = true)
    {
        ScoreAddController? pop = null;
        Build(() =>
        {
            var root = new GameObject("Board");
            var end = new GameObject("End");
            end.Transform.SetParent(root.Transform, false);
            end.Transform.Position = EndPoint;
            var go = new GameObject("ScoreAdd");
            go.Transform.SetParent(root.Transform, false);
            pop = go.AddComponent<ScoreAddController>();
            pop.m_numberTemplate = Number;
            pop.m_moveEndPoint = end.Transform;
            // Inner volume x -2..2, y 0.5..2.5, z 0.5..2.5; outer volume x -0.5..0.5, y 1..2, z 1..2.
            if (inner) pop.m_rangeEditIn_collider = Box(root, "In", new Vector3(4f, 2f, 2f));
            if (outer) pop.m_rangeEditOut_collider = Box(root, "Out", Vector3.One);
            return root;
        });
        return pop!;
    }

    private static BoxCollider Box(GameObject parent, string name, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        // Both boxes share this centre, so the smaller outer volume lies wholly inside the inner
        // one despite the names.
        go.Transform.Position = new Vector3(0f, 1.5f, 1.5f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }

    private static ScoreAddController.IUpdate Launch(Vector3 hit, Vector3 force, int score) => new()
    {
        m_numberParam = new StringController.IUpdate { m_str = score.ToString(System.Globalization.CultureInfo.InvariantCulture), m_color = Color.White },
        m_position = hit,
        m_force = force,
        m_scale = 1f,
        Difficulty = DifficultyType.Normal, // score range 0..200: below 40 counts as weak
        Score = 1000,
        ClearScore = 4000,
        PerfectScore = 9000,
    };

    /// <summary>
    /// The control point is the raw hit plus force times 700: z 1.5 + 0.001 × 700 = 2.2. It is then
    /// clamped to the inner volume, so x 1 + 7 = 8 becomes 2. In the last case it is measured from
    /// the hit and not from the clamped start: 5 - 3.5 = 1.5. A weak score, or a control point
    /// inside the outer volume, uses the start moved 10 along z instead.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, Vector3, Vector3> Cases => new()
    {
        // name, hit, force (×700), score, start, control point
        { "strong hit swings out along the punch", new(1f, 1.5f, 1.5f), new(0f, 0f, 0.001f), 150, new(1f, 1.5f, 1.5f), new(1f, 1.5f, 2.2f) },
        { "weak score rises straight ahead", new(1f, 1.5f, 1.5f), new(0f, 0f, 0.001f), 20, new(1f, 1.5f, 1.5f), new(1f, 1.5f, 11.5f) },
        { "control point in the outer volume rises ahead", new(0f, 1.5f, 1.2f), Vector3.Zero, 150, new(0f, 1.5f, 1.2f), new(0f, 1.5f, 11.2f) },
        { "control point outside the inner volume is clamped", new(1f, 1.5f, 1.5f), new(0.01f, 0f, 0f), 150, new(1f, 1.5f, 1.5f), new(2f, 1.5f, 1.5f) },
        { "hit outside the inner volume starts at its nearest point", new(5f, 0f, 1.5f), new(-0.005f, 0.002f, 0f), 150, new(2f, 0.5f, 1.5f), new(1.5f, 1.4f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_flight_starts_in_the_inner_volume_and_curves_by_its_control_point(string name, Vector3 hit, Vector3 force, int score, Vector3 start, Vector3 control)
    {
        var pop = Pop();
        pop.UpdateView(Launch(hit, force, score));
        // A path holds the start, the control point and the end, in that order.
        var path = pop.m_moveParam.m_path;
        Assert.True(Near(start, path[0]), $"{name}: start {path[0]}");
        Assert.True(Near(control, path[1]), $"{name}: control {path[1]}");
        Assert.True(Near(EndPoint, path[2]), $"{name}: end {path[2]}");
        Assert.True(Near(start, pop.Transform.Position));
        Assert.Equal(score, pop.m_score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), pop.m_stringController!.textLabel!.Value);
    }

    [Fact]
    public void Without_volumes_every_flight_starts_at_the_origin_and_no_point_is_replaced_for_the_outer_volume()
    {
        var pop = Pop(inner: false, outer: false);
        pop.UpdateView(Launch(new Vector3(1f, 1.5f, 1.5f), new Vector3(0f, 0f, 0.001f), 150));
        // With no inner volume to clamp to, both the start and the control point fall back to the
        // origin. With no outer volume, the control point is not moved 10 ahead either.
        Assert.True(Near(Vector3.Zero, pop.m_moveParam.m_path[0]));
        Assert.True(Near(Vector3.Zero, pop.m_moveParam.m_path[1]));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1000f)]
    public void A_flight_ends_at_the_gauge_with_exactly_one_gauge_command(float timeScale)
    {
        // Records the gauge commands, so the test can count how many a flight sends.
        var probe = Runner(typeof(UIInGameScoreGageCommand));
        var pop = Pop();
        Host.Frame();
        pop.UpdateView(Launch(new Vector3(1f, 1.5f, 1.5f), Vector3.Zero, 150));
        // Set after the launch. At 1000 a single frame spans the whole flight, which checks that
        // overshooting the end still lands exactly on the end point.
        Time.TimeScale = timeScale;
        int frames = 0;
        // The cap keeps a flight that never finishes from looping forever; the assertion after the
        // loop then fails.
        while (pop.GameObject.ActiveSelf && frames < 500)
        {
            Host.Frame();
            frames++;
        }
        Time.TimeScale = 1f;
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.True(Near(EndPoint, pop.Transform.Position));
        if (timeScale > 1f) Assert.Equal(1, frames);
        else Assert.InRange(frames, 59, 62); // 1 / 1.5 s at 90 frames a second
        // Extra frames after the end would expose a second command sent by the finished flight.
        for (int i = 0; i < 5; i++) Host.Frame();
        Assert.Equal(new[] { "AddScore" }, probe.Calls);
    }

    [Fact]
    public void A_relaunched_number_draws_its_trail_from_the_new_launch_point_not_from_the_gauge()
    {
        var pop = Pop();
        var trail = pop.GameObject.AddComponent<Engine.Rendering.TrailRenderer>();
        // A long lifetime and a small spacing keep the points from expiring or being skipped, so
        // leftovers of the first flight would show up after the relaunch.
        trail.Time = 100f;
        trail.MinVertexDistance = 0.01f;
        pop.trailRenderer = trail;
        Host.Frame();
        pop.UpdateView(Launch(new Vector3(1f, 1.5f, 1.5f), Vector3.Zero, 150));
        // About half of a flight of some 60 frames, so the number is relaunched while still on its
        // way.
        for (int i = 0; i < 30; i++) Host.Frame();
        Assert.True(trail.PositionCount > 5);

        var start = new Vector3(-1f, 1f, 1f);
        pop.UpdateView(Launch(start, Vector3.Zero, 150));
        var points = new Vector3[trail.Capacity + 1];
        var fractions = new float[trail.Capacity + 1];
        int n = trail.GetDrawPoints(points, fractions);
        Assert.Equal(0, n); // collapsed at the launch point: nothing to draw yet
        Host.Frame();
        n = trail.GetDrawPoints(points, fractions);
        // One frame of flight covers little distance, so any point further than 0.2 away must
        // belong to the earlier flight.
        Assert.All(points.Take(n), p => Assert.True(Vector3.Distance(p, start) < 0.2f, $"{p} is far from the launch point"));
    }

    /// <summary>
    /// Positions come out of float arithmetic, so they are compared within a small distance and not
    /// for equality.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
}
