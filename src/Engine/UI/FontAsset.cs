using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// A font file with the code points it must draw and a list of fallback fonts for characters it lacks.
/// The backend rasterises exactly <see cref="Codepoints"/>.
/// </summary>
public sealed class FontAsset
{
    private OpenTypeFile? _file;
    private readonly string? _path;

    /// <summary>A font read from an OpenType file; the file is parsed on first use.</summary>
    public FontAsset(string name, string path)
    {
        Name = name;
        _path = path;
    }

    /// <summary>A font over an already parsed file.</summary>
    public FontAsset(string name, OpenTypeFile file, string? path = null)
    {
        Name = name;
        _file = file;
        _path = path;
    }

    public string Name { get; }

    /// <summary>The font file on disk (null for fonts built in memory).</summary>
    public string? FilePath => _path;

    /// <summary>Fonts asked, in order, for a character this one lacks.</summary>
    public List<FontAsset> Fallbacks { get; } = new();

    public OpenTypeFile File => _file ??= OpenTypeFile.Load(_path ?? throw new InvalidOperationException($"Font '{Name}' has no file"));

    /// <summary>Every code point this font draws, ascending.</summary>
    public int[] Codepoints => File.Codepoints;

    public bool HasGlyph(int codepoint) => File.HasGlyph(codepoint);

    public bool HasGlyph(char c) => File.HasGlyph(c);

    /// <summary>This font or the first font of the fallback chain (depth first) that has the glyph; null when none has.</summary>
    public FontAsset? Resolve(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        return ResolveFallback(codepoint, this, 0);
    }

    private FontAsset? ResolveFallback(int codepoint, FontAsset origin, int depth)
    {
        if (depth > 8) return null;
        foreach (var f in Fallbacks)
        {
            if (f == origin) continue;
            if (f.HasGlyph(codepoint)) return f;
            var deeper = f.ResolveFallback(codepoint, origin, depth + 1);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Advance of a code point at a font size (pixels per em), from the font that draws it.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        var f = Resolve(codepoint) ?? this;
        return f.File.GetAdvance(codepoint) * size / f.File.UnitsPerEm;
    }

    /// <summary>Distance from the baseline to the top of a line at a size.</summary>
    public float AscentAt(float size) => File.Ascender * size / File.UnitsPerEm;

    /// <summary>Distance from the baseline to the bottom of a line at a size (positive).</summary>
    public float DescentAt(float size) => -File.Descender * size / File.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance at a size.</summary>
    public float LineHeightAt(float size) => (File.Ascender - File.Descender + File.LineGap) * (float)size / File.UnitsPerEm;

    public override string ToString() => $"FontAsset({Name})";
}

/// <summary>Font assets and their fallback lists by name (the font provider of UI texts and text meshes).</summary>
public sealed class FontLibrary
{
    private readonly Dictionary<string, FontAsset> _fonts = new(StringComparer.Ordinal);

    /// <summary>The library installed in the current engine context, if any.</summary>
    public static FontLibrary? Current => EngineContext.HasCurrent ? EngineContext.Current.GetService<FontLibrary>() : null;

    public IReadOnlyCollection<FontAsset> Fonts => _fonts.Values;

    /// <summary>The font texts use when they name none (the first registered).</summary>
    public FontAsset? Default { get; set; }

    public void Register(FontAsset font)
    {
        _fonts[font.Name] = font;
        Default ??= font;
    }

    public bool TryGet(string name, out FontAsset font) => _fonts.TryGetValue(name, out font!);

    public FontAsset Get(string name) =>
        _fonts.TryGetValue(name, out var f) ? f : throw new KeyNotFoundException($"No font asset named '{name}'");

    /// <summary>
    /// Loads a folder's fonts.json: {"fonts":[{"name","file","fallbacks":[names]}]}; every font file is read and
    /// checked now, and fallbacks are wired after all fonts are read. A missing or malformed list, a missing file, a
    /// file that is not a font or an unknown fallback name fails with a message naming the file.
    /// </summary>
    public static FontLibrary LoadDirectory(string directory)
    {
        var manifest = Path.Combine(directory, "fonts.json");
        if (!System.IO.File.Exists(manifest)) throw new FileNotFoundException($"The font list {manifest} is missing", manifest);
        var lib = new FontLibrary();
        var pending = new List<(FontAsset font, string[] fallbacks)>();
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(manifest));
            foreach (var e in doc.RootElement.GetProperty("fonts").EnumerateArray())
            {
                var name = e.GetProperty("name").GetString() ?? throw new InvalidDataException($"The font list {manifest} has a font without a name");
                var file = Path.Combine(directory, e.GetProperty("file").GetString() ?? "");
                if (!System.IO.File.Exists(file)) throw new FileNotFoundException($"The font file {file} of '{name}' is missing", file);
                var font = new FontAsset(name, OpenTypeFile.Load(file), file);
                lib.Register(font);
                var fb = e.TryGetProperty("fallbacks", out var f)
                    ? f.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()
                    : Array.Empty<string>();
                pending.Add((font, fb));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"The font list {manifest} is malformed: {e.Message}", e);
        }
        foreach (var (font, fallbacks) in pending)
            foreach (var n in fallbacks)
            {
                if (!lib.TryGet(n, out var target)) throw new InvalidDataException($"The font list {manifest}: font '{font.Name}' falls back to unknown font '{n}'");
                font.Fallbacks.Add(target);
            }
        return lib;
    }

    /// <summary>Looks for content/fonts next to the executable or in a parent folder (the repository when run from source).</summary>
    public static string? FindContentFonts()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "fonts");
                if (System.IO.File.Exists(Path.Combine(candidate, "fonts.json"))) return candidate;
            }
        }
        return null;
    }
}
