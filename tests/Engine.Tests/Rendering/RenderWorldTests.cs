/*
 * Checks the data a renderer would read, without drawing: materials, the lists in RenderWorld,
 * camera projection, post-processing values, settings, debug lines and textures. The constructor
 * creates a context and a host, and the tests then reach that context's state through statics such
 * as RenderWorld.Current. Components enter and leave the lists as they are enabled or disabled,
 * while destruction and the lifetime of debug lines are checked after running frames.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public RenderWorldTests() => _host = new HeadlessHost(_ctx);

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Builds an object with a mesh and a renderer in the current context. The shared material may
    /// be left null for tests that only look at the renderer lists.
    /// </summary>
    private static MeshRenderer Box(string name, Material? shared = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Reading_material_gives_a_renderer_its_own_copy_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material("Shared") { Color = Color.Red };
        var a = Box("a", shared);
        var b = Box("b", shared);

        // The first read makes the copy and stores it in the renderer's SharedMaterial slot, so
        // later reads of either property return this same object.
        var own = a.Material;
        own.Color = Color.Blue;
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // A change to the shared material reaches b, which still refers to it, but not a, whose
        // copy was made earlier and keeps the black emission.
        shared.SetColor("_EmissionColor", Color.Green);
        Assert.Equal(Color.Green, b.SharedMaterial!.GetColor("_EmissionColor"));
        Assert.Equal(Color.Black, a.Material.GetColor("_EmissionColor"));

        // Assigning a shared material again makes the next read copy it again.
        a.SharedMaterial = shared;
        Assert.NotSame(shared, a.Material);
    }

    [Fact]
    public void Material_properties_round_trip_with_their_aliases()
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        m.SetColor("_Color", Color.Yellow);
        m.SetTexture("_MainTex", tex);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.SetFloat("_Coverage", 0.3f);
        // _Color and _BaseColor name one value, as do _MainTex and _BaseMap, so a value written
        // under one name must be readable under the other and through the typed property.
        Assert.Equal(Color.Yellow, m.GetColor("_BaseColor"));
        Assert.Equal(Color.Yellow, m.Color);
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector2(1f, 1f), m.MainTextureScale);
        Assert.Equal(0.3f, m.GetFloat("_Coverage"));
        Assert.True(m.HasProperty("_Coverage"));
        Assert.False(m.HasProperty("_Missing"));
        // The copy takes over the values but not the storage: changing its coverage leaves the
        // source at 0.3.
        var copy = new Material(m);
        copy.SetFloat("_Coverage", 1f);
        Assert.Equal(0.3f, m.GetFloat("_Coverage"));
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.MainTextureOffset);
    }

    [Fact]
    public void Renderers_lights_cameras_and_volumes_are_listed_only_while_active_and_enabled()
    {
        var world = RenderWorld.Current;
        var a = Box("a");
        var b = Box("b");
        var c = Box("c");
        Assert.Equal(3, world.Renderers.Count);
        // Disabling a component and deactivating its object both take effect on the list at once,
        // with no frame between.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.Equal([c], world.Renderers);
        b.GameObject.SetActive(true);
        EngineObject.Destroy(c.GameObject);
        // Runs a frame after Destroy before the list is checked. By then a is still disabled and c
        // is gone, which leaves b alone.
        _host.Frame();
        Assert.Equal([b], world.Renderers);

        var cam = new GameObject("cam").AddComponent<Camera>();
        var light = new GameObject("sun").AddComponent<Light>();
        var vol = new GameObject("vol").AddComponent<Volume>();
        Assert.Contains(cam, world.Cameras);
        Assert.Contains(light, world.Lights);
        Assert.Contains(vol, world.Volumes);
        cam.Enabled = false; light.Enabled = false; vol.Enabled = false;
        Assert.Empty(world.Cameras);
        Assert.Empty(world.Lights);
        Assert.Empty(world.Volumes);
    }

    [Fact]
    public void Cameras_are_kept_in_depth_order_and_cull_by_layer()
    {
        var back = new GameObject("back").AddComponent<Camera>();
        var front = new GameObject("front").AddComponent<Camera>();
        // Lower depth comes first. The cameras were created in the other order, so the result
        // shows that setting Depth sorts the list again straight away.
        front.Depth = -1;
        Assert.Equal([front, back], Camera.AllActive);
        back.Depth = -5;
        Assert.Equal([back, front], Camera.AllActive);
        // All bits but bit 8 are set, so layer 8 is the only one this camera skips.
        front.CullingMask = ~(1 << 8);
        Assert.False(front.DrawsLayer(8));
        Assert.True(front.DrawsLayer(0));
        front.GameObject.Tag = "MainCamera";
        Assert.Same(front, Camera.Main);
    }

    [Fact]
    public void Projection_maps_near_and_far_planes_and_keeps_plus_x_right()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.NearClip = 0.5f;
        cam.FarClip = 50f;
        var p = cam.ProjectionMatrix(16f / 9f);
        // Takes a camera-space point to normalized device coordinates. System.Numerics multiplies
        // row vectors, so the point goes in as a vector on the left, and the division by W applies
        // the perspective.
        static Vector3 Ndc(Matrix4x4 m, Vector3 v)
        {
            var c = Vector4.Transform(new Vector4(v, 1f), m);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        // Depth runs from -1 at the near plane to 1 at the far plane, with the camera looking
        // along plus Z.
        Assert.Equal(-1f, Ndc(p, new Vector3(0, 0, 0.5f)).Z, 4);
        Assert.Equal(1f, Ndc(p, new Vector3(0, 0, 50f)).Z, 4);
        Assert.True(Ndc(p, new Vector3(1, 0, 5)).X > 0);
        Assert.True(Ndc(p, new Vector3(0, 1, 5)).Y > 0);
        // Agrees with the camera's own screen mapping.
        var screen = cam.WorldToScreenPoint(new Vector3(1, 0.5f, 5), new Vector2(1600, 900));
        // The comparison holds only because 1600 × 900 has the same 16:9 aspect the matrix was
        // built with.
        var ndc = Ndc(p, new Vector3(1, 0.5f, 5));
        Assert.Equal((ndc.X + 1f) * 800f, screen.X, 1);
        // Screen Y counts down from the top while device Y points up, hence the flip; 800 and 450
        // are half the screen size.
        Assert.Equal((1f - ndc.Y) * 450f, screen.Y, 1);
    }

    [Fact]
    public void Post_values_apply_volumes_by_priority_and_weight_and_skip_inactive_overrides()
    {
        var world = RenderWorld.Current;
        // With no volumes the result is the defaults.
        Assert.Equal(PostProcessValues.Default.BloomIntensity, world.ResolvePost().BloomIntensity);

        var low = new GameObject("low").AddComponent<Volume>();
        low.Profile = new VolumeProfile();
        low.Profile.Add<Bloom>().Intensity = 2f;
        low.Profile.Add<ColorAdjustments>().Saturation = -50f;
        var high = new GameObject("high").AddComponent<Volume>();
        high.Priority = 1;
        high.Profile = new VolumeProfile();
        high.Profile.Add<Bloom>().Intensity = 4f;
        var wb = high.Profile.Add<WhiteBalance>();
        wb.Temperature = 40f;

        // At full weight the higher priority replaces the bloom of 2 with 4. Saturation stays at
        // -50, because the higher volume has no override for it.
        var v = world.ResolvePost();
        Assert.Equal(4f, v.BloomIntensity);
        Assert.Equal(-50f, v.Saturation);
        Assert.Equal(40f, v.Temperature);

        high.Weight = 0.5f;
        wb.Active = false;
        v = world.ResolvePost();
        // Half weight blends from the lower volume's result: 2 + (4 - 2) × 0.5 = 3.
        Assert.Equal(3f, v.BloomIntensity, 4);
        Assert.Equal(0f, v.Temperature);
        // Adding a type the profile already has returns the existing component instead of a second
        // one.
        Assert.Same(high.Profile.Add<Bloom>(), high.Profile.Components[0]);
        Assert.True(high.Profile.TryGet<Bloom>(out _));
        Assert.False(low.Profile.TryGet<WhiteBalance>(out _));
    }

    [Fact]
    public void Settings_filter_and_quality_belong_to_the_context()
    {
        RenderSettings.FogColor = Color.Red;
        ColorScaleFilter.Set(Color.Green, Color.Clear);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(QualityLevel.Low, QualitySettings.Level);
        // A level beyond the range is limited to the highest one, 1.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(Color.Green, ColorScaleFilter.Scale);
        ColorScaleFilter.Reset();
        Assert.Equal(Color.White, ColorScaleFilter.Scale);

        // A new context becomes the current one, so the statics now read its own defaults rather
        // than the red fog and the level set above.
        using (new EngineContext())
        {
            Assert.NotEqual(Color.Red, RenderSettings.FogColor);
            Assert.Equal(QualityLevel.High, QualitySettings.Level);
        }
    }

    [Fact]
    public void Debug_lines_last_one_frame_or_their_duration()
    {
        _host.Frame();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        // The ray has a duration, so it must outlive the next frame, while the line above lasts
        // for that one frame only.
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 0.1f);
        Assert.Equal(2, RenderWorld.Current.Lines.Count);
        _host.Frame();
        Assert.Single(RenderWorld.Current.Lines);
        _host.Run(12);
        Assert.Empty(RenderWorld.Current.Lines);
    }

    [Fact]
    public void Texture_pixels_are_addressed_from_the_bottom_and_bounds_checked()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, new Color32(1, 2, 3, 4));
        // Pixels are stored row by row from the bottom: y × width + x = 1 × 3 + 2 = 5.
        Assert.Equal(new Color32(1, 2, 3, 4), t.Pixels[5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        // A 3 × 2 texture needs exactly six pixels, so five are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);

        var s = new Sprite(new Texture2D(64, 32), new RectInt(16, 0, 32, 16), new Vector2(0.5f, 0f), 16f);
        // World size is the pixel size over pixels per unit: 32 / 16 = 2 and 16 / 16 = 1.
        Assert.Equal(new Vector2(2f, 1f), s.WorldSize);
        // Offset, then size, as fractions of the 64 × 32 texture: 16 / 64, 0 / 32, 32 / 64 and 16
        // / 32.
        Assert.Equal(new Vector4(0.25f, 0f, 0.5f, 0.5f), s.UvRect);
    }
}
