using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>Installs UI drawing in the desktop window: fonts from content/fonts, the canvas pass, fonts for world texts.</summary>
public static class UiBackend
{
    /// <summary>Loads the font library when none is installed, adds the canvas draw pass and plugs the fonts into world texts.</summary>
    public static UiDrawPass Install(DesktopHost host)
    {
        var ctx = host.Context;
        var library = ctx.GetService<FontLibrary>();
        if (library is null)
        {
            var dir = FontLibrary.FindContentFonts();
            library = dir is not null ? FontLibrary.LoadDirectory(dir) : new FontLibrary();
            if (dir is null) ctx.Log.Warning("content/fonts not found: UI texts draw nothing");
            ctx.SetService(library);
        }
        var fonts = new UiFonts(library);
        ctx.SetService(fonts);
        var pass = new UiDrawPass(ctx, fonts);
        host.AddPass(pass);
        if (host.Renderer is not null) host.Renderer.FontProvider = new UiWorldFontProvider(fonts, library);
        return pass;
    }
}

/// <summary>
/// Raylib fonts of the font assets, each rasterised once with exactly its code points at <see cref="BaseSize"/>
/// pixels of line height (ascender to descender).
/// </summary>
public sealed unsafe class UiFonts
{
    private readonly Dictionary<FontAsset, Raylib_cs.Font> _loaded = new(ReferenceEqualityComparer.Instance);
    // Two assets over one file (the library's and a registry's) share one rasterised font.
    private readonly Dictionary<string, Raylib_cs.Font> _byFile = new(StringComparer.Ordinal);

    public UiFonts(FontLibrary library) => Library = library;

    public FontLibrary Library { get; }

    /// <summary>Rasterised line height in pixels.</summary>
    public int BaseSize { get; init; } = 64;

    /// <summary>The Raylib font of an asset, loaded on first use (its texture id is 0 when the file could not be read).</summary>
    public Raylib_cs.Font Get(FontAsset asset)
    {
        if (_loaded.TryGetValue(asset, out var f)) return f;
        var path = asset.FilePath is null ? null : Path.GetFullPath(asset.FilePath);
        if (path is not null && _byFile.TryGetValue(path, out f))
        {
            _loaded[asset] = f;
            return f;
        }
        var cps = asset.Codepoints;
        if (path is not null && cps.Length > 0)
        {
            f = Rasterise(path, BaseSize, cps, out var atlas);
            if (f.GlyphCount > 0)
            {
                f.Texture = RL.LoadTextureFromImage(atlas);
                RL.UnloadImage(atlas);
            }
            // Texts are mostly drawn far below the rasterised size: mip maps keep thin strokes from dropping out.
            if (f.Texture.Id != 0) MipMapped(ref f.Texture, MaxMipLevel);
            else Application.ReportError($"The font file {path} could not be rasterised: texts in {asset.Name} draw nothing");
            _byFile[path] = f;
        }
        _loaded[asset] = f;
        return f;
    }

    /// <summary>Empty texels on each side of a glyph in a font texture.</summary>
    public const int GlyphGutter = 8;

    /// <summary>Texels of margin a glyph's quad draws around the glyph (its soft edge).</summary>
    public const int GlyphMargin = 4;

    /// <summary>
    /// The smallest mip level of a font texture that is sampled (1/8 of the size): bilinear sampling there, from a
    /// quad with <see cref="GlyphMargin"/>, reaches no texel of the next glyph across a <see cref="GlyphGutter"/>.
    /// </summary>
    public const int MaxMipLevel = 3;

