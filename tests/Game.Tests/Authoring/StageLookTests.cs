using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring.Stages;

namespace Game.Tests.Authoring;

/// <summary>What the stages' looks must keep: a sky that meets the fog, lanes free of glowing scenery, seamless surfaces.</summary>
public sealed class StageLookTests : StageSceneFixture
{
    public static TheoryData<string> Stages() => new(StageScenes.All.Select(s => s.Name).Where(n => n != TutorialStage.Name));

    private GameObject LoadStage(string name) => Assert.Single(LoadStageScene(name).GetRootGameObjects(), g => g.Name == name + "Stage");

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_sky_is_the_fog_colour_so_the_horizon_shows_no_line(string name)
    {
        var stage = LoadStage(name);
        var lighting = Assert.Single(stage.GetComponentsInChildren<LightingController>(true));
        var camera = Assert.Single(stage.GetComponentsInChildren<Camera>(true));
        Assert.True(Close(camera.ClearColor, lighting.fogColor), $"{name}: the sky is {camera.ClearColor}, the fog {lighting.fogColor}");
    }

    private static bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.03f;

    /// <summary>The region the notes fly through and are struck in, before the enemy's far place.</summary>
    private static bool InLanes(Vector3 p) => MathF.Abs(p.X) < 2.6f && p.Y > 0.6f && p.Y < 2.8f && p.Z > 1f && p.Z < 16f;

