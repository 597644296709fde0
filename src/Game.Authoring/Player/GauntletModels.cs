using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Player;

/// <summary>
/// The gauntlet models, one per gauntlet row of the model table, each as a left and a right model built from
/// procedural meshes. A model's key is its row's model path with "_Left" or "_Right".
/// </summary>
public static class GauntletModels
{
    /// <summary>The look of one gauntlet.</summary>
    public readonly record struct Style(string Path, Color Glove, Color Cuff, Color Trim, bool Armored, bool Padded);

    public static readonly Style[] Styles =
    [
        new("HandNormal01", new Color(0.85f, 0.85f, 0.88f), new Color(0.2f, 0.22f, 0.28f), new Color(0.3f, 0.7f, 1f), false, false),
        new("HandNormal02", new Color(0.75f, 0.08f, 0.1f), new Color(0.25f, 0.05f, 0.05f), new Color(1f, 0.55f, 0.2f), false, false),
        new("HandNormal03", new Color(0.1f, 0.35f, 0.85f), new Color(0.06f, 0.12f, 0.3f), new Color(0.5f, 0.95f, 1f), false, false),
        new("HandArmor01", new Color(0.62f, 0.64f, 0.68f), new Color(0.35f, 0.36f, 0.4f), new Color(0.95f, 0.8f, 0.3f), true, false),
        new("HandGlobe01", new Color(0.9f, 0.12f, 0.08f), new Color(0.95f, 0.95f, 0.95f), new Color(1f, 0.85f, 0.2f), false, true),
    ];

    /// <summary>The key of a gauntlet's model for one hand.</summary>
    public static string Key(string path, bool left) => path + (left ? "_Left" : "_Right");

    /// <summary>The template of one hand's model.</summary>
    public static Template Template(Style style, bool left) => new(Key(style.Path, left), () => Build(style, left));

    /// <summary>Builds one hand's model: fist, knuckles, thumb and cuff (thumb on the inner side of each hand).</summary>
    public static GameObject Build(Style style, bool left)
    {
        var root = new GameObject(Key(style.Path, left)) { Layer = PlayerRigTemplate.HandsLayer };
        float side = left ? 1f : -1f; // the thumb points towards the body's middle
        var glove = new Material(style.Path + "_Glove") { Color = style.Glove };
        var cuff = new Material(style.Path + "_Cuff") { Color = style.Cuff };
        var trim = new Material(style.Path + "_Trim") { Color = style.Trim };
        trim.SetColor(Material.EmissionColorProperty, style.Trim * 0.6f);

        float fist = style.Padded ? 0.065f : 0.052f;
        Part(root, "Fist", MeshBuilder.Sphere(fist, 20, 14), glove, new Vector3(0f, 0f, 0.02f), Vector3.Zero, new Vector3(1f, 0.85f, 1.1f));
        Part(root, "Thumb", MeshBuilder.Capsule(0.017f, 0.07f, 12, 4), glove, new Vector3(side * fist * 0.85f, -0.01f, 0.03f), new Vector3(80f, 0f, side * 25f), Vector3.One);
        if (style.Armored)
        {
            for (int i = 0; i < 4; i++)
                Part(root, "Plate" + i, MeshBuilder.Box(new Vector3(0.085f, 0.012f, 0.03f)), trim,
                    new Vector3(0f, 0.035f - i * 0.004f, 0.06f - i * 0.025f), new Vector3(-12f, 0f, 0f), Vector3.One);
            Part(root, "Spike", MeshBuilder.Cone(0.012f, 0.03f, 10), trim, new Vector3(0f, 0.05f, -0.02f), Vector3.Zero, Vector3.One);
        }
        else
        {
            Part(root, "Knuckles", MeshBuilder.Torus(0.04f, 0.012f, 20, 8), trim, new Vector3(0f, 0f, fist + 0.01f), Vector3.Zero, new Vector3(1f, 0.7f, 1f));
        }
        // A short cuff: on a desktop the view sits right behind the fists, and a long forearm would cover the lanes.
        Part(root, "Cuff", MeshBuilder.Cylinder(style.Padded ? 0.046f : 0.04f, 0.04f, 18), cuff, new Vector3(0f, 0f, -0.045f), new Vector3(90f, 0f, 0f), Vector3.One);
        Part(root, "CuffBand", MeshBuilder.Torus(style.Padded ? 0.046f : 0.041f, 0.007f, 20, 6), trim, new Vector3(0f, 0f, -0.03f), new Vector3(90f, 0f, 0f), Vector3.One);
        return root;
    }

    private static void Part(GameObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name) { Layer = PlayerRigTemplate.HandsLayer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Rotation.Euler(euler);
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
