using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Authoring.Stages;

/// <summary>
/// The scenery's surfaces: tileable detail textures (noise, stripes, tiles, wood grain) that multiply a material's
/// colour, vertex shading baked into prop meshes (darker towards their foot and underside, a tint per copy so
/// repeated props do not look stamped) and the gradient sky dome each stage stands in.
/// </summary>
internal static class Surfaces
{
    private const int Size = 128;
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);

    /// <summary>Blotchy noise between <paramref name="dark"/> and <paramref name="light"/>, <paramref name="cells"/> blobs across.</summary>
    internal static Texture2D Noise(string key, Color dark, Color light, int cells = 8, int seed = 1) =>
        Cached(key, (x, y) => Fbm(x, y, cells, seed), dark, light);

    /// <summary>Bands along v (planks, furrows, candy stripes), their edges roughened by noise.</summary>
    internal static Texture2D Stripes(string key, Color dark, Color light, int count, float roughness = 0.15f, int seed = 1) =>
        Cached(key, (x, y) =>
        {
            float wobble = (Fbm(x, y, 8, seed) - 0.5f) * roughness;
            float s = MathF.Sin((y + wobble) * MathF.Tau * count) * 0.5f + 0.5f;
            return Smooth(0.35f, 0.65f, s) * 0.8f + Fbm(x, y, 16, seed + 7) * 0.2f;
        }, dark, light);

    /// <summary>Stone or brick tiles with grout lines, each tile a little lighter or darker than its neighbours.</summary>
    internal static Texture2D Tiles(string key, Color grout, Color tile, int across, int down, bool staggered, int seed = 1) =>
        Cached(key, (x, y) =>
        {
            float row = y * down;
            int r = (int)MathF.Floor(row);
            float col = x * across + (staggered && (r & 1) == 1 ? 0.5f : 0f);
            int c = (int)MathF.Floor(col);
            float fx = col - c, fy = row - r;
            float edge = MathF.Min(MathF.Min(fx, 1f - fx) * across / (float)down, MathF.Min(fy, 1f - fy));
            float line = Smooth(0.02f, 0.06f, edge);
            float shade = 0.75f + 0.25f * Hash(((c % across) + across) % across, ((r % down) + down) % down, seed);
            return line * (shade * 0.85f + Fbm(x, y, 16, seed) * 0.15f);
        }, grout, tile);

    /// <summary>Wood grain: long streaks along v with a few knots.</summary>
    internal static Texture2D Grain(string key, Color dark, Color light, int seed = 1) =>
        Cached(key, (x, y) =>
        {
            float n = Fbm(x, y, 2, seed);
            float rings = MathF.Sin((x * 12f + n * 4f) * MathF.Tau) * 0.5f + 0.5f;
            return rings * 0.6f + Fbm(x, y, 32, seed + 3) * 0.4f;
        }, dark, light);

    private static Texture2D Cached(string key, Func<float, float, float> value, Color dark, Color light) =>
        Cached(key, Size, true, TextureWrapMode.Repeat, value, dark, light);

    // A texture of size × size texels; a tiled one samples value at the texels' centres, a clamped one at texel i's
    // i / (size - 1), so its edge texels take the values at the edges of what it is stretched over.
    private static Texture2D Cached(string key, int size, bool tiled, TextureWrapMode wrap, Func<float, float, float> value, Color dark, Color light)
    {
        if (s_textures.TryGetValue(key, out var cached)) return cached;
        var t = new Texture2D(size, size) { Name = key, MipMaps = tiled, WrapMode = wrap };
        var pixels = new Color32[size * size];
        float At(int i) => tiled ? (i + 0.5f) / size : i / (float)(size - 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = Color.Lerp(dark, light, Math.Clamp(value(At(x), At(y)), 0f, 1f));
        t.SetPixels32(pixels);
        t.Apply();
        s_textures[key] = t;
        return t;
    }

    /// <summary>A material whose colour is multiplied by a detail texture repeated <paramref name="repeat"/> times.</summary>
    internal static Material Textured(string name, Color color, Texture2D detail, Vector2 repeat)
    {
        var m = StageKit.Mat(name, color);
        m.MainTexture = detail;
        m.MainTextureScale = repeat;
        return m;
    }

    // Tileable value noise over a lattice of `cells` cells, three octaves.
    private static float Fbm(float x, float y, int cells, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 3; o++)
        {
            sum += amp * ValueNoise(x, y, cells << o, seed + o * 31);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        float px = x * period, py = y * period;
        int ix = (int)MathF.Floor(px), iy = (int)MathF.Floor(py);
        float fx = px - ix, fy = py - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int x0 = ((ix % period) + period) % period, y0 = ((iy % period) + period) % period;
        int x1 = (x0 + 1) % period, y1 = (y0 + 1) % period;
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// A wide ground of <paramref name="width"/> by <paramref name="depth"/> whose colour blotches between
    /// <paramref name="dark"/> and <paramref name="light"/> in patches about <paramref name="patch"/> across: a plane of
    /// two triangles, the blotches in a texture of a few texels stretched over it (set as <paramref name="material"/>'s
    /// main texture). Blotches in the vertex colours of a grid would cost every pixel along the grid's inner edges
    /// twice, and each of their samples under multisampling; a texel stretched far wider than a pixel needs no smaller
    /// copies and costs what the white texture of a plain material does.
    /// </summary>
    internal static Mesh NoisyPlane(Material material, float width, float depth, Color dark, Color light, float patch, int seed)
    {
        // A blotch value at each corner of a grid of at most 8 by 8 cells, a patch or so apart.
        int cells = Math.Clamp((int)MathF.Ceiling(MathF.Max(width, depth) / patch), 2, 8);
        int noiseCells = Math.Max(1, (int)MathF.Round(MathF.Max(width, depth) / patch));
        material.MainTexture = Cached($"Blotches{cells}x{noiseCells}:{seed}:{dark}:{light}", cells + 1, false, TextureWrapMode.Clamp,
            (x, y) => Fbm(x, y, noiseCells, seed), dark, light);
        // The texel centres sit on the corners of the cells, the texture's edge half a texel beyond the plane's.
        material.MainTextureScale = new Vector2(cells / (cells + 1f));
        material.MainTextureOffset = new Vector2(0.5f / (cells + 1f));
        var plane = MeshBuilder.Plane(width, depth, 1);
        plane.Name = "Ground";
        return plane;
    }

    /// <summary>
    /// A copy of <paramref name="source"/> with baked vertex shading: <paramref name="occlusion"/> of the light taken
    /// away at its lowest point (none at its top), a little more on faces that look down, a grain of per-vertex noise,
    /// all times <paramref name="tint"/>.
    /// </summary>
    internal static Mesh Shaded(Mesh source, string name, Color tint, float occlusion = 0.45f, int seed = 1)
    {
        var v = source.Vertices;
        var n = source.Normals;
        var b = source.Bounds;
        float low = b.Min.Y, span = MathF.Max(1e-4f, b.Size.Y);
        var colors = new Color32[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float h = (v[i].Y - low) / span;
            float ao = 1f - occlusion * (1f - MathF.Sqrt(h));
            float under = n.Length > i ? 0.85f + 0.15f * Math.Clamp(n[i].Y + 1f, 0f, 1f) : 1f;
            float grain = 0.94f + 0.06f * Hash((int)(v[i].X * 97f), (int)(v[i].Y * 89f + v[i].Z * 83f), seed);
            float k = ao * under * grain;
            colors[i] = new Color(tint.R * k, tint.G * k, tint.B * k, 1f);
        }
        var mesh = new Mesh(name);
        mesh.SetData(v, n, source.Uv, source.Triangles, colors);
        return mesh;
    }

    /// <summary>
    /// A copy of a flat-topped <paramref name="source"/> (a cylinder's lawn) whose top darkens from its middle to
    /// <paramref name="rimShade"/> at its rim, with a grain of per-vertex noise; its sides keep the rim's shade.
    /// </summary>
    internal static Mesh Mound(Mesh source, string name, float rimShade, int seed = 1)
    {
        var v = source.Vertices;
        var n = source.Normals;
        var b = source.Bounds;
        float radius = MathF.Max(1e-4f, MathF.Max(b.Extents.X, b.Extents.Z));
        var colors = new Color32[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float r = MathF.Min(1f, MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z) / radius);
            bool top = n.Length > i && n[i].Y > 0.5f;
            float grain = 0.93f + 0.07f * Hash((int)(v[i].X * 97f), (int)(v[i].Z * 89f), seed);
            float k = (top ? 1f - (1f - rimShade) * r * r : rimShade) * grain;
            colors[i] = new Color(k, k, k, 1f);
        }
        var mesh = new Mesh(name);
        mesh.SetData(v, n, source.Uv, source.Triangles, colors);
        return mesh;
    }

    /// <summary>
    /// <paramref name="count"/> shaded copies of one prop mesh, each tinted a little differently around white, so a
    /// row of them varies while each copy still batches with its own kind.
    /// </summary>
    internal static Mesh[] Variants(Mesh source, string name, int count, float spread, float occlusion = 0.45f)
    {
        var result = new Mesh[count];
        for (int i = 0; i < count; i++)
        {
            float t = count == 1 ? 0f : i / (float)(count - 1) * 2f - 1f;
            var tint = new Color(1f + spread * t * 0.6f, 1f - spread * MathF.Abs(t) * 0.3f, 1f - spread * t, 1f);
            result[i] = Shaded(source, name + i, tint * (1f - spread * 0.3f * (i % 2)), occlusion, i + 1);
        }
        return result;
    }

    /// <summary>
    /// A unit sphere seen from inside, coloured from <paramref name="zenith"/> overhead through
    /// <paramref name="horizon"/> to <paramref name="below"/> under the horizon.
    /// </summary>
    internal static Mesh SkyDome(Color zenith, Color horizon, Color below)
    {
        var sphere = MeshBuilder.Sphere(1f, 24, 16);
        var v = sphere.Vertices;
        var colors = new Color32[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float y = v[i].Y;
            colors[i] = y >= 0f ? Color.Lerp(horizon, zenith, MathF.Pow(y, 0.55f)) : Color.Lerp(horizon, below, MathF.Min(1f, -y * 3f));
        }
        var mesh = new Mesh("SkyDome");
        mesh.SetData(v, sphere.Normals, sphere.Uv, sphere.Triangles, colors);
        return mesh;
    }

    /// <summary>Draw order of a sky among the opaque surfaces: after all of them.</summary>
    internal const int SkyQueue = 1000;

    /// <summary>
    /// Draw order of a stage's wide ground: after the props that stand on it (the path, bushes, trunks), so the depth
    /// test spares the ground under them, and before the sky.
    /// </summary>
    internal const int GroundQueue = 500;

    /// <summary>
    /// Draw order of what hangs under or sinks into a ground (an island's rock, a buried hill): after the ground, so
    /// the depth test spares the part the ground hides.
    /// </summary>
    internal const int BeneathGroundQueue = GroundQueue + 100;

    /// <summary><paramref name="ground"/>, drawn after the props that stand on it.</summary>
    internal static Material Ground(Material ground)
    {
        ground.RenderQueueOffset = GroundQueue;
        return ground;
    }

    /// <summary><paramref name="material"/>, drawn after the ground it hangs under or sinks into.</summary>
    internal static Material BeneathGround(Material material)
    {
        material.RenderQueueOffset = BeneathGroundQueue;
        return material;
    }

    /// <summary>The material of a sky dome: its own colours, no light, no fog, seen from inside.</summary>
    internal static Material SkyMaterial(string name)
    {
        var m = StageKit.Mat(name, Color.White, lit: false);
        m.Fog = false;
        m.Cull = CullMode.Off;
        m.RenderQueueOffset = SkyQueue;
        return m;
    }
}
