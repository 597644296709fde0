using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Supplies the Raylib font a world text is drawn with; the UI backend plugs its font assets in here.</summary>
public interface IWorldFontProvider
{
    /// <summary>The font for <paramref name="text"/>; it must stay loaded while it is used.</summary>
    Raylib_cs.Font GetFont(TextMesh text);
}

/// <summary>Raylib's built-in font for every text.</summary>
public sealed class DefaultWorldFontProvider : IWorldFontProvider
{
    public Raylib_cs.Font GetFont(TextMesh text) => RL.GetFontDefault();
}