    /// <summary>
    /// Rasterises the code points of a font file at <paramref name="size"/> pixels and packs them with
    /// <see cref="GlyphGutter"/> into <paramref name="atlas"/> (to be uploaded by the caller); no glyphs and an empty
    /// atlas when the file cannot be read.
    /// </summary>
    public static Raylib_cs.Font Rasterise(string path, int size, int[] codepoints, out Raylib_cs.Image atlas)
    {
        atlas = default;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
        if (glyphs is null) return default;
        Raylib_cs.Rectangle* recs;
        atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphGutter, 0);
        return new Raylib_cs.Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphMargin, Glyphs = glyphs, Recs = recs };
    }

    /// <summary>
    /// Gives a texture mip maps, sampled bilinearly from the nearest level: sharp enough for small texts and
    /// sprites, and cheaper for a software renderer than blending two levels. A <paramref name="maxLevel"/> caps the
    /// levels sampled (an atlas whose gutters part its sprites only down to that level).
    /// </summary>
    internal static void MipMapped(ref Raylib_cs.Texture2D texture, int? maxLevel = null)
    {
        const int MinFilter = 0x2801; // GL_TEXTURE_MIN_FILTER
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        Rlgl.TextureParameters(texture.Id, MinFilter, (int)Raylib_cs.TextureFilters.LinearMipNearest);
        if (maxLevel is int max)
        {
            Rlgl.EnableTexture(texture.Id);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMaxLevel, max);
            Rlgl.DisableTexture();
        }
    }

    private readonly Dictionary<uint, Dictionary<int, int>> _glyphIndex = new();

    /// <summary>Index of a code point's glyph in a loaded font, or -1 (a map per font: Raylib's own look-up is a linear search).</summary>
    public int GlyphIndex(in Raylib_cs.Font font, int codepoint)
    {
        if (font.Texture.Id == 0) return -1;
        if (!_glyphIndex.TryGetValue(font.Texture.Id, out var map))
        {
            map = new Dictionary<int, int>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++) map.TryAdd(font.Glyphs[i].Value, i);
            _glyphIndex[font.Texture.Id] = map;
        }
        return map.TryGetValue(codepoint, out var gi) ? gi : -1;
    }

    /// <summary>Whether the loaded Raylib font has a real glyph (not the fallback) for a code point.</summary>
    public bool HasGlyph(FontAsset asset, int codepoint)
    {
        var f = Get(asset);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return false;
        int gi = GlyphIndex(f, codepoint);
        return gi >= 0 && f.Glyphs[gi].Value == codepoint;
    }
}

/// <summary>World texts get the named font asset, else the first font of the default chain that covers the whole text.</summary>
public sealed class UiWorldFontProvider : IWorldFontProvider
{
    private readonly UiFonts _fonts;
    private readonly FontLibrary _library;

    public UiWorldFontProvider(UiFonts fonts, FontLibrary library)
    {
        _fonts = fonts;
        _library = library;
    }

    public Raylib_cs.Font GetFont(TextMesh text)
    {
        if (!string.IsNullOrEmpty(text.FontName) && _library.TryGet(text.FontName, out var named)) return _fonts.Get(named);
        var d = _library.Default;
        if (d is null) return RL.GetFontDefault();
        if (Covers(d, text.Text)) return _fonts.Get(d);
        foreach (var f in d.Fallbacks)
            if (Covers(f, text.Text)) return _fonts.Get(f);
        return _fonts.Get(d);
    }

    private static bool Covers(FontAsset f, string s)
    {
        foreach (var c in s)
            if (c > ' ' && !char.IsSurrogate(c) && !f.HasGlyph(c)) return false;
        return true;
    }
}

/// <summary>
/// Draws every active world-space canvas inside the camera's 3-D pass: canvases by sorting order, then farthest first;
/// graphics in hierarchy order. Depth is tested against the scene but not written, so a canvas's graphics layer by order.
/// </summary>
public sealed unsafe class UiDrawPass : IDrawPass
{
    private readonly EngineContext _ctx;
    private readonly UiFonts _fonts;
    private readonly List<Canvas> _sorted = new(16);
    private readonly Dictionary<Rendering.Texture2D, (Raylib_cs.Texture2D tex, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    private Vector3 _cameraPos;
    private uint _shapeTexture;
    private Vector4 _shapeUv;
    private readonly Comparison<Canvas> _order;

    private static readonly Vector2[] Ring8 =
    [
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f),
        new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    ];

    private const int GlowRings = 5;

