/*
 * Builds a translucent child mesh that matches the object's collider, and takes it away again.
 * Enabling the component draws the shape in red, and calling Initialize later redraws it in
 * another colour. The enum overload looks its colour up and hands over to the Color overload,
 * which does the building and stores the child in visualizer. Disabling or destroying the
 * component destroys that child.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Draws a translucent shape over its object's collider, for looking at hit volumes in debug mode.</summary>
public class ColliderVisualizer : Behaviour
{
    public enum VisualizerColorType
    {
        Red = 0,
        Green = 1,
        Blue = 2,
    }

    /// <summary>Compares colour types as integers and hashes a value to itself.</summary>
    public sealed class VisualizerColorTypeComparer : IEqualityComparer<VisualizerColorType>
    {
        public bool Equals(VisualizerColorType x, VisualizerColorType y) => (int)x == (int)y;

        public int GetHashCode(VisualizerColorType obj) => (int)obj;
    }

    public static readonly Dictionary<VisualizerColorType, Color> VisualizerColorDictionary = new(new VisualizerColorTypeComparer())
    {
        [VisualizerColorType.Red] = new Color(1f, 0f, 0f, 50f / 255f),
        [VisualizerColorType.Green] = new Color(0f, 1f, 0f, 50f / 255f),
        [VisualizerColorType.Blue] = new Color(0f, 0f, 1f, 50f / 255f),
    };

    public static readonly Vector2 ReferenceResolution = new(800, 600);

    /// <summary>The shape this component made.</summary>
    public GameObject? visualizer;

    protected override void OnEnable() => Initialize(VisualizerColorType.Red);

    protected override void OnDisable() => DestroyVisualizer();

    protected override void OnDestroy() => DestroyVisualizer();

    /// <summary>
    /// The value must be a key of VisualizerColorDictionary; the indexer throws for a missing one.
    /// </summary>
    public void Initialize(VisualizerColorType visualizerColor) => Initialize(VisualizerColorDictionary[visualizerColor]);

    /// <summary>Makes a box, sphere or capsule over the first collider of the object (nothing for another collider or none).</summary>
    public void Initialize(Color color)
    {
        var collider = GetComponent<Collider>();
        Mesh mesh;
        switch (collider)
        {
            case BoxCollider:
                mesh = MeshBuilder.Box();
                break;
            case SphereCollider:
                mesh = MeshBuilder.Sphere();
                break;
            case CapsuleCollider:
                mesh = MeshBuilder.Capsule();
                break;
            default:
                return;
        }
        // The old shape goes only once a supported collider is found, so a call that returns above
        // leaves the existing shape in place.
        DestroyVisualizer();
        var shape = new GameObject(GameObject.Name + " (collider)");
        // Passing false keeps the child's local pose, so the shape takes on the object's position,
        // rotation and scale.
        shape.Transform.SetParent(Transform, false);
        shape.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = shape.AddComponent<MeshRenderer>();
        // The primitive's own collider, which a primitive would bring, is never made here.
        var t = shape.Transform;
        t.LocalPosition += collider.Center;
        switch (collider)
        {
            case BoxCollider box:
                t.LocalScale *= box.Size;
                break;
            case SphereCollider sphere:
                // The scale is the diameter, which fits a mesh one unit across: radius 0.5 gives
                // scale 1.
                t.LocalScale *= 2f * sphere.Radius;
                break;
            case CapsuleCollider capsule:
                // The mesh stands along y. A quarter turn about z lays it along the x axis, and
                // one about x lays it along z.
                t.LocalRotation = capsule.Direction switch
                {
                    CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
                    CapsuleDirection.Y => Quaternion.Identity,
                    CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => throw new ArgumentOutOfRangeException(nameof(capsule.Direction), capsule.Direction, "Capsule direction"),
                };
                // Scale acts before rotation, so height stays on the mesh's own y whatever the
                // direction. Height 2 with radius 0.5 gives scale (1, 1, 1).
                t.LocalScale *= new Vector3(2f * capsule.Radius, capsule.Height * 0.5f, 2f * capsule.Radius);
                break;
        }
        var material = new Material("Sprites/Default") { Surface = SurfaceType.Transparent, Lit = false };
        material.SetColor(Material.BaseColorProperty, color);
        renderer.SharedMaterial = material;
        visualizer = shape;
    }

    private void DestroyVisualizer()
    {
        // Disabling and destruction may both come here; clearing the field makes the second call
        // do nothing.
        if (visualizer is not null && IsAlive(visualizer)) Destroy(visualizer);
        visualizer = null;
    }
}
