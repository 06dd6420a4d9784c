using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Builds a bus from its model: one object per section with its rigid body, colliders, wheels,
/// meshes and every named point the game looks up. Sections after the first hang behind the one
/// in front on a hinge. The bus stands with its wheels on the ground at <c>y = 0</c> of the root.
/// </summary>
public static class BusBuilder
{
    /// <summary>Render and physics layer of the player's bus (cameras and mirrors filter by it).</summary>
    public const int BusLayer = 8;
    public const string BodyTag = "meshBus";

    public static BusParts Build(Engine engine, BusModel model, Transform? parent = null)
    {
        var root = engine.CreateObject(model.Name, parent);
        var mats = new BusMaterials(model);
        var sections = new List<Rigidbody>();
        var joints = new List<HingeJoint>();
        var wheels = new Dictionary<string, WheelCollider>();
        var wheelMeshes = new Dictionary<string, GameObject>();
        var doors = new List<BusDoorParts>();
        var seats = new List<GameObject>();
        var standing = new List<GameObject>();
        var engines = new List<GameObject>();
        var lamps = new Dictionary<string, BusLamp>();
        GameObject? steerMesh = null, steerTransf = null;
        WheelCollider? drivenL = null, drivenR = null;

        var loads = AxleLoads(model);
        float z = 0;
        int axleIndex = 0;
        for (int i = 0; i < model.Sections.Count; i++)
        {
            var sec = model.Sections[i];
            if (i > 0) z -= model.Sections[i - 1].Length / 2 + sec.JointGap + sec.Length / 2;
            var go = engine.CreateObject(i == 0 ? "Body" : $"Trailer{i}", root.Transform);
            go.Layer = BusLayer;
            go.Transform.LocalPosition = new Vector3(0, 0, z);
            if (i == 0) go.Tag = BodyTag;
            var geo = new BusGeometry(model, i);

            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = sec.Mass;
            rb.CenterOfMass = sec.CenterOfMass;
            rb.AngularDrag = sec.AngularDrag;
            sections.Add(rb);
            AddColliders(engine, go, model, sec);
            if (i > 0)
            {
                var hinge = go.AddComponent<HingeJoint>();
                hinge.ConnectedBody = sections[i - 1];
                hinge.Anchor = new Vector3(0, 0.9f, sec.Length / 2 + sec.JointGap / 2);
                hinge.Axis = Vector3.UnitY;
                hinge.UseLimits = true;
                hinge.MinAngle = -52f;
                hinge.MaxAngle = 52f;
                joints.Add(hinge);
                go.AddComponent<TrailerBrake>().Front = sections[0];
                Dashboard.BuildTurntable(engine, root, sections[i - 1].GameObject, model, i, model.Sections[i - 1].Length / -2 - sec.JointGap / 2);
            }

            Render(engine, go, "Lataria", geo.Shell(), mats.Body);
            Render(engine, go, "WindowExt", geo.SideGlass(true), mats.Glass);
            Render(engine, go, "WindowInt", geo.SideGlass(false), mats.Glass);
            var interior = Render(engine, go, "Interior", geo.Interior(), mats.Interior);
            interior.GetComponent<MeshRenderer>()!.CullDistance = 90f;
            var dirt = Render(engine, go, "SujeiraSKIN", geo.Dirt(), mats.Dirt);
            dirt.Tag = "SujeiraSKIN";

            var places = geo.SeatPlaces();
            if (places.Count > 0)
                Render(engine, go, "Bancos", geo.Seats(places), mats.Interior).GetComponent<MeshRenderer>()!.CullDistance = 70f;
            foreach (var p in places)
            {
                // The seat point is where a sitter's hip joint goes: a hand above the cushion.
                var seat = Point(engine, go, $"Banco{seats.Count + 1}", p + new Vector3(0, SeatHipAbove, 0));
                seat.Tag = "bankOfBus";
                seats.Add(seat);
            }
            foreach (var p in geo.StandingPlaces())
            {
                var st = Point(engine, go, $"BancoPe{standing.Count + 1}", p);
                st.Tag = "bankOfBusPe";
                standing.Add(st);
            }

            // Wheels: the physics wheel at the suspension top, its visual wheel at the rest height.
            for (int ai = 0; ai < sec.Axles.Count; ai++)
            {
                var axle = sec.Axles[ai];
                var (kl, kr) = BusParts.AxleKeys(axleIndex);
                float top = SuspensionTop(model.Wheels, loads[i][ai] / 2f);
                float track = model.Width / 2 - model.Wheels.TyreWidth / 2 - (axle.Twin ? 0.12f : 0.06f);
                foreach (var (key, side) in new[] { (kl, -1), (kr, 1) })
                {
                    var wgo = engine.CreateObject("Wheel" + key, go.Transform);
                    wgo.Layer = BusLayer;
                    wgo.Transform.LocalPosition = new Vector3(side * track, top, axle.Z);
                    var wc = wgo.AddComponent<WheelCollider>();
                    Setup(wc, model.Wheels);
                    wheels[key] = wc;
                    var mesh = engine.CreateObject(BusParts.MeshName(key), go.Transform);
                    mesh.Layer = BusLayer;
                    mesh.Transform.LocalPosition = new Vector3(side * track, model.Wheels.Radius, axle.Z);
                    mesh.Transform.LocalRotation = MathX.Euler(0, side < 0 ? -90f : 90f, 0);
                    mesh.AddComponent(new MeshRenderer(mats.Wheel(axle.Twin), mats.Tyre));
                    wheelMeshes[key] = mesh;
                    if (axle.Driven) { if (side < 0) drivenL = wc; else drivenR = wc; }
                }
                axleIndex++;
            }

            foreach (var d in sec.Doors) doors.Add(BuildDoor(engine, go, model, geo, d, mats));

            foreach (var kind in new[] { "head", "tail", "brake", "indicatorL", "indicatorR", "reverse", "marker" })
            {
                var mesh = geo.Lamp(kind);
                if (mesh == null) continue;
                var (name, lens, glow) = LampLook(kind);
                var mat = mats.Lamp(kind, lens);
                var lgo = Render(engine, go, i == 0 ? name : $"{name}{i}", mesh, mat);
                lamps.TryAdd(kind, new BusLamp(lgo, mat, glow));
            }

            if (i == 0)
            {
                (steerMesh, steerTransf) = BuildCab(engine, go, model, geo, mats);
                BuildFront(engine, go, model, geo, mats);
                BusCabParts.BuildFront(engine, go, model, geo, BusLayer);
            }
            if (i == model.Sections.Count - 1)
            {
                Render(engine, go, "WindowBanner", geo.RearWindow(), mats.Glass);
                Render(engine, go, "LetreiroTraseiro", geo.RearSign(), mats.Sign(model.Signs.Number, false));
                BusCabParts.BuildRear(engine, go, model, geo, alsoFront: model.Sections.Count == 1, BusLayer);
                Dashboard.BuildEngineParts(engine, go, model, sec.Length);
                for (int e = 0; e < model.EngineSounds.Count; e++)
                    engines.Add(Point(engine, go, $"SomMotor{e + 1}", model.EngineSounds[e]));
            }
        }

        // The body's texture coordinates follow the livery layout, for a painted livery.
        LiveryLayout.Map(root, mats.Body, model);
        return new BusParts
        {
            Model = model, Root = root, Body = sections[0].GameObject, Rigidbody = sections[0], Sections = sections, Joints = joints,
            Wheels = wheels, WheelMeshes = wheelMeshes, DrivenLeft = drivenL!, DrivenRight = drivenR!,
            SteerMesh = steerMesh!, SteerTransf = steerTransf!, Doors = doors, Seats = seats, StandingPlaces = standing,
            EngineSounds = engines, Lamps = lamps, Gears = model.Gears,
        };
    }

