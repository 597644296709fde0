/*
 * Checks the renderer by drawing small scenes in a real window and comparing pixels with colours
 * worked out by hand. The picture tests pass a scene-building delegate to Take, which runs it in a
 * fresh engine context and DesktopHost and returns a Shot with the loaded PNG and mesh counters.
 * MakeCamera and Quad give the scenes a common layout, a camera at z = -5 and unlit quads mostly
 * near z = 0, so world positions convert to pixels by one formula. The focus test builds its own
 * context and host, and moves the focus between windows from a background task.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace App.Tests;

/// <summary>Opens the desktop window in this process on small hand-built scenes and checks screenshots taken from code.</summary>
public sealed class RenderingWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test writes into a folder of
    /// its own and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The upload counts are running totals read at the end of frames 7 and 9; a value of -1 means
    /// that frame was never reached.
    /// </summary>
    private sealed record Shot(PngImage Image, int MeshUploads, int MeshUploadsAfterChange, int Culled);

    /// <summary>Builds a scene in a fresh engine, runs a few frames in the window and photographs the last.</summary>
    private Shot Take(QualityLevel quality, Action build, Mesh? changeAfterShot = null, bool multisample = true)
    {
        // Comes before build because the delegate is given no context: scene code reaches it
        // through EngineContext.Current, as the text test does.
        using var ctx = new EngineContext();
        QualitySettings.Level = quality;
        build();
        // A new name for every shot: a test that takes several keeps them apart, and the file
        // check below cannot be met by an earlier picture.
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        // Declared after ctx, so it is disposed first, while the context it was given still
        // exists.
        using var host = new DesktopHost(ctx, new DesktopOptions { Width = W, Height = H, Multisample = multisample });
        int frame = 0, uploads = -1, afterChange = -1, culled = -1;
        // Frame 6 asks for the picture, frame 7 reads the counters and only then marks the mesh as
        // changed, and frame 9 reads the uploads again and quits. The frame between leaves time
        // for the changed mesh to be drawn, so the second count minus the first is what the change
        // cost.
        ctx.Loop.Register(LoopPhase.EndOfFrame, () =>
        {
            frame++;
            if (frame == 6) host.RequestScreenshot(path);
            if (frame == 7)
            {
                uploads = host.Renderer!.MeshUploads;
                culled = host.Renderer.LastCulled;
                changeAfterShot?.MarkChanged();
            }
            if (frame == 9)
            {
                afterChange = host.Renderer!.MeshUploads;
                ctx.RequestQuit();
            }
        });
        RunWithOneRetry(host);
        // Checked before the pixels, so a scene that recorded an error fails with that error
        // rather than with a puzzling colour.
        Assert.Empty(ctx.Errors);
        Assert.True(File.Exists(path), "no screenshot");
        return new Shot(PngImage.Load(path), uploads, afterChange, culled);
    }

    /// <summary>A loaded X server now and then refuses a new window; one more try tells that from a real fault.</summary>
    private static void RunWithOneRetry(DesktopHost host)
    {
        try
        {
            // The callback in Take quits at frame 9; the limit of 30 ends the loop should that
            // request not do it.
            host.Run(maxFrames: 30);
        }
        catch (NotSupportedException)
        {
            // The second attempt stands outside the try block, so a repeated refusal reaches the
            // test as its failure.
            Thread.Sleep(500);
            host.Run(maxFrames: 30);
        }
    }

    /// <summary>
    /// The camera stands 5 units in front of the plane z = 0 and looks along +z. The tests take its
    /// vertical view as 60°, so that plane shows 5 * tan 30° = 2.89 units above and below the
    /// centre and 5.13 to either side, or about 62.4 pixels per unit.
    /// </summary>
    private static Camera MakeCamera(Color clear, float depth = 0f)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0f, 0f, -5f);
        var cam = go.AddComponent<Camera>();
        cam.ClearColor = clear;
        cam.Depth = depth;
        return cam;
    }

    /// <summary>
    /// The material is unlit, so the pixel colour is the material's colour and can be compared
    /// directly, with no light in the scene.
    /// </summary>
    private static MeshRenderer Quad(Vector3 at, Color color, float size = 1f, int layer = 0, bool transparent = false)
    {
        var go = new GameObject("quad") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.Quad(size, size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("quad") { Color = color, Lit = false, Surface = transparent ? SurfaceType.Transparent : SurfaceType.Opaque };
        return r;
    }

    private static Vector2 Centre => new(W / 2f, H / 2f);

    /// <summary>
    /// The tolerance is on the distance over all three channels together, not on each one: 0.02 off
    /// in every channel makes 0.035 and fails a tolerance of 0.03.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [DisplayFact]
    public void Colour_scale_filter_multiplies_the_whole_view_at_both_quality_levels()
    {
        foreach (var quality in new[] { QualityLevel.High, QualityLevel.Low })
        {
            var shot = Take(quality, () =>
            {
                MakeCamera(new Color(0.5f, 0.5f, 0.5f));
                Quad(Vector3.Zero, Color.White, 2f);
                // Set once while the scene is built. Multiplying by red keeps the first channel
                // and clears the others: white gives (1, 0, 0) and the 0.5 grey gives (0.5, 0, 0).
                ColorScaleFilter.Set(Color.Red, Color.Clear);
            });
            AssertNear(new Vector3(1f, 0f, 0f), shot.Image.Around(Centre), 0.03f, $"{quality}: white quad");
            // The quad reaches about 62 pixels from the centre, so a point near the corner sees
            // only the clear colour and shows that the filter covers the background too.
            AssertNear(new Vector3(0.5f, 0f, 0f), shot.Image.Around(new Vector2(20, 20)), 0.03f, $"{quality}: grey background");
        }
    }

    [DisplayFact]
    public void Post_adjustments_apply_at_high_quality_only()
    {
        // A local function, so that the High and Low runs photograph exactly the same scene and
        // differ only in the settings given to Take.
        void Build()
        {
            MakeCamera(Color.Black);
            Quad(new Vector3(-1.2f, 0f, 0f), new Color(0.4f, 0.4f, 0.4f));
            Quad(new Vector3(1.2f, 0f, 0f), new Color(0.8f, 0.1f, 0.1f));
            var vol = new GameObject("vol").AddComponent<Volume>();
            vol.Profile = new VolumeProfile();
            var adjust = vol.Profile.Add<ColorAdjustments>();
            // One stop of exposure doubles the light: the left quad's 0.4 becomes 0.8. Full
            // desaturation leaves that grey alone and makes the red quad's three channels equal.
            adjust.PostExposure = 1f;
            adjust.Saturation = -100f;
        }
        // The quads sit 1.2 units either side of the centre, 5 units in front of the camera.
        float px = 1.2f / (5f * MathF.Tan(30f * Mathf.Deg2Rad) * W / H) * (W / 2f);
        // px comes to about 75, which puts the two samples near x = 245 and x = 395, on the
        // middles of the quads.
        var left = Centre - new Vector2(px, 0);
        var right = Centre + new Vector2(px, 0);

        // Multisampled, the frame is copied from the back buffer; without, the cameras draw into the post texture.
        foreach (bool multisample in new[] { true, false })
        {
            var high = Take(QualityLevel.High, Build, multisample: multisample).Image;
            AssertNear(new Vector3(0.8f), high.Around(left), 0.03f, $"grey with +1 EV (multisample {multisample})");
            var r = high.Around(right);
            // Only the equality of the channels is checked, not the grey they end at, so the test
            // does not depend on how the channels are weighted.
            Assert.True(MathF.Abs(r.X - r.Y) < 0.03f && MathF.Abs(r.Y - r.Z) < 0.03f, $"desaturated red {r} still has colour (multisample {multisample})");
        }

        // The volume is still in the scene here, yet both quads must show the colours they were
        // built with.
        var low = Take(QualityLevel.Low, Build).Image;
        AssertNear(new Vector3(0.4f), low.Around(left), 0.03f, "grey at low quality");
        AssertNear(new Vector3(0.8f, 0.1f, 0.1f), low.Around(right), 0.03f, "red at low quality");
    }

    /// <summary>Pixels along the edges of a white quad turned 30° on black that are neither black nor white.</summary>
    private static int EdgeShades(PngImage image)
    {
        // The scan covers the middle half of the picture, x 160 to 479 and y 90 to 269. The turned
        // quad reaches about 85 pixels from the centre each way, so all its edges lie inside. One
        // channel is enough, as the scene is black and white.
        int shades = 0;
        for (int y = H / 4; y < 3 * H / 4; y++)
            for (int x = W / 4; x < 3 * W / 4; x++)
            {
                float v = image.At(x, y).X;
                if (v > 0.08f && v < 0.92f) shades++;
            }
        return shades;
    }

    /// <summary>
    /// The small contrast change gives the volume something to apply, so that the same edges can be
    /// counted with an adjustment in the scene and without.
    /// </summary>
    private static void TurnedQuad(bool withPost)
    {
        MakeCamera(Color.Black);
        var q = Quad(Vector3.Zero, Color.White, 2f);
        q.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * Mathf.Deg2Rad);
        if (!withPost) return;
        var vol = new GameObject("vol").AddComponent<Volume>();
        vol.Profile = new VolumeProfile();
        vol.Profile.Add<ColorAdjustments>().Contrast = 1f;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void High_quality_smooths_edges_by_multisampling_with_or_without_a_post_pass_and_low_quality_does_not(bool withPost)
    {
        // The quad's edges run about 500 pixels across the view: multisampled, most of them are shades.
        int high = EdgeShades(Take(QualityLevel.High, () => TurnedQuad(withPost)).Image);
        int low = EdgeShades(Take(QualityLevel.Low, () => TurnedQuad(withPost)).Image);
        // All three counts are taken before the first assertion, so that its message can show them
        // side by side.
        int single = EdgeShades(Take(QualityLevel.High, () => TurnedQuad(withPost), multisample: false).Image);
        Assert.True(high > 150, $"{high} shaded edge pixels at High (Low {low}, single-sampled {single})");
        Assert.True(low < 20, $"{low} shaded edge pixels at Low");
        Assert.True(single < 20, $"{single} shaded edge pixels at High without multisampling");
    }

    [DisplayFact]
    public void Bloom_makes_a_bright_quad_glow_past_its_edge_at_high_quality()
    {
        void Build()
        {
            MakeCamera(Color.Black);
            Quad(Vector3.Zero, Color.White, 1f);
            var vol = new GameObject("vol").AddComponent<Volume>();
            vol.Profile = new VolumeProfile();
            var bloom = vol.Profile.Add<Bloom>();
            bloom.Intensity = 1f;
            bloom.Threshold = 0.5f;
        }
        // The quad is 1 unit wide, 5 units ahead: about 55 pixels; 20 pixels past its edge is black without the glow.
        float half = 0.5f / (5f * MathF.Tan(30f * Mathf.Deg2Rad) * W / H) * (W / 2f);
        // The half width is about 31 pixels, so this point lies near x = 371; the later one, 200
        // pixels further on, is near x = 571 and still inside the picture.
        var beside = Centre + new Vector2(half + 20f, 0f);
        var high = Take(QualityLevel.High, Build).Image;
        var low = Take(QualityLevel.Low, Build).Image;
        Assert.True(high.Around(beside).X > 0.04f, $"glow beside the quad {high.Around(beside)}");
        Assert.True(high.Around(beside + new Vector2(200f, 0f)).X < 0.01f, "the glow stays near the quad");
        Assert.True(low.Around(beside).X < 0.01f, $"no glow at Low {low.Around(beside)}");
        AssertNear(Vector3.One, high.Around(Centre), 0.03f, "the quad itself");
    }

    [DisplayFact]
    public void Cameras_cull_by_layer_and_stack_in_depth_order_with_plus_x_on_the_right()
    {
        var shot = Take(QualityLevel.Low, () =>
        {
            var back = MakeCamera(new Color(0f, 0f, 1f));
            // Clears bits 3 and 5 and keeps the rest, so this camera sees the green quad on layer
            // 0. Layer 3 is left to the overlay camera, and layer 5 is in neither mask.
            back.CullingMask = ~(1 << 3) & ~(1 << 5);
            var overlay = MakeCamera(new Color(1f, 1f, 0f), depth: 1f);
            // The overlay's yellow must never show: without this line it would wipe out the blue
            // background and the green quad drawn by the first camera.
            overlay.ClearsColor = false;
            overlay.CullingMask = 1 << 3;
            Quad(new Vector3(-1.5f, 0f, 0f), Color.Green);
            Quad(new Vector3(1.5f, 0f, 0f), Color.Red, layer: 3);
            Quad(Vector3.Zero, Color.White, 0.5f, layer: 5);
        }).Image;
        float px = 1.5f / (5f * MathF.Tan(30f * Mathf.Deg2Rad) * W / H) * (W / 2f);
        AssertNear(new Vector3(0f, 1f, 0f), shot.Around(Centre - new Vector2(px, 0)), 0.03f, "left quad (+x left of it)");
        AssertNear(new Vector3(1f, 0f, 0f), shot.Around(Centre + new Vector2(px, 0)), 0.03f, "overlay camera's quad on the right");
        // The white quad on layer 5 stands exactly here, so blue proves both that the masks hide
        // it and that the overlay did not clear.
        AssertNear(new Vector3(0f, 0f, 1f), shot.Around(Centre), 0.03f, "culled layer shows the first camera's clear colour");
    }

    [DisplayFact]
    public void Transparent_meshes_blend_over_opaque_ones_and_meshes_upload_once()
    {
        // Built once outside the scene and given to five filters, so the upload count tells
        // whether the renderer keeps its buffers by mesh or by renderer.
        var shared = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var shot = Take(QualityLevel.Low, () =>
        {
            MakeCamera(Color.Black);
            // Drawn first in registration order but nearer: blending must still happen after the opaque quad.
            Quad(new Vector3(0f, 0f, -1f), new Color(1f, 0f, 0f, 0.5f), 1.5f, transparent: true);
            Quad(Vector3.Zero, Color.White, 3f);
            for (int i = 0; i < 5; i++)
            {
                var go = new GameObject("box");
                go.Transform.Position = new Vector3(-2f + i, -1.5f, 0f);
                go.AddComponent<MeshFilter>().Mesh = shared;
                go.AddComponent<MeshRenderer>();
            }
        }, changeAfterShot: shared);
        // Half red over white: 0.5 * (1, 0, 0) + 0.5 * (1, 1, 1) = (1, 0.5, 0.5).
        AssertNear(new Vector3(1f, 0.5f, 0.5f), shot.Image.Around(Centre), 0.04f, "half-transparent red over white");
        Assert.Equal(3, shot.MeshUploads); // two quads and one shared box, over several frames
        // The changed box is uploaded once more for all five renderers together, 3 + 1; one upload
        // for each renderer would give 8.
        Assert.Equal(4, shot.MeshUploadsAfterChange);
    }

    [DisplayFact]
    public void Objects_outside_the_view_are_culled_and_objects_at_its_edge_are_not()
    {
        var shot = Take(QualityLevel.Low, () =>
        {
            MakeCamera(Color.Black);
            Quad(new Vector3(0f, 0f, -6f), Color.White);          // behind the camera
            Quad(new Vector3(40f, 0f, 0f), Color.White);          // far to the right
            Quad(new Vector3(0f, 0f, 600f), Color.White, 50f);    // beyond the far plane
            Quad(new Vector3(-4.9f, 0f, 0f), Color.Green, 1f);    // straddles the left edge
        });
        // The first three quads count and the fourth must not. It spans x from -5.4 to -4.4 while
        // the view ends near -5.13, so its centre is inside but part of it is not; the pixel check
        // below shows that it was really drawn.
        Assert.Equal(3, shot.Culled);
        AssertNear(new Vector3(0f, 1f, 0f), shot.Image.Around(new Vector2(2, H / 2f), 1), 0.03f, "quad at the left edge");
    }

    [DisplayFact]
    public void Debug_lines_are_drawn_in_world_space()
    {
        var shot = Take(QualityLevel.Low, () =>
        {
            MakeCamera(Color.Black);
            // The line is issued once, while the scene is built, so it needs a duration that
            // outlasts the frames before the screenshot.
            DebugDraw.Line(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), Color.Red, duration: 60f);
        }).Image;
        // A thin line may fall on a row just above or below the middle, so the brightest of five
        // rows counts.
        float best = 0f;
        for (int y = H / 2 - 2; y <= H / 2 + 2; y++) best = MathF.Max(best, shot.At(W / 2 + 50, y).X);
        Assert.True(best > 0.9f, "no red line across the middle of the view");
        Assert.True(shot.At(W / 2 + 50, H / 2 - 20).X < 0.1f, "the line is thicker than expected");
    }

    [DisplayFact]
    public void Fog_covers_what_is_far_but_a_sky_that_opts_out_and_the_rim_light_outlines_a_lit_figure()
    {
        var shot = Take(QualityLevel.Low, () =>
        {
            MakeCamera(Color.Black);
            // The fog is complete 1 unit from the camera and everything here is at least 4 away,
            // so whatever takes fog turns pure green.
            RenderSettings.Fog = true;
            RenderSettings.FogColor = new Color(0f, 1f, 0f);
            RenderSettings.FogStartDistance = 0f;
            RenderSettings.FogEndDistance = 1f;
            RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = Color.Black;
            Quad(new Vector3(-2.5f, 1.2f, 0f), Color.White);
            // The renderers' own copies must keep what their shared materials say.
            var sky = Quad(new Vector3(2.5f, 1.2f, 0f), Color.Black);
            // The order matters: the shared material is changed first and the renderer's own copy
            // after it. White can only come from the copy, and the absence of green shows that the
            // copy took over the fog setting. The ball below does the same the other way round,
            // with the rim colour on the shared material and the fog on the copy.
            sky.SharedMaterial!.Fog = false;
            sky.Material.Color = Color.White;
            var ball = new GameObject("ball");
            ball.Transform.Position = new Vector3(0f, -0.6f, 0f);
            ball.AddComponent<MeshFilter>().Mesh = MeshBuilder.Sphere(1f, 48, 32);
            var r = ball.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material("figure") { Color = Color.Black };
            r.SharedMaterial.SetColor(Material.RimColorProperty, new Color(1f, 0f, 0f));
            r.Material.Fog = false;
        }).Image;
        float unit = H / 2f / (5f * MathF.Tan(30f * Mathf.Deg2Rad));
        // Picture rows count downwards, so a quad 1.2 units above the centre is found at minus 1.2
        // units, about 75 rows up.
        AssertNear(new Vector3(0f, 1f, 0f), shot.Around(Centre + new Vector2(-2.5f * unit, -1.2f * unit)), 0.03f, "fogged quad");
        AssertNear(new Vector3(1f, 1f, 1f), shot.Around(Centre + new Vector2(2.5f * unit, -1.2f * unit)), 0.03f, "quad without fog");
        var middle = shot.Around(Centre + new Vector2(0f, 0.6f * unit), 1);
        Assert.True(middle.X < 0.05f, $"the rim lights the middle of the ball: {middle}");
        // Close inside the outline (the sphere seen from 5 units shows a little less than its radius).
        var edge = shot.Around(Centre + new Vector2(0.93f * unit, 0.6f * unit), 1);
        // The ball is black and the ambient light too, so red at the outline comes from the rim
        // colour; the limit on green shows that no fog lies over it.
        Assert.True(edge.X > 0.25f && edge.Y < 0.05f, $"no red rim at the ball's outline: {edge}");
    }

    [DisplayFact]
    public void A_texture_with_mip_maps_seen_from_far_shows_its_average_not_noise()
    {
        var checker = new Texture2D(256, 256) { MipMaps = true, FilterMode = FilterMode.Bilinear };
        // Black and white alternate texel by texel, so any block of 2 by 2 holds two of each and
        // the smaller mip levels come out even. Sampling the full-size level from this far would
        // pick single texels instead.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(0, 0, 0));
        checker.Apply();
        var shot = Take(QualityLevel.Low, () =>
        {
            MakeCamera(Color.Black);
            // 256 texels across about 40 pixels.
            Quad(Vector3.Zero, Color.White, 0.7f).SharedMaterial!.MainTexture = checker;
        }).Image;
        float min = 1f, max = 0f;
        // These 17 by 17 pixels stay well inside the quad, which is about 44 wide, so no
        // background gets into the minimum.
        for (int y = -8; y <= 8; y++)
            for (int x = -8; x <= 8; x++)
            {
                float v = shot.At(W / 2 + x, H / 2 + y).X;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        // The spread catches noise; the two limits catch a quad that is even but wholly black or
        // white.
        Assert.True(max - min < 0.15f && min > 0.3f && max < 0.7f, $"the far checker flickers between {min} and {max}");
    }

    [DisplayFact]
    public void A_text_glow_fades_out_from_the_letter_smoothly_without_steps()
    {
        var shot = Take(QualityLevel.Low, () =>
        {
            MakeCamera(Color.Black);
            var fonts = Engine.UI.FontLibrary.LoadDirectory(Engine.UI.FontLibrary.FindContentFonts()!);
            EngineContext.Current.SetService(fonts);
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Engine.UI.RectTransform>().SizeDelta = new Vector2(600, 400);
            // Scales the 600 by 400 canvas to 6 by 4 world units, so that it fits the camera's
            // view.
            canvas.Transform.LocalScale = new Vector3(0.01f);
            canvas.AddComponent<Engine.UI.Canvas>();
            var go = new GameObject("name");
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<Engine.UI.RectTransform>().SizeDelta = new Vector2(600, 400);
            var text = go.AddComponent<Engine.UI.Text>();
            text.Font = fonts.Get("TextFontEnglish");
            text.FontSize = 300;
            text.Alignment = TextAnchor.MiddleCenter;
            // A black letter on a black background: any light in the picture is the glow, and the
            // brightest pixel lies where the glow is strongest.
            text.Color = Color.Black;
            text.GlowStrength = 1f;
            text.GlowColor = Color.White;
            text.Value = "I";
        }).Image;
        // Outwards from the letter's right side along the middle, from the brightest of the glow: once it has begun to
        // fade it must keep fading, pixel by pixel, with no shelf where one ring of copies ends and the next begins.
        var row = new List<float>();
        // Starts in the middle of the letter and runs 80 pixels to the right; the dark pixels
        // before the peak are skipped below.
        for (int x = W / 2; x < W / 2 + 80; x++) row.Add(shot.Around(new Vector2(x, H / 2f), 0).X);
        int peak = row.IndexOf(row.Max());
        var profile = row.Skip(peak).ToList();
        // Invariant culture keeps the decimal point, so the numbers stay readable between the
        // commas of the list.
        string Show() => string.Join(", ", profile.Select(p => p.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(profile[0] > 0.5f, $"no glow beside the letter: {Show()}");
        Assert.True(profile[^1] < 0.05f, $"the glow does not fade out: {Show()}");
        // Finds where the fade begins, 5% below the peak, so a flat top is allowed. The two
        // assertions above guarantee a match: the last value is under 0.05, far below 95% of a
        // peak over 0.5.
        int fading = profile.FindIndex(p => p < profile[0] * 0.95f);
        // From there to about 0.1 every pixel must be at least 0.015 darker than the one before;
        // the faint tail is left out because its steps become too small to measure.
        for (int i = fading + 1; i < profile.Count && profile[i - 1] > 0.1f; i++)
            Assert.True(profile[i] < profile[i - 1] - 0.015f, $"the glow stands still {i} px past its brightest: {Show()}");
    }

    /// <summary>
    /// Keeps every focus call in order, repeats included, so the test can compare the whole
    /// sequence and not just the last state.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public readonly List<bool> Calls = new();
        protected override void OnApplicationFocus(bool hasFocus)
        {
            lock (Calls) Calls.Add(hasFocus);
        }
    }

    private static void Sh(string script)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // The script goes in as one argument, so its quotes and pipes reach bash unchanged.
        psi.ArgumentList.Add(script);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // xdotool with --sync waits until its window appears, perhaps for ever. After 10 seconds
        // the whole tree is killed, since the waiting program is a child of bash. A step that did
        // not work shows up later, as focus calls that do not match.
        if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
    }

    [DisplayFact]
    public void Window_focus_loss_and_gain_reach_the_game_once_the_window_has_had_focus()
    {
        using var ctx = new EngineContext();
        MakeCamera(Color.Black);
        var probe = new GameObject("probe").AddComponent<FocusProbe>();
        using var host = new DesktopHost(ctx, new DesktopOptions { Width = W, Height = H, Title = "RhythmBoxing focus test" });
        var done = false;
        // The background task only sets a flag; the quit is requested here, from inside the
        // engine's loop.
        ctx.Loop.Register(LoopPhase.EndOfFrame, () => { if (Volatile.Read(ref done)) ctx.RequestQuit(); });
        // host.Run holds the test's thread until the window closes, so the windows have to be
        // moved from another one.
        var steps = Task.Run(() =>
        {
            System.Diagnostics.Process? other = null;
            try
            {
                // Finds the window by the title given to the host. The search waits for it, so the
                // task may start before the window is open.
                const string ours = "xdotool search --sync --name 'RhythmBoxing focus test' | head -n1";
                Sh($"sleep 0.5; xdotool windowfocus --sync $({ours})");
                Thread.Sleep(500);
                // A second window takes the focus away, then ours gets it back.
                var psi = new System.Diagnostics.ProcessStartInfo("xmessage") { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("-geometry");
                psi.ArgumentList.Add("+0+0");
                psi.ArgumentList.Add("other window");
                other = System.Diagnostics.Process.Start(psi);
                Sh("xdotool windowfocus --sync $(xdotool search --sync --name '^xmessage$' | head -n1)");
                // The pauses let the running loop notice each change before the next one; the last
                // comes before the flag is set, so the regained focus is handled before the quit.
                Thread.Sleep(500);
                Sh($"xdotool windowfocus --sync $({ours})");
                Thread.Sleep(500);
            }
            finally
            {
                if (other is { HasExited: false }) other.Kill();
                other?.Dispose();
                // Set even when a step throws, so that the loop ends at once and does not run to
                // its limit of 30 seconds.
                Volatile.Write(ref done, true);
            }
        });
        host.Run(maxSeconds: 30);
        // Passes on an exception from the task, which would otherwise go unseen.
        steps.Wait();
        List<bool> calls;
        lock (probe.Calls) calls = new List<bool>(probe.Calls);
        // The first focus, given by the first windowfocus, makes no call; the other window brings
        // false and the return brings true.
        Assert.Equal([false, true], calls);
        Assert.True(ctx.HasFocus);
    }
}
