/*
 * Builds a fixed showcase scene in code, with no asset loaded here. Build first writes the static
 * ambient and fog settings, then creates the camera, sun, meshes, sprite, text and bloom volume
 * one after another. Each mesh object comes from Lit, which returns it with its own material, and
 * Build then places it and adjusts that material where needed. StarOutline and CircleTexture
 * compute the star's outline and the sprite's picture from formulas.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Authoring;

/// <summary>
/// A small scene that shows what the renderer does: lit meshes, hemispheric ambient, fog, emission with bloom,
/// a transparent box, a sprite and a text. Tests photograph it.
/// </summary>
internal static class RenderDemoScene
{
    public const string Name = "RenderDemo";

    public static readonly Vector3 CameraPosition = new(0f, 1.5f, -6f);
    public static readonly Color ClearColor = new(0.08f, 0.1f, 0.2f, 1f);
    public static readonly Color FogColor = new(0.85f, 0.55f, 0.25f, 1f);
    /// <summary>
    /// Distances from the camera at z = -6. The red box is about 6.4 units away, nearer than the
    /// start, while the far box at z = 30 is about 36 away and so lies inside the fog range.
    /// </summary>
    public const float FogStart = 10f, FogEnd = 45f;
    public static readonly Vector3 RedBoxPosition = new(-2.2f, 1f, 0f);
    public static readonly Vector3 GreenSpherePosition = new(2.2f, 1f, 0f);
    public static readonly Vector3 WhiteQuadPosition = new(0f, 1.5f, 1f);
    public static readonly Vector3 FarBoxPosition = new(0f, 4f, 30f);

    internal static void Build(Scene scene)
    {
        // These settings are static and belong to no object created below, so they are written
        // here rather than on a component.
        RenderSettings.AmbientSkyColor = new Color(0.45f, 0.5f, 0.6f);
        RenderSettings.AmbientEquatorColor = new Color(0.3f, 0.3f, 0.3f);
        RenderSettings.AmbientGroundColor = new Color(0.15f, 0.12f, 0.1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = CameraPosition;
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = ClearColor;
        camera.FieldOfView = 60f;
        camera.FarClip = 200f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(new Vector3(50f, -30f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.9f;

        var ground = Lit("Ground", MeshBuilder.Plane(40f, 80f, 4), new Color(0.45f, 0.45f, 0.42f));
        ground.Transform.Position = new Vector3(0f, 0f, 30f);

        var red = Lit("RedBox", MeshBuilder.Box(), new Color(0.9f, 0.1f, 0.1f));
        red.Transform.Position = RedBoxPosition;
        red.Transform.Rotation = Rotation.Euler(new Vector3(0f, 30f, 0f));

        var green = Lit("GreenSphere", MeshBuilder.Sphere(0.6f), new Color(0.1f, 0.85f, 0.2f));
        green.Transform.Position = GreenSpherePosition;

        var far = Lit("FarBox", MeshBuilder.Box(new Vector3(6f, 6f, 6f)), Color.White);
        far.Transform.Position = FarBoxPosition;

        var pillar = Lit("Capsule", MeshBuilder.Capsule(0.3f, 1.6f), new Color(0.8f, 0.7f, 0.2f));
        pillar.Transform.Position = new Vector3(-4f, 0.8f, 4f);
        var cone = Lit("Cone", MeshBuilder.Cone(0.5f, 1.2f), new Color(0.3f, 0.5f, 0.9f));
        cone.Transform.Position = new Vector3(4f, 0f, 4f);
        var cylinder = Lit("Cylinder", MeshBuilder.Cylinder(0.4f, 1.2f), new Color(0.7f, 0.4f, 0.8f));
        cylinder.Transform.Position = new Vector3(-1.2f, 0.6f, 5f);
        var star = Lit("Star", MeshBuilder.Extrude(StarOutline(), 0.3f), new Color(0.95f, 0.8f, 0.2f));
        star.Transform.Position = new Vector3(1.4f, 1.2f, 5f);

        var ring = Lit("GlowRing", MeshBuilder.Torus(0.7f, 0.12f), new Color(0.2f, 0.2f, 0.3f));
        ring.Transform.Position = new Vector3(0f, 3.3f, 3f);
        ring.Transform.Rotation = Rotation.Euler(new Vector3(90f, 0f, 0f));
        // Red at 1.6 and blue at 1.4 lie above the bloom threshold of 0.75 set below, so the ring
        // has something to glow with. The null-forgiving marks hold because Lit adds the renderer
        // and its material.
        ring.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.EmissionColorProperty, new Color(1.6f, 0.5f, 1.4f));

        var quad = Lit("WhiteQuad", MeshBuilder.Quad(0.8f, 0.8f), Color.White);
        quad.Transform.Position = WhiteQuadPosition;
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.Lit = false;

        var glass = Lit("GlassBox", MeshBuilder.Box(new Vector3(0.9f, 1.6f, 0.9f)), new Color(0.2f, 0.5f, 1f, 0.45f));
        // Works out to (-1.6, 1.2, -1), one unit nearer the camera than the red box and across its
        // line of sight, so the box is seen through the glass. Moving RedBoxPosition moves both.
        glass.Transform.Position = RedBoxPosition + new Vector3(0.6f, 0.2f, -1f);
        // The colour's alpha of 0.45 goes with this surface type; Lit sets only the colour, so the
        // surface has to be chosen here.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Surface = SurfaceType.Transparent;

        var spriteObject = new GameObject("Sprite");
        spriteObject.Transform.Position = new Vector3(2.4f, 2.6f, 1f);
        var sprite = spriteObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(CircleTexture(64), 64f) { Name = "Circle" };
        sprite.Color = new Color(1f, 0.9f, 0.3f, 0.9f);

        var textObject = new GameObject("Title");
        textObject.Transform.Position = new Vector3(0f, 0.45f, -2.5f);
        var text = textObject.AddComponent<TextMesh>();
        text.Text = "RhythmBoxing";
        text.FontSize = 40;
        text.CharacterSize = 0.05f;
        text.Color = new Color(1f, 1f, 1f);

        var post = new GameObject("PostVolume");
        var volume = post.AddComponent<Volume>();
        // The profile has to exist before Add can put the bloom into it.
        volume.Profile = new VolumeProfile();
        var bloom = volume.Profile.Add<Bloom>();
        bloom.Intensity = 1.5f;
        bloom.Threshold = 0.75f;
    }

    /// <summary>
    /// Makes a new material on each call, named like the object, so changing emission, lighting or
    /// surface on one result leaves the others as they were. The caller sets position and rotation.
    /// </summary>
    private static GameObject Lit(string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return go;
    }

    private static Vector2[] StarOutline()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and goes counter-clockwise in steps of 36 degrees, so the ten
            // points form a closed outline in order.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are tips and odd ones notches: i = 0 gives (0, 0.5), i = 1 gives about
            // (-0.13, 0.18).
            float r = i % 2 == 0 ? 0.5f : 0.22f;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// White everywhere, with the disc drawn in alpha alone, so the sprite's colour decides the
    /// tint. The size must be above 1, since the radius c is a divisor.
    /// </summary>
    private static Texture2D CircleTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "Circle" };
        // Centre in pixel indices, 31.5 for a size of 64, which keeps the disc symmetric.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Opaque up to 7/8 of the radius, then a linear fall to 0 at the rim, which
                // smooths the edge. For example d = 0.9375 gives 0.5 and alpha 127; corners have d
                // above 1 and clamp to 0.
                byte a = (byte)(Math.Clamp((1f - d) * 8f, 0f, 1f) * 255);
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        t.Apply();
        return t;
    }
}
