using Engine;
using Engine.Rendering;

/// <summary>Shows one glyph as a sprite, picked by its character from a list.</summary>
public sealed class FontController : Behaviour
{
    /// <summary>One glyph: its character and its sprite.</summary>
    public sealed class Data
    {
        public char m_key;
        public Sprite? m_sprite;
    }

    public struct IUpdate
    {
        public char m_key;
        public Color m_color;
    }

    public Data[] m_dataList = Array.Empty<Data>();
    public SpriteRenderer? m_sprite;
    public float m_fontWidth = 1f;

    /// <summary>The glyph's advance.</summary>
    public float FontWidth => m_fontWidth;

    /// <summary>Shows the first glyph whose character is the key (none when nothing matches) in the colour.</summary>
    public void UpdateView(IUpdate param)
    {
        if (m_sprite is null) return;
        Sprite? sprite = null;
        foreach (var data in m_dataList)
        {
            if (data.m_key != param.m_key) continue;
            sprite = data.m_sprite;
            break;
        }
        m_sprite.Sprite = sprite;
        m_sprite.Color = param.m_color;
    }
}
