using System.Numerics;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The route display of a bus: the "GPSBus" camera with its small picture, the bus arrow and the
/// next-stop pin (made with the bus), and the HUD panel that shows the picture on the desktop.
/// </summary>
public static class RouteDisplay
{
    /// <summary>Narrow enough that the streets read, wide enough to see the next turn: about 230 m across.</summary>
    public const float FieldOfView = 60f;
    /// <summary>The HUD panel, bottom-left at the reference layout (1280x720).</summary>
    // The corner the HUD keeps free for it.
    public static Vector2 PanelOffset => DrivingHud.RouteDisplaySlot.Position;
    public static Vector2 PanelSize => DrivingHud.RouteDisplaySlot.Size;

    /// <summary>Every world camera leaves the route-map layer to the route display.</summary>
    public const int WorldCullingMask = ~GPSCamera.LayerMask;

    private static Mesh? _arrow, _pin;

    /// <summary>Makes the bus's "GPSBus" and hangs it under <paramref name="body"/> as the setting says.</summary>
    public static GPSCamera Fit(GameObject body)
    {
        var engine = body.Engine;
        // Made under the bus, so it goes with it even while the setting keeps the camera off.
        var go = engine.CreateObject(GPSCamera.ObjectName, body.Transform);
        var texture = new RenderTexture(GPSCamera.TextureSize, GPSCamera.TextureSize, "Tela GPS");
        var camera = new Camera
        {
            FieldOfView = FieldOfView,
            // Just the ground's depth: from above the tallest tower to just below the ground.
            Near = GPSCamera.Height - 40f,
            Far = GPSCamera.Height + 30f,
            CullingMask = GPSCamera.LayerMask,
            ClearFlags = CameraClear.SolidColor,
            ClearColor = new Color(0.12f, 0.14f, 0.17f),
            TargetTexture = texture,
            RenderInterval = GPSCamera.Interval,
            IgnoreFog = true,
            Depth = -2,
        };
        go.AddComponent(camera);
        var gps = new GPSCamera { componentCamera = camera };
        gps.busArrow = Marker(go, "SetaOnibus", _arrow ??= ArrowMesh());
        gps.nextStopPin = Marker(go, "ProximaParada", _pin ??= PinMesh());
        go.AddComponent(gps);
        gps.GetGPSObject(body.Transform);
        return gps;
    }

    private static Transform Marker(GameObject parent, string name, Mesh mesh)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        go.Layer = GPSCamera.Layer;
        go.AddComponent(new MeshRenderer(mesh, Maps.MapBuilder.RouteMaterial));
        return go.Transform;
    }

    /// <summary>The bus as a satnav draws a car: a broad arrowhead with a dark rim, pointing along +Z.</summary>
    private static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        Vector2[] Shape(float s) => new[] { new Vector2(0, 9f * s), new Vector2(6f * s, -6f * s), new Vector2(0, -3f * s), new Vector2(-6f * s, -6f * s) };
        b.AddPolygon(Shape(1.7f), 0f, Vector3.UnitY, new Color(0.1f, 0.06f, 0.02f));
        b.AddPolygon(Shape(1.4f), 0.05f, Vector3.UnitY, new Color(1f, 0.62f, 0.1f));
        return b.Build("Route display bus arrow");
    }

    /// <summary>The next stop: a red disc with a white ring and centre, readable at any heading.</summary>
    private static Mesh PinMesh()
    {
        var b = new MeshBuilder();
        b.AddPolygon(Maps.MapBuilder.Circle(Vector2.Zero, 7.5f, 20), 0f, Vector3.UnitY, Color.White);
        b.AddPolygon(Maps.MapBuilder.Circle(Vector2.Zero, 6f, 20), 0.05f, Vector3.UnitY, new Color(0.92f, 0.12f, 0.16f));
        b.AddPolygon(Maps.MapBuilder.Circle(Vector2.Zero, 2.2f, 20), 0.1f, Vector3.UnitY, Color.White);
        return b.Build("Route display stop pin");
    }

    // ------------------------------------------------------------------ HUD panel

    /// <summary>The desktop's route panel on <paramref name="canvas"/>: a framed picture of the display, shown while the display is on.</summary>
    public static RoutePanel BuildPanel(Transform canvas)
    {
        var frame = UiFactory.CreatePanel(canvas, "PainelGPS", new Color(0.07f, 0.09f, 0.13f, 0.9f), 14f);
        frame.UiRect.Place(DrivingHud.RouteDisplaySlot.Anchor, PanelOffset, PanelSize);
        frame.RaycastTarget = false;
        var inner = PanelSize - new Vector2(12, 12);
        var picture = UiFactory.CreateImage(frame.Transform, "TelaGPS", null, inner);
        picture.UiRect.Place(Anchor.Center, Vector2.Zero, inner);
        picture.RaycastTarget = false;
        frame.GameObject.SetActive(false);
        return (RoutePanel)canvas.GameObject.AddComponent(new RoutePanel { frame = frame.GameObject, picture = picture });
    }
}

/// <summary>
/// Shows the route display's picture while the display is on (the setting, key 0 and the HUD
/// hiding all act on the "GPSBus" object or its camera) and hides the panel while it is off, so
/// no stale picture stays on screen. Sits on the canvas, which stays active.
/// </summary>
public sealed class RoutePanel : Behaviour
{
    public GameObject? frame;
    public Image? picture;
    public GPSCamera? display;
    public ControlScenes? controlScenes;

    protected override void LateUpdate()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        // The display is made with the bus; until then look for it now and then.
        if ((display == null || !display.GameObject.IsAlive) && Engine.Time.FrameCount % 15 == 0)
            display = Engine.Find(GPSCamera.ObjectName)?.GetComponent<GPSCamera>();
        // On the desktop; a touch screen has its driving controls in that corner.
        // The touch panel, shown on the desktop on request (F8), fills this corner with its
        // steering and switches: the picture steps aside meanwhile.
        bool show = display is { Showing: true, Texture: not null } && display.GameObject.IsAlive && controlScenes is not { versionPC: false }
            && controlScenes?.canvasObj is not { Enabled: true };
        if (show && picture != null) picture.Texture = display!.Texture;
        if (frame != null && frame.ActiveSelf != show) frame.SetActive(show);
    }
}
