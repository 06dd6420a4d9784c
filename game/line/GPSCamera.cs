using System.Numerics;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Line;

/// <summary>
/// The route display (object "GPSBus"): a camera high above the bus looking straight down, the
/// bus's heading up as on a car's satnav, drawing only the route-map layer (street map, the shown
/// line's guidance ribbons, the bus arrow and the next-stop pin) into a small texture every few
/// frames. The HUD panel and the cab's screen show <see cref="Texture"/>.
/// <para>
/// Which line it shows: the running line; before one runs, the line selected in the line-choice
/// list (the map's first line until the list is filled). The guidance objects of the other lines
/// keep their own on/off state, as the route switches set it, but their ribbons are not drawn.
/// </para>
/// </summary>
public sealed class GPSCamera : Behaviour
{
    public const string ObjectName = "GPSBus";
    /// <summary>The layer only this camera draws; world cameras leave it out.</summary>
    public const int Layer = 11;
    public const int LayerMask = 1 << Layer;
    /// <summary>Metres above the bus, as the bus holds it.</summary>
    public const float Height = 200f;
    public const int TextureSize = 256;
    /// <summary>Drawn on one frame in this many.</summary>
    public const int Interval = 3;
    /// <summary>Heights over the ground of the arrow and the pin, above the ribbons.</summary>
    public const float ArrowLift = 1.2f, PinLift = 1.6f;

    public Camera? componentCamera;
    /// <summary>The bus arrow and the next-stop pin, both children of this object on the route-map layer.</summary>
    public Transform? busArrow, nextStopPin;
    public ControlLine? scriptLine;
    public LineConfig? shownLine;

    /// <summary>The picture, for the HUD panel and the cab's screen.</summary>
    public RenderTexture? Texture => componentCamera?.TargetTexture;

    /// <summary>The bus it hangs under, once <see cref="GetGPSObject"/> has placed it.</summary>
    public Transform? Bus => Transform.Parent;

    /// <summary>The display is on: the camera draws and its object is shown (key 0 and the HUD hide it).</summary>
    public bool Showing => componentCamera is { Enabled: true } && GameObject.ActiveInHierarchy && Bus != null;

    /// <summary>
    /// Set-up with the bus: with the setting off the camera is switched off; otherwise the display
    /// hangs under the bus at <see cref="Height"/> metres.
    /// </summary>
    public void GetGPSObject(Transform bus)
    {
        if (Engine.Settings.GetInt(SettingsKeys.UseGPS) == 0)
        {
            if (componentCamera != null) componentCamera.Enabled = false;
            return;
        }
        Transform.SetParent(bus, keepWorld: false);
        Transform.LocalPosition = new Vector3(0f, Height, 0f);
        Level();
    }

    protected override void LateUpdate()
    {
        if (Bus == null || componentCamera is not { Enabled: true }) return;
        Level();
        ShowLine(LineToShow());
        PlacePin();
    }

    // The bus pitches and rolls; 200 m up that would swing the picture, so only its heading counts.
    private void Level()
    {
        var bus = Bus!;
        var p = bus.Position;
        var yaw = Yaw(bus.Forward);
        Transform.SetPositionAndRotation(new Vector3(p.X, p.Y + Height, p.Z), yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        busArrow?.SetPositionAndRotation(new Vector3(p.X, ArrowLift, p.Z), yaw);
    }

    private static Quaternion Yaw(Vector3 forward)
    {
        float a = forward.X * forward.X + forward.Z * forward.Z < 1e-8f ? 0f : MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    }

    private IEnumerable<LineConfig> Lines()
    {
        scriptLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        if (scriptLine != null && scriptLine.linesConfig.Count > 0)
            return scriptLine.linesConfig.Select(o => o.IsAlive ? o.GetComponent<LineConfig>() : null).OfType<LineConfig>();
        return Engine.FindObjectsOfType<LineConfig>();
    }

    /// <summary>The running line; else the one selected in the line list; else the first line.</summary>
    public LineConfig? LineToShow()
    {
        scriptLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        if (scriptLine is { lineActive: not null, auxLineConfig: { } running }) return running;
        if (scriptLine?.SelectedLine?.GetComponent<LineConfig>() is { } selected) return selected;
        return Lines().FirstOrDefault();
    }

    private void ShowLine(LineConfig? line)
    {
        if (line == shownLine && (line == null || line.GameObject.IsAlive)) return;
        shownLine = line;
        foreach (var l in Lines())
        {
            bool on = l == line;
            foreach (var route in new[] { l.routeToGarageInit, l.gpsRouteGoing, l.gpsRouteComeBack })
                if (route?.GetComponent<MeshRenderer>() is { } ribbon) ribbon.Enabled = on;
        }
    }

    /// <summary>The stop the bus is to call at next: the switched-on stop of the running line, or where the shown line begins.</summary>
    public Transform? NextStop()
    {
        var line = shownLine;
        if (line == null) return null;
        if (scriptLine?.lineActive == null || !line.lineInOperation)
            return (line.pointInicialObj ?? line.scriptsStopsInMap.FirstOrDefault())?.Transform;
        // Walk the chain from the start; it is closed, so stop after one lap.
        var first = line.pointInicialObj?.GetComponent<EstacaoTubo>();
        var stop = first;
        for (int i = 0; stop != null && i < 500; i++)
        {
            if (stop.Enabled) return stop.Transform;
            stop = stop.scriptProxTerm;
            if (stop == first) break;
        }
        return line.pointInicialObj?.Transform;
    }

    /// <summary>Within this of the pinned stop the bus has reached it; beyond <see cref="PassedMetres"/> it has gone by.</summary>
    public const float ReachedMetres = 25f, PassedMetres = 150f;
    private Transform? _pinned;
    private bool _pinnedReached;

    /// <summary>
    /// A stop switches the next one on as the bus comes near, before it has pulled in; the pin
    /// stays on it until the bus has reached it or left it behind.
    /// </summary>
    public Transform? PinnedStop()
    {
        var next = NextStop();
        var bus = Bus;
        if (_pinned == null || next == null || bus == null || !_pinned.GameObject.IsAlive || scriptLine?.lineActive == null)
        {
            _pinned = next;
            _pinnedReached = false;
            return next;
        }
        if (_pinned == next) return next;
        var a = bus.Position; var p = _pinned.Position;
        float d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(p.X, p.Z));
        if (d < ReachedMetres) _pinnedReached = true;
        if (_pinnedReached || d > PassedMetres)
        {
            _pinned = next;
            _pinnedReached = false;
        }
        return _pinned;
    }

    private void PlacePin()
    {
        if (nextStopPin == null) return;
        var stop = PinnedStop();
        bool show = stop != null;
        if (nextStopPin.GameObject.ActiveSelf != show) nextStopPin.GameObject.SetActive(show);
        if (!show) return;
        var p = stop!.Position;
        // Flat on the ground, not turned with the camera it hangs under.
        nextStopPin.SetPositionAndRotation(new Vector3(p.X, PinLift, p.Z), Quaternion.Identity);
    }
}
