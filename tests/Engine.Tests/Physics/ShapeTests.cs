/*
 * Checks collider overlap for turned, offset and scaled shapes, and that colliders bring the
 * physics service into being. Shape builds a named collider at a position, roll and scale; most
 * tests pass pairs of them straight to PhysicsWorld.Overlap without running a frame. Only the
 * service test needs a host, because contacts are found in a fixed step.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class ShapeTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Rolls about Z only, so each case can be worked out in the XY plane. The spec picks the
    /// collider and its size and also names the object; an unknown spec throws.
    /// </summary>
    private static Collider Shape(string spec, Vector3 pos, float rollDegrees = 0f, Vector3? scale = null)
    {
        var go = new GameObject(spec);
        go.Transform.Position = pos;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f);
        if (scale is { } s) go.Transform.LocalScale = s;
        return spec switch
        {
            "bar" => Add(go.AddComponent<BoxCollider>(), b => b.Size = new Vector3(2f, 0.1f, 0.1f)),
            "cube" => Add(go.AddComponent<BoxCollider>(), b => b.Size = Vector3.One),
            "ball" => Add(go.AddComponent<SphereCollider>(), c => c.Radius = 0.1f),
            "rod" => Add(go.AddComponent<CapsuleCollider>(), c => { c.Radius = 0.05f; c.Height = 2f; c.Direction = CapsuleDirection.X; }),
            "offset-ball" => Add(go.AddComponent<SphereCollider>(), c => { c.Radius = 0.1f; c.Center = new Vector3(1f, 0f, 0f); }),
            _ => throw new ArgumentException(spec),
        };
    }

    private static T Add<T>(T c, Action<T> set) where T : Collider
    {
        set(c);
        return c;
    }

    /// <summary>
    /// The distances sit close to the limits. The flat bar reaches 0.05 up and the ball 0.1, so
    /// 0.14 touches and 0.16 does not. The turned cube reaches 0.707 + 0.5 = 1.207, just past 1.2.
    /// At (0.9, 0.9) the centres are 1.273 apart along the diagonal, more than that same 1.207.
    /// </summary>
    public static TheoryData<string, float, string, float, float, float, bool> Cases => new()
    {
        // shape A at origin rolled by angle; shape B at (x, y) rolled; expected overlap
        { "bar", 45f, "ball", 0.6f, 0.6f, 0f, true },     // along the rolled bar's length
        { "bar", 45f, "ball", 0.6f, -0.6f, 0f, false },   // inside the bar's bounds, off the bar
        { "bar", 0f, "ball", 0.95f, 0.14f, 0f, true },    // touching the edge
        { "bar", 0f, "ball", 0.95f, 0.16f, 0f, false },
        { "bar", 45f, "bar", 0f, 0.3f, -45f, true },      // crossed bars
        { "bar", 0f, "bar", 0f, 0.2f, 0f, false },        // parallel, apart
        { "cube", 45f, "cube", 1.2f, 0f, 0f, true },      // a rolled corner reaches 0.707
        { "cube", 0f, "cube", 1.2f, 0f, 0f, false },
        { "cube", 45f, "cube", 0.9f, 0.9f, 0f, false },   // bounds overlap; the rolled cube's own axis separates
        { "rod", 90f, "ball", 0f, 1.0f, 0f, true },       // rolled rod stands upright
        { "rod", 90f, "ball", 1.0f, 0f, 0f, false },
        { "rod", 45f, "cube", 1.0f, -0.2f, 0f, false },
        { "rod", 0f, "cube", 1.0f, -0.2f, 0f, true },
        { "rod", 0f, "rod", 0f, 0.09f, 90f, true },
        { "rod", 0f, "rod", 0f, 0.11f, 0f, false },
        { "offset-ball", 90f, "ball", 0f, 1f, 0f, true }, // the centre turns with the object
        { "offset-ball", 90f, "ball", 1f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Oriented_overlap(string a, float rollA, string b, float x, float y, float rollB, bool expected)
    {
        var ca = Shape(a, Vector3.Zero, rollA);
        var cb = Shape(b, new Vector3(x, y, 0f), rollB);
        Assert.Equal(expected, PhysicsWorld.Overlap(ca, cb));
        // The answer must not depend on which collider comes first, since the shapes may be of
        // different kinds.
        Assert.Equal(expected, PhysicsWorld.Overlap(cb, ca));
    }

    [Fact]
    public void Scale_grows_shapes()
    {
        // The scale is 3 along Y only, yet the radius grows along X too: 0.3 + 0.1 reaches past
        // 0.35, while unscaled balls stop at 0.2.
        var ball = Shape("ball", Vector3.Zero, 0f, new Vector3(1f, 3f, 1f));
        Assert.True(PhysicsWorld.Overlap(ball, Shape("ball", new Vector3(0.35f, 0f, 0f))));
        // A box scales per axis: half height 0.05 × 4 = 0.2, plus the ball's 0.1, covers 0.28.
        var bar = Shape("bar", Vector3.Zero, 0f, new Vector3(1f, 4f, 1f));
        Assert.True(PhysicsWorld.Overlap(bar, Shape("ball", new Vector3(0f, 0.28f, 0f))));
    }

    [Fact]
    public void The_first_collider_installs_the_physics_service()
    {
        var host = new Engine.Hosting.HeadlessHost(_ctx, 0.02);
        Assert.Null(PhysicsWorld.Current);
        var a = Shape("ball", Vector3.Zero);
        var b = Shape("ball", new Vector3(0.1f, 0f, 0f));
        host.Frame();
        // The first frame has no fixed step, so the contact can only be found in this one.
        host.Frame();
        Assert.NotNull(PhysicsWorld.Current);
        Assert.True(PhysicsWorld.Current!.AreTouching(a, b));
        Assert.Equal(2, PhysicsWorld.Current.ColliderCount);
    }
}
