using System.Numerics;
using LinhaViva.Content.Audio;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Driving;

/// <summary>
/// Makes a data-built bus drivable once the driving scene has placed it: the driving components
/// and desktop keys on its body, the instrument panel and seat camera point, and one door unit
/// per door of the model. Door 1 is a clip door (clips built here), platform doors fold their
/// platform out, the others are plain moving-parts doors.
/// </summary>
public sealed class BusFitter : IBusFitter
{
    /// <summary>Seconds a clip door takes to swing open or shut.</summary>
    public const float ClipDoorSeconds = 1.2f;

    public bool Fit(GameObject busRoot, BusSelected hub)
    {
        var engine = busRoot.Engine;
        // Fitted already (a frame before placement): nothing to read again.
        if (busRoot.Transform.FindDeep("Body")?.GameObject.GetComponent<ControlBUS>() != null) return true;
        BusModel model;
        try { model = BusModelFormat.Load(ContentScenes.Source, ContentScenes.BusFile(busRoot.Name)); }
        catch (ContentLoadException e)
        {
            engine.Log.Error($"Bus '{busRoot.Name}' cannot be fitted: {e.Message}");
            return false;
        }
        return Fit(busRoot, hub, model);
    }

    public static bool Fit(GameObject busRoot, BusSelected hub, BusModel model)
    {
        var engine = busRoot.Engine;
        var body = busRoot.Transform.FindDeep("Body")?.GameObject;
        var wheels = FindWheels(busRoot.Transform, model);
        if (body == null || wheels == null)
        {
            engine.Log.Error($"Bus '{busRoot.Name}' has no body or wheels; not drivable");
            return false;
        }
        if (body.GetComponent<ControlBUS>() != null) return true;

        var bus = DrivingSetup.AttachToBus(body, hub, wheels, model.Type, DrivingSounds.Shared, model.Gears);
        bus.pathSkinsThisBus = model.Name;
        DashboardFitter.Fit(busRoot, body, bus, model);
        body.AddComponent<ControlsPC>();
        var eye = body.Transform.FindDeep("PosCameraInterna");
        if (eye != null)
        {
            hub.posCameraInterna = eye;
            hub.interiorCamera = eye.GameObject.GetComponent<InteriorCamera>() ?? eye.GameObject.AddComponent<InteriorCamera>();
        }

        var doors = model.Sections.SelectMany(s => s.Doors).OrderBy(d => d.Number).ToList();
        hub.allDoors = new List<IBusDoor?>(new IBusDoor?[doors.Count]);
        foreach (var d in doors) FitDoor(busRoot.Transform, d);

        // Seats and boarding paths, after the doors so each path finds its door's controller.
        foreach (var path in PathBanks.Under(busRoot.Transform, t => PathDoor.DoorNumber(t.Name) > 0))
            if (path.GameObject.GetComponent<PathDoor>() == null) path.GameObject.AddComponent<PathDoor>();
        if (body.GetComponent<PathBanks>() == null)
        {
            var sounds = DrivingSounds.Shared;
            body.AddComponent(new PathBanks { correctPosBanks = true, soundsWalk = sounds.Footsteps.ToList() });
        }
        FitPassengerSounds(body, bus);
        var s = DrivingSounds.Shared;
        BusCabFitting.Fit(busRoot, body, bus, model, new CabClips(s.EngineLayers, s.Tick, s.Horn, s.WiperMotor), "Engine");
        if (body.Transform.Find(GPSCamera.ObjectName) == null) RouteDisplay.Fit(body);
        FitImpact(busRoot.Transform, body);
        bus.distChangeThisBus = PassengerReach;

        LiveryFitter.Fit(busRoot, model);
        Cameras.CameraRig.Fit(busRoot, body, model, hub);
        if (hub.cameraBus?.GetComponent<ChaseView>() is { } chase)
        {
            chase.target = body.Transform;
            chase.Snap();
        }
        PhysicsWorld.Of(engine).WarmUp();
        return true;
    }

    /// <summary>The bus's bodies and shapes are built here, at placement, rather than in its first physics step.</summary>
    public void Placed(GameObject busRoot) => PhysicsWorld.Of(busRoot.Engine).WarmUp();

    private static readonly Lazy<AudioClip> ImpactSound = new(GeneratedSounds.Impact, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The crash sound and jolt of a hit; every section's contacts are swept so none passes a wall.</summary>
    private static void FitImpact(Transform root, GameObject body)
    {
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(true)) rb.ContinuousCollision = true;
        if (body.GetComponent<BusImpact>() != null) return;
        var point = body.Engine.CreateObject("SomImpacto", body.Transform);
        point.Layer = body.Layer;
        var src = point.AddComponent<AudioSource>();
        src.Volume = 1f;
        body.AddComponent(new BusImpact { audioImpact = src, soundImpact = ImpactSound.Value });
    }

    /// <summary>How close a passenger must come to a path point to count it reached (metres).</summary>
    public const float PassengerReach = 0.35f;

