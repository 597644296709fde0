/*
 * Checks positions, parenting, change versions and component searches on small hierarchies. A test
 * builds its objects inside the engine context made for it, most often the moved, turned and
 * scaled parent with one child from Pair. Vectors are compared by distance, since composed
 * rotations leave rounding errors.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static (Transform parent, Transform child) Pair()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Rotation.Euler(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        // Attached without keeping the world pose, so the local position set next is taken in the
        // parent's space.
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void World_pose_composes_scale_rotation_and_translation_and_inverts_back()
    {
        var (parent, child) = Pair();
        var world = child.Position;
        Near(parent.TransformPoint(new Vector3(0, 0, 1)), world);
        // The same point worked out by hand: scale turns (0, 0, 1) into (0, 0, 2), then comes the
        // rotation, then the parent's position is added. Another order would give a different
        // point.
        Near(new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(0, 0, 2), parent.Rotation), world);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(world));
        foreach (var p in new[] { new Vector3(5, -1, 2), Vector3.Zero, new Vector3(-3, 4, 0.5f) })
            Near(p, child.TransformPoint(child.InverseTransformPoint(p)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_only_when_asked(bool worldPositionStays)
    {
        var (parent, child) = Pair();
        var loose = new GameObject("loose").Transform;
        loose.Position = new Vector3(4, 0, 0);
        loose.SetParent(child, worldPositionStays);
        if (worldPositionStays) Near(new Vector3(4, 0, 0), loose.Position);
        else Near(child.TransformPoint(new Vector3(4, 0, 0)), loose.Position);
        Assert.Same(child, loose.Parent);
        // The path starts below the object searched, so it does not contain the parent's own name.
        Assert.Same(loose, parent.Find("child/loose"));
        Assert.Null(parent.Find("child/missing"));
    }

    [Fact]
    public void Version_moves_with_every_change_of_the_transform_or_an_ancestor()
    {
        var (parent, child) = Pair();
        int v = child.Version;
        child.LocalPosition += Vector3.One;
        int v1 = child.Version;
        Assert.NotEqual(v, v1);
        parent.LocalPosition += Vector3.One; // a consumer that only reads the version still sees each change
        int v2 = child.Version;
        Assert.NotEqual(v1, v2);
        // The scale goes from 2 to 1, a real change, made on the parent only and still visible in
        // the child's version.
        parent.LocalScale = Vector3.One;
        Assert.NotEqual(v2, child.Version);
        // Reading must not move the version, or a consumer would see a change each time it looked.
        Assert.Equal(child.Version, child.Version);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target differs from the eye only in Z, by 4, so forward must be exactly +Z. The
        // second target differs only in X, by 3.
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        // Turning sideways must not roll the object.
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Components_in_children_follow_hierarchy_order_and_include_inactive_on_request()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        var a1 = new GameObject("a1");
        a1.Transform.SetParent(a.Transform, false);
        var b = new GameObject("b");
        b.Transform.SetParent(root.Transform, false);
        // Added in an order unlike the hierarchy's, so a search that followed creation order would
        // fail below.
        foreach (var go in new[] { b, a1, a, root }) go.AddComponent<Tagger>();
        a.SetActive(false);
        // Switching off a also hides a1, which is active itself but lies under it.
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Tagger>().Select(x => x.Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Tagger>(includeInactive: true).Select(x => x.Name));
        // The search begins with the object itself, so an inactive a is skipped too unless
        // inactive ones are asked for.
        Assert.Null(a.GetComponentInChildren<Tagger>());
        Assert.Same(a.GetComponent<Tagger>(), a.GetComponentInChildren<Tagger>(includeInactive: true));
        Assert.Same(root.GetComponent<Tagger>(), EngineObject.FindFirstObjectByType<Tagger>());
    }

    private sealed class Tagger : Behaviour { }
}
