using System.Numerics;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib;

/// <summary>
/// The post pass at High quality: the frame is drawn into (or, multisampled, copied to) a texture, a quarter-size bright pass is blurred for bloom,
/// and a composite shader writes the frame back with white balance, colour adjustments and the view's colour scale.
/// At Low quality only the colour scale is applied, by blending a full-view rectangle.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly Raylib_cs.Shader _extract, _blur, _composite;
    private readonly int _threshold, _texel, _direction, _bloomTex, _bloom, _balance, _adjust, _colorFilter, _colorScale, _colorOffset;
    private Raylib_cs.RenderTexture2D _scene, _bloomA, _bloomB;
    private int _w, _h;

    public PostProcessor()
    {
        _extract = Load(Shaders.BloomExtract);
        _blur = Load(Shaders.Blur);
        _composite = Load(Shaders.Composite);
        _threshold = RL.GetShaderLocation(_extract, "threshold");
        _texel = RL.GetShaderLocation(_extract, "texel");
        _direction = RL.GetShaderLocation(_blur, "direction");
        _bloomTex = RL.GetShaderLocation(_composite, "bloomTex");
        _bloom = RL.GetShaderLocation(_composite, "bloom");
        _balance = RL.GetShaderLocation(_composite, "balance");
        _adjust = RL.GetShaderLocation(_composite, "adjust");
        _colorFilter = RL.GetShaderLocation(_composite, "colorFilter");
        _colorScale = RL.GetShaderLocation(_composite, "colorScale");
        _colorOffset = RL.GetShaderLocation(_composite, "colorOffset");
    }

    private static Raylib_cs.Shader Load(string fragment)
    {
        var s = RL.LoadShaderFromMemory(null, fragment);
        if (s.Id == 0 || s.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("A post-processing shader failed to compile; see the Raylib log");
        return s;
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == _w && h == _h) return;
        if (_w != 0)
        {
            RL.UnloadRenderTexture(_scene);
            RL.UnloadRenderTexture(_bloomA);
            RL.UnloadRenderTexture(_bloomB);
        }
        _w = w;
        _h = h;
        _scene = RL.LoadRenderTexture(w, h);
        int bw = Math.Max(1, w / 4), bh = Math.Max(1, h / 4);
        _bloomA = RL.LoadRenderTexture(bw, bh);
        _bloomB = RL.LoadRenderTexture(bw, bh);
        RL.SetTextureFilter(_scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomA.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomB.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(_bloomA.Texture, Raylib_cs.TextureWrap.Clamp);
        RL.SetTextureWrap(_bloomB.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Without multisampling the cameras draw straight into the scene texture, saving the copy.</summary>
    public void BeginSceneTarget(int w, int h)
    {
        EnsureTargets(w, h);
        RL.BeginTextureMode(_scene);
    }

    /// <summary>
    /// Applies the post pass to the frame. <paramref name="fromTarget"/>: the frame was drawn into the scene texture
    /// (after <see cref="BeginSceneTarget"/>); otherwise it is copied from the back buffer, which resolves multisampling.
    /// </summary>
    public void Apply(int w, int h, in PostProcessValues v, Color scale, Color offset, bool fromTarget)
    {
        EnsureTargets(w, h);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (fromTarget)
        {
            RL.EndTextureMode();
        }
        else
        {
            Gl.BindTexture(Gl.Texture2D, _scene.Texture.Id);
            Gl.CopyTexSubImage2D(Gl.Texture2D, 0, 0, 0, 0, 0, w, h);
            Gl.BindTexture(Gl.Texture2D, 0);
        }

        bool bloom = v.BloomIntensity > 0f;
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        if (bloom)
        {
            RL.BeginTextureMode(_bloomA);
            RL.BeginShaderMode(_extract);
            RL.SetShaderValue(_extract, _threshold, new Vector2(v.BloomThreshold, v.BloomClamp), UniformType.Vec2);
            RL.SetShaderValue(_extract, _texel, new Vector2(1f / w, 1f / h), UniformType.Vec2);
            Blit(_scene.Texture, w, h, bw, bh);
            RL.EndShaderMode();
            RL.EndTextureMode();
            float step = 1f + Math.Clamp(v.BloomScatter, 0f, 1f) * 2f;
            for (int pass = 0; pass < 2; pass++)
            {
                RL.BeginTextureMode(_bloomB);
                RL.BeginShaderMode(_blur);
                RL.SetShaderValue(_blur, _direction, new Vector2(step / bw, 0f), UniformType.Vec2);
                Blit(_bloomA.Texture, bw, bh, bw, bh);
                RL.EndShaderMode();
                RL.EndTextureMode();
                RL.BeginTextureMode(_bloomA);
                RL.BeginShaderMode(_blur);
                RL.SetShaderValue(_blur, _direction, new Vector2(0f, step / bh), UniformType.Vec2);
                Blit(_bloomB.Texture, bw, bh, bw, bh);
                RL.EndShaderMode();
                RL.EndTextureMode();
            }
        }

        RL.BeginShaderMode(_composite);
        RL.SetShaderValueTexture(_composite, _bloomTex, _bloomA.Texture);
        var tint = v.BloomTint;
        RL.SetShaderValue(_composite, _bloom, new Vector4(tint.R, tint.G, tint.B, bloom ? v.BloomIntensity : 0f), UniformType.Vec4);
        RL.SetShaderValue(_composite, _balance, BalanceGains(v.Temperature, v.Tint), UniformType.Vec3);
        var adjust = new Vector4(MathF.Pow(2f, v.PostExposure), 1f + v.Contrast / 100f, 1f + v.Saturation / 100f, 0f);
        RL.SetShaderValue(_composite, _adjust, adjust, UniformType.Vec4);
        var cf = v.ColorFilter;
        RL.SetShaderValue(_composite, _colorFilter, new Vector3(cf.R, cf.G, cf.B), UniformType.Vec3);
        RL.SetShaderValue(_composite, _colorScale, scale.ToVector4(), UniformType.Vec4);
        RL.SetShaderValue(_composite, _colorOffset, offset.ToVector4(), UniformType.Vec4);
        Blit(_scene.Texture, w, h, w, h);
        RL.EndShaderMode();
    }

    /// <summary>Per-channel gains for a temperature and tint in -100..100, normalised to keep brightness.</summary>
    internal static Vector3 BalanceGains(float temperature, float tint)
    {
        float t = Math.Clamp(temperature, -100f, 100f) / 100f;
        float g = Math.Clamp(tint, -100f, 100f) / 100f;
        var gains = new Vector3(1f + 0.3f * t, 1f - 0.3f * g, 1f - 0.3f * t);
        float luma = Vector3.Dot(gains, new Vector3(0.2126f, 0.7152f, 0.0722f));
        return gains / MathF.Max(luma, 1e-3f);
    }

    private static void Blit(Raylib_cs.Texture2D tex, int srcW, int srcH, int dstW, int dstH)
    {
        // Render targets are stored bottom-up: a negative source height draws them upright.
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, srcW, -srcH), new Raylib_cs.Rectangle(0, 0, dstW, dstH), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Low quality: multiplies the frame by the colour scale and adds the offset, with blended rectangles.</summary>
    public static void ApplyColorScaleOnly(int w, int h, Color scale, Color offset)
    {
        if (scale.R < 1f || scale.G < 1f || scale.B < 1f)
        {
            RL.BeginBlendMode(Raylib_cs.BlendMode.Multiplied);
            var s = SceneRenderer.ToRl(new Color(scale.R, scale.G, scale.B, 1f));
            RL.DrawRectangle(0, 0, w, h, s);
            RL.EndBlendMode();
        }
        if (offset.R > 0f || offset.G > 0f || offset.B > 0f)
        {
            RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            RL.DrawRectangle(0, 0, w, h, SceneRenderer.ToRl(new Color(offset.R, offset.G, offset.B, 1f)));
            RL.EndBlendMode();
        }
    }

    public void Dispose()
    {
        if (_w != 0)
        {
            RL.UnloadRenderTexture(_scene);
            RL.UnloadRenderTexture(_bloomA);
            RL.UnloadRenderTexture(_bloomB);
        }
        RL.UnloadShader(_extract);
        RL.UnloadShader(_blur);
        RL.UnloadShader(_composite);
    }
}
