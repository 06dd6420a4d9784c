using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Cameras;

using Camera = Platform.Rendering.Camera;

/// <summary>
/// The driving scene's camera rig: the player camera with its controller, chase orbit and mirror
/// check (<see cref="AddTo"/>), and, once a bus is placed, that bus's five mounts fitted to its
/// size and its mirrors (<see cref="Fit"/>).
/// </summary>
public static class CameraRig
{
    /// <summary>Field of view of every view but the driver's.</summary>
    public const int ViewFieldOfView = 62;
    public const float CameraNear = 0.12f, CameraFar = 800f;
    /// <summary>Degrees the driver's view is turned from straight ahead towards the bus's middle.</summary>
    public const float DriverYaw = 5f;

    /// <summary>Values the options menu would otherwise have stored; written only where nothing is stored yet.</summary>
    public static void SeedDefaults(ISettingsStore s)
    {
        void I(string key, int v) { if (!s.HasKey(key)) s.SetInt(key, v); }
        void F(string key, float v) { if (!s.HasKey(key)) s.SetFloat(key, v); }
        I(SettingsKeys.ShowMirrorLeft, 1);
        I(SettingsKeys.ShowMirrorRight, 1);
        // The inside mirror costs a third picture: off until the player asks for it.
        I(SettingsKeys.ShowMirrorCenter, 0);
        I(SettingsKeys.UseSmoothMirrors, 1);
        I(SettingsKeys.ShowPassengers, 1);
        // The options screen's first-visit values.
        F(SettingsKeys.SensitivityCamInt, 0.4f);
        F(SettingsKeys.SensitivityCamExt, 250f);
        F(SettingsKeys.SensitivityZoom, 0.6f);
    }

    /// <summary>Makes <paramref name="cam"/> the rig's camera: the camera itself, the listener, the controller, the chase orbit and the mirror check.</summary>
    public static CameraController AddTo(GameObject cam)
    {
        var engine = cam.Engine;
        SeedDefaults(engine.Settings);
        cam.Tag = Camera.MainCameraTag;
        if (cam.GetComponent<Camera>() == null)
            cam.AddComponent(new Camera { FieldOfView = 60f, Near = CameraNear, Far = CameraFar, CullingMask = WorldMask });
        if (cam.GetComponent<AudioListener>() == null) cam.AddComponent(new AudioListener());
        var orbit = new MouseOrbit { layerMask = OrbitMask };
        cam.AddComponent(orbit);
        cam.AddComponent(new VerifyVisibleMirror());
        var rig = new CameraController { distance = ViewFieldOfView, scriptOrbit = orbit };
        cam.AddComponent(rig);
        CameraBlockers.SetUpLayer(engine);
        return rig;
    }

    /// <summary>What the player camera draws: all but the route map and the bus's stand-in for the mirrors.</summary>
    public const int WorldMask = ~GPSCamera.LayerMask & ~(1 << MirrorSetup.StandInLayer);

    /// <summary>What stops the chase camera: everything solid but passengers, the route map and the walking driver.</summary>
    public const int OrbitMask = ~((1 << Passengers.PassengerFigure.Layer) | GPSCamera.LayerMask);

    /// <summary>
    /// Fits the placed bus to the rig: the driver's holder gets its <see cref="CentralizeCam"/>, the
    /// other mounts are made for this bus's size, the mirrors get their cameras, and the world's
    /// roofs and beams get the colliders the chase camera stops at.
    /// </summary>
    public static void Fit(GameObject busRoot, GameObject body, BusModel model, BusSelected hub)
    {
        var engine = body.Engine;
        var rig = hub.cameraBus?.GetComponent<CameraController>();
        var holder = body.Transform.FindDeep("PosCameraInterna")?.GameObject;
        if (rig == null || holder == null) return;

        // Seated at one side, the driver looks a little towards the middle of the road.
        var e = holder.Transform.LocalEulerAngles;
        holder.Transform.LocalRotation = MathX.Euler(e.X, -MathF.Sign(model.Cab.Seat.X) * DriverYaw, 0f);
        var centre = holder.GetComponent<CentralizeCam>() ?? holder.AddComponent<CentralizeCam>();
        centre.busFolder = model.Name;
        centre.seat = holder.GetComponent<InteriorCamera>();
        centre.mainCamera = rig.GetComponent<Camera>();
        centre.busSelected = hub;

        var f = new Frame(model);
        var exterior = Mount(body, "PosCameraExterna", new Vector3(0, model.Height + 3f, -f.Behind), Quaternion.Identity);
        var passenger = Mount(body, "PosCameraPsgro", f.PassengerSeat, MathX.Euler(6f, -12f * f.DoorSide, 0f));
        var free = Mount(body, CameraController.FreeMountName, f.OverShoulder, MathX.Euler(12f, 8f * f.DoorSide, 0f));
        var fixedPos = f.FrontCorner;
        var fixedLook = new Vector3(0, 1.4f, f.Front - 6f);
        var fixedExt = Mount(body, "PosCameraExternaFix", fixedPos, MathX.LookRotation(fixedLook - fixedPos));
        rig.SetMounts(holder, exterior, passenger, free, fixedExt);

        // The trailers' insides: not seen from the driver's seat, drawn in the other views.
        rig.interiorBusTras = Trailers(busRoot, body);

        var orbit = rig.scriptOrbit;
        if (orbit != null)
        {
            orbit.target = body.Transform;
            orbit.rear = f.LastSection(busRoot) ?? body.Transform;
            orbit.frontZ = f.Front;
            orbit.rearZ = -model.Sections[^1].Length / 2f;
            orbit.busHeight = model.Height;
            (orbit.distance, orbit.pitch) = ChaseFit(f.TotalLength, model.Height);
            orbit.y = orbit.pitch;
        }

        var mirrors = MirrorSetup.Fit(busRoot, body, model, holder.Transform);
        var check = rig.scriptMirrorVisible ??= rig.GetComponent<VerifyVisibleMirror>();
        if (check != null)
        {
            check.camEspEsq = mirrors.Left;
            check.camEspDir = mirrors.Right;
            check.campEspMeio = mirrors.Centre;
            check.cameraAtual = rig.GetComponent<Camera>();
        }
        CameraBlockers.Build(engine, hub.Transform);
    }

