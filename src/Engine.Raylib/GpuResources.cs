/*
 * Caches the native copies of meshes and textures behind two dictionaries keyed by object
 * identity. A draw call asks for a copy through TryGetMesh or GetTexture, which creates it on
 * first use, refreshes it when the source's version number differs from the stored one, and stamps
 * it with the current frame. BeginFrame advances that frame counter, which is what makes the
 * stamps age, so it has to run once per frame. Copies hold native memory, so they are released by
 * eviction, by replacement or by Dispose, with the graphics context still alive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of engine meshes and textures, uploaded once and again only when their version changes.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>
        /// Starts at -1 so that a mesh whose version counts from zero differs on its first request
        /// and gets uploaded.
        /// </summary>
        public int Version = -1;
        public bool Uploaded;
        public int LastUsed;
    }

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int LastUsed;
        public int Version = -1;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        /// <summary>
        /// Taken when the copy is created; later updates follow this value, not the source's
        /// current setting.
        /// </summary>
        public bool MipMaps;
    }

    /// <summary>
    /// The keys are strong references, so a mesh stays in memory until its entry is evicted or the
    /// cache is disposed.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rendering.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of mesh uploads so far (tests and benchmarks read it).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Frames a mesh or texture may go undrawn before its GPU copy is released (it uploads again when drawn).</summary>
    public const int EvictAfterFrames = 600;

    private int _frame;
    private readonly List<object> _evict = new();

    /// <summary>Starts a frame; every 120 frames the copies not drawn for <see cref="EvictAfterFrames"/> are released.</summary>
    public void BeginFrame()
    {
        _frame++;
        // Sweeping only on multiples of 120 means release comes late: a copy last drawn at frame
        // 10 is 590 frames old at frame 600 and stays, then goes at frame 720.
        if (_frame % 120 != 0) return;
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        // Keys are gathered first and removed here, so neither dictionary changes while it is
        // being enumerated.
        foreach (var key in _evict)
        {
            if (key is Mesh m && _meshes.Remove(m, out var gm) && gm.Uploaded) RL.UnloadMesh(gm.Mesh);
            else if (key is Rendering.Texture2D t && _textures.Remove(t, out var gt)) RL.UnloadTexture(gt.Texture);
        }
        _evict.Clear();
    }

    /// <summary>The uploaded copy of a mesh; false for a mesh without triangles.</summary>
    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _meshes.Add(mesh, g);
        }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            if (g.Uploaded) RL.UnloadMesh(g.Mesh);
            g.Uploaded = Upload(mesh, out g.Mesh);
            // The version is recorded even when Upload refused an empty mesh, so it is not tried
            // again until the mesh changes.
            g.Version = mesh.Version;
        }
        gpu = g.Mesh;
        return g.Uploaded;
    }

    private bool Upload(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Nothing has been allocated yet, so an empty mesh leaves a default struct that needs no
        // unloading.
        if (v.Length == 0 || t.Length == 0) return false;
        var m = new Raylib_cs.Mesh(v.Length, t.Length / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        var srcN = mesh.Normals;
        var srcUv = mesh.Uv;
        for (int i = 0; i < v.Length; i++)
        {
            pos[i] = v[i];
            // Normals and texture coordinates may be shorter than the vertices: the missing ones
            // become straight up and (0, 0).
            nrm[i] = i < srcN.Length ? srcN[i] : Vector3.UnitY;
            uv[i] = i < srcUv.Length ? srcUv[i] : Vector2.Zero;
        }
        for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
        var colors = mesh.Colors;
        if (colors is not null)
        {
            m.AllocColors();
            var c = m.ColorsAs<Color32>();
            for (int i = 0; i < colors.Length && i < c.Length; i++) c[i] = colors[i];
        }
        // The call writes the buffer ids into the struct, so the copy handed out must be taken
        // after it.
        RL.UploadMesh(ref m, false);
        gpu = m;
        MeshUploads++;
        return true;
    }

    /// <summary>The uploaded copy of a texture, uploading again after <see cref="Rendering.Texture2D.Apply"/>.</summary>
    public Raylib_cs.Texture2D GetTexture(Rendering.Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture();
            fixed (Color32* p = texture.Pixels)
            {
                // The image borrows the pinned managed pixels, so it must not be passed to
                // UnloadImage, and the upload has to finish inside the fixed block.
                var img = new Raylib_cs.Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                g.Texture = RL.LoadTextureFromImage(img);
            }
            if (texture.MipMaps) RL.GenTextureMipmaps(ref g.Texture);
            g.MipMaps = texture.MipMaps;
            g.Version = texture.Version;
            // Matches no real filter mode, so the sampler settings below are applied on first use.
            g.Filter = (FilterMode)(-1);
            _textures.Add(texture, g);
        }
        else if (g.Version != texture.Version)
        {
            fixed (Color32* p = texture.Pixels) RL.UpdateTexture(g.Texture, p);
            // The update replaces only the base level; without this, distant surfaces would show
            // the old picture.
            if (g.MipMaps) RL.GenTextureMipmaps(ref g.Texture);
            g.Version = texture.Version;
        }
        g.LastUsed = _frame;
        if (g.Filter != texture.FilterMode || g.Wrap != texture.WrapMode)
        {
            // Every filter mode other than Point ends up bilinear.
            RL.SetTextureFilter(g.Texture, texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point
                : Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(g.Texture, texture.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
            g.Filter = texture.FilterMode;
            g.Wrap = texture.WrapMode;
        }
        return g.Texture;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
            if (g.Uploaded) RL.UnloadMesh(g.Mesh);
        foreach (var g in _textures.Values) RL.UnloadTexture(g.Texture);
        // Emptying both dictionaries makes a second call harmless, as no handle is left to unload
        // twice.
        _meshes.Clear();
        _textures.Clear();
    }
}
