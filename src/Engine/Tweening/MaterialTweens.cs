using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on named material properties (the value is read when the tween starts).</summary>
public static class MaterialTweens
{
    /// <summary>Tweens the float property <paramref name="property"/>.</summary>
    public static Tweener<float> TweenFloat(this Material m, string property, float end, float duration) =>
        Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration);

    /// <summary>Tweens the colour property <paramref name="property"/>.</summary>
    public static Tweener<Color> TweenColor(this Material m, string property, Color end, float duration) =>
        Tween.To(() => m.GetColor(property), v => m.SetColor(property, v), end, duration);

    /// <summary>Tweens the base colour.</summary>
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) =>
        TweenColor(m, Material.BaseColorProperty, end, duration);

    /// <summary>Tweens the texture offset of <paramref name="property"/>.</summary>
    public static Tweener<Vector2> TweenTextureOffset(this Material m, string property, Vector2 end, float duration) =>
        Tween.To(() => m.GetTextureOffset(property), v => m.SetTextureOffset(property, v), end, duration);
}
