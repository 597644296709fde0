/*
 * Copies the string and colour of an IUpdate onto a label; while no label is set, UpdateView
 * returns without doing anything.
 */
using Engine;
using Engine.UI;

/// <summary>The text part of a flying score number.</summary>
public sealed class StringController : Behaviour
{
    public sealed class IUpdate
    {
        public string m_str = "";
        public Color m_color = Color.White;
    }

    public Text? textLabel;

    public void UpdateView(IUpdate param)
    {
        if (textLabel is null) return;
        textLabel.Value = param.m_str;
        textLabel.Color = param.m_color;
    }
}
