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

    /// <summary>
    /// Builds one hand's model as a boxing glove: a padded fist with a raised back and a thumb along the side towards
    /// the body's middle, a band at the wrist and a short cuff with a strap, closed by the padded wrist. The eyes see it mostly from
    /// behind, so the fist stands out round the narrower cuff. Two meshes: the glove, and its trim, which glows a little.
    /// </summary>
    public static GameObject Build(Style style, bool left)
    {
        var root = new GameObject(Key(style.Path, left)) { Layer = PlayerRigTemplate.HandsLayer };
        float side = left ? 1f : -1f;
        float k = style.Padded ? 1.1f : 1f;
        var body = new ShapeBuilder();
        var trim = new ShapeBuilder();
        var glove = style.Glove;

        // The fist: a long round body, a raised roll over the back of the hand, a slightly darker thumb.
        body.Ellipsoid(new Vector3(0f, 0.004f, 0.028f) * k, new Vector3(0.05f, 0.042f, 0.056f) * k, Quaternion.Identity, glove);
        body.Ellipsoid(new Vector3(0f, 0.016f, 0.006f) * k, new Vector3(0.046f, 0.036f, 0.046f) * k, Quaternion.Identity, Atlases.AtlasAuthoring.Shade(glove, 1.06f));
        body.Ellipsoid(new Vector3(side * 0.045f, -0.006f, 0.032f) * k, new Vector3(0.017f, 0.02f, 0.042f) * k,
            Rotation.Euler(new Vector3(-12f, side * -12f, 0f)), Atlases.AtlasAuthoring.Shade(glove, 0.86f), 12, 8);

        // The cuff, narrower than the fist and a little lower, closed by the padded wrist; the band where it meets the fist.
        var o = new Vector3(0f, -0.006f, 0f) * k;
        float z0 = -0.016f * k, z1 = -0.054f * k;
        var front = new Vector2(0.035f, 0.031f) * k;
        Vector2 Section(float t) => style.Armored ? Vector2.Lerp(front, front * 1.25f, t * t) : Vector2.Lerp(front, front * 0.94f, t);
        // The cuff is the glove's own colour with a strap in the cuff colour round it, closed by the padded wrist.
        var cuff = style.Armored ? style.Cuff : Atlases.AtlasAuthoring.Shade(glove, 0.94f);
        body.Tube(o, z0, z1, Section, cuff, rows: style.Armored ? 3 : 1);
        body.Ellipsoid(o + new Vector3(0f, 0f, z1), new Vector3(Section(1f).X, Section(1f).Y, 0.01f * k), Quaternion.Identity, Atlases.AtlasAuthoring.Shade(glove, 0.85f), 16, 6);
        if (!style.Armored)
            body.Tube(o, z0 + (z1 - z0) * 0.3f, z0 + (z1 - z0) * 0.75f, t => Section(0.3f + 0.45f * t) + new Vector2(0.0025f * k), style.Cuff);
        else
            trim.Ring(o, z1, Section(1f), 0.0045f * k, style.Trim);
        trim.Ring(o, z0 - 0.002f, front + new Vector2(0.002f), 0.0055f * k, style.Trim);

        if (style.Armored)
        {
            // Overlapping plates over the back of the hand and a row of studs over the knuckles.
            for (int i = 0; i < 3; i++)
                trim.Ellipsoid(new Vector3(0f, 0.036f - i * 0.004f, 0.05f - i * 0.024f) * k, new Vector3(0.044f - i * 0.002f, 0.011f, 0.017f) * k,
                    Rotation.Euler(new Vector3(-14f, 0f, 0f)), style.Trim, 12, 6);
            for (int i = 0; i < 4; i++)
                trim.Ellipsoid(new Vector3((i - 1.5f) * 0.021f, 0.018f, 0.08f) * k, new Vector3(0.008f, 0.008f, 0.008f) * k, Quaternion.Identity, style.Trim, 8, 4);
        }
        else
        {
            // A stripe down the back of the hand.
            trim.Ellipsoid(new Vector3(0f, 0.047f, 0.016f) * k, new Vector3(0.012f, 0.007f, 0.04f) * k, Rotation.Euler(new Vector3(-6f, 0f, 0f)), style.Trim, 10, 5);
        }
        if (style.Padded)
        {
            // The lace up the top of the cuff.
            body.Ellipsoid(new Vector3(0f, front.Y, (z0 + z1) * 0.5f), new Vector3(0.005f, 0.003f, (z0 - z1) * 0.42f), Quaternion.Identity,
                Atlases.AtlasAuthoring.Shade(style.Trim, 0.7f), 6, 4);
        }

        var leather = new Material(style.Path + "_Glove");
        leather.SetColor(Material.RimColorProperty, Rim(style));
        AddMesh(root, "Glove", body.Build(style.Path + "_Glove"), leather);
        var glow = new Material(style.Path + "_Trim");
        glow.SetColor(Material.EmissionColorProperty, style.Trim * 0.45f);
        AddMesh(root, "Trim", trim.Build(style.Path + "_Trim"), glow);
        return root;
    }

    /// <summary>
    /// The glove's rim light: warm sunlight tinged with its trim colour along the outline, so the glove lifts off a
    /// dark ground as well as off a bright sky.
    /// </summary>
    public static Color Rim(Style style) => Color.Lerp(new Color(1f, 0.94f, 0.82f), style.Trim, 0.5f) * 0.5f;

    /// <summary>The glove's knuckles point a little up, so the eyes behind it see the back of the hand over the cuff.</summary>
    private static readonly Quaternion Tilt = Rotation.Euler(new Vector3(-16f, 0f, 0f));

    private static void AddMesh(GameObject root, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { Layer = PlayerRigTemplate.HandsLayer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalRotation = Tilt;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