    /// <summary>
    /// Chase distance from the middle of the bus and pitch for a bus of this length: far enough
    /// that the whole length fits the view with room round it, high enough to see over a long one.
    /// </summary>
    public static (float Distance, float Pitch) ChaseFit(float length, float height)
    {
        float distance = 0.55f * length + 1.8f * height + 2.5f;
        float pitch = 12f + 0.25f * MathF.Max(0f, length - 12f);
        return (distance, pitch);
    }

    private static GameObject Mount(GameObject body, string name, Vector3 local, Quaternion rotation)
    {
        var go = body.Transform.FindDeep(name)?.GameObject ?? body.Engine.CreateObject(name, body.Transform);
        go.Layer = body.Layer;
        go.Transform.SetLocalPositionAndRotation(local, rotation);
        return go;
    }

    /// <summary>One switch for the insides of every trailer section, or null on a rigid bus.</summary>
    private static GameObject? Trailers(GameObject busRoot, GameObject body)
    {
        var parts = new List<Transform>();
        foreach (var section in busRoot.Transform.Children)
        {
            if (section == body.Transform) continue;
            foreach (var name in new[] { "Interior", "Bancos" })
                if (section.Find(name) is { } t) parts.Add(t);
        }
        if (parts.Count == 0) return null;
        // Each inside stays under its own section (it moves with it); the switch is a parent of none,
        // so it is a proxy: turning it on or off turns them on or off.
        var proxy = body.Engine.CreateObject("InteriorTrailers", body.Transform);
        proxy.AddComponent(new ActiveProxy { targets = parts.Select(p => p.GameObject).ToList() });
        return proxy;
    }

    /// <summary>The measures of a bus model the mounts are placed from, in the front section's frame.</summary>
    private readonly struct Frame
    {
        private readonly BusModel _m;
        public Frame(BusModel m) => _m = m;

        public float Front => _m.Sections[0].Length / 2f;
        public float HalfWidth => _m.Width / 2f;
        public float TotalLength => _m.Sections.Sum(s => s.Length) + _m.Sections.Skip(1).Sum(s => s.JointGap);
        /// <summary>From the front section's middle back to the rear bumper of the last section.</summary>
        public float Behind => TotalLength - Front;
        /// <summary>The side the front door is on (+1 right).</summary>
        public int DoorSide => _m.Sections[0].Doors.FirstOrDefault(d => d.Number == 1)?.Side ?? 1;

        public Vector3 PassengerSeat => new(DoorSide * (HalfWidth - 0.6f), _m.FloorHeight + 1.2f, Front - 3.6f);
        public Vector3 OverShoulder => _m.Cab.Seat + new Vector3(-Math.Sign(_m.Cab.Seat.X) * 0.55f, 1.05f, -1.0f);
        public Vector3 FrontCorner => new(DoorSide * (HalfWidth + 2.4f), 2.4f, Front + 3.2f);

        public Transform? LastSection(GameObject root) =>
            _m.Sections.Count > 1 ? root.Transform.Find($"Trailer{_m.Sections.Count - 1}") : null;
    }
}

/// <summary>Switches a set of objects elsewhere in the tree on and off with this one.</summary>
public sealed class ActiveProxy : Behaviour
{
    public List<GameObject> targets = new();

    protected override void OnEnable() => Set(true);
    protected override void OnDisable() => Set(false);

    private void Set(bool on)
    {
        foreach (var t in targets)
            if (t.IsAlive && t.ActiveSelf != on) t.SetActive(on);
    }
}
