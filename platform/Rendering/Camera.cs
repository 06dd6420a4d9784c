using System.Numerics;

namespace LinhaViva.Platform.Rendering;

public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/> (fog colour at the horizon).</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps the picture below, clears depth: an overlay camera (cab, mirror frame).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+Z) with +Y up; world +X appears on the right.
/// Cameras with a <see cref="TargetTexture"/> draw before the screen cameras; within each group
/// lower <see cref="Depth"/> draws first.
/// <para>
/// Viewport points run 0..1 from the bottom-left of the camera's rectangle; screen points are
/// pixels from the bottom-left of the target; z is the distance in front of the camera in metres.
/// </para>
/// </summary>
public sealed class Camera : RenderComponent
{
    public const string MainCameraTag = "MainCamera";

    private float _fov = 60f, _near = 0.3f, _far = 1000f;

    /// <summary>Vertical field of view in degrees (clamped to 1..179).</summary>
    public float FieldOfView { get => _fov; set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f; }
    public float Near { get => _near; set => _near = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.3f; }
    public float Far { get => MathF.Max(_far, _near + 0.01f); set => _far = float.IsFinite(value) ? value : 1000f; }

    /// <summary>Bit i set: objects on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    private int _interval = 1;

    /// <summary>
    /// A render-texture camera draws on one frame in this many and its target keeps the last
    /// picture in between (small displays that need not follow every frame). Screen cameras draw
    /// every frame whatever this says. See <see cref="RenderQueue.IsDue"/>.
    /// </summary>
    public int RenderInterval { get => _interval; set => _interval = Math.Max(1, value); }
    public ViewRect Rect { get; set; } = ViewRect.Full;

    /// <summary>Draws without the scene's fog and not limited by it (a map seen from high above).</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>Flips the picture left to right, as a mirror shows it (rear-view mirrors).</summary>
    public bool MirrorImage { get; set; }

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    // ------------------------------------------------------------------ sizes

    public int TargetWidth => TargetTexture?.Width ?? Math.Max(1, IsAttached ? Engine.Render.ScreenWidth : 1);
    public int TargetHeight => TargetTexture?.Height ?? Math.Max(1, IsAttached ? Engine.Render.ScreenHeight : 1);

    /// <summary>The camera's rectangle in pixels of its target, from the bottom-left.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var r = Rect.Clamped();
            int tw = TargetWidth, th = TargetHeight;
            int x = (int)MathF.Round(r.X * tw), y = (int)MathF.Round(r.Y * th);
            int w = Math.Max(1, (int)MathF.Round(r.Width * tw)), h = Math.Max(1, (int)MathF.Round(r.Height * th));
            return (x, y, Math.Min(w, Math.Max(1, tw - x)), Math.Min(h, Math.Max(1, th - y)));
        }
    }

    public float Aspect { get { var p = PixelRect; return (float)p.Width / p.Height; } }

    // ------------------------------------------------------------------ matrices

    /// <summary>
    /// World to the renderer's eye space (row-vector). Eye space is OpenGL's: it looks down -Z,
    /// so this matrix mirrors Z; a triangle clockwise in the world stays clockwise on screen.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective (clip depth -w..w), row-vector.</summary>
    public Matrix4x4 ProjectionMatrix => MirrorImage
        ? Perspective(FieldOfView, Aspect, Near, Far) * Matrix4x4.CreateScale(-1, 1, 1)
        : Perspective(FieldOfView, Aspect, Near, Far);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    // ------------------------------------------------------------------ points and rays

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreen(WorldToViewportPoint(world));

    public Vector3 ViewportToScreen(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3((screen.X - p.X) / p.Width, (screen.Y - p.Y) / p.Height, screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var d = EyeDirection(viewport.X, viewport.Y);
        return Transform.Position + Vector3.Transform(d * viewport.Z, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through viewport point (x, y).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var d = EyeDirection(viewport.X, viewport.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(d * Near, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(d, rot)));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewport(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    // Direction in the camera's own (left-handed) frame with z = 1.
    private Vector3 EyeDirection(float vx, float vy)
    {
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float x = (vx * 2 - 1) * t * Aspect;
        return new Vector3(MirrorImage ? -x : x, (vy * 2 - 1) * t, 1);
    }

    /// <summary>The camera tagged "MainCamera", else the lowest-depth camera drawing to the screen.</summary>
    public static Camera? Main(Engine engine) => engine.Render.MainCamera;
}