    private static void FitPassengerSounds(GameObject body, ControlBUS bus)
    {
        var sounds = DrivingSounds.Shared;
        AudioSource At(string name, AudioClip clip, float volume, bool loop = false)
        {
            var point = body.Transform.FindDeep(name)?.GameObject ?? body.Engine.CreateObject(name, body.Transform);
            var src = point.GetComponent<AudioSource>() ?? point.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Volume = volume;
            src.Loop = loop;
            return src;
        }
        bus.audCatraca = At("Catraca", sounds.Turnstile, 0.7f);
        bus.soundCatraca = sounds.Turnstile;
        bus.soundCampainha = At("SoundCampainha", sounds.StopBell, 0.8f);
        // The loudspeaker point: stops and the loudspeaker play their announcements from it.
        var speaker = body.Transform.FindDeep(ChangeGPS.BusPointName)?.GameObject ?? body.Engine.CreateObject(ChangeGPS.BusPointName, body.Transform);
        if (speaker.GetComponent<AudioSource>() == null) speaker.AddComponent(new AudioSource { Volume = 0.9f });
        // The murmur plays while its object is shown (more than three aboard).
        var crowd = At("SoundPeople", sounds.Crowd, 0.35f, loop: true);
        crowd.PlayOnAwake = true;
        crowd.GameObject.SetActive(false);
        bus.soundPeople = crowd.GameObject;
    }

    private static BusWheels? FindWheels(Transform root, BusModel model)
    {
        WheelCollider? W(string key) => root.FindDeep("Wheel" + key)?.GameObject.GetComponent<WheelCollider>();
        var fl = W("FL"); var fr = W("FR"); var rl = W("RL"); var rr = W("RR");
        if (fl == null || fr == null || rl == null || rr == null) return null;
        WheelCollider? driven1 = null, driven2 = null;
        int axle = 0;
        foreach (var a in model.Sections.SelectMany(s => s.Axles))
        {
            if (a.Driven && driven1 == null)
            {
                var (l, r) = BusParts.AxleKeys(axle);
                driven1 = W(l);
                driven2 = W(r);
            }
            axle++;
        }
        return new BusWheels(fl, fr, rl, rr, W("RL2"), W("RR2"), W("RL3"), W("RR3")) { Driven1 = driven1, Driven2 = driven2 };
    }

    /// <summary>One door unit on the door object "Door{N}": its controller, animator, sound and lamp.</summary>
    private static void FitDoor(Transform root, BusDoor d)
    {
        int n = d.Number;
        var door = root.FindDeep("Door" + n)?.GameObject;
        var p1 = root.FindDeep($"Door{n}-Pivot1");
        var p2 = root.FindDeep($"Door{n}-Pivot2");
        if (door == null || p1 == null || p2 == null) return;
        var sounds = DrivingSounds.Shared;
        var audio = door.AddComponent<AudioSource>();
        audio.Volume = 0.8f;

        var control = new ControlDoorBus
        {
            numDoor = n, soundDoorOpen = sounds.DoorOpen, soundDoorClose = sounds.DoorClose,
            flareLightDoor = root.FindDeep($"Door{n}-Lamp")?.GameObject,
        };
        var anim = new AnimDoorBus { scriptControlDoor = control };
        control.scriptAnimDoor = anim;
        // Leaves turn about the vertical; a left-side door turns the other way so "open" still swings out.
        anim.leafAxis = d.Side > 0 ? TurnAxis.Y : TurnAxis.NegY;

        if (n == 1 && d.Kind != "plataforma")
        {
            var clips = new Animation { PlayAutomatically = false };
            door.AddComponent(clips);
            control.nameDoorOpen = $"Door{n}-Open";
            control.nameDoorClose = $"Door{n}-Close";
            float open1 = -90f * d.Side, open2 = 90f * d.Side;
            clips.AddClip(LeafClip(control.nameDoorOpen, p1.Name, p2.Name, 0f, open1, 0f, open2));
            clips.AddClip(LeafClip(control.nameDoorClose, p1.Name, p2.Name, open1, 0f, open2, 0f));
            anim.animDoor = clips;
        }
        else
        {
            anim.transformRot1 = Holder(p1);
            anim.transformRot2 = Holder(p2);
            if (d.Kind == "plataforma")
            {
                var plat = root.FindDeep($"Door{n}-Plataforma");
                anim.typeAnim = AnimDoorBus.KindPlatform;
                anim.transformRot3 = plat != null ? Holder(plat) : null;
                anim.platformAxis = d.Side > 0 ? TurnAxis.Z : TurnAxis.NegZ;
                anim.posRefPlataforma = root.FindDeep($"Door{n}-RefPlataforma");
            }
        }
        door.AddComponent(control);
        door.AddComponent(anim);
    }

    /// <summary>
    /// Platform doors slide their pivots by setting the local position to (offset, 0, 0); a holder
    /// at the pivot's place keeps the pivot itself at the origin so that slide stays small.
    /// </summary>
    private static Transform Holder(Transform pivot)
    {
        var parent = pivot.Parent;
        var holder = pivot.Engine.CreateObject(pivot.Name + "-Base", parent);
        holder.Layer = pivot.GameObject.Layer;
        holder.Transform.SetLocalPositionAndRotation(pivot.LocalPosition, pivot.LocalRotation);
        pivot.SetParent(holder.Transform, keepWorld: false);
        pivot.LocalPosition = Vector3.Zero;
        pivot.LocalRotation = Quaternion.Identity;
        return pivot;
    }

    private static AnimationClip LeafClip(string name, string path1, string path2, float a1, float b1, float a2, float b2)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path1, AnimatedProperty.LocalEulerY, AnimationCurve.EaseInOut(0f, a1, ClipDoorSeconds, b1));
        clip.SetCurve(path2, AnimatedProperty.LocalEulerY, AnimationCurve.EaseInOut(0f, a2, ClipDoorSeconds, b2));
        return clip;
    }
}
