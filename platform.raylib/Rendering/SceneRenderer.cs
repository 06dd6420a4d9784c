using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using LinhaViva.Platform.Rendering;
using Mesh = LinhaViva.Platform.Rendering.Mesh;
using Material = LinhaViva.Platform.Rendering.Material;
using Texture = LinhaViva.Platform.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using PColor = LinhaViva.Platform.Color;

namespace LinhaViva.Platform.Raylib.Rendering;

/// <summary>
/// Draws the engine's rendering model: every enabled camera (render-texture cameras first, then
/// the screen cameras, each group by depth), static batches and renderers culled by layer, view
/// and distance, opaque then transparent back to front.
/// <para>
/// Presentation: the world is left-handed and OpenGL right-handed. <see cref="Camera.ViewMatrix"/>
/// mirrors Z so world +X lands on the right of the screen; that mirror keeps a triangle that is
/// clockwise seen from its front clockwise on screen, so this renderer culls OpenGL's "front"
/// (anticlockwise) faces, matching the clockwise winding of <see cref="MeshBuilder"/>; a camera
/// with <see cref="Camera.MirrorImage"/> flips the picture and so culls the other side.
/// </para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private static readonly ConditionalWeakTable<Engine, SceneRenderer> Instances = new();

    private readonly Engine _engine;
    private readonly SceneShaders _shaders;
    private readonly GpuCache _cache;
    private readonly DrawList _list = new();
    private readonly List<Camera> _order = new();
    private readonly bool[] _cameraUniformsSet = new bool[SceneShaders.VariantCount];
    private readonly Vector4[] _lightPos = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _lightColour = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _packPos = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _packColour = new Vector4[RenderQueue.MaxLights];
    private readonly Vector4[] _packSpot = new Vector4[RenderQueue.MaxLights];
    private readonly int[] _lightMaskSet = new int[SceneShaders.VariantCount];
    private readonly Stopwatch _watch = new();
    private long _frame;
    private bool _disposed;
    private readonly HashSet<Scene> _scenes = new();

    // Per camera state while drawing.
    private Matrix4x4 _viewProjection;
    private Vector3 _viewPosition;
    private bool _mirrored, _ignoreFog;
    private SceneShaders.Program? _worldSpaceMvpSet;
    private SceneShaders.Program? _current;
    private Material? _currentMaterial;
    private int _drawCalls;

    public SceneRenderer(Engine engine)
    {
        _engine = engine;
        _shaders = new SceneShaders(engine);
        _cache = new GpuCache(engine, _shaders);
        Instances.AddOrUpdate(engine, this);
        engine.Render.World.BatchBuilt = UploadBatch;
        engine.Render.SetScreenSize(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>GPU objects currently held (meshes, textures, render targets), for leak checks.</summary>
    public (int Meshes, int Textures, int Targets) Resources => (_cache.MeshCount, _cache.TextureCount, _cache.TargetCount);

    /// <summary>
    /// The GL texture showing <paramref name="texture"/> (uploaded now if needed), for the interface
    /// renderer. Render targets are stored bottom-up: draw them with a negative source height.
    /// </summary>
    public static bool TryGetTexture(Engine engine, TextureBase texture, out Texture2D gpu, out bool bottomUp)
    {
        gpu = default;
        bottomUp = false;
        return Instances.TryGetValue(engine, out var r) && !r._disposed && r._cache.TryGet(texture, out gpu, out bottomUp);
    }

    /// <summary>Frees every GPU object not used lately at once (after a scene unload, before a big load).</summary>
    public void Trim()
    {
        long f = _cache.Frame;
        _cache.Frame = f + GpuCache.IdleFrames + 1;
        _cache.Sweep();
        _cache.Frame = f;
    }

    public void Render()
    {
        if (_disposed) return;
        _watch.Restart();
        _frame++;
        _cache.Frame = _frame;
        var settings = _engine.Render;
        settings.SetScreenSize(RL.GetRenderWidth(), RL.GetRenderHeight());
        _ = settings.World.StaticBatches;   // rebuilds changed scenes now, releasing the old batches
        _cache.Sweep(releasedOnly: _frame % 60 != 0);

        _order.Clear();
        var cameras = settings.World.Cameras;
        for (int i = 0; i < cameras.Count; i++) _order.Add(cameras[i]);
        // Targets first (their pictures are used by the screen cameras this frame), then by depth.
        _order.Sort(static (a, b) =>
        {
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });

        Rlgl.DrawRenderBatchActive();
        int tris = 0, batches = 0, culled = 0, drawn = 0;
        _drawCalls = 0;
        bool anyScreen = false;
        foreach (var cam in _order)
        {
            if (!_shaders.Valid) break;
            anyScreen |= cam.TargetTexture == null;
            try { if (RenderCamera(cam, settings)) drawn++; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
            {
                // One broken camera or object must not take the frame down; state was restored.
                _engine.Log.Error($"Drawing camera '{cam.Name}' failed: {e.Message}");
            }
            tris += _list.Triangles;
            batches += _list.Batches;
            culled += _list.Culled;
        }
        // No camera on the screen: show the sky colour rather than a stale or black frame.
        if (!anyScreen) RL.ClearBackground(ToRl(settings.SkyColor));
        settings.LastFrame = new RenderStats(drawn, _drawCalls, tris, batches, culled, _watch.Elapsed.TotalMilliseconds);
        if (SceneWasUnloaded()) Trim();
    }

    // After an unload, whatever this frame did not use belonged to the old scene: free it now.
    private bool SceneWasUnloaded()
    {
        var loaded = _engine.Scenes.LoadedScenes;
        bool gone = false;
        foreach (var s in _scenes) if (!loaded.Contains(s)) { gone = true; break; }
        if (gone || _scenes.Count != loaded.Count)
        {
            _scenes.Clear();
            foreach (var s in loaded) _scenes.Add(s);
        }
        return gone;
    }

    /// <summary>Draws one camera; false when it had nothing to draw into or was not due this frame.</summary>
    private bool RenderCamera(Camera cam, RenderSettings settings)
    {
        _list.Clear();
        GpuCache.GpuTarget? target = null;
        if (cam.TargetTexture != null)
        {
            // Between its frames a slow display keeps the picture its target already holds.
            if (!RenderQueue.IsDue(cam, _frame) && _cache.HasTarget(cam.TargetTexture)) return false;
            target = _cache.Target(cam.TargetTexture);
            if (target == null) return false;
            RL.BeginTextureMode(target.Target);
        }
        int targetW = cam.TargetWidth, targetH = cam.TargetHeight;
        var (px, py, pw, ph) = cam.PixelRect;

        try
        {
            Clear(cam, settings, px, py, pw, ph, targetH);
            Draw(cam, settings, px, py, pw, ph);
        }
        finally
        {
            RestoreState();
            if (target != null)
            {
                RL.EndTextureMode();
                cam.TargetTexture!.MarkRendered(_frame);
                if (cam.TargetTexture.ReadBack != null) ReadBack(cam.TargetTexture, target);
            }
            else Rlgl.Viewport(0, 0, targetW, targetH);
        }
        return true;
    }

    private static unsafe void ReadBack(RenderTexture rt, GpuCache.GpuTarget target)
    {
        var done = rt.ReadBack;
        rt.ReadBack = null;
        var img = RL.LoadImageFromTexture(target.Target.Texture);
        try
        {
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height, row = w * 4;
            if (w <= 0 || h <= 0 || img.Data == null) return;
            var src = new ReadOnlySpan<byte>(img.Data, row * h);
            var rgba = new byte[row * h];
            // Render targets are stored bottom row first.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
            done?.Invoke(new Platform.Services.Image(w, h, rgba));
        }
        finally { RL.UnloadImage(img); }
    }

    private void Draw(Camera cam, RenderSettings settings, int px, int py, int pw, int ph)
    {
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _mirrored = cam.MirrorImage;
        _ignoreFog = cam.IgnoreFog;
        Rlgl.SetCullFace(_mirrored ? CullBack : CullFront);
        Rlgl.DisableColorBlend();

        var view = CameraView.From(cam, settings);
        RenderQueue.Collect(view, settings.World, _list);
        _viewProjection = cam.ViewProjection;
        _viewPosition = cam.Transform.Position;
        PrepareLights(settings);
        Array.Clear(_cameraUniformsSet);
        _current = null;
        _currentMaterial = null;
        _worldSpaceMvpSet = null;

        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_list.Opaque)) Draw(item, settings);
        if (_list.Transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_list.Transparent)) Draw(item, settings);
        }
    }

    private static void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.DisableScissorTest();
    }

    // ------------------------------------------------------------------ clearing and sky

    private void Clear(Camera cam, RenderSettings s, int px, int py, int pw, int ph, int targetH)
    {
        if (cam.ClearFlags == CameraClear.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                ClearTo(cam.ClearColor);
                break;
            case CameraClear.DepthOnly:
                // glClear honours the colour mask, so this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                var horizon = s.EffectiveHorizon;
                ClearTo(horizon);
                DrawSky(cam, s.SkyColor, horizon, px, py, pw, ph, targetH);
                if (cam.TargetTexture == null && s.StarBrightness > 0f)
                {
                    SkyStars.Draw(cam, s.StarBrightness, px, targetH - (py + ph), pw, ph);
                    Rlgl.DrawRenderBatchActive();
                }
                break;
        }
        Rlgl.DisableScissorTest();
    }

    private static void ClearTo(PColor c)
    {
        Rlgl.ClearColor(B(c.R), B(c.G), B(c.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    // A gradient from the sky colour down to the horizon line, drawn in 2D under the scene.
    private static void DrawSky(Camera cam, PColor sky, PColor horizon, int px, int py, int pw, int ph, int targetH)
    {
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) flat = cam.Transform.Up with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) return;
        var far = cam.Transform.Position + Vector3.Normalize(flat) * cam.Far * 0.5f;
        var vp = cam.WorldToViewportPoint(far);
        float horizonY = vp.Z > 0 ? vp.Y : (fwd.Y > 0 ? -1f : 2f);
        int top = targetH - (py + ph);                          // rect top in top-down pixels
        int yH = targetH - (py + (int)(horizonY * ph));         // horizon in top-down pixels
        int band = (int)(ph * 0.55f);
        int yBand = yH - band;
        var skyC = ToRl(sky); var horC = ToRl(horizon);
        if (yBand > top) RL.DrawRectangle(px, top, pw, yBand - top, skyC);
        if (yH > top && band > 0) RL.DrawRectangleGradientV(px, yBand, pw, band, skyC, horC);
        Rlgl.DrawRenderBatchActive();
    }

    // ------------------------------------------------------------------ drawing

    private void PrepareLights(RenderSettings s)
    {
        for (int i = 0; i < _list.Lights.Count; i++)
        {
            var l = _list.Lights[i];
            var p = l.Transform.Position;
            _lightPos[i] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _lightColour[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1);
            if (l.Type == LightType.Spot)
            {
                var d = Vector3.Normalize(l.Transform.Forward);
                _lightSpot[i] = new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad));
            }
            else _lightSpot[i] = new Vector4(0, 0, 1, -2f);
        }
    }

    private void SetCameraUniforms(SceneShaders.Program p, RenderSettings s)
    {
        bool fogged = s.Fog && s.FogEnd > s.FogStart && !_ignoreFog;
        SceneShaders.Set(p.ViewPos, _viewPosition);
        SceneShaders.Set(p.FaceFlip, _mirrored ? -1f : 1f);
        var fog = fogged ? new Vector2(s.FogStart, s.FogEnd) : new Vector2(1e9f, 2e9f);
        var fc = s.FogColor;
        SceneShaders.Set(p.FogRange, fog);
        SceneShaders.Set(p.FogColour, new Vector3(fc.R, fc.G, fc.B));
        if (p.IsTextured) SceneShaders.Set(p.Texture0, 0);
        if (!p.Lit) return;
        if (p.SkyColour >= 0)
        {
            var sky = s.SkyColor; var hz = s.EffectiveHorizon;
            SceneShaders.Set(p.SkyColour, new Vector3(sky.R, sky.G, sky.B));
            SceneShaders.Set(p.HorizonColour, new Vector3(hz.R, hz.G, hz.B));
        }
        var a = s.AmbientColor;
        SceneShaders.Set(p.Ambient, new Vector3(a.R, a.G, a.B));
        var sun = s.ActiveSun;
        if (sun != null)
        {
            var dir = sun.Transform.Forward;
            dir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : -Vector3.UnitY;
            SceneShaders.Set(p.SunDir, dir);
            SceneShaders.Set(p.SunColour, new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
        }
        else
        {
            SceneShaders.Set(p.SunDir, -Vector3.UnitY);
            SceneShaders.Set(p.SunColour, Vector3.Zero);
        }
        _lightMaskSet[p.Index] = -1;
    }

    // Uploads the lamps that reach this item, packed to the front of the arrays.
    private void SetLights(SceneShaders.Program p, int mask)
    {
        if (_lightMaskSet[p.Index] == mask) return;
        _lightMaskSet[p.Index] = mask;
        int n = 0;
        for (int i = 0; i < _list.Lights.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _packPos[n] = _lightPos[i]; _packColour[n] = _lightColour[i]; _packSpot[n] = _lightSpot[i];
            n++;
        }
        SceneShaders.Set(p.LightCount, n);
        if (n == 0) return;
        SceneShaders.Set(p.LightPos, _packPos.AsSpan(0, n));
        SceneShaders.Set(p.LightColour, _packColour.AsSpan(0, n));
        SceneShaders.Set(p.LightSpot, _packSpot.AsSpan(0, n));
    }

    private void Draw(in DrawItem item, RenderSettings s)
    {
        var gm = _cache.Mesh(item.Mesh);
        if (gm == null) return;
        var mat = item.Material;
        Texture2D tex = default;
        bool bottomUp = false;
        // A texture that cannot be shown: draw the colour alone rather than nothing.
        bool textured = mat.MainTexture != null && _cache.TryGet(mat.MainTexture, out tex, out bottomUp);
        // Wet ground has a variant of its own, so a dry frame pays nothing for it.
        float wet = s.Wetness > 0f && mat.Shading == Shading.Lit ? s.Wetness * mat.GetFloat(RenderSettings.WetProperty) : 0f;
        var p = _shaders.For(mat, item.InWorldSpace, textured, item.LightMask != 0, s.PixelLights, wet > 0f);
        if (!p.Valid) return;

        if (!ReferenceEquals(p, _current))
        {
            Rlgl.EnableShader(p.Id);
            _current = p;
            _currentMaterial = null;
            if (!_cameraUniformsSet[p.Index]) { SetCameraUniforms(p, s); _cameraUniformsSet[p.Index] = true; }
        }
        if (item.LightMask != 0 && p.Lit) SetLights(p, item.LightMask);
        if (!ReferenceEquals(mat, _currentMaterial))
        {
            _currentMaterial = mat;
            var c = mat.Color;
            SceneShaders.Set(p.Colour, new Vector4(c.R, c.G, c.B, mat.Transparent ? c.A : 1f));
            var e = mat.Emission;
            SceneShaders.Set(p.Emission, new Vector3(e.R, e.G, e.B));
            SceneShaders.Set(p.DoubleSided, mat.DoubleSided ? 1f : 0f);
            SceneShaders.Set(p.Wet, wet);
            if (p.IsTextured)
            {
                SceneShaders.Set(p.TexTransform, new Vector4(mat.TextureOffset, mat.TextureScale.X, mat.TextureScale.Y));
                SceneShaders.Set(p.TexFlip, bottomUp ? 0f : 1f);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(tex.Id);
            }
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        }

        if (item.InWorldSpace)
        {
            // Every batch of a camera shares one matrix; uploading it once per program is enough.
            if (!ReferenceEquals(_worldSpaceMvpSet, p)) { SceneShaders.Set(p.Mvp, _viewProjection); _worldSpaceMvpSet = p; }
        }
        else
        {
            var w = item.World;
            if (ReferenceEquals(_worldSpaceMvpSet, p)) _worldSpaceMvpSet = null;
            SceneShaders.Set(p.Mvp, w * _viewProjection);
            SceneShaders.Set(p.Model, w);
            var nm = w;
            nm.M41 = nm.M42 = nm.M43 = 0;
            SceneShaders.Set(p.Normal, Matrix4x4.Invert(nm, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
        }

        if (!Rlgl.EnableVertexArray(gm.Vao)) return;
        int count = item.IndexCount > 0 ? Math.Min(item.IndexCount, gm.IndexCount - item.IndexStart) : gm.IndexCount;
        if (count <= 0) return;
        unsafe { Rlgl.DrawVertexArrayElements(item.IndexStart, count, null); }
        _drawCalls++;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static Raylib_cs.Color ToRl(PColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    // Uploaded as soon as merged, so each chunk's arrays are freed before the next is made.
    private void UploadBatch(StaticBatch b)
    {
        if (_disposed || !_shaders.Valid) return;
        _cache.Mesh(b.Mesh);
        if (b.LodMesh != null) _cache.Mesh(b.LodMesh);
        // Its texture too, so the first frame that shows the chunk uploads nothing.
        if (b.Material?.MainTexture is Texture t) _cache.Texture(t);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_engine.Render.World.BatchBuilt == UploadBatch) _engine.Render.World.BatchBuilt = null;
        _cache.Dispose();
        _shaders.Dispose();
        Instances.Remove(_engine);
    }
}