    private static readonly Vector2[] Ring16 = MakeRing(16);

    private static Vector2[] MakeRing(int n)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n));
        return r;
    }

    public UiDrawPass(EngineContext ctx, UiFonts fonts)
    {
        _ctx = ctx;
        _fonts = fonts;
        _order = (a, b) =>
        {
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            int d = b.DistanceTo(_cameraPos).CompareTo(a.DistanceTo(_cameraPos));
            // Equally far: the later canvas draws on top, as hits see it.
            return d != 0 ? d : a.CreationIndex.CompareTo(b.CreationIndex);
        };
    }

    public int Order => 1000;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastGraphics { get; private set; }

    public void DrawOverlay(in DrawContext context) { }

    public void DrawWorld(in DrawContext context)
    {
        var cam = context.Camera;
        _cameraPos = cam.Transform.Position;
        _sorted.Clear();
        var all = UiRegistry.Of(_ctx).Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && cam.DrawsLayer(c.GameObject.Layer)) _sorted.Add(c);
        }
        if (_sorted.Count == 0) return;
        _sorted.Sort(_order);
        if (_shapeTexture == 0 && _fonts.Library.Default is { } defaultFont)
        {
            var f = _fonts.Get(defaultFont);
            if (f.Texture.Id != 0)
            {
                // Raylib leaves a 3×3 white square in the bottom-right corner of every font atlas.
                _shapeTexture = f.Texture.Id;
                float u = (f.Texture.Width - 1.5f) / f.Texture.Width, v = (f.Texture.Height - 1.5f) / f.Texture.Height;
                _shapeUv = new Vector4(u, v, 0f, 0f);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        foreach (var canvas in _sorted)
        {
            canvas.Rebuild();
            var graphics = canvas.Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (g is Image img) { if (DrawImage(img)) drawn++; }
                else if (g is Text txt) { DrawText(txt); drawn++; }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        LastGraphics = drawn;
    }

    private uint TextureId(Rendering.Texture2D? t)
    {
        if (t is null) return Rlgl.GetTextureIdDefault();
        if (!_textures.TryGetValue(t, out var e) || e.version != t.Version)
        {
            if (e.tex.Id != 0 && e.tex.Width == t.Width && e.tex.Height == t.Height)
            {
                fixed (Color32* p = t.Pixels) RL.UpdateTexture(e.tex, p);
                if (t.MipMaps) UiFonts.MipMapped(ref e.tex, t.MaxMipLevel);
            }
            else
            {
                if (e.tex.Id != 0) RL.UnloadTexture(e.tex);
                fixed (Color32* p = t.Pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    e.tex = RL.LoadTextureFromImage(img);
                }
                // A mip-mapped sprite texture keeps its thin strokes when a canvas shows it far below its size.
                if (t.MipMaps && t.FilterMode != FilterMode.Point) UiFonts.MipMapped(ref e.tex, t.MaxMipLevel);
                else RL.SetTextureFilter(e.tex, t.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
                RL.SetTextureWrap(e.tex, t.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
            }
            e.version = t.Version;
            _textures[t] = e;
        }
        return e.tex.Id;
    }

    private static void Vertex(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetColor(Color c)
    {
        var rc = SceneRenderer.ToRl(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
    }

    private bool DrawImage(Image img)
    {
        if (!img.IsVisible) return false;
        var color = img.DrawColor;
        var sprite = img.ActiveSprite;
        var uv = sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
        var r = img.RectTransform.Rect;
        var m = img.Transform.LocalToWorldMatrix;
        if (sprite is null && _shapeTexture != 0)
        {
            // Plain colour from the white corner of a font atlas: no texture switch between texts and plain images.
            uv = _shapeUv;
            Rlgl.SetTexture(_shapeTexture);
        }
        else Rlgl.SetTexture(TextureId(sprite?.Texture));
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, uv, m, color);
            return true;
        }
        var (fx0, fy0, fx1, fy1) = img.FillBounds();
        float x0 = r.X + fx0 * r.Width, x1 = r.X + fx1 * r.Width, y0 = r.Y + fy0 * r.Height, y1 = r.Y + fy1 * r.Height;
        float u0 = uv.X + fx0 * uv.Z, u1 = uv.X + fx1 * uv.Z, v0 = uv.Y + fy0 * uv.W, v1 = uv.Y + fy1 * uv.W;
        if (img.ClipMask is not null)
        {
            if (!img.ClipMask.ClipRectIn(img.Transform, out var clip)) return false;
            if (!ClipQuad(clip, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) return false;
        }
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        SetColor(color);
        Vertex(m, x0, y0, u0, v0);
        Vertex(m, x1, y0, u1, v0);
        Vertex(m, x1, y1, u1, v1);
        Vertex(m, x0, y1, u0, v1);
        Rlgl.End();
        return true;
    }

    private static void DrawRadial(Image img, Rect r, Vector4 uv, in Matrix4x4 m, Color color)
    {
        const int Segments = 64;
        float sweep = img.FillAmount * MathF.Tau * (img.FillClockwise ? -1f : 1f);
        float start = img.RadialStartDegrees * Mathf.Deg2Rad;
        int n = Math.Max(1, (int)MathF.Ceiling(img.FillAmount * Segments));
        var c = r.Center;
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        SetColor(color);
        var prev = EdgePoint(r, start);
        for (int i = 1; i <= n; i++)
        {
            var p = EdgePoint(r, start + sweep * i / n);
            RadialVertex(m, r, uv, c);
            RadialVertex(m, r, uv, prev);
            RadialVertex(m, r, uv, p);
            prev = p;
        }
        Rlgl.End();
    }

    // Where a ray from the centre at an angle leaves the rectangle.
    private static Vector2 EdgePoint(Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }

    private static void RadialVertex(in Matrix4x4 m, Rect r, Vector4 uv, Vector2 p)
    {
        float fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0, fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        Vertex(m, p.X, p.Y, uv.X + fx * uv.Z, uv.Y + fy * uv.W);
    }

    /// <summary>
    /// Cuts a quad (corners x0,y0 to x1,y1 with texture coordinates u0,v0 to u1,v1) to a clip rectangle;
    /// false when nothing is left.
    /// </summary>
    private static bool ClipQuad(Rect clip, ref float x0, ref float y0, ref float x1, ref float y1, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        float cx0 = MathF.Max(MathF.Min(x0, x1), clip.X), cx1 = MathF.Min(MathF.Max(x0, x1), clip.XMax);
        float cy0 = MathF.Max(MathF.Min(y0, y1), clip.Y), cy1 = MathF.Min(MathF.Max(y0, y1), clip.YMax);
        if (cx1 <= cx0 || cy1 <= cy0) return false;
        float w = x1 - x0, h = y1 - y0;
        // Keep each corner's own direction (text quads run top to bottom).
        float nx0 = w >= 0 ? cx0 : cx1, nx1 = w >= 0 ? cx1 : cx0;
        float ny0 = h >= 0 ? cy0 : cy1, ny1 = h >= 0 ? cy1 : cy0;
        float nu0 = w != 0 ? u0 + (nx0 - x0) / w * (u1 - u0) : u0, nu1 = w != 0 ? u0 + (nx1 - x0) / w * (u1 - u0) : u1;
        float nv0 = h != 0 ? v0 + (ny0 - y0) / h * (v1 - v0) : v0, nv1 = h != 0 ? v0 + (ny1 - y0) / h * (v1 - v0) : v1;
        x0 = nx0; x1 = nx1; y0 = ny0; y1 = ny1; u0 = nu0; u1 = nu1; v0 = nv0; v1 = nv1;
        return true;
    }

    private bool _clipText;
    private Rect _textClip;

    private void DrawText(Text text)
    {
        var glyphs = text.Glyphs;
        if (glyphs.Count == 0) return;
        _clipText = text.ClipMask is not null;
        if (_clipText && !text.ClipMask!.ClipRectIn(text.Transform, out _textClip)) return;
        var m = text.Transform.LocalToWorldMatrix;
        var tint = text.TintColor;
        float alpha = text.CanvasAlpha * text.GroupAlpha;
        if (alpha <= 0f) return;
        if (text.GlowStrength > 0f)
        {
            // Rings of faint copies, wider ones fainter: their sum falls off smoothly at any size.
            float strength = Math.Clamp(text.GlowStrength, 0f, 1f);
            for (int ring = GlowRings; ring >= 1; ring--)
            {
                var gc = text.GlowColor;
                gc.A *= alpha * strength * 0.16f * (1f - (ring - 1f) / GlowRings);
                DrawGlyphs(glyphs, m, gc, useGlyphColor: false, offsetScale: 0.11f * ring / GlowRings * (0.5f + strength), ring: Ring16);
            }
        }
        if (text.OutlineWidth > 0f)
        {
            var oc = text.OutlineColor;
            oc.A *= alpha;
            DrawGlyphs(glyphs, m, oc, useGlyphColor: false, offsetScale: text.OutlineWidth, ring: Ring8);
        }
        var fill = tint;
        fill.A *= alpha;
        DrawGlyphs(glyphs, m, fill, useGlyphColor: true, offsetScale: 0f, ring: Ring8);
    }

    private void DrawGlyphs(IReadOnlyList<TextGlyph> glyphs, in Matrix4x4 m, Color color, bool useGlyphColor, float offsetScale, Vector2[] ring)
    {
        FontAsset? current = null;
        Raylib_cs.Font font = default;
        float k = 0, ascPx = 0;
        bool open = false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == 0x3000) continue;
            if (!ReferenceEquals(g.Font, current))
            {
                if (open) { Rlgl.End(); open = false; }
                current = g.Font;
                font = _fonts.Get(current);
                if (font.Texture.Id == 0) { current = null; continue; }
                var f = current.File;
                float units = f.Ascender - f.Descender;
                k = units / (f.UnitsPerEm * (float)font.BaseSize);   // local units per em unit, per pixel
                ascPx = f.Ascender * font.BaseSize / units;
                Rlgl.SetTexture(font.Texture.Id);
            }
            if (current is null) continue;
            int gi = _fonts.GlyphIndex(font, g.Codepoint);
            if (gi < 0) continue;
            var info = font.Glyphs[gi];
            var rec = font.Recs[gi];
            float pad = font.GlyphPadding;
            float s = k * g.Size;
            float x0 = g.Baseline.X + (info.OffsetX - pad) * s;
            float yTop = g.Baseline.Y + (ascPx - info.OffsetY + pad) * s;
            float w = (rec.Width + 2 * pad) * s, h = (rec.Height + 2 * pad) * s;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
            var c = useGlyphColor ? new Color(g.Color.R * color.R, g.Color.G * color.G, g.Color.B * color.B, g.Color.A * color.A) : color;
            if (!open) { Rlgl.Begin(Raylib_cs.DrawMode.Quads); open = true; }
            SetColor(c);
            if (offsetScale > 0f)
            {
                float d = offsetScale * g.Size;
                for (int j = 0; j < ring.Length; j++)
                    Quad(m, x0 + ring[j].X * d, yTop + ring[j].Y * d, w, h, u0, v0, u1, v1);
            }
            else
            {
                Quad(m, x0, yTop, w, h, u0, v0, u1, v1);
                if (g.Bold) Quad(m, x0 + g.Size * 0.035f, yTop, w, h, u0, v0, u1, v1);
            }
        }
        if (open) Rlgl.End();
    }

    private void Quad(in Matrix4x4 m, float x, float yTop, float w, float h, float u0, float v0, float u1, float v1)
    {
        float x0 = x, y0 = yTop, x1 = x + w, y1 = yTop - h;
        if (_clipText && !ClipQuad(_textClip, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) return;
        Vertex(m, x0, y0, u0, v0);
        Vertex(m, x0, y1, u0, v1);
        Vertex(m, x1, y1, u1, v1);
        Vertex(m, x1, y0, u1, v0);
    }
}
