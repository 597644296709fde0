using System.Numerics;

namespace Engine.Rendering;

/// <summary>Ambient light and fog of the current engine context.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => RenderWorld.Current.Settings;

    /// <summary>Ambient light from above (hemispheric ambient: sky, equator, ground).</summary>
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    /// <summary>Ambient light from the horizon.</summary>
    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }
    /// <summary>Ambient light from below.</summary>
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    /// <summary>Whether linear fog is drawn.</summary>
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Distance from the camera where fog starts.</summary>
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    /// <summary>Distance from the camera where fog is complete.</summary>
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
}

/// <summary>The two quality levels of the game's video setting.</summary>
public enum QualityLevel
{
    /// <summary>No post effects, no multisampling.</summary>
    Low = 0,
    /// <summary>Post effects and multisampling.</summary>
    High = 1,
}

/// <summary>The quality level the backend draws at.</summary>
public static class QualitySettings
{
    public static QualityLevel Level
    {
        get => RenderWorld.Current.Quality;
        set => RenderWorld.Current.Quality = value;
    }

    /// <summary>Index of the current level (0 Low, 1 High).</summary>
    public static int GetQualityLevel() => (int)Level;

    /// <summary>Sets the level by index; values outside 0..1 are clamped.</summary>
    public static void SetQualityLevel(int index) => Level = index <= 0 ? QualityLevel.Low : QualityLevel.High;
}

/// <summary>The full-view colour filter of the display: every pixel becomes colour × scale + offset.</summary>
public static class ColorScaleFilter
{
    public static Color Scale => RenderWorld.Current.ColorScale;
    public static Color Offset => RenderWorld.Current.ColorOffset;

    /// <summary>Sets the scale and offset applied to the whole view.</summary>
    public static void Set(Color scale, Color offset)
    {
        var w = RenderWorld.Current;
        w.ColorScale = scale;
        w.ColorOffset = offset;
    }

    /// <summary>Back to the unfiltered view.</summary>
    public static void Reset() => Set(Color.White, Color.Clear);
}

/// <summary>Lines drawn in the world for debugging.</summary>
public static class DebugDraw
{
    /// <summary>Draws a line this frame, or for <paramref name="duration"/> unscaled seconds.</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var ctx = EngineContext.Current;
        RenderWorld.Of(ctx).AddLine(new DebugLine(from, to, color, ctx.Time.UnscaledTime + MathF.Max(0f, duration)));
    }

    /// <summary>Draws a ray of the given length this frame, or for <paramref name="duration"/> unscaled seconds.</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);
}
