using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Content.Format;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>The yard and its driveway keep buildings off.</summary>
    private static void GarageGround(Context c, MapGarage g)
    {
        c.Reserved.Add((g.Min - new Vector2(2), g.Max + new Vector2(2)));
        if (g.Driveway <= 0) return;
        var drive = g.DrivewayRect(DrivewayHalfWidth);
        c.Reserved.Add(drive);
        c.Taken.Add(drive);
    }

    private static void Garage(Context c, MapGarage g)
    {
        GarageGround(c, g);
        var root = Obj(c, "Garagem", c.Root, Vector3.Zero);
        var size = g.Max - g.Min;
        var centre = (g.Min + g.Max) / 2;

        // Yard: concrete on the whole lot, raised to kerb height so it meets the pavement.
        var yard = Obj(c, "Patio", root.Transform, Vector3.Zero, tag: "Asphalt");
        var yb = new MeshBuilder();
        yb.AddPlane(P(centre, KerbHeight), size.X, size.Y, Color.White, 4f, Math.Max(1, (int)(size.X / 30)), Math.Max(1, (int)(size.Y / 30)));
        Draw(yard, yb.Build("Yard"), c.Mats.Concrete);
        BoxCollide(yard, P(centre, KerbHeight / 2), new Vector3(size.X, KerbHeight, size.Y));

        // Gate side: the outward normal and the gate's position along that edge.
        var (edgeA, edgeB, outward, gate) = g.GateFrame();
        const float gateWidth = 14f;
        // The driveway out to the street: room for a long bus to swing out of the gate.
        if (g.Driveway > 0)
        {
            var (dMin, dMax) = g.DrivewayRect(DrivewayHalfWidth);
            var dSize = dMax - dMin;
            var dCentre = (dMin + dMax) / 2;
            var drive = Obj(c, "Acesso", root.Transform, Vector3.Zero, tag: "Asphalt");
            var db = new MeshBuilder();
            // A hand above the pavement it crosses, so the wheels and the eye find the driveway there.
            const float top = KerbHeight + 0.01f;
            db.AddPlane(P(dCentre, top), dSize.X, dSize.Y, Color.White, 4f);
            Draw(drive, db.Build("Driveway"), c.Mats.Concrete);
            BoxCollide(drive, P(dCentre, top / 2), new Vector3(dSize.X, top, dSize.Y));
        }
        Walls(c, root.Transform, g, gate, gateWidth);

        // The gate: two sliding leaves, a boom barrier each way and the guard house.
        var inward = -outward;
        var along = Vector2.Normalize(edgeB - edgeA);
        var gateGo = Obj(c, "PortaoGaragem", root.Transform, P(gate, KerbHeight), Yaw(inward));
        var leaf = Once("portao", () =>
        {
            var b = new MeshBuilder();
            var steel = new Color(0.25f, 0.3f, 0.35f);
            b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(gateWidth / 2, 0.08f, 0.08f), steel);
            b.AddBox(new Vector3(0, 2.3f, 0), new Vector3(gateWidth / 2, 0.08f, 0.08f), steel);
            b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(gateWidth / 2, 0.08f, 0.08f), steel);
            for (float x = -gateWidth / 4; x <= gateWidth / 4 + 0.01f; x += 0.25f) b.AddBox(new Vector3(x, 1.2f, 0), new Vector3(0.04f, 2.3f, 0.04f), steel);
            return b.Build("Gate leaf");
        });
        // Open: each leaf slid behind the wall beside the opening.
        foreach (int s in new[] { -1, 1 })
        {
            var lg = Obj(c, s < 0 ? "PortaoEsq" : "PortaoDir", gateGo.Transform, new Vector3(s * gateWidth * 0.75f, 0, -0.3f));
            lg.AddComponent(new MeshRenderer(leaf, c.Mats.Painted) { CullDistance = 300f });
        }
        // Boom barriers just inside the gate, entry on the right going in, exit on the left. The
        // posts stand beside the opening, so the whole width stays clear when the arms are up.
        // Each pivot sits on its post top with the arm along its +Z across the lane, so the arm
        // rises by turning about the pivot's x; the arm is built beside its pivot and the gate's
        // controller hangs it there. Solid while down: a box along the arm follows it up and down.
        const float barrierIn = 1.2f, armHeight = 1f, postOut = gateWidth / 2 + 0.6f, armLength = postOut - 0.4f;
        const int armStripes = 7;
        var postMesh = Once("cancela-poste", () =>
        {
            var pm = new MeshBuilder();
            pm.AddBox(new Vector3(0, armHeight / 2 + 0.05f, 0), new Vector3(0.35f, armHeight + 0.1f, 0.35f), new Color(0.9f, 0.75f, 0.1f));
            return pm.Build("Barrier post");
        });
        var armMesh = Once("cancela-braco", () =>
        {
            var am = new MeshBuilder();
            float stripe = (armLength - 0.2f) / armStripes;
            for (int k = 0; k < armStripes; k++)
                am.AddBox(new Vector3(0, 0, 0.2f + (k + 0.5f) * stripe), new Vector3(0.08f, 0.1f, stripe), k % 2 == 0 ? new Color(0.9f, 0.1f, 0.1f) : Color.White);
            return am.Build("Barrier arm");
        });
        foreach (int s in new[] { -1, 1 })
        {
            bool entry = s > 0;
            var foot = new Vector3(s * postOut, 0, barrierIn);
            var post = Obj(c, entry ? "CancelaPosteEntrada" : "CancelaPosteSaida", gateGo.Transform, foot);
            Draw(post, postMesh, c.Mats.Painted, 300f);
            BoxCollide(post, new Vector3(0, armHeight / 2 + 0.05f, 0), new Vector3(0.35f, armHeight + 0.1f, 0.35f));
            var top = foot + new Vector3(0, armHeight, 0);
            float yaw = entry ? -90f : 90f;
            Obj(c, entry ? "CancelaEntrada" : "CancelaSaida", gateGo.Transform, top, yaw);
            var arm = Obj(c, entry ? "CancelaBracoEntrada" : "CancelaBracoSaida", gateGo.Transform, top, yaw);
            arm.AddComponent(new MeshRenderer(armMesh, c.Mats.Painted) { CullDistance = 300f });
            BoxCollide(arm, new Vector3(0, 0, 0.3f + (armLength - 0.3f) / 2), new Vector3(0.5f, 0.9f, armLength - 0.3f));
        }
        // Something coming up to the exit from the yard raises that barrier: the volume spans
        // both lanes inside the barriers and stays clear of the ground.
        var volume = gateGo.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 1.9f, barrierIn + 1f + 9f);
        volume.Size = new Vector3(gateWidth - 1f, 3.2f, 18f);
        var booth = Obj(c, "Guarita", gateGo.Transform, new Vector3(gateWidth / 2 + 3f, 0, 3f));
        var bb = new MeshBuilder();
        bb.AddBox(new Vector3(0, 1.3f, 0), new Vector3(2.6f, 2.6f, 2.6f), new Color(0.9f, 0.88f, 0.82f));
        bb.AddBox(new Vector3(0, 1.6f, -1.31f), new Vector3(2f, 0.9f, 0.02f), new Color(0.2f, 0.3f, 0.4f));
        bb.AddBox(new Vector3(0, 2.7f, 0), new Vector3(3.2f, 0.2f, 3.2f), new Color(0.3f, 0.45f, 0.3f));
        Draw(booth, bb.Build("Guard house"), c.Mats.Painted, 400f);
        var name = Obj(c, "NomeGaragem", gateGo.Transform, new Vector3(0, 4.2f, -0.4f));
        Draw(name, SignQuad(12f, 1f), SignMaterial("GARAGEM VIACAO PINHEIRA", Color.White, new Color(0.6f, 0.25f, 0.05f)), 500f);
        var frame = new MeshBuilder();
        foreach (int s in new[] { -1, 1 }) frame.AddBox(new Vector3(s * (gateWidth / 2 + 0.3f), 2.3f, 0), new Vector3(0.5f, 4.6f, 0.5f), new Color(0.5f, 0.25f, 0.08f));
        frame.AddBox(new Vector3(0, 4.2f, 0), new Vector3(gateWidth + 1.1f, 1.2f, 0.4f), new Color(0.5f, 0.25f, 0.08f));
        Draw(Obj(c, "Portico", gateGo.Transform, Vector3.Zero), frame.Build("Gate frame"), c.Mats.Painted, 500f);

        // Inside, from the gate inwards: fuel island on one side, car wash on the other, then the bus park.
        var inner = gate + inward * YardServicesIn;
        Fuel(c, root.Transform, inner - along * FuelIslandAside, Yaw(inward));
        Wash(c, root.Transform, inner + along * WashAside, Yaw(inward));
        Park(c, root.Transform, g, gate, inward, along);
        Office(c, root.Transform, edgeA + (edgeB - edgeA) * (g.GateAt < 0.5f ? 0.85f : 0.15f) + inward * 12f, Yaw(inward));
    }

    private static void Walls(Context c, Transform parent, MapGarage g, Vector2 gate, float gateWidth)
    {
        var walls = Obj(c, "Muro", parent, Vector3.Zero);
        var corners = new[] { g.Min, new Vector2(g.Max.X, g.Min.Y), g.Max, new Vector2(g.Min.X, g.Max.Y) };
        var mesh = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            var d = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            // Distance of the gate along this wall, if it lies on it.
            var rel = gate - a;
            float along = Vector2.Dot(rel, d), off = MathF.Abs(rel.X * d.Y - rel.Y * d.X);
            var spans = off < 0.5f ? new[] { (0f, along - gateWidth / 2 - 0.6f), (along + gateWidth / 2 + 0.6f, len) } : new[] { (0f, len) };
            foreach (var (s0, s1) in spans)
            {
                if (s1 - s0 < 0.5f) continue;
                var mid = a + d * ((s0 + s1) / 2);
                mesh.Transform = Matrix4x4.CreateRotationY(Yaw(d) * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(P(mid, KerbHeight));
                mesh.AddBox(new Vector3(0, 1.2f, 0), new Vector3(0.25f, 2.4f, s1 - s0), new Color(0.85f, 0.83f, 0.78f));
                mesh.AddBox(new Vector3(0, 2.45f, 0), new Vector3(0.35f, 0.1f, s1 - s0), new Color(0.6f, 0.58f, 0.55f));
                // The collider is thicker than the wall, outwards (local +x), so nothing fast slips through it.
                var col = Obj(c, "MuroColisor", walls.Transform, P(mid, KerbHeight), Yaw(d));
                BoxCollide(col, new Vector3(WallColliderThickness / 2 - 0.125f, 1.2f, 0), new Vector3(WallColliderThickness, 2.4f, s1 - s0));
            }
        }
        mesh.Transform = Matrix4x4.Identity;
        Draw(walls, mesh.Build("Walls"), c.Mats.Painted, 600f);
    }

    /// <summary>Thickness of the yard walls' colliders (the walls drawn are 0.25 m).</summary>
    public const float WallColliderThickness = 0.6f;

    private static void Fuel(Context c, Transform parent, Vector2 at, float yaw)
    {
        var go = Obj(c, "AreaAbastecimento", parent, P(at, KerbHeight), yaw);
        var b = new MeshBuilder();
        foreach (float x in new[] { -7f, 7f })
            foreach (float z in new[] { -5f, 5f })
            {
                b.AddBox(new Vector3(x, 2.75f, z), new Vector3(0.4f, 5.5f, 0.4f), new Color(0.9f, 0.9f, 0.9f));
                c.Solids.Add(go.Transform, new Vector3(x, 2.75f, z), new Vector3(0.4f, 5.5f, 0.4f));
            }
        b.AddBox(new Vector3(0, 5.7f, 0), new Vector3(17f, 0.5f, 13f), new Color(0.85f, 0.15f, 0.1f));
        b.AddBox(new Vector3(0, 5.4f, 0), new Vector3(16.6f, 0.1f, 12.6f), new Color(0.95f, 0.95f, 0.95f));
        foreach (float x in new[] { -3f, 3f })
        {
            b.AddBox(new Vector3(x, 0.1f, 0), new Vector3(1.2f, 0.2f, 7f), new Color(0.9f, 0.8f, 0.1f));
        }
        Draw(go, b.Build("Fuel canopy"), c.Mats.Painted, 500f);
        for (int i = 0; i < 2; i++)
        {
            var pump = Obj(c, $"BombaCombustivel{i + 1}", go.Transform, new Vector3(i == 0 ? -3f : 3f, 0.2f, 0));
            Draw(pump, Once("bomba", () =>
            {
                var m = new MeshBuilder();
                m.AddBox(new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.8f, 1.2f), new Color(0.95f, 0.95f, 0.95f));
                m.AddBox(new Vector3(0, 1.3f, 0), new Vector3(0.72f, 0.5f, 0.9f), new Color(0.1f, 0.1f, 0.12f));
                m.AddBox(new Vector3(0, 1.85f, 0), new Vector3(0.75f, 0.12f, 1.25f), new Color(0.85f, 0.15f, 0.1f));
                return m.Build("Pump");
            }), c.Mats.Painted, 300f);
            BoxCollide(pump, new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.8f, 1.2f));
        }
        var sign = Obj(c, "PlacaPosto", go.Transform, new Vector3(0, 6.3f, -6.6f));
        Draw(sign, SignQuad(6f, 0.8f), SignMaterial("DIESEL", Color.White, new Color(0.85f, 0.15f, 0.1f)), 400f);
        // Standing between the islands is what the pump checks.
        var trig = Obj(c, "GatilhoCombustivel", go.Transform, new Vector3(0, 1.5f, 0));
        var box = trig.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4.5f, 3f, 12f);
    }

    /// <summary>The yard's services, from the gate: fuel island and car wash this far in, either side of the gate's axis.</summary>
    /// <summary>Half the driveway's width: the gate's and a lane's turn either side.</summary>
    public const float DrivewayHalfWidth = 14f;

    public const float YardServicesIn = 28f, FuelIslandAside = 30f, WashAside = 30f;

    private static void Wash(Context c, Transform parent, Vector2 at, float yaw)
    {
        var wash = CarWash(c.Engine, parent, P(at, KerbHeight), yaw, c.Mats.Painted);
        var sign = Obj(c, "PlacaLavagem", wash.Transform.Parent!, new Vector3(0, 5.5f, -WashLength / 2 - 0.3f));
        Draw(sign, SignQuad(5f, 0.7f), SignMaterial("LAVAGEM", Color.White, new Color(0.2f, 0.45f, 0.75f)), 400f);
    }

    private static void Office(Context c, Transform parent, Vector2 at, float yaw)
    {
        var go = Obj(c, "Escritorio", parent, P(at, KerbHeight), yaw, "Janelas");
        var b = new MeshBuilder();
        var outline = new List<Vector2> { new(-9, -5), new(9, -5), new(9, 5), new(-9, 5) };
        b.AddExtrusion(outline, 0, 6.4f, Color.White, 3.2f, walls: true, topCap: true);
        Draw(go, b.Build("Office"), c.Mats.Facades[2], 600f);
        BoxCollide(go, new Vector3(0, 3.2f, 0), new Vector3(18, 6.4f, 10));
    }

    /// <summary>Parking bays in rows across the back of the yard; the parked fleet stands in them.</summary>
    private static void Park(Context c, Transform parent, MapGarage g, Vector2 gate, Vector2 inward, Vector2 along)
    {
        var go = Obj(c, "PatioOnibus", parent, Vector3.Zero);
        var lines = new MeshBuilder();
        // The far half of the yard, bays side by side along the gate's edge, buses nose to the gate.
        float depthYard = MathF.Abs(Vector2.Dot(g.Max - g.Min, inward));
        float widthYard = MathF.Abs(Vector2.Dot(g.Max - g.Min, along));
        var rowCentre = gate + inward * (depthYard - 22f);
        const float bayWidth = 4.2f;
        int bays = Math.Min(g.Bays, (int)((widthYard - 10f) / bayWidth));
        var vagas = new List<GameObject>();
        for (int i = 0; i < bays; i++)
        {
            float off = (i - (bays - 1) / 2f) * bayWidth;
            var p = rowCentre + along * off;
            var bay = Obj(c, $"Vaga{i + 1}", go.Transform, P(p, KerbHeight), Yaw(-inward));
            vagas.Add(bay);
            lines.Transform = Matrix4x4.CreateRotationY(Yaw(-inward) * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(P(p, KerbHeight + 0.01f));
            lines.AddPlane(new Vector3(-bayWidth / 2, 0, 0), 0.15f, 19f, Color.White);
            if (i == bays - 1) lines.AddPlane(new Vector3(bayWidth / 2, 0, 0), 0.15f, 19f, Color.White);
        }
        lines.Transform = Matrix4x4.Identity;
        Draw(go, lines.Build("Bay lines"), c.Mats.Paint);

        // Parked buses: the park fills the first bays with copies of the fleet's models, as many as
        // the menu's detail level asks for, once the bus has loaded and comes near. The models are
        // built here from their own data (a step each when the map loads in steps), held still and
        // hidden until copied.
        var spawns = Obj(c, "VagasOcupaveis", go.Transform, Vector3.Zero);
        var templates = Obj(c, "ModelosPatio", go.Transform, Vector3.Zero);
        templates.SetActive(false);
        var park = new NewBusPark { refSpawns = spawns.Transform };
        // Armed once the bus model has loaded (the map's late objects), from the middle of the row.
        var keeper = Obj(c, "ParqueOnibus", go.Transform, P(rowCentre, KerbHeight));
        keeper.SetActive(false);
        keeper.AddComponent(park);
        c.LateObjects.Add(keeper);
        var models = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        for (int i = 0; i < g.Parked.Count && i < vagas.Count; i++)
        {
            // The bay keeps its place in the yard; the park's point is a child standing on it.
            Obj(c, $"Vaga{i + 1}", spawns.Transform, vagas[i].Transform.LocalPosition, Yaw(-inward));
            var name = g.Parked[i];
            if (models.ContainsKey(name)) continue;
            models[name] = null!;
            c.ParkedBuses.Add(() =>
            {
                var model = ParkedBus(c, name, templates.Transform);
                models[name] = model;
                park.busModels.Add(model);
            });
        }
    }

    /// <summary>
    /// Fills the park's bays at once, in the garage's order of models, as the highest detail
    /// does (for the still views of the map, which load no bus scene to arm the park).
    /// </summary>
    public static void ShowPark(MapParts map)
    {
        var park = map.Root.Transform.FindDeep("ParqueOnibus");
        var bays = map.Root.Transform.FindDeep("VagasOcupaveis");
        var models = map.Root.Transform.FindDeep("ModelosPatio");
        if (park == null || bays == null || models == null || map.Model.Garage is not { } g) return;
        for (int i = 0; i < bays.Children.Count && i < g.Parked.Count; i++)
            ParkDetail.Put(map.Root.Engine, bays.Children[i], models.Find("Estacionado " + g.Parked[i])?.GameObject);
        map.Root.Engine.Destroy(park.GameObject);
    }

    /// <summary>
    /// A parked bus model for the park to copy: the bus as scenery under a plain root, with one
    /// solid box per section beside it in place of its bodies and colliders, so a parked fleet costs
    /// the physics nothing and still stops a bus that runs into it. Placed as it stands in a bay.
    /// </summary>
    private static GameObject ParkedBus(Context c, string name, Transform parent)
    {
        var root = Obj(c, "Estacionado " + name, parent, Vector3.Zero);
        var model = BusModelFormat.Load(c.Buses, ContentScenes.BusFile(name));
        var parts = BusBuilder.Build(c.Engine, model, root.Transform);
        float length = model.Sections.Sum(s => s.Length) + model.Sections.Skip(1).Sum(s => s.JointGap);
        // Bays hold their bus nose-out towards the gate, rear at the back line.
        parts.Root.Transform.LocalPosition = new Vector3(0, 0.02f, -9.5f + model.Sections[0].Length / 2 + (length - model.Sections[0].Length));
        parts.Root.Transform.LocalRotation = Quaternion.Identity;
        BusBuilder.Park(parts);
        foreach (var col in parts.Root.GetComponentsInChildren<Collider>(true)) col.Enabled = false;
        for (int i = 0; i < parts.Sections.Count; i++)
        {
            var rb = parts.Sections[i];
            rb.Enabled = false;
            float bottom = BusGeometry.SkirtBottom;
            var solid = Obj(c, $"Solido {i}", root.Transform, root.Transform.InverseTransformPoint(rb.Transform.Position));
            solid.Transform.Rotation = rb.Transform.Rotation;
            BoxCollide(solid, new Vector3(0, (bottom + model.Height) / 2, 0), new Vector3(model.Width, model.Height - bottom, model.Sections[i].Length));
        }
        return root;
    }
}