    [Theory]
    [MemberData(nameof(Stages))]
    public void No_glowing_scenery_stands_where_the_notes_fly(string name)
    {
        var stage = LoadStage(name);
        var offenders = stage.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.SharedMaterial is { } m && (!m.Lit || m.GetColor(Material.EmissionColorProperty) is { } e && e.R + e.G + e.B > 0.05f))
            .Where(r => InLanes(r.Transform.Position))
            .Select(r => $"{r.GameObject.Name} at {r.Transform.Position}")
            .ToList();
        Assert.True(offenders.Count == 0, $"{name}: {string.Join(", ", offenders)}");
    }

    private static Bounds WorldBounds(MeshRenderer r)
    {
        var b = r.Mesh!.Bounds;
        var m = r.Transform.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Nothing_hidden_under_a_ground_is_drawn_before_it(string name)
    {
        // Drawn first, what lies under a ground is shaded and then painted over; drawn after it, the depth test
        // spares its hidden part.
        var opaque = LoadStage(name).GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.Mesh is not null && r.SharedMaterial is { Surface: SurfaceType.Opaque })
            .Select(r => (r, b: WorldBounds(r)))
            .ToList();
        // A ground: wide and flat-topped (a plane, a lawn's low cylinder).
        var grounds = opaque.Where(g => g.b.Size.X * g.b.Size.Z > 50f && g.b.Size.Y < 0.1f * MathF.Min(g.b.Size.X, g.b.Size.Z)).ToList();
        var offenders = new List<string>();
        foreach (var (ground, gb) in grounds)
            foreach (var (r, b) in opaque)
            {
                // Three quarters or more below the ground's top, over the ground: a rock under a lawn, a hill sunk
                // into the ground (a boulder half in the ground is not worth the order).
                bool under = r != ground && b.Min.Y + 0.75f * b.Size.Y <= gb.Max.Y + 1e-3f && b.Size.X * b.Size.Z > 1f
                    && b.Size.X * b.Size.Z < gb.Size.X * gb.Size.Z && b.Center.X >= gb.Min.X && b.Center.X <= gb.Max.X && b.Center.Z >= gb.Min.Z && b.Center.Z <= gb.Max.Z;
                if (under && r.SharedMaterial!.RenderQueueOffset <= ground.SharedMaterial!.RenderQueueOffset)
                    offenders.Add($"{r.GameObject.Name} under {ground.GameObject.Name}");
            }
        Assert.True(offenders.Count == 0, $"{name}: {string.Join(", ", offenders)}");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_wide_flat_ground_is_a_few_triangles_that_take_their_blotches_from_a_texture(string name)
    {
        // Every inner edge of a ground costs the pixels along it twice, and each of their samples under
        // multisampling: a wide ground is a plane of a few triangles, its blotches stretched over it in a texture.
        var planes = LoadStage(name).GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.Mesh is { } m && m.Normals.Length > 0 && m.Normals.All(n => n.Y > 0.99f) && r.SharedMaterial is { Surface: SurfaceType.Opaque })
            .Select(r => (r, b: WorldBounds(r)))
            .Where(g => g.b.Size.X * g.b.Size.Z > 50f)
            .ToList();
        var faults = new List<string>();
        foreach (var (r, _) in planes)
        {
            int triangles = r.Mesh!.Triangles.Length / 3;
            if (triangles > 8) faults.Add($"{r.GameObject.Name} is {triangles} triangles");
            var shades = (r.SharedMaterial!.MainTexture?.Pixels.ToArray() ?? []).Select(c => c.R + c.G + c.B).ToList();
            if (shades.Count == 0 || shades.Max() - shades.Min() < 20) faults.Add($"{r.GameObject.Name} shows no blotches");
        }
        Assert.True(faults.Count == 0, $"{name}: {string.Join(", ", faults)}");
    }

    public static TheoryData<string> Textures() => new("noise", "stripes", "tiles", "grain");

    private static Texture2D Make(string kind) => kind switch
    {
        "noise" => Surfaces.Noise("TestNoise", Color.Black, Color.White, 8, 3),
        "stripes" => Surfaces.Stripes("TestStripes", Color.Black, Color.White, 6, 0.4f, 3),
        "tiles" => Surfaces.Tiles("TestTiles", Color.Black, Color.White, 4, 4, staggered: true, 3),
        _ => Surfaces.Grain("TestGrain", Color.Black, Color.White, 3),
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void A_detail_texture_repeats_without_a_seam_and_is_not_flat(string kind)
    {
        var t = Make(kind);
        float Value(int x, int y) => t.GetPixel((x + t.Width) % t.Width, (y + t.Height) % t.Height).R;
        // Across the wrap the step from one texel to the next is no bigger than the steps inside.
        float inner = 0f, seamX = 0f, seamY = 0f;
        for (int i = 0; i < t.Height; i++)
        {
            for (int x = 1; x < t.Width; x++) inner = MathF.Max(inner, MathF.Abs(Value(x, i) - Value(x - 1, i)));
            seamX = MathF.Max(seamX, MathF.Abs(Value(0, i) - Value(-1, i)));
        }
        for (int y = 1; y < t.Height; y++)
            for (int i = 0; i < t.Width; i++) inner = MathF.Max(inner, MathF.Abs(Value(i, y) - Value(i, y - 1)));
        for (int i = 0; i < t.Width; i++) seamY = MathF.Max(seamY, MathF.Abs(Value(i, 0) - Value(i, -1)));
        Assert.True(seamX <= inner + 1e-3f && seamY <= inner + 1e-3f, $"seam steps {seamX}, {seamY} against {inner} inside");
        float min = 1f, max = 0f;
        foreach (var p in t.Pixels) { min = MathF.Min(min, p.R / 255f); max = MathF.Max(max, p.R / 255f); }
        Assert.True(max - min > 0.3f, $"{kind} spans only {min}..{max}");
        Assert.True(t.MipMaps, "tiled far off, it keeps smaller copies");
    }

    [Fact]
    public void Baked_shading_darkens_a_prop_towards_its_foot_and_its_copies_differ()
    {
        var source = MeshBuilder.Cylinder(0.5f, 4f, 8);
        var shaded = Surfaces.Shaded(source, "Test", Color.White, 0.5f);
        var v = shaded.Vertices;
        float Brightness(int i) => shaded.Colors![i].R + shaded.Colors![i].G + shaded.Colors![i].B;
        int foot = Enumerable.Range(0, v.Length).Where(i => shaded.Normals[i].Y == 0f).MinBy(i => v[i].Y);
        int top = Enumerable.Range(0, v.Length).Where(i => shaded.Normals[i].Y == 0f).MaxBy(i => v[i].Y);
        Assert.True(Brightness(foot) < Brightness(top) * 0.7f, $"foot {Brightness(foot)}, top {Brightness(top)}");
        Assert.Equal(source.Triangles, shaded.Triangles);

        var copies = Surfaces.Variants(source, "TestCopy", 3, 0.12f);
        Assert.Equal(3, copies.Select(c => c.Colors![top]).Distinct().Count());
    }
}
