using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using LinhaViva.Platform.Rendering;
using Mesh = LinhaViva.Platform.Rendering.Mesh;
using Material = LinhaViva.Platform.Rendering.Material;
using Texture = LinhaViva.Platform.Rendering.Texture;
using RL = Raylib_cs.Raylib;


namespace LinhaViva.Platform.Raylib.Rendering;

/// <summary>
/// GPU copies of meshes, textures and render targets, uploaded on first use and again when their
/// version changes. Anything not used for a while (a scene was unloaded, a mesh was dropped) is
/// freed by <see cref="Sweep"/>; static batches are freed as soon as the batcher releases them.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>Frames an unused resource survives.</summary>
    public const int IdleFrames = 600;

    internal sealed class GpuMesh
    {
        public uint Vao, Vbo, Ebo;
        public int IndexCount, Version;
        public long LastUsed;
    }

    internal sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    internal sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public int Version;
        public long LastUsed;
    }

    // Normals as signed bytes: a quarter of a degree is plenty for lighting per vertex, and 28
    // bytes a vertex instead of 36 is less for a software GPU to keep and to fetch.
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public uint Normal;
        public Vector2 Uv;
        public uint Colour;
    }

    private const int Stride = 28;
    private const int GlByte = 0x1400;

    private readonly Engine _engine;
    private readonly SceneShaders _shaders;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private Vertex[] _scratch = Array.Empty<Vertex>();
    private byte[]? _mipScratch;
    private const int MipScratchBytes = 256 * 1024;
    private readonly HashSet<Mesh> _lost = new(ReferenceEqualityComparer.Instance);

    public GpuCache(Engine engine, SceneShaders shaders)
    {
        _engine = engine;
        _shaders = shaders;
    }

    public long Frame { get; set; }
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public int TargetCount => _targets.Count;

    // ------------------------------------------------------------------ meshes

    public unsafe GpuMesh? Mesh(Mesh mesh)
    {
        if (mesh.IsReleased) return null;
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) { g.LastUsed = Frame; return g; }
            FreeMesh(g);
            _meshes.Remove(mesh);
        }
        int n = mesh.VertexCount;
        if (n == 0 || mesh.TriangleCount == 0) return null;
        if (mesh.CpuCopyDropped) { LostMesh(mesh); return null; }
        if (_scratch.Length < n) _scratch = new Vertex[Math.Max(n, _scratch.Length * 2)];
        var pos = mesh.PositionSpan; var nrm = mesh.NormalSpan; var uv = mesh.UvSpan; var col = mesh.ColorSpan;
        for (int i = 0; i < n; i++)
            _scratch[i] = new Vertex { Position = pos[i], Normal = PackNormal(nrm[i]), Uv = uv[i], Colour = Pack(col[i]) };

        g = new GpuMesh { Version = mesh.Version, LastUsed = Frame, IndexCount = mesh.IndexSpan.Length };
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        fixed (Vertex* v = _scratch) g.Vbo = Rlgl.LoadVertexBuffer(v, n * Stride, false);
        Attribute(_shaders.PositionSlot, 3, Rlgl.FLOAT, false, 0);
        Attribute(_shaders.NormalSlot, 3, GlByte, true, 12);
        Attribute(_shaders.TexCoordSlot, 2, Rlgl.FLOAT, false, 16);
        Attribute(_shaders.ColourSlot, 4, Rlgl.UNSIGNED_BYTE, true, 24);
        fixed (ushort* ix = mesh.IndexSpan) g.Ebo = Rlgl.LoadVertexBufferElement(ix, g.IndexCount * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        if (g.Vao == 0) { _engine.Log.Error($"Could not upload {mesh}"); FreeMesh(g); return null; }
        _meshes[mesh] = g;
        if (mesh.DropCpuCopyWhenUploaded) mesh.DropCpuCopy();
        return g;
    }

    // A freed CPU copy is only ever dropped while the GPU holds the mesh; should the GPU copy be
    // gone anyway, static chunks are merged again from their sources rather than left undrawn.
    private void LostMesh(Mesh mesh)
    {
        if (!_lost.Add(mesh)) return;
        _engine.Log.Warn($"{mesh}: no GPU copy and its vertex data was freed; merging static geometry again");
        if (mesh.IsStaticBatch) _engine.Render.World.RebuildStatics();
    }

    private static void Attribute(uint slot, int size, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute(slot, size, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute(slot);
    }

    private static uint PackNormal(Vector3 n)
    {
        float len = n.Length();
        if (len > 1e-12f && float.IsFinite(len)) n /= len;
        static uint B(float v) => (uint)(byte)(sbyte)Math.Clamp((int)MathF.Round(v * 127f), -127, 127);
        return B(n.X) | B(n.Y) << 8 | B(n.Z) << 16;
    }

    private static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }

    private static void FreeMesh(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.Vbo = g.Ebo = 0;
    }

    // ------------------------------------------------------------------ textures

    /// <summary>The GL texture for a material or interface texture; <paramref name="bottomUp"/> for render targets.</summary>
    public bool TryGet(TextureBase texture, out Texture2D gpu, out bool bottomUp)
    {
        bottomUp = false;
        gpu = default;
        switch (texture)
        {
            case Texture t:
                var gt = Texture(t);
                if (gt == null) return false;
                gpu = gt.Texture;
                return true;
            case RenderTexture rt:
                var target = Target(rt);
                if (target == null) return false;
                gpu = target.Target.Texture;
                bottomUp = true;
                return true;
        }
        return false;
    }

    public unsafe GpuTexture? Texture(Texture t)
    {
        if (_textures.TryGetValue(t, out var g))
        {
            g.LastUsed = Frame;
            if (g.Filter != t.Filter || g.Wrap != t.Wrap) Sample(g, t);
            if (g.Version == t.Version) return g;
            var img = t.Image;
            // A mipmapped texture goes up again whole with its chain (the GL's own mipmap making is slow in software).
            if (!t.Mipmaps && img.Width == g.Texture.Width && img.Height == g.Texture.Height)
            {
                fixed (byte* p = img.Rgba) RL.UpdateTexture(g.Texture, p);
                g.Version = t.Version;
                return g;
            }
            RL.UnloadTexture(g.Texture);
            _textures.Remove(t);
        }
        var image = t.Image;
        // With mipmaps the chain is made here and sent with the picture: a software GL's own mipmap
        // generation costs a few ms per texture (tens for the first of a kind).
        int levels = 1;
        // A small texture painted over and over (a sign being typed) makes its chain in one kept buffer.
        ReadOnlySpan<byte> pixels = image.Rgba;
        if (t.Mipmaps)
        {
            if (image.Rgba.Length <= MipScratchBytes) pixels = MipChain.Build(image.Rgba, image.Width, image.Height, ref _mipScratch, out levels);
            else pixels = MipChain.Build(image.Rgba, image.Width, image.Height, out levels);
        }
        Texture2D tex;
        fixed (byte* p = pixels)
            tex = new Texture2D
            {
                Id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, levels),
                Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8,
            };
        if (tex.Id == 0) { _engine.Log.Error($"Could not upload texture '{t.Name}'"); return null; }
        g = new GpuTexture { Texture = tex, Version = t.Version, LastUsed = Frame };
        Sample(g, t);
        _textures[t] = g;
        return g;
    }

    // Sampling can change after upload (the quality level's texture filter).
    private static void Sample(GpuTexture g, Texture t)
    {
        ApplySampling(g.Texture, t.Filter, t.Wrap, t.Mipmaps);
        (g.Filter, g.Wrap) = (t.Filter, t.Wrap);
    }

    /// <summary>The render target of <paramref name="rt"/> exists at its current size (so it holds a picture).</summary>
    public bool HasTarget(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var g) || g.Version != rt.Version) return false;
        g.LastUsed = Frame;
        return true;
    }

    public GpuTarget? Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var g))
        {
            g.LastUsed = Frame;
            if (g.Version == rt.Version) return g;
            RL.UnloadRenderTexture(g.Target);
            _targets.Remove(rt);
        }
        var target = RL.LoadRenderTexture(rt.Width, rt.Height);
        if (target.Id == 0 || !RL.IsRenderTextureValid(target))
        {
            _engine.Log.Error($"Could not create render texture '{rt.Name}' ({rt.Width}x{rt.Height})");
            return null;
        }
        ApplySampling(target.Texture, rt.Filter, rt.Wrap, false);
        g = new GpuTarget { Target = target, Version = rt.Version, LastUsed = Frame };
        _targets[rt] = g;
        return g;
    }

    private static void ApplySampling(Texture2D tex, FilterMode filter, WrapMode wrap, bool mipmaps)
    {
        RL.SetTextureFilter(tex, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when mipmaps => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(tex, wrap == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    // ------------------------------------------------------------------ lifetime

    /// <summary>Frees released meshes and anything idle for <see cref="IdleFrames"/>.</summary>
    public void Sweep(bool releasedOnly = false)
    {
        long limit = Frame - IdleFrames;
        List<object>? drop = null;
        foreach (var (m, g) in _meshes)
            if (m.IsReleased || (!releasedOnly && !m.IsStaticBatch && g.LastUsed < limit)) (drop ??= new()).Add(m);
        if (!releasedOnly)
        {
            foreach (var (t, g) in _textures) if (g.LastUsed < limit) (drop ??= new()).Add(t);
            foreach (var (t, g) in _targets) if (g.LastUsed < limit) (drop ??= new()).Add(t);
        }
        if (drop == null) return;
        foreach (var o in drop) Free(o);
    }

    private void Free(object o)
    {
        switch (o)
        {
            case Mesh m when _meshes.Remove(m, out var gm): FreeMesh(gm); break;
            case Texture t when _textures.Remove(t, out var gt): RL.UnloadTexture(gt.Texture); break;
            case RenderTexture r when _targets.Remove(r, out var gr): RL.UnloadRenderTexture(gr.Target); break;
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) FreeMesh(g);
        foreach (var g in _textures.Values) RL.UnloadTexture(g.Texture);
        foreach (var g in _targets.Values) RL.UnloadRenderTexture(g.Target);
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
    }
}
