/*
 * Sets up the title scene in code: global ambient light and fog, a key light, the arena from
 * BuildStage, the logo canvas, and a TitleScene component. The precautions panel is not built by
 * Build; BuildPrecautions is wrapped in a template and given to TitleScene together with an empty
 * root that carries the panel's position and scale. Add makes a UI child with a given rectangle,
 * and Lit makes a mesh object with a material of its own, which Detail and the rim and emission
 * settings then alter in place.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Authoring.Stages;

namespace Game.Authoring.Title;

/// <summary>
/// The "Title" scene: a boxing ring under spot lights, the game's name above it, and the precautions panel as a
/// world-space canvas in front of the player with the version and the start button.
/// </summary>
internal static class TitleSceneLayout
{
    public const string Name = "Title";

    /// <summary>Where the panel stands: in front of the player at eye height.</summary>
    public static readonly Vector3 PanelPosition = new(0f, 1.45f, 2.2f);

    /// <summary>
    /// In canvas units. Times PanelScale this is 1.89 by about 1.18 world units.
    /// </summary>
    public static readonly Vector2 PanelSize = new(900, 560);

    /// <summary>World units per canvas unit.</summary>
    public const float PanelScale = 0.0021f;

    /// <summary>
    /// Also in canvas units, about 0.88 by 0.23 in the world. Centred 180 below the middle, the
    /// button spans y -235 to -125 and stays 45 above the panel's lower edge at -280.
    /// </summary>
    public static readonly Vector2 StartButtonSize = new(420, 110);

    /// <summary>The start button's centre on the canvas, from the panel's centre.</summary>
    public static readonly Vector2 StartButtonPosition = new(0, -180);

    internal static void Build(Scene scene)
    {
        // RenderSettings is static state, and these lines overwrite it without keeping the earlier
        // values. A scene that needs other ambient or fog values has to set them itself.
        RenderSettings.AmbientSkyColor = new Color(0.32f, 0.3f, 0.45f);
        RenderSettings.AmbientEquatorColor = new Color(0.2f, 0.16f, 0.25f);
        RenderSettings.AmbientGroundColor = new Color(0.08f, 0.06f, 0.1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.1f, 0.06f, 0.16f);
        // Fog starts behind the panel at 2.2 and thickens up to 40. Seen from the origin, the back
        // row of the crowd at z 18.3 is about a third hazed.
        RenderSettings.FogStartDistance = 8f;
        RenderSettings.FogEndDistance = 40f;

        var sun = new GameObject("KeyLight");
        sun.Transform.Rotation = Rotation.Euler(new Vector3(55f, -20f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.85f);
        light.Intensity = 0.85f;

        BuildStage();

        var logo = new GameObject("Logo");
        logo.AddComponent<RectTransform>().SizeDelta = new Vector2(1400, 260);
        logo.Transform.Position = new Vector3(0f, 3.1f, 5f);
        // Turns the 1400 by 260 canvas into a sign about 5.9 by 1.1 world units.
        logo.Transform.LocalScale = new Vector3(0.0042f);
        Player.EyeLevel.Follow(logo);
        logo.AddComponent<Canvas>();
        var name = Add<Text>(logo.Transform, "Name", 0, 20, 1400, 200);
        name.FontSize = 150;
        name.Alignment = TextAnchor.MiddleCenter;
        name.Wrap = false;
        name.Color = new Color(1f, 0.84f, 0.25f);
        name.GlowStrength = 1f;
        name.GlowColor = new Color(1f, 0.3f, 0.15f);
        name.Value = "RhythmBoxing";
        StringDatabase.AttachFont(name);

        var root = new GameObject("PrecautionsRoot");
        root.Transform.Position = PanelPosition;
        // The panel is placed at unit scale under its root, so the root carries the canvas scale.
        root.Transform.LocalScale = new Vector3(PanelScale);
        Player.EyeLevel.Follow(root);

        var behaviour = new GameObject("TitleScene");
        var title = behaviour.AddComponent<TitleScene>();
        title.precautionsRoot = root.Transform;
        // BuildPrecautions is passed as a factory, not called, so no panel exists until the
        // template is used. Code that needs the panel's parts has to wait for that.
        title.precautionsTemplate = new Template("Precautions", BuildPrecautions);
    }

    /// <summary>
    /// Places the arena in world coordinates, with no common parent. The ring is centred on z 7.5,
    /// and the canvas, corners, ropes and lights repeat numbers derived from that, so moving the
    /// ring means changing them all.
    /// </summary>
    private static void BuildStage()
    {
        // An arena before the bout: a dark dome, the crowd as silhouettes in the purple haze, light shafts on the ring.
        var dome = new GameObject("Arena");
        dome.AddComponent<MeshFilter>().Mesh = Surfaces.SkyDome(new Color(0.02f, 0.015f, 0.05f), new Color(0.17f, 0.08f, 0.26f), new Color(0.05f, 0.03f, 0.08f));
        dome.AddComponent<MeshRenderer>().SharedMaterial = Surfaces.SkyMaterial("ArenaDome");
        dome.Transform.Position = new Vector3(0f, 1.6f, 0f);
        dome.Transform.LocalScale = new Vector3(80f);

        var floor = Lit("Floor", MeshBuilder.Plane(60f, 60f, 6), new Color(0.16f, 0.12f, 0.18f));
        Detail(floor, Surfaces.Grain("ArenaBoards", new Color(0.78f, 0.74f, 0.74f), Color.White, 3), new Vector2(50f, 12f));
        floor.Transform.Position = new Vector3(0f, 0f, 10f);
        // Half a unit high and centred at y 0.25, the apron stands on the floor with its top at
        // 0.5. The canvas below spans 0.5 to 0.52, so the posts' feet and the canvas both start
        // from that top.
        var ring = Lit("Ring", Surfaces.Shaded(MeshBuilder.Box(new Vector3(7f, 0.5f, 7f)), "RingApron", Color.White, 0.5f), new Color(0.2f, 0.3f, 0.75f));
        ring.Transform.Position = new Vector3(0f, 0.25f, 7.5f);
        var canvas = Lit("RingCanvas", MeshBuilder.Box(new Vector3(6.6f, 0.02f, 6.6f)), new Color(0.85f, 0.85f, 0.9f));
        Detail(canvas, Surfaces.Noise("RingCanvasWeave", new Color(0.9f, 0.9f, 0.93f), Color.White, 24, 4), new Vector2(2f, 2f));
        canvas.Transform.Position = new Vector3(0f, 0.51f, 7.5f);
        // The Y of each vector is a world z: 7.5 minus and plus 3.3 gives 4.2 and 10.8. Colours
        // are matched by index, so both arrays need the same length.
        var corners = new[] { new Vector2(-3.3f, 4.2f), new Vector2(3.3f, 4.2f), new Vector2(-3.3f, 10.8f), new Vector2(3.3f, 10.8f) };
        var cornerColors = new[] { new Color(0.9f, 0.15f, 0.15f), new Color(0.15f, 0.35f, 0.95f), new Color(0.95f, 0.95f, 0.95f), new Color(0.95f, 0.95f, 0.95f) };
        for (int i = 0; i < corners.Length; i++)
        {
            var post = Lit("Post" + i, MeshBuilder.Cylinder(0.12f, 1.6f), cornerColors[i]);
            // Lit has just added the renderer and a new material, so neither lookup can be null
            // here, and the rim colour changes this post alone.
            post.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.RimColorProperty, new Color(0.3f, 0.25f, 0.4f));
            // A 1.6 tall post centred at 1.3 stands from the apron's top at 0.5 up to 2.1.
            post.Transform.Position = new Vector3(corners[i].X, 1.3f, corners[i].Y);
            var pad = Lit("Pad" + i, MeshBuilder.Capsule(0.2f, 1.0f, 16, 4), cornerColors[i] * 0.8f);
            pad.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.RimColorProperty, new Color(0.3f, 0.25f, 0.4f));
            pad.Transform.Position = new Vector3(corners[i].X, 1.4f, corners[i].Y);
        }
        for (int rope = 0; rope < 3; rope++)
        {
            // Ropes hang at 1.05, 1.4 and 1.75, below the post tops. The near side at z 4.2 gets
            // none, which leaves the view into the ring open from the panel's side.
            float y = 1.05f + rope * 0.35f;
            var color = rope == 1 ? new Color(1f, 1f, 1f) : new Color(0.9f, 0.2f, 0.25f);
            var far = Lit("RopeBack" + rope, MeshBuilder.Box(new Vector3(6.6f, 0.05f, 0.05f)), color);
            far.Transform.Position = new Vector3(0f, y, 10.8f);
            var left = Lit("RopeLeft" + rope, MeshBuilder.Box(new Vector3(0.05f, 0.05f, 6.6f)), color);
            left.Transform.Position = new Vector3(-3.3f, y, 7.5f);
            var right = Lit("RopeRight" + rope, MeshBuilder.Box(new Vector3(0.05f, 0.05f, 6.6f)), color);
            right.Transform.Position = new Vector3(3.3f, y, 7.5f);
        }
        // Glowing rings hung over the ring stand for the spot lights; each throws a faint shaft onto the canvas.
        var shaft = MeshBuilder.Cone(1.9f, 6.3f, 20);
        for (int i = 0; i < 3; i++)
        {
            var spot = Lit("Spot" + i, MeshBuilder.Torus(0.5f, 0.06f), new Color(0.2f, 0.2f, 0.25f));
            spot.Transform.Position = new Vector3(-4f + i * 4f, 6.8f, 12f);
            spot.Transform.Rotation = Rotation.Euler(new Vector3(90f, 0f, 0f));
            var emission = i == 1 ? new Color(1.6f, 1.2f, 0.4f) : new Color(1.2f, 0.3f, 1.3f);
            spot.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.EmissionColorProperty, emission);
            var beam = new GameObject("Beam" + i);
            beam.AddComponent<MeshFilter>().Mesh = shaft;
            var tint = i == 1 ? new Color(1f, 0.85f, 0.5f, 0.1f) : new Color(0.9f, 0.4f, 1f, 0.08f);
            // Culling is off so that the shaft shows its inner and outer faces. Its low alpha,
            // 0.08 to 0.1, keeps the ring visible through it.
            beam.AddComponent<MeshRenderer>().SharedMaterial = new Material("Beam" + i) { Color = tint, Lit = false, Surface = SurfaceType.Transparent, Cull = CullMode.Off };
            // The cone's tip hangs at the spot, its base leans in towards the ring.
            float tilt = (i - 1) * -12f;
            float rad = tilt * MathF.PI / 180f;
            // The cone's origin is the centre of its base, so the base is placed 6.3 along the
            // tilted direction and the same tilt brings the tip back to the spot. For i = 0 the
            // tilt is 12 degrees, which moves the base about 1.31 inwards and 6.16 down. The
            // middle shaft drops straight to y 0.5, the apron's top.
            beam.Transform.Position = spot.Transform.Position + new Vector3(6.3f * MathF.Sin(rad), -6.3f * MathF.Cos(rad), 0f);
            beam.Transform.Rotation = Rotation.Euler(new Vector3(0f, 0f, tilt));
        }

        // The crowd: rows of heads and shoulders, dark against the haze, their edges caught by the arena's light.
        var fan = Surfaces.Shaded(MeshBuilder.Capsule(0.3f, 1.0f, 10, 3), "Fan", Color.White, 0.6f);
        var fanHead = MeshBuilder.Sphere(0.17f, 10, 6);
        // Bodies and heads share this one material, so a colour change reaches the whole crowd.
        var crowd = new Material("Crowd") { Color = new Color(0.09f, 0.07f, 0.12f) };
        crowd.SetColor(Material.RimColorProperty, new Color(0.35f, 0.18f, 0.45f));
        // A fixed seed gives the same crowd at each build. Every fan takes three draws in order,
        // for x, height and stretch, so an added or moved draw reshuffles the fans after it.
        var random = new Random(5);
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 22; i++)
            {
                var person = new GameObject("Fan");
                person.AddComponent<MeshFilter>().Mesh = fan;
                person.AddComponent<MeshRenderer>().SharedMaterial = crowd;
                // Spacing is 1.05 with up to 0.4 of jitter. The middle row moves half a unit
                // sideways, so its fans fill the gaps between those in front.
                float x = -11f + i * 1.05f + (float)random.NextDouble() * 0.4f + (row % 2) * 0.5f;
                person.Transform.Position = new Vector3(x, 0.55f + row * 0.7f + (float)random.NextDouble() * 0.15f, 15.5f + row * 1.4f);
                float tall = 0.85f + (float)random.NextDouble() * 0.3f;
                person.Transform.LocalScale = new Vector3(1.25f, tall, 1f);
                var head = new GameObject("FanHead");
                head.AddComponent<MeshFilter>().Mesh = fanHead;
                head.AddComponent<MeshRenderer>().SharedMaterial = crowd;
                // The head is a separate object, not a child, so the body's uneven scale does not
                // squash it. Its offset follows the stretch instead: 0.7 above the body's centre
                // at a stretch of 1, and 0.775 at 1.15.
                head.Transform.Position = person.Transform.Position + new Vector3(0f, 0.5f * tall + 0.2f, 0f);
            }
    }

    /// <summary>
    /// Changes the object's shared material in place, so other objects using that material would
    /// change too; those from Lit have their own. The object must already have a renderer with a
    /// material, as a missing one throws here.
    /// </summary>
    private static void Detail(GameObject go, Texture2D detail, Vector2 repeat)
    {
        var m = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        m.MainTexture = detail;
        m.MainTextureScale = repeat;
    }

    /// <summary>The precautions panel: a heading, the precautions, the version and the start button.</summary>
    internal static GameObject BuildPrecautions()
    {
        // No position or scale is set here, because the root made in Build carries both. Built on
        // its own, the panel would be 900 by 560 world units.
        var go = new GameObject("Precautions");
        go.AddComponent<RectTransform>().SizeDelta = PanelSize;
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var panel = Add<Image>(go.Transform, "Panel", 0, 0, PanelSize.X, PanelSize.Y);
        panel.Color = new Color(0.08f, 0.09f, 0.14f, 0.92f);
        // The background covers the whole panel, so it is kept out of pointer hits and only
        // decorates.
        panel.RaycastTarget = false;

        var heading = Add<Text>(panel.Transform, "Heading", 0, 220, 840, 70);
        heading.FontSize = 48;
        heading.Alignment = TextAnchor.MiddleCenter;
        heading.Color = new Color(1f, 0.8f, 0.25f);
        StringDatabase.AttachFont(heading);

        // Spans y -90 to 170, which leaves 15 units below the heading and 35 above the button.
        // Longer text needs these rectangles changed together.
        var text = Add<Text>(panel.Transform, "PrecautionsText", 0, 40, 820, 260);
        text.FontSize = 30;
        text.Color = new Color(0.9f, 0.92f, 0.96f);
        StringDatabase.AttachFont(text);
        // One component on the panel localizes both heading and message. The version label is not
        // in its list and goes to the controller instead.
        var panelTexts = panel.GameObject.AddComponent<LocalizationPlainText>();
        panelTexts.localizeTextList.Add(new LocalizationPlainText.Pair { label = heading, stringId = StringDatabase.IDs.Precautions });
        panelTexts.localizeTextList.Add(new LocalizationPlainText.Pair { label = text, stringId = StringDatabase.IDs.Precautions_Message });

        // Spans x 220 to 440, clear of the button, whose right edge is at 210.
        var version = Add<Text>(panel.Transform, "Version", 330, -250, 220, 40);
        version.FontSize = 24;
        version.Alignment = TextAnchor.MiddleRight;
        version.Color = new Color(0.6f, 0.62f, 0.7f);
        StringDatabase.AttachFont(version);

        var buttonImage = Add<Image>(panel.Transform, "StartButton", StartButtonPosition.X, StartButtonPosition.Y, StartButtonSize.X, StartButtonSize.Y);
        buttonImage.Color = new Color(0.95f, 0.3f, 0.25f);
        var button = buttonImage.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var label = Add<Text>(buttonImage.Transform, "Label", 0, 0, StartButtonSize.X, StartButtonSize.Y);
        label.FontSize = 52;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.75f, 0.12f, 0.1f);
        // The label covers the whole button, so it is taken out of pointer hits, leaving the image
        // that serves as the button's target graphic to receive them.
        label.RaycastTarget = false;
        StringDatabase.AttachFont(label);
        var texts = label.GameObject.AddComponent<LocalizationPlainText>();
        texts.localizeTextList.Add(new LocalizationPlainText.Pair { label = label, stringId = StringDatabase.IDs.GameStart });

        // Wired last because it needs the message, version and button objects made above. A
        // renamed object does no harm here, as the links are references and not name lookups.
        var controller = go.AddComponent<PrecautionsController>();
        controller.precautionsText = text;
        controller.versionText = version;
        controller.startButton = button;
        return go;
    }

    /// <summary>
    /// Makes a child with its rectangle set before the component T is added, and returns that
    /// component, so callers reach the object through it. Position and size are in the parent's
    /// canvas units. Passing false to SetParent keeps the child's local values, so it takes on the
    /// canvas scale instead of compensating for it.
    /// </summary>
    private static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Creates a new material at each call, named after the object. Callers rely on this when they
    /// change colours or textures on a single object, so sharing or caching materials here would
    /// spread those changes.
    /// </summary>
    private static GameObject Lit(string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return go;
    }
}
