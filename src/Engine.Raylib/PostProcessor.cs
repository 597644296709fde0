using System.Numerics;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib;

/// <summary>
/// The post pass at High quality: the frame reaches a single-sample texture (drawn there, resolved into it from a
/// multisampled target, or resolved from a multisampled window), an eighth-size bright pass is blurred once each way
/// for bloom, and a composite shader writes the frame to the window with white balance, colour adjustments and the
/// view's colour scale. At Low quality only the colour scale is applied, by blending a full-view rectangle.
/// </summary>
internal sealed unsafe class PostProcessor : IDisposable
{
    private readonly Raylib_cs.Shader _extract, _blur, _composite;
    private readonly int _threshold, _texel, _direction, _bloomTex, _bloom, _balance, _adjust, _colorFilter, _colorScale, _colorOffset;
    private Raylib_cs.RenderTexture2D _scene, _bloomA, _bloomB;
    private uint _msaaFbo, _msaaColor, _msaaDepth;
    private int _w, _h, _msaaW, _msaaH;

    /// <summary>The bloom's size as a fraction of the frame's.</summary>
    internal const int BloomDivisor = 8;

    // Half the step of two quarter-size passes (eighth-size texels are twice as wide), √2 times it for one pass in place of two.
    private static readonly float BlurStepScale = 0.5f * MathF.Sqrt(2f);

    /// <summary>Samples of the multisampled target.</summary>
    internal const int Samples = 4;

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
        int d = BloomDivisor;
        int bw = Math.Max(1, w / d), bh = Math.Max(1, h / d);
        _bloomA = RL.LoadRenderTexture(bw, bh);
        _bloomB = RL.LoadRenderTexture(bw, bh);
        RL.SetTextureFilter(_scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomA.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomB.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(_bloomA.Texture, Raylib_cs.TextureWrap.Clamp);
        RL.SetTextureWrap(_bloomB.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Whether a multisampled target could be made (false: the driver has none and High draws single-sampled).</summary>
    public bool CanMultisample { get; private set; } = true;

    /// <summary>Makes (or remakes at a new size) the multisampled colour and depth target.</summary>
    private bool EnsureMultisampled(int w, int h)
    {
        if (!CanMultisample) return false;
        if (_msaaFbo != 0 && w == _msaaW && h == _msaaH) return true;
        ReleaseMultisampled();
        int max = 0;
        Gl.GetIntegerv(Gl.MaxSamples, &max);
        int samples = Math.Min(Samples, max);
        if (samples < 2)
        {
            CanMultisample = false;
            return false;
        }
        uint fbo, color, depth;
        Gl.GenFramebuffers(1, &fbo);
        Gl.GenRenderbuffers(1, &color);
        Gl.GenRenderbuffers(1, &depth);
        Gl.BindRenderbuffer(Gl.Renderbuffer, color);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.Rgba8, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.DepthComponent24, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, color);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depth);
        bool complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        (_msaaFbo, _msaaColor, _msaaDepth, _msaaW, _msaaH) = (fbo, color, depth, w, h);
        if (!complete)
        {
            ReleaseMultisampled();
            CanMultisample = false;
        }
        return complete;
    }

    private void ReleaseMultisampled()
    {
        if (_msaaFbo == 0) return;
        uint fbo = _msaaFbo, color = _msaaColor, depth = _msaaDepth;
        Gl.DeleteFramebuffers(1, &fbo);
        Gl.DeleteRenderbuffers(1, &color);
        Gl.DeleteRenderbuffers(1, &depth);
        _msaaFbo = _msaaColor = _msaaDepth = 0;
    }

    /// <summary>How the cameras' drawing reaches the post pass.</summary>
    public enum Source : byte
    {
        /// <summary>Drawn into the window's back buffer (multisampled when the window is): copied out of it.</summary>
        Window,
        /// <summary>Drawn into the single-sample scene texture.</summary>
        Target,
        /// <summary>Drawn into the multisampled target: resolved into the scene texture.</summary>
        MultisampledTarget,
    }

    /// <summary>
    /// Points the cameras' drawing at the scene texture, or at the multisampled target when <paramref name="multisample"/>
    /// (false when no multisampled target can be had: the frame is then drawn single-sampled).
    /// </summary>
    public Source BeginScene(int w, int h, bool multisample)
    {
        EnsureTargets(w, h);
        if (multisample && EnsureMultisampled(w, h))
        {
            RL.BeginTextureMode(Wrap(_msaaFbo, w, h));
            return Source.MultisampledTarget;
        }
        RL.BeginTextureMode(_scene);
        return Source.Target;
    }

    /// <summary>A render target that rlgl binds by its framebuffer id and size.</summary>
    private static Raylib_cs.RenderTexture2D Wrap(uint fbo, int w, int h) => new()
    {
        Id = fbo,
        Texture = new Raylib_cs.Texture2D { Width = w, Height = h, Mipmaps = 1 },
    };

    /// <summary>Resolves the multisampled target into the window without a post pass.</summary>
    public void ResolveToWindow(int w, int h)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _msaaFbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>Applies the post pass to the frame drawn from <paramref name="source"/> and writes it to the window.</summary>
    public void Apply(int w, int h, in PostProcessValues v, Color scale, Color offset, Source source)
    {
        EnsureTargets(w, h);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        switch (source)
        {
            case Source.Target:
                RL.EndTextureMode();
                break;
            case Source.MultisampledTarget:
                RL.EndTextureMode();
                Gl.BindFramebuffer(Gl.ReadFramebuffer, _msaaFbo);
                Gl.BindFramebuffer(Gl.DrawFramebuffer, _scene.Id);
                Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Gl.ColorBufferBit, Gl.Nearest);
                Gl.BindFramebuffer(Gl.Framebuffer, 0);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(source), source, "The post pass reads the scene texture or the multisampled target");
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
            // One blur each way at eighth size spreads the glow as far, in window pixels, as two each way at quarter
            // size did: each pass costs the software renderers of these machines more than its few pixels.
            float step = (1f + Math.Clamp(v.BloomScatter, 0f, 1f) * 2f) * BlurStepScale;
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
        ReleaseMultisampled();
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
