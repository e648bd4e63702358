using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes and textures. A mesh is uploaded on first draw and again only
/// when its <see cref="Mesh.Version"/> moves; a texture likewise with <see cref="Texture2D.Version"/>.
/// Entries die with their engine objects (weak keys) and their GPU memory is freed at the next sweep.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry
    {
        public RMesh Gpu;
        public bool Loaded;
        public int Version = int.MinValue;
        public bool Broken;
        public bool Indexed;
    }

    private sealed class TexEntry
    {
        public RTexture Gpu;
        public int Version = int.MinValue;
    }

    private readonly ConditionalWeakTable<Mesh, MeshEntry> _meshes = new();
    private readonly ConditionalWeakTable<Texture2D, TexEntry> _textures = new();
    // Strong list of what is on the GPU, so it can be freed when the engine object is gone.
    private readonly List<(WeakReference<Mesh> key, MeshEntry entry)> _liveMeshes = new();
    private readonly List<(WeakReference<Texture2D> key, TexEntry entry)> _liveTextures = new();
    private readonly Log _log;

    public GpuCache(Log log) { _log = log; }

    /// <summary>Uploads made so far (first uploads and re-uploads), for tests and statistics.</summary>
    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    /// <summary>Puts the upload counts back to earlier values (after the renderer's warm-up, whose uploads are not the game's).</summary>
    public void RestoreCounts(int meshUploads, int textureUploads) { MeshUploads = meshUploads; TextureUploads = textureUploads; }

    /// <summary>The GPU mesh for an engine mesh, uploading when new or changed; false for an empty or broken mesh.</summary>
    public bool TryGetMesh(Mesh mesh, out RMesh gpu)
    {
        var e = _meshes.GetValue(mesh, m =>
        {
            var ne = new MeshEntry();
            _liveMeshes.Add((new WeakReference<Mesh>(m), ne));
            return ne;
        });
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            if (e.Loaded) { RL.UnloadMesh(e.Gpu); e.Loaded = false; }
            string? error = mesh.Validate();
            e.Broken = error != null;
            if (error != null)
                _log.Error($"Mesh '{mesh.Name}' cannot be drawn: {error}");
            else if (mesh.Triangles.Length > 0)
            {
                e.Gpu = Upload(mesh, out e.Indexed);
                e.Loaded = true;
                MeshUploads++;
            }
        }
        gpu = e.Gpu;
        return e.Loaded && !e.Broken;
    }

    /// <summary>
    /// Copies a mesh into native arrays and onto the GPU, then frees the vertex arrays. Meshes up to 65,535 vertices keep their
    /// 16-bit index list; bigger ones are expanded to one vertex per triangle corner.
    /// </summary>
    private static RMesh Upload(Mesh m, out bool indexed)
    {
        indexed = m.Vertices.Length <= ushort.MaxValue;
        int vc = indexed ? m.Vertices.Length : m.Triangles.Length;
        var g = new RMesh { VertexCount = vc, TriangleCount = m.Triangles.Length / 3 };
        g.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        g.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        g.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        bool colors = m.Colors.Length == m.Vertices.Length && m.Colors.Length > 0;
        if (colors) g.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
        bool uvs = m.Uv.Length == m.Vertices.Length;
        bool normals = m.Normals.Length == m.Vertices.Length;
        for (int i = 0; i < vc; i++)
        {
            int s = indexed ? i : m.Triangles[i];
            var p = m.Vertices[s];
            g.Vertices[i * 3] = p.X; g.Vertices[i * 3 + 1] = p.Y; g.Vertices[i * 3 + 2] = p.Z;
            var n = normals ? m.Normals[s] : Vector3.UnitY;
            g.Normals[i * 3] = n.X; g.Normals[i * 3 + 1] = n.Y; g.Normals[i * 3 + 2] = n.Z;
            var uv = uvs ? m.Uv[s] : Vector2.Zero;
            g.TexCoords[i * 2] = uv.X; g.TexCoords[i * 2 + 1] = uv.Y;
            if (colors)
            {
                var c = m.Colors[s];
                g.Colors[i * 4] = Texture2D.ToByte(c.r); g.Colors[i * 4 + 1] = Texture2D.ToByte(c.g);
                g.Colors[i * 4 + 2] = Texture2D.ToByte(c.b); g.Colors[i * 4 + 3] = Texture2D.ToByte(c.a);
            }
        }
        if (indexed)
        {
            g.Indices = (ushort*)RL.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
            for (int i = 0; i < m.Triangles.Length; i++) g.Indices[i] = (ushort)m.Triangles[i];
        }
        RL.UploadMesh(ref g, false);
        // The draws read only the uploaded buffers (and whether there is an index list); the driver
        // holds its own copy, and a change uploads the engine's mesh again, so the native vertex
        // arrays would only double the memory.
        FreeCpuArrays(ref g);
        return g;
    }

    private static void FreeCpuArrays(ref RMesh g)
    {
        RL.MemFree(g.Vertices); g.Vertices = null;
        RL.MemFree(g.Normals); g.Normals = null;
        RL.MemFree(g.TexCoords); g.TexCoords = null;
        if (g.Colors != null) { RL.MemFree(g.Colors); g.Colors = null; }
        // The index list stays: the draw calls tell indexed meshes from the others by it.
    }

    /// <summary>The GPU texture for an engine texture (with mipmaps, repeating), uploading when new or changed.</summary>
    public RTexture GetTexture(Texture2D tex)
    {
        var e = _textures.GetValue(tex, t =>
        {
            var ne = new TexEntry();
            _liveTextures.Add((new WeakReference<Texture2D>(t), ne));
            return ne;
        });
        if (e.Version == tex.Version) return e.Gpu;
        e.Version = tex.Version;
        if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        e.Gpu = TextureUpload.WithMipmaps(tex.Pixels, tex.Width, tex.Height, Raylib_cs.TextureWrap.Repeat);
        TextureUploads++;
        return e.Gpu;
    }

    /// <summary>Frees GPU copies whose engine objects have been collected.</summary>
    public void Sweep()
    {
        for (int i = _liveMeshes.Count - 1; i >= 0; i--)
        {
            if (_liveMeshes[i].key.TryGetTarget(out _)) continue;
            var e = _liveMeshes[i].entry;
            if (e.Loaded) RL.UnloadMesh(e.Gpu);
            _liveMeshes.RemoveAt(i);
        }
        for (int i = _liveTextures.Count - 1; i >= 0; i--)
        {
            if (_liveTextures[i].key.TryGetTarget(out _)) continue;
            var e = _liveTextures[i].entry;
            if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
            _liveTextures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _liveMeshes) if (e.Loaded) { RL.UnloadMesh(e.Gpu); e.Loaded = false; }
        foreach (var (_, e) in _liveTextures) if (e.Gpu.Id != 0) { RL.UnloadTexture(e.Gpu); e.Gpu = default; }
        _liveMeshes.Clear();
        _liveTextures.Clear();
    }
}