    /// <summary>
    /// Turns a built bus into scenery (the garage's parked fleet): held still, its lamps and
    /// wheels off, and every name and tag changed so the game never mistakes it for the player's bus.
    /// </summary>
    /// <summary>Height of a seated passenger's hip joint above the cushion top, metres.</summary>
    public const float SeatHipAbove = 0.1f;

    public static void Park(BusParts bus)
    {
        foreach (var rb in bus.Sections) rb.IsKinematic = true;
        foreach (var w in bus.Wheels.Values) w.Enabled = false;
        foreach (var j in bus.Joints) j.Enabled = false;
        foreach (var l in bus.Root.GetComponentsInChildren<Light>(true)) l.Enabled = false;
        // Parked, it never moves: batch it with the yard, and nobody looks at its seats from afar.
        foreach (var r in bus.Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Material is { Transparent: true }) continue;
            r.Static = true;
            if (r.GameObject.Name is "Interior" or "Bancos") r.CullDistance = 30f;
        }
        Rename(bus.Root.Transform);

        static void Rename(Transform t)
        {
            t.GameObject.Name = "Estacionado " + t.GameObject.Name;
            t.GameObject.Tag = "Untagged";
            foreach (var child in t.Children) Rename(child);
        }
    }

    // ------------------------------------------------------------------ physics

    /// <summary>Height of the suspension top so a wheel carrying <paramref name="load"/> newtons stands on the ground at y = 0.</summary>
    public static float SuspensionTop(BusWheelSetup w, float load)
    {
        float rest = w.SuspensionDistance * (1f - w.TargetPosition);
        float ext = Math.Clamp(rest - load / w.Spring, 0.02f, w.SuspensionDistance);
        return w.Radius + ext;
    }

    /// <summary>
    /// Static load on every axle, newtons, section by section. Each trailer hangs on the hinge of
    /// the section in front, which then carries that share at its rear; solving from the last
    /// section forwards gives loads for which every section rests level, so no spring pushes a
    /// standing bus along.
    /// </summary>
    public static float[][] AxleLoads(BusModel model)
    {
        int n = model.Sections.Count;
        var loads = new float[n][];
        float hingeBehind = 0;   // load the section behind puts on this one's rear joint
        for (int i = n - 1; i >= 0; i--)
        {
            var sec = model.Sections[i];
            float w = sec.Mass * 9.81f, zc = sec.CenterOfMass.Z;
            float zb = i + 1 < n ? -sec.Length / 2 - model.Sections[i + 1].JointGap / 2 : 0f;
            var axles = sec.Axles;
            loads[i] = new float[axles.Count];
            if (i > 0 && axles.Count == 1)
            {
                // Moments about the front hinge: the axle and the hinge share the weight and the load behind.
                float zf = sec.Length / 2 + sec.JointGap / 2, za = axles[0].Z;
                float axle = (w * (zf - zc) + hingeBehind * (zf - zb)) / (zf - za);
                loads[i][0] = axle;
                hingeBehind = w + hingeBehind - axle;
            }
            else
            {
                // Lever rule between the front axle and the mean of the others.
                float zf = axles[0].Z, zr = axles.Skip(1).Average(a => a.Z);
                float front = (w * (zc - zr) + hingeBehind * (zb - zr)) / (zf - zr);
                float total = w + hingeBehind;
                front = Math.Clamp(front, total * 0.1f, total * 0.9f);
                loads[i][0] = front;
                for (int a = 1; a < axles.Count; a++) loads[i][a] = (total - front) / (axles.Count - 1);
                hingeBehind = 0;
            }
        }
        return loads;
    }

    private static void Setup(WheelCollider wc, BusWheelSetup w)
    {
        wc.Radius = w.Radius;
        wc.Mass = w.Mass;
        wc.SuspensionDistance = w.SuspensionDistance;
        wc.Spring = w.Spring;
        wc.Damper = w.Damper;
        wc.TargetPosition = w.TargetPosition;
        wc.ForwardStiffness = w.ForwardStiffness;
        wc.SidewaysStiffness = w.SidewaysStiffness;
        // Bus wheels stand on the road layers, never on the bus itself.
        wc.LayerMask = ~(1 << BusLayer);
    }

    private static void AddColliders(Engine engine, GameObject go, BusModel model, BusSection sec)
    {
        // One box for the body above the wheel tops and a lower one between the arches, so kerbs
        // and bumps meet the skirt, not the air.
        var upper = engine.CreateObject("ColisorCarroceria", go.Transform);
        upper.Layer = BusLayer;
        float bottom = model.Wheels.Radius * 2 + 0.05f;
        upper.Transform.LocalPosition = new Vector3(0, (bottom + model.Height) / 2, 0);
        upper.AddComponent<BoxCollider>().Size = new Vector3(model.Width, model.Height - bottom, sec.Length);
        var lower = engine.CreateObject("ColisorSaia", go.Transform);
        lower.Layer = BusLayer;
        float low = BusGeometry.SkirtBottom + 0.04f;
        lower.Transform.LocalPosition = new Vector3(0, (low + bottom) / 2, 0);
        lower.AddComponent<BoxCollider>().Size = new Vector3(model.Width - 2 * (model.Wheels.TyreWidth + 0.2f), bottom - low, sec.Length - 0.3f);
    }

    // ------------------------------------------------------------------ helpers

    private static GameObject Render(Engine engine, GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = engine.CreateObject(name, parent.Transform);
        go.Layer = BusLayer;
        go.AddComponent(new MeshRenderer(mesh, mat));
        return go;
    }

    private static GameObject Point(Engine engine, GameObject parent, string name, Vector3 local, float yaw = 0)
    {
        var go = engine.CreateObject(name, parent.Transform);
        go.Layer = BusLayer;
        go.Transform.LocalPosition = local;
        if (yaw != 0) go.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        return go;
    }

    private static (string Name, Color Lens, Color Glow) LampLook(string kind) => kind switch
    {
        "head" => ("FarolFrente", new Color(0.85f, 0.87f, 0.9f), new Color(1f, 0.97f, 0.85f)),
        "tail" => ("LanternaTras", new Color(0.45f, 0.05f, 0.05f), new Color(0.6f, 0.05f, 0.03f)),
        "brake" => ("LuzFreio", new Color(0.5f, 0.06f, 0.05f), new Color(1f, 0.1f, 0.05f)),
        "indicatorL" => ("SetaEsq", new Color(0.75f, 0.42f, 0.05f), new Color(1f, 0.6f, 0.05f)),
        "indicatorR" => ("SetaDir", new Color(0.75f, 0.42f, 0.05f), new Color(1f, 0.6f, 0.05f)),
        "reverse" => ("LuzRe", new Color(0.8f, 0.8f, 0.8f), new Color(1f, 1f, 1f)),
        _ => ("LuzMarcador", new Color(0.8f, 0.5f, 0.1f), new Color(1f, 0.65f, 0.15f)),
    };

    private static BusDoorParts BuildDoor(Engine engine, GameObject body, BusModel model, BusGeometry geo, BusDoor d, BusMaterials mats)
    {
        float x = d.Side * (model.Width / 2 - 0.03f);
        var door = Point(engine, body, $"Door{d.Number}", new Vector3(x, BusGeometry.SkirtBottom, d.Z));
        door.Tag = "door" + d.Number;
        float leafHeight = model.WindowTop - BusGeometry.SkirtBottom - 0.08f;
        float leaf = d.Width / 2;
        // Leaf 1 hangs from the front edge of the opening, leaf 2 from the rear edge.
        var p1 = Point(engine, door, $"Door{d.Number}-Pivot1", new Vector3(0, -BusGeometry.SkirtBottom, leaf));
        var p2 = Point(engine, door, $"Door{d.Number}-Pivot2", new Vector3(0, -BusGeometry.SkirtBottom, -leaf));
        Render(engine, p1, $"Door{d.Number}-Folha1", geo.DoorLeaf(leaf, -1f, leafHeight), mats.Body);
        Render(engine, p2, $"Door{d.Number}-Folha2", geo.DoorLeaf(leaf, 1f, leafHeight), mats.Body);

        var lamp = Render(engine, door, $"Door{d.Number}-Lamp", MeshBuilder.Box(new Vector3(0.06f, 0.05f, 0.3f)), mats.DoorLamp);
        lamp.Transform.LocalPosition = new Vector3(-d.Side * 0.08f, model.WindowTop - BusGeometry.SkirtBottom + 0.05f, 0);
        lamp.SetActive(false);

        Transform? platform = null, platRef = null;
        if (d.Kind == "plataforma")
        {
            var pivot = Point(engine, door, $"Door{d.Number}-Plataforma", new Vector3(d.Side * 0.06f, model.FloorHeight - BusGeometry.SkirtBottom, 0));
            Render(engine, pivot, $"Door{d.Number}-PlataformaMesh", geo.Platform(d.Width), mats.Body);
            platform = pivot.Transform;
            platRef = Point(engine, door, $"Door{d.Number}-RefPlataforma", new Vector3(d.Side * 0.7f, model.FloorHeight - BusGeometry.SkirtBottom, 0)).Transform;
        }

        // Boarding path from the kerb into the aisle, and the way out.
        float f = model.FloorHeight;
        var path = Point(engine, body, $"PathDoor{d.Number}GetIn", new Vector3(0, 0, d.Z));
        float outside = d.Side * (model.Width / 2 + 1.2f), step = d.Side * (model.Width / 2 - 0.25f), aisle = 0;
        // Platform doors board level from a raised platform; the others from the street.
        float ground = d.Kind == "plataforma" ? f : 0f;
        Point(engine, path, "In0", new Vector3(outside, ground, 0));
        Point(engine, path, "In1", new Vector3(step, f, 0));
        if (d.Turnstile)
        {
            var turnstile = Render(engine, body, "Catraca", geo.Turnstile(), mats.Interior);
            turnstile.Transform.LocalPosition = new Vector3(d.Side * 0.55f, f, d.Z - d.Width / 2 - 0.6f);
            Point(engine, path, "Path-Catraca", new Vector3(d.Side * 0.2f, f, -d.Width / 2 - 0.6f));
        }
        Point(engine, path, "In2", new Vector3(aisle, f, d.Turnstile ? -d.Width / 2 - 1.3f : 0));
        Point(engine, path, "Out0", new Vector3(aisle, f, 0));
        Point(engine, path, "Out1", new Vector3(step, f, 0));
        Point(engine, path, "Out2", new Vector3(outside, ground, 0));
        Point(engine, path, $"RefPathGetOut{d.Number}", new Vector3(0, f, 0));
        Point(engine, body, $"DoorPos{d.Number}", new Vector3(0, f, d.Z));
        if (d.Number == 1) Point(engine, body, "PosFirstPersonExit", new Vector3(d.Side * (model.Width / 2 + 1.0f), 0, d.Z), d.Side > 0 ? 90f : -90f);

        return new BusDoorParts(d.Number, door, p1.Transform, p2.Transform, platform, platRef, lamp, path, d.Side);
    }

    private static (GameObject Mesh, GameObject Transf) BuildCab(Engine engine, GameObject body, BusModel model, BusGeometry geo, BusMaterials mats)
    {
        var hub = geo.SteeringHub;
        var tilt = MathX.Euler(model.Cab.SteeringTilt, 0, 0);
        var transf = Point(engine, body, "SteerAngle-Transf", hub);
        transf.Transform.LocalRotation = tilt;
        var wheelMesh = BusGeometry.SteeringWheel();
        LiveryLayout.MapSteeringWheel(wheelMesh);
        var steer = Render(engine, body, "SteerAngle-Mesh", wheelMesh, mats.Interior);
        steer.Transform.LocalPosition = hub;
        steer.Transform.LocalRotation = tilt;

        Dashboard.Build(engine, body, model);

        var seat = model.Cab.Seat;
        var gearPivot = Point(engine, body, "CambioPivot", seat + new Vector3(0.42f, -0.25f, 0.25f));
        var lever = new MeshBuilder();
        lever.AddCylinder(new Vector3(0, 0.16f, 0), 0.012f, 0.32f, new Color(0.2f, 0.2f, 0.22f), 6);
        lever.AddSphere(new Vector3(0, 0.34f, 0), 0.03f, Color.Black, 8, 6);
        Render(engine, gearPivot, "CambioMesh", lever.Build("Gear lever"), mats.Interior);
        // The pivot turns under a base facing back, so "forward" on the H-pattern leans the knob forward.
        var gearBase = Point(engine, body, "CambioBase", gearPivot.Transform.LocalPosition, 180f);
        gearPivot.Transform.SetParent(gearBase.Transform, keepWorld: false);
        gearPivot.Transform.LocalPosition = Vector3.Zero;
        var brakePivot = Point(engine, body, "HandbrakePivot", seat + new Vector3(-0.42f, -0.2f, 0.3f));
        var hb = new MeshBuilder();
        hb.AddBox(new Vector3(0, 0.09f, 0), new Vector3(0.03f, 0.18f, 0.03f), new Color(0.2f, 0.2f, 0.22f));
        hb.AddBox(new Vector3(0, 0.19f, 0), new Vector3(0.05f, 0.04f, 0.05f), new Color(0.8f, 0.1f, 0.1f));
        Render(engine, brakePivot, "HandbrakeMesh", hb.Build("Handbrake lever"), mats.Interior);

        // Cabin lamp, interior camera point, route-guidance screen, loudspeaker, bell.
        var cabLight = Point(engine, body, "LuzCabine", new Vector3(0, model.Height - 0.45f, 0));
        cabLight.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.96f, 0.88f), Intensity = 0.9f, Range = 9f, Enabled = false });
        var eye = Point(engine, body, "PosCameraInterna", seat + new Vector3(0.05f, 0.78f, 0.05f));
        eye.Transform.LocalRotation = MathX.Euler(8f, 0, 0);
        var gps = Render(engine, body, "TelaGPS", MeshBuilder.Box(new Vector3(0.22f, 0.14f, 0.02f), new Color(0.1f, 0.3f, 0.5f)), mats.Screen);
        gps.Transform.LocalPosition = geo.Gauge(2) + new Vector3(0.35f, 0.08f, 0.03f);
        gps.Transform.LocalRotation = MathX.Euler(-25f, 0, 0);
        Point(engine, body, "CaixaDeSom", new Vector3(0, model.Height - 0.4f, model.Sections[0].Length / 2 - 3f));
        Point(engine, body, "SoundCampainha", new Vector3(0, model.Height - 0.4f, model.Sections[0].Length / 2 - 1.2f));
        return (steer, transf);
    }

    private static void BuildFront(Engine engine, GameObject body, BusModel model, BusGeometry geo, BusMaterials mats)
    {
        float front = model.Sections[0].Length / 2;
        Render(engine, body, "WindowRain", geo.Windscreen(), mats.Windscreen);
        var sign = Render(engine, body, "Letreiros", geo.FrontSign(out _), mats.Sign(model.Signs.Front, true));
        Point(engine, sign, "LetreirosText", new Vector3(0, model.Height - 0.33f, front + 0.01f));
        Render(engine, body, "LetreiroLateral", geo.SideSign(), mats.Sign(model.Signs.Side.Length > 0 ? model.Signs.Side : model.Signs.Front, false));
        var pq = new MeshBuilder();
        pq.AddQuad(new(0.2f, -0.065f, 0), new(0.2f, 0.065f, 0), new(-0.2f, 0.065f, 0), new(-0.2f, -0.065f, 0), Vector3.UnitZ, Color.White,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        var plate = Render(engine, body, "PlacaFrontal", pq.Build("Plate"), mats.Plate);
        plate.Transform.LocalPosition = new Vector3(0, 0.345f, front + 0.103f);

        var projector = Point(engine, body, "FarolProject", new Vector3(0, 0.7f, front + 0.2f));
        var farol = Point(engine, projector, "FAROLBus", Vector3.Zero);
        farol.Transform.LocalRotation = MathX.Euler(6f, 0, 0);
        farol.AddComponent(new Light { Type = LightType.Spot, Color = new Color(1f, 0.95f, 0.82f), Intensity = 1.2f, Range = 40f, SpotAngle = 60f, Enabled = false });

        foreach (int s in new[] { -1, 1 })
        {
            var g = geo.MirrorGlass(s);
            var glass = Render(engine, body, s < 0 ? "EspelhoEsq" : "EspelhoDir", MeshBuilder.Box(new Vector3(0.02f, 0.48f, 0.06f)), mats.Mirror);
            glass.Transform.LocalPosition = g - new Vector3(0, 0, 0.13f);
            var cam = Point(engine, body, s < 0 ? "EspelhoEsqCAM" : "EspelhoDirCAM", g + new Vector3(0, 0.02f, -0.05f));
            cam.Transform.LocalRotation = MathX.Euler(3f, 180f + s * 6f, 0);
        }
    }
}
