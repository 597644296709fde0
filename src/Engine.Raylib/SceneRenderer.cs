/*
 * Turns the scene's cameras, renderers, lights, texts and lines into Raylib and rlgl draw calls,
 * one frame per call of Draw. DrawFrame picks the render target, runs DrawCamera for each active
 * camera, then finishes the image and lets the passes draw their overlays. Within a camera,
 * CollectAndDrawOpaque culls with Frustum, fills the reused batches and the transparent list and
 * draws the batches with the instanced MeshShader; DrawTransparent then consumes that list with
 * the plain one, so it must come second. Batches, light arrays and the Raylib material are scratch
 * state shared by all cameras, which therefore draw strictly one after another.
 */
using System.Numerics;
using Engine.Rendering;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib;

/// <summary>
/// Draws the render world into the current frame: every active camera in depth order (opaque meshes batched by mesh and
/// material, then transparent renderers back to front, then the world draw passes), the post pass, then the overlay passes.
/// Engine axes are left-handed (+z forward); the projection flips z for OpenGL, so world coordinates pass through unchanged
/// and rlgl drawing inside <see cref="IDrawPass.DrawWorld"/> uses engine coordinates directly.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly RenderWorld _world;
    private readonly GpuResources _gpu = new();
    private readonly List<IDrawPass> _passes;
    private readonly MeshShader _plain;
    private readonly MeshShader _instanced;
    private readonly PostProcessor _post;
    /// <summary>
    /// Scratch material for Raylib's mesh calls: SetMaterialUniforms overwrites its shader and
    /// first map before each mesh draw, so nothing in it outlives one draw.
    /// </summary>
    private Raylib_cs.Material _rlMaterial;

    /// <summary>
    /// Finds the batch for a mesh and material, while _batches holds the same objects in draw
    /// order. Both must gain and lose entries together.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> _batchMap = new();
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// Refilled for each camera by CollectAndDrawOpaque, then sorted and drawn by DrawTransparent.
    /// </summary>
    private readonly List<SortItem> _transparent = new(256);
    /// <summary>
    /// Filled from index 0 by SetFrameUniforms; only the first n entries are uploaded, so leftovers
    /// from an earlier call beyond n do no harm.
    /// </summary>
    private readonly Vector3[] _lightDir = new Vector3[Light.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Light.MaxLights];

    internal SceneRenderer(EngineContext ctx, List<IDrawPass> passes, bool multisampled)
    {
        _ctx = ctx;
        _world = RenderWorld.Of(ctx);
        _passes = passes;
        _plain = new MeshShader(Shaders.MeshVertex, instanced: false);
        _instanced = new MeshShader(Shaders.MeshVertexInstanced, instanced: true);
        _post = new PostProcessor();
        _rlMaterial = RL.LoadMaterialDefault();
        Multisampled = multisampled;
    }

    /// <summary>Whether High quality multisamples (in an offscreen target; Low never does).</summary>
    public bool Multisampled { get; }

    /// <summary>Supplies fonts for world texts.</summary>
    public IWorldFontProvider FontProvider { get; set; } = new DefaultWorldFontProvider();

    /// <summary>Renderers left out of the last frame because their bounds were outside a camera's view.</summary>
    public int LastCulled { get; private set; }

    /// <summary>Draw calls issued in the last frame (meshes, batches, sprites, texts).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Seconds the last <see cref="Draw"/> took on the CPU (submission; the GPU may still be working).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Mesh uploads so far.</summary>
    public int MeshUploads => _gpu.MeshUploads;

    /// <summary>Draws one frame into the window's back buffer (between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawFrame();
        LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private void DrawFrame()
    {
        _gpu.BeginFrame();
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // A zero height would break the aspect ratio computed later. Returning before the counters
        // are reset leaves LastDrawCalls and LastCulled at the previous frame's values.
        if (w <= 0 || h <= 0) return;
        var size = new Vector2(w, h);
        LastDrawCalls = 0;
        LastCulled = 0;
        // The full post pass only runs at High quality and only when it changes the image; otherwise blended
        // rectangles apply the colour scale.
        bool high = _world.Quality == QualityLevel.High;
        var post = high ? _world.ResolvePost() : PostProcessValues.Default;
        bool postPass = !post.IsNeutral;
        // High quality multisamples in a target of its own (the window has a single sample, so Low pays nothing for it),
        // resolved into the post pass's texture or straight into the window.
        bool multisample = high && Multisampled;
        var source = PostProcessor.Source.Window;
        // The returned source tells the end of the frame whether there is an offscreen image to
        // resolve. When neither a post pass nor multisampling is wanted, this is skipped and the
        // cameras draw straight into the window.
        if (postPass || multisample) source = _post.BeginScene(w, h, multisample);
        if (!postPass && source == PostProcessor.Source.Target)
        {
            // No multisampled target after all: draw straight into the window.
            RL.EndTextureMode();
            source = PostProcessor.Source.Window;
        }
        var cams = _world.CameraList;
        bool any = false;
        Camera? main = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            // The first active camera in list order serves the overlays if Camera.Main is null.
            main ??= cam;
            DrawCamera(cam, size, first: !any);
            any = true;
        }
        // Clearing is otherwise the first camera's job, so without one the target would keep
        // whatever it held before.
        if (!any) RL.ClearBackground(RColor.Black);

        if (postPass) _post.Apply(w, h, post, _world.ColorScale, _world.ColorOffset, source);
        else
        {
            if (source == PostProcessor.Source.MultisampledTarget) _post.ResolveToWindow(w, h);
            PostProcessor.ApplyColorScaleOnly(w, h, _world.ColorScale, _world.ColorOffset);
        }

        // Overlays come after the post pass and the colour scale, so neither alters them. With no
        // camera at all, no overlay is drawn.
        var camForOverlay = Camera.Main ?? main;
        if (camForOverlay is not null)
        {
            var dc = MakeContext(camForOverlay, size);
            for (int i = 0; i < _passes.Count; i++)
            {
                // Each pass is guarded on its own: one that throws is reported, and the passes
                // after it still run.
                try { _passes[i].DrawOverlay(dc); }
                catch (Exception e) { _ctx.ReportException($"draw pass {_passes[i].GetType().Name}", e); }
            }
        }
    }

    /// <summary>
    /// Divides width by height, so it relies on DrawFrame having turned away empty sizes.
    /// </summary>
    private static DrawContext MakeContext(Camera cam, Vector2 size) =>
        new(cam, cam.ViewMatrix, cam.ProjectionMatrix(size.X / size.Y), size);

    private void DrawCamera(Camera cam, Vector2 size, bool first)
    {
        // Rlgl queues vertices and applies the matrices in force when the queue is flushed, so
        // anything still pending must go out before this camera replaces them.
        Rlgl.DrawRenderBatchActive();
        // The first camera clears colour whatever its setting, since nothing valid lies beneath
        // it. A later camera that keeps colour clears only depth, so it draws over the earlier
        // image without being hidden by its geometry.
        if (cam.ClearsColor || first)
        {
            var c = cam.ClearColor;
            RL.ClearBackground(ToRl(c));
        }
        else
        {
            Gl.Clear(Gl.DepthBufferBit);
        }
        var dc = MakeContext(cam, size);
        var view = dc.View;
        var proj = dc.Projection;
        // Raylib's matrices are the transpose of System.Numerics' row-vector convention.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        SetFrameUniforms(_plain, camPos);
        SetFrameUniforms(_instanced, camPos);

        CollectAndDrawOpaque(cam, size.X / size.Y, camPos, camFwd);
        DrawTransparent(camPos);
        DrawLines(cam);

        // Passes may draw with either winding, so culling is off while they run, and their queued
        // vertices are flushed before it comes back on.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _passes.Count; i++)
        {
            try { _passes[i].DrawWorld(dc); }
            catch (Exception e) { _ctx.ReportException($"draw pass {_passes[i].GetType().Name}", e); }
        }
        // Must precede the restoring of the matrices below, or vertices queued by the passes would
        // be drawn with the wrong projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Face 1 is OpenGL's back face, Raylib's usual setting; SetCull may have left it at 0.
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Uploads the values that stay the same for a whole camera: lights, ambient colours, fog and
    /// the eye position. Uniforms belong to one shader program, so DrawCamera calls this once for
    /// each of the two shaders.
    /// </summary>
    private void SetFrameUniforms(MeshShader s, Vector3 camPos)
    {
        var st = _world.Settings;
        int n = 0;
        foreach (var l in _world.LightList)
        {
            // Lights past the limit are dropped in list order, not by strength or distance.
            // Disabled lights take no slot.
            if (n == Light.MaxLights) break;
            if (!l.IsActiveAndEnabled) continue;
            var f = l.Transform.Forward;
            // A zero-length forward cannot be normalised without yielding NaN, so such a light
            // shines straight down.
            _lightDir[n] = f.LengthSquared() > 0 ? Vector3.Normalize(f) : -Vector3.UnitY;
            var c = l.Color;
            _lightColor[n] = new Vector3(c.R, c.G, c.B) * l.Intensity;
            n++;
        }
        var sh = s.Shader;
        RL.SetShaderValue(sh, s.LightCount, n, UniformType.Int);
        // With no lights the shader gets a count of 0 and the arrays are left as they were.
        if (n > 0)
        {
            fixed (Vector3* d = _lightDir) RL.SetShaderValueV(sh, s.LightDir, d, UniformType.Vec3, n);
            fixed (Vector3* c = _lightColor) RL.SetShaderValueV(sh, s.LightColor, c, UniformType.Vec3, n);
        }
        RL.SetShaderValue(sh, s.AmbientSky, Rgb(st.AmbientSkyColor), UniformType.Vec3);
        RL.SetShaderValue(sh, s.AmbientEquator, Rgb(st.AmbientEquatorColor), UniformType.Vec3);
        RL.SetShaderValue(sh, s.AmbientGround, Rgb(st.AmbientGroundColor), UniformType.Vec3);
        RL.SetShaderValue(sh, s.ViewPos, camPos, UniformType.Vec3);
        RL.SetShaderValue(sh, s.Fog, new Vector4(st.FogStartDistance, st.FogEndDistance, st.Fog ? 1f : 0f, 0f), UniformType.Vec4);
        RL.SetShaderValue(sh, s.FogColor, Rgb(st.FogColor), UniformType.Vec3);
    }

    /// <summary>
    /// Length of the longest transformed axis; with row vectors, the first three rows are those
    /// axes. It scales a bounding radius so that the sphere still covers a mesh stretched unevenly:
    /// axis scales of 1, 2 and 3 give sqrt(max(1, 4, 9)) = 3.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>
    /// Sorts every renderer on the camera's layers into one of three ends: culled, added to an
    /// opaque batch, or put in the transparent list. The opaque batches are drawn here, the list is
    /// left for DrawTransparent.
    /// </summary>
    private void CollectAndDrawOpaque(Camera cam, float aspect, Vector3 camPos, Vector3 camFwd)
    {
        // Only the counts are reset; the batches and their arrays stay allocated from camera to
        // camera and frame to frame.
        foreach (var b in _batches) b.Count = 0;
        _transparent.Clear();
        var frustum = new Frustum(cam, aspect);
        var list = _world.RendererList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!cam.DrawsLayer(r.GameObject.Layer)) continue;
            var mat = r.SharedMaterial;
            if (r.Kind == RendererKind.Mesh)
            {
                var mesh = ((MeshRenderer)r).Mesh;
                if (mesh is null) continue;
                var model = r.Transform.LocalToWorldMatrix;
                var b = mesh.Bounds;
                // Tests a sphere around the transformed centre of the bounds. Extents of (1, 1, 1)
                // under a uniform scale of 2 give a radius of about 1.73 * 2 = 3.46.
                if (!frustum.Sees(Vector3.Transform(b.Center, model), b.Extents.Length() * MaxScale(model)))
                {
                    // Counted per camera, so a renderer outside the views of two cameras adds 2.
                    LastCulled++;
                    continue;
                }
                mat ??= DefaultMaterial;
                if (mat.Surface == SurfaceType.Opaque)
                {
                    var key = new BatchKey(mesh, mat);
                    if (!_batchMap.TryGetValue(key, out var batch))
                    {
                        batch = new Batch(mesh, mat);
                        _batchMap.Add(key, batch);
                        // Opaque batches draw in queue order: a sky placed after the scenery shades only the
                        // pixels nothing else covered.
                        int at = _batches.Count;
                        while (at > 0 && _batches[at - 1].Material.RenderQueueOffset > mat.RenderQueueOffset) at--;
                        _batches.Insert(at, batch);
                    }
                    // Stored transposed, as Raylib expects; the renderer is then finished and
                    // skips the transparent list.
                    batch.Add(Matrix4x4.Transpose(model));
                    continue;
                }
            }
            else if (r.Kind == RendererKind.Sprite && r is SpriteRenderer { Sprite: { } sprite })
            {
                var model = r.Transform.LocalToWorldMatrix;
                // The sphere sits on the pivot, not the middle of the quad, so its radius is the
                // full diagonal: no corner can be farther away than that while the pivot lies
                // within the quad.
                if (!frustum.Sees(model.Translation, sprite.WorldSize.Length() * MaxScale(model)))
                {
                    LastCulled++;
                    continue;
                }
            }
            // Distance along the view direction rather than straight-line distance. With the
            // camera at the origin looking along +z, a renderer at (5, 0, 10) has depth 10.
            float depth = Vector3.Dot(r.SortPosition - camPos, camFwd);
            _transparent.Add(new SortItem(depth, r.SortingOrder, r));
        }

        var s = _instanced;
        // Opaque surfaces write alpha 1 and cover what lies behind them: blending would only read back every sample
        // it overwrites.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count == 0)
            {
                // Counts empty passes, one per camera drawn, and drops the batch at the 301st in a
                // row, which frees its array and its hold on the mesh and material. RemoveBatch
                // shifts the later entries down, so i steps back to avoid skipping one.
                if (++b.IdleFrames > 300) RemoveBatch(i--);
                continue;
            }
            b.IdleFrames = 0;
            // A mesh that the GPU cache cannot supply is passed over for this camera; its batch
            // stays.
            if (!_gpu.TryGetMesh(b.Mesh, out var gm)) continue;
            SetMaterialUniforms(s, b.Material, b.Material.BaseColorValue, b.Material.BaseMapST, opaque: true);
            SetCull(b.Material.Cull);
            fixed (Matrix4x4* m = b.Transforms) RL.DrawMeshInstanced(gm, _rlMaterial, m, b.Count);
            LastDrawCalls++;
        }
        // Transparent meshes, sprites and texts need blending, so it must be on again before
        // DrawTransparent runs.
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Rebuilds the key from the batch's own readonly fields, so map and list lose the same entry.
    /// </summary>
    private void RemoveBatch(int i)
    {
        var b = _batches[i];
        _batchMap.Remove(new BatchKey(b.Mesh, b.Material));
        _batches.RemoveAt(i);
    }

    /// <summary>
    /// Created on first use and shared by all renderers that have no material of their own.
    /// </summary>
    private static Material? _defaultMaterial;
    private static Material DefaultMaterial => _defaultMaterial ??= new Material("Default");

    /// <summary>
    /// Prepares both the shader uniforms and _rlMaterial, so it must run directly before the draw
    /// that depends on them. A material without a base map samples a white texture, which leaves
    /// its base colour unchanged.
    /// </summary>
    private void SetMaterialUniforms(MeshShader s, Material mat, Color color, Vector4 st, bool opaque)
    {
        var sh = s.Shader;
        _rlMaterial.Shader = sh;
        var tex = mat.BaseMapValue ?? Rendering.Texture2D.White;
        _rlMaterial.Maps[0].Texture = _gpu.GetTexture(tex);
        // Kept white because the tint already reaches the shader through the baseColor uniform.
        _rlMaterial.Maps[0].Color = RColor.White;
        RL.SetShaderValue(sh, s.BaseColor, color.ToVector4(), UniformType.Vec4);
        RL.SetShaderValue(sh, s.Emission, Rgb(mat.EmissionValue), UniformType.Vec3);
        RL.SetShaderValue(sh, s.Rim, Rgb(mat.RimValue), UniformType.Vec3);
        RL.SetShaderValue(sh, s.Fogged, mat.Fog ? 1f : 0f, UniformType.Float);
        RL.SetShaderValue(sh, s.UvST, st, UniformType.Vec4);
        RL.SetShaderValue(sh, s.Lit, mat.Lit ? 1f : 0f, UniformType.Float);
        RL.SetShaderValue(sh, s.Opaque, opaque ? 1f : 0f, UniformType.Float);
    }

    private static void SetCull(CullMode mode)
    {
        // Engine fronts run clockwise on screen: OpenGL's back faces.
        switch (mode)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // Rlgl's face 0 is OpenGL's front, which is the engine's back, so the numbers look
            // swapped.
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
        }
    }

    private void DrawTransparent(Vector3 camPos)
    {
        if (_transparent.Count == 0) return;
        SortBackToFront(_transparent);
        // Transparent surfaces are still tested against opaque depth but do not write their own,
        // so a near one cannot block another drawn after it.
        Rlgl.DisableDepthMask();
        var s = _plain;
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i].Renderer;
            if (r.Kind == RendererKind.Sprite)
            {
                // A run covers several items and returns the index after the last one; the loop
                // then adds 1. For sprites at 4, 5 and 6 it returns 7, i becomes 6, and the next
                // item is 7.
                i = DrawSpriteRun(i, s) - 1;
                continue;
            }
            switch (r.Kind)
            {
                case RendererKind.Mesh:
                    {
                        var mesh = ((MeshRenderer)r).Mesh!;
                        var mat = r.SharedMaterial ?? DefaultMaterial;
                        if (!_gpu.TryGetMesh(mesh, out var gm)) break;
                        SetMaterialUniforms(s, mat, mat.BaseColorValue, mat.BaseMapST, opaque: false);
                        SetCull(mat.Cull);
                        // Draws at once, unlike the queued rlgl vertices, which is why sprite runs
                        // and texts flush before they return: back-to-front order depends on it.
                        RL.DrawMesh(gm, _rlMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
                        LastDrawCalls++;
                        break;
                    }
                case RendererKind.Text:
                    DrawText((TextMesh)r);
                    break;
            }
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws the sprites from <paramref name="start"/> on that share a texture and material as one batch of quads
    /// (through rlgl, with the mesh shader so they take fog); returns the index after the run.
    /// </summary>
    private int DrawSpriteRun(int start, MeshShader s)
    {
        var first = (SpriteRenderer)_transparent[start].Renderer;
        var firstSprite = first.Sprite;
        var mat = first.SharedMaterial ?? SpriteRenderer.DefaultSpriteMaterial;
        int end = start + 1;
        if (firstSprite is null) return end;
        // Only neighbours in the sorted list are merged, since reaching further would break the
        // depth order. Textures A, A, B, A under one material give three runs.
        while (end < _transparent.Count && _transparent[end].Renderer is SpriteRenderer next
               && next.Sprite?.Texture == firstSprite.Texture && (next.SharedMaterial ?? SpriteRenderer.DefaultSpriteMaterial) == mat)
            end++;

        var tex = _gpu.GetTexture(firstSprite.Texture);
        // The texture coordinates below already come from the sprite's own rectangle, so the
        // material's BaseMapST is not applied.
        SetMaterialUniforms(s, mat, mat.BaseColorValue, new Vector4(0f, 0f, 1f, 1f), opaque: false);
        // SpriteCorner already puts the vertices in world space. Without the identity, the shader
        // would apply the model matrix of the last mesh drawn with it.
        RL.SetShaderValueMatrix(s.Shader, s.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel], Matrix4x4.Identity);
        SetCull(mat.Cull);
        RL.BeginShaderMode(s.Shader);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        for (int i = start; i < end; i++)
        {
            var sr = (SpriteRenderer)_transparent[i].Renderer;
            var sprite = sr.Sprite!;
            var size = sprite.WorldSize;
            var uv = sprite.UvRect;
            // The pivot is a fraction of the size and lands on the local origin: a width of 2 with
            // pivot 0.5 spans -1 to 1.
            float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
            float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
            // The rectangle holds its corner in X and Y and its size in Z and W: X 0.25 with Z 0.5
            // gives u from 0.25 to 0.75.
            float u0 = uv.X, u1 = uv.X + uv.Z, v0 = uv.Y, v1 = uv.Y + uv.W;
            // Flipping swaps texture coordinates rather than corners, so the winding, and with it
            // the culling, stays the same.
            if (sr.FlipX) (u0, u1) = (u1, u0);
            if (sr.FlipY) (v0, v1) = (v1, v0);
            var m = sr.Transform.LocalToWorldMatrix;
            var c = ToRl(sr.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0f, 0f, -1f);
            // Clockwise as seen from the front, like every engine mesh.
            SpriteCorner(m, x0, y0, u0, v0);
            SpriteCorner(m, x0, y1, u0, v1);
            SpriteCorner(m, x1, y1, u1, v1);
            SpriteCorner(m, x1, y0, u1, v0);
        }
        Rlgl.End();
        // Leaving shader mode makes rlgl flush the queued quads while the mesh shader is still
        // bound, so the run is on screen before the next item.
        RL.EndShaderMode();
        Rlgl.SetTexture(0);
        LastDrawCalls++;
        return end;
    }

    private static void SpriteCorner(in Matrix4x4 model, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), model);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Lays the text out in font pixels with y pointing up, and converts to local units through
    /// scale only in Corner. A first pass measures the widest line, which anchor and alignment need
    /// before any glyph can be placed.
    /// </summary>
    private void DrawText(TextMesh tm)
    {
        var text = tm.Text;
        if (string.IsNullOrEmpty(text)) return;
        var font = FontProvider.GetFont(tm);
        if (font.Texture.Id == 0 || font.BaseSize <= 0) return;
        float scale = tm.LineHeight / font.BaseSize;
        float lineAdvance = font.BaseSize * tm.LineSpacing;

        // Measure lines (in font pixels).
        int lines = 1;
        float maxWidth = 0f, width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { maxWidth = MathF.Max(maxWidth, width); width = 0; lines++; continue; }
            width += Advance(font, ch);
        }
        maxWidth = MathF.Max(maxWidth, width);
        // The last line adds only its own height, not a full advance. With BaseSize 10,
        // LineSpacing 1.2 and 3 lines, this is 10 + 2 * 12 = 34.
        float blockHeight = font.BaseSize + (lines - 1) * lineAdvance;

        // The anchor's number reads as a 3 by 3 grid, row by row from the top left: 4 gives column
        // 1 and row 1, the centre. A block 34 high then starts at y = 17 and ends at -17.
        int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
        float left = col switch { 0 => 0f, 1 => -maxWidth * 0.5f, _ => -maxWidth };
        float top = row switch { 0 => 0f, 1 => blockHeight * 0.5f, _ => blockHeight };

        var model = tm.Transform.LocalToWorldMatrix;
        var c = tm.Color * (tm.SharedMaterial?.BaseColorValue ?? Color.White);
        var rc = ToRl(c);
        // Text has no back side: it is drawn from both directions whatever its material's cull
        // mode says.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        int start = 0;
        float y = top;
        // Runs one step past the end so that the last line, which has no newline after it, is
        // closed and drawn too.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            float lineWidth = 0f;
            for (int k = start; k < i; k++) lineWidth += Advance(font, text[k]);
            float x = left + tm.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Center => (maxWidth - lineWidth) * 0.5f,
                _ => maxWidth - lineWidth,
            };
            for (int k = start; k < i; k++)
            {
                int gi = RL.GetGlyphIndex(font, text[k]);
                var info = font.Glyphs[gi];
                var rec = font.Recs[gi];
                float pad = font.GlyphPadding;
                float gx = x + info.OffsetX - pad;
                // Glyph offsets count downwards from the top of the line, while y here points up,
                // hence the minus. The padding widens quad and texture rectangle equally, so the
                // glyph keeps its size.
                float gy = y - info.OffsetY + pad;
                float gw = rec.Width + 2 * pad, gh = rec.Height + 2 * pad;
                // Blanks draw no quad but still move x forward.
                if (text[k] != ' ' && text[k] != '\t')
                {
                    float u0 = (rec.X - pad) / font.Texture.Width, u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                    float v0 = (rec.Y - pad) / font.Texture.Height, v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                    Corner(model, gx, gy, scale, u0, v0);
                    Corner(model, gx, gy - gh, scale, u0, v1);
                    Corner(model, gx + gw, gy - gh, scale, u1, v1);
                    Corner(model, gx + gw, gy, scale, u1, v0);
                }
                x += Advance(font, text[k]);
            }
            y -= lineAdvance;
            start = i + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushed now so that this text lands before the next item in the list, and while depth
        // writes are still off.
        Rlgl.DrawRenderBatchActive();
        LastDrawCalls++;
    }

    private static void Corner(in Matrix4x4 model, float x, float y, float scale, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x * scale, y * scale, 0f), model);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Used both for measuring and for placing glyphs; the two must agree or alignment drifts. A
    /// glyph with no advance falls back to its rectangle's width: in the built-in font at size 10,
    /// a width of 5 gives 5 + 1 = 6.
    /// </summary>
    private static float Advance(in Raylib_cs.Font font, char ch)
    {
        int gi = RL.GetGlyphIndex(font, ch);
        var info = font.Glyphs[gi];
        float adv = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[gi].Width;
        // Raylib's built-in font packs glyphs tightly and is drawn with one pixel of spacing per 10 of size.
        return font.Texture.Id == RL.GetFontDefault().Texture.Id ? adv + font.BaseSize / 10f : adv;
    }

    /// <summary>
    /// Line ends are world positions, so this needs the camera matrices set by DrawCamera, and it
    /// flushes before they are put back.
    /// </summary>
    private void DrawLines(Camera cam)
    {
        var lines = _world.Lines;
        if (lines.Count == 0) return;
        Rlgl.Begin(Raylib_cs.DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var c = ToRl(l.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, and the clamp catches values outside
    /// 0 to 1: 0.5 becomes 128, and 2.0 becomes 255 instead of wrapping.
    /// </summary>
    internal static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Unloading shaders calls OpenGL, so this must run while the window's context still exists.
    /// </summary>
    public void Dispose()
    {
        _post.Dispose();
        _plain.Dispose();
        _instanced.Dispose();
        _gpu.Dispose();
    }

    private readonly record struct BatchKey(Mesh Mesh, Material Material);

    private sealed class Batch(Mesh mesh, Material material)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        /// <summary>
        /// Only the first Count entries belong to the current camera; the rest are leftovers. The
        /// array doubles when full (16, 32, 64) and never shrinks, so a steady scene stops
        /// allocating.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int IdleFrames;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private readonly record struct SortItem(float Depth, int Order, Renderer Renderer);

    /// <summary>Far first; at equal depth the higher sorting order draws later. Insertion sort: the order barely changes between frames, and it allocates nothing.</summary>
    private static void SortBackToFront(List<SortItem> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(items[j], x))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    /// <summary>
    /// Strict comparisons make full ties return false, which is what keeps the sort stable.
    /// </summary>
    private static bool DrawsAfter(in SortItem a, in SortItem b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.Order > b.Order);
}

/// <summary>The lit mesh shader and its uniform locations.</summary>
internal sealed class MeshShader : IDisposable
{
    public readonly Raylib_cs.Shader Shader;
    public readonly int BaseColor, Emission, Rim, Fogged, UvST, Lit, Opaque, LightCount, LightDir, LightColor,
        AmbientSky, AmbientEquator, AmbientGround, ViewPos, Fog, FogColor;

    public unsafe MeshShader(string vertex, bool instanced)
    {
        Shader = RL.LoadShaderFromMemory(vertex, Shaders.MeshFragment);
        // Raylib falls back to its default shader when compiling fails, so a non-zero id alone
        // does not prove success.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mesh shader failed to compile; see the Raylib log");
        if (instanced)
        {
            int loc = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            // Raylib 5.5 reads the instance attribute from the model-matrix slot.
            Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = loc;
        }
        else
        {
            Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(Shader, "matNormal");
        }
        // A name the compiled shader does not contain gives -1, and OpenGL ignores writes to that
        // location, so such a uniform is skipped silently.
        BaseColor = RL.GetShaderLocation(Shader, "baseColor");
        Emission = RL.GetShaderLocation(Shader, "emission");
        Rim = RL.GetShaderLocation(Shader, "rim");
        Fogged = RL.GetShaderLocation(Shader, "fogged");
        UvST = RL.GetShaderLocation(Shader, "uvST");
        Lit = RL.GetShaderLocation(Shader, "lit");
        Opaque = RL.GetShaderLocation(Shader, "opaque");
        LightCount = RL.GetShaderLocation(Shader, "lightCount");
        LightDir = RL.GetShaderLocation(Shader, "lightDir");
        LightColor = RL.GetShaderLocation(Shader, "lightColor");
        AmbientSky = RL.GetShaderLocation(Shader, "ambientSky");
        AmbientEquator = RL.GetShaderLocation(Shader, "ambientEquator");
        AmbientGround = RL.GetShaderLocation(Shader, "ambientGround");
        ViewPos = RL.GetShaderLocation(Shader, "viewPos");
        Fog = RL.GetShaderLocation(Shader, "fog");
        FogColor = RL.GetShaderLocation(Shader, "fogColor");
    }

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>A camera's view volume in world space, for culling bounding spheres.</summary>
internal readonly struct Frustum
{
    private readonly Matrix4x4 _view;
    private readonly float _near, _far;
    private readonly Vector2 _side, _topBottom; // plane normals (x or y, z) in view space, unit length

    /// <summary>
    /// The field of view is the full vertical angle in degrees; the horizontal half-width follows
    /// from the aspect ratio. Each normal points out of the view and is unit length, so that Sees
    /// can compare its result directly with a radius.
    /// </summary>
    public Frustum(Camera cam, float aspect)
    {
        _view = cam.ViewMatrix;
        _near = cam.NearClip;
        _far = cam.FarClip;
        float ty = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float tx = ty * aspect;
        _side = Vector2.Normalize(new Vector2(1f, -tx));
        _topBottom = Vector2.Normalize(new Vector2(1f, -ty));
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        // In view space +z points forward, so depth compares directly with the near and far
        // distances.
        var p = Vector3.Transform(centre, _view);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        // The absolute value folds the left and right planes into one test. With a 90 degree view
        // and aspect 1, the normal is (0.707, -0.707); a centre at x = 5, z = 3 lies 1.41 outside,
        // so radius 1 is culled and radius 2 is kept.
        if (MathF.Abs(p.X) * _side.X + p.Z * _side.Y > radius) return false;
        if (MathF.Abs(p.Y) * _topBottom.X + p.Z * _topBottom.Y > radius) return false;
        // Each plane is tested alone, so a sphere just off a corner of the view can pass. That
        // costs a needless draw but never hides something visible.
        return true;
    }
}
