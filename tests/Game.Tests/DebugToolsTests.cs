/*
 * Covers three debug aids in a headless engine. DebugManager and UIDebugModeChange must destroy
 * their own objects within one frame and leave the mode flag off. ColliderVisualizer must add one
 * translucent child shape, sized and turned to match a box, sphere or capsule collider on its
 * object, and remove it when the component goes. The shape tests set the collider up first, then
 * add the visualizer, run a frame and look at the child shapes.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The debug tools: inert in play, the collider view working when used.</summary>
public sealed class DebugToolsTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public DebugToolsTests() => _host = new HeadlessHost(_ctx);

    public void Dispose()
    {
        // The flag is static and outlives the context, so it is reset here to keep it from
        // reaching the next test.
        DebugManager.IsDebugMode = false;
        _ctx.Dispose();
    }

    [Fact]
    public void The_debug_manager_and_toggle_remove_their_objects_in_their_first_frame_and_the_flag_stays_off()
    {
        var manager = new GameObject("DebugManager");
        manager.AddComponent<DebugManager>();
        var toggle = new GameObject("UIDebugModeChange");
        toggle.AddComponent<UIDebugModeChange>();
        _host.Frame();
        Assert.False(EngineObject.IsAlive(manager));
        Assert.False(EngineObject.IsAlive(toggle));
        Assert.False(DebugManager.IsDebugMode);
    }

    [Fact]
    public void The_flag_is_read_back_as_set()
    {
        DebugManager.IsDebugMode = true;
        Assert.True(DebugManager.IsDebugMode);
        DebugManager.IsDebugMode = false;
        Assert.False(DebugManager.IsDebugMode);
    }

    /// <summary>
    /// Setup runs before the caller adds a visualizer, so the visualizer meets the collider at its
    /// final size.
    /// </summary>
    private GameObject Collider<T>(Action<T> setup) where T : Collider, new()
    {
        var go = new GameObject("target");
        setup(go.AddComponent<T>());
        return go;
    }

    /// <summary>
    /// Gives the living children with a mesh renderer, leaving out shapes already destroyed but
    /// perhaps still listed.
    /// </summary>
    private static GameObject[] Shapes(GameObject go) =>
        go.Transform.Children.Select(t => t.GameObject).Where(g => EngineObject.IsAlive(g) && g.GetComponent<MeshRenderer>() is not null).ToArray();

    [Fact]
    public void Enable_disable_enable_leaves_exactly_one_translucent_shape_without_a_collider()
    {
        var go = Collider<BoxCollider>(b => { b.Size = new Vector3(2f, 1f, 0.5f); b.Center = new Vector3(0f, 1f, 0f); });
        var view = go.AddComponent<ColliderVisualizer>();
        view.Enabled = false;
        // Both switches happen before a frame runs, so a shape left from the first enable would be
        // counted as a second.
        view.Enabled = true;
        _host.Frame();
        var shapes = Shapes(go);
        var shape = Assert.Single(shapes);
        Assert.Same(view.visualizer, shape);
        Assert.Null(shape.GetComponent<Collider>());
        Assert.Equal(new Vector3(2f, 1f, 0.5f), shape.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 0f), shape.Transform.LocalPosition);
        var color = shape.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(Material.BaseColorProperty);
        Assert.Equal(ColliderVisualizer.VisualizerColorDictionary[ColliderVisualizer.VisualizerColorType.Red], color);
        Assert.InRange(color.A, 0.19f, 0.2f);

        // Only the component is destroyed; its object stays, and the shape must go with the
        // component.
        EngineObject.Destroy(view);
        _host.Frame();
        Assert.Empty(Shapes(go));
    }

    [Fact]
    public void A_sphere_of_radius_half_gives_a_unit_sphere_and_a_capsule_of_radius_half_height_two_is_unscaled()
    {
        var sphere = Collider<SphereCollider>(s => s.Radius = 0.5f);
        sphere.AddComponent<ColliderVisualizer>();
        var capsule = Collider<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; c.Direction = CapsuleDirection.Y; });
        capsule.AddComponent<ColliderVisualizer>();
        // Scale is twice the radius across and half the height along: radius 0.25 and height 4
        // give 0.5, 2, 0.5, while radius 0.5 and height 2 give 1, 1, 1.
        var lying = Collider<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 4f; c.Direction = CapsuleDirection.Z; });
        lying.AddComponent<ColliderVisualizer>();
        _host.Frame();
        Assert.Equal(Vector3.One, Assert.Single(Shapes(sphere)).Transform.LocalScale);
        var upright = Assert.Single(Shapes(capsule)).Transform;
        Assert.Equal(Vector3.One, upright.LocalScale);
        Assert.Equal(Quaternion.Identity, upright.LocalRotation);
        var z = Assert.Single(Shapes(lying)).Transform;
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), z.LocalScale);
        // The capsule's long axis (local Y) now lies along Z.
        var axis = Vector3.Transform(Vector3.UnitY, z.LocalRotation);
        // The axis may point to either end of Z, so its absolute value is tested.
        Assert.True(MathF.Abs(MathF.Abs(axis.Z) - 1f) < 1e-5f, axis.ToString());
    }

    [Fact]
    public void An_object_without_a_supported_collider_gets_no_shape_and_the_colour_types_compare_as_integers()
    {
        var bare = new GameObject("bare");
        bare.AddComponent<ColliderVisualizer>().Initialize(ColliderVisualizer.VisualizerColorType.Blue);
        _host.Frame();
        Assert.Empty(Shapes(bare));
        var comparer = new ColliderVisualizer.VisualizerColorTypeComparer();
        // The hash is the enum's number: Blue is 2, and Green is 1 below.
        Assert.Equal(2, comparer.GetHashCode(ColliderVisualizer.VisualizerColorType.Blue));
        Assert.True(comparer.Equals((ColliderVisualizer.VisualizerColorType)1, ColliderVisualizer.VisualizerColorType.Green));
    }
}
