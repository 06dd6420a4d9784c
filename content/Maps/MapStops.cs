using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    public const float TubePlatformHeight = 0.95f, TerminalPlatformHeight = 0.3f;
    /// <summary>Along a tube station, where a bus passing on its right stops its front door.</summary>
    public const float TubeDoorZ = 3.5f;

    /// <summary>A stop's place: the point on the road's centre line, the direction buses pass it and the side it stands on.</summary>
    public static (Vector2 Centre, Vector2 Travel, Vector2 Out, MapRoad Road) StopFrame(MapModel m, MapStop s)
    {
        var r = m.Road(s.Road)!;
        var a = m.Node(r.From)!.At; var b = m.Node(r.To)!.At;
        var d = Vector2.Normalize(b - a);
        var centre = a + (b - a) * s.At;
        // Travel runs so that the stop is on the bus's right.
        var travel = s.Side > 0 ? d : -d;
        return (centre, travel, Right(travel), r);
    }

    private const float TerminalBayLength = 18f, TerminalDepth = 12f;

    /// <summary>
    /// The ground a stop keeps for itself: a kerbside bay and its waiting area stay free of street
    /// trees and lamps, a terminal's ground of buildings. Also asked by a section that does not
    /// build the stop itself, so its streets come out as the whole map's.
    /// </summary>
    private static void KeepClear(Context c, MapStop s)
    {
        var (centre, travel, outward, road) = StopFrame(c.Model, s);
        var kerb = centre + outward * (road.Width / 2);
        switch (s.Kind)
        {
            case "terminal":
            {
                float len = s.Bays * TerminalBayLength + 6f;
                var c0 = kerb - travel * (len / 2 + 2); var c1 = kerb + travel * (len / 2 + 2) + outward * (TerminalDepth + 6);
                c.Reserved.Add((Vector2.Min(c0, c1), Vector2.Max(c0, c1)));
                break;
            }
            case "tubo": break;
            default:
                c.Clear.Add(Box2(kerb - travel * 10f, kerb + travel * 10f + outward * MathF.Max(road.Pavement, 2f), 0.5f));
                break;
        }
    }

    /// <summary>What a section keeps free for the stops and the garage it does not build.</summary>
    private static void Reservations(Context c)
    {
        foreach (var s in c.Model.Stops) KeepClear(c, s);
        if (c.Model.Garage is { } g)
        {
            GarageGround(c, g);
            GateApron(c, g);
        }
    }

    private static Transform StopGroup(Context c) => Obj(c, "Paradas", c.Root, Vector3.Zero).Transform;

    private static void Stop(Context c, Transform group, MapStop s)
    {
        var go = s.Kind switch
        {
            "tubo" => Tube(c, group, s),
            "terminal" => Terminal(c, group, s),
            _ => Kerbside(c, group, s),
        };
        c.Parts.Stops[s.Id] = go;
    }

    private static readonly Dictionary<(string, Color, Color), Material> Signs = new();

    /// <summary>
    /// One material and texture per sign text and colours, shared by every sign that reads the same
    /// (the stops of one avenue all carry its name): a texture each cost the window about 4 ms to upload.
    /// </summary>
    private static Material SignMaterial(string text, Color ink, Color back)
    {
        lock (Signs)
        {
            if (Signs.TryGetValue((text, ink, back), out var shared)) return shared;
            var img = SignFont.Paint(new[] { text }, ink, back, 3, 2);
            return Signs[(text, ink, back)] = new Material("Placa " + text, Shading.Unlit) { MainTexture = new Texture(img, text) };
        }
    }

    private static Mesh SignQuad(float width, float height) =>
        Once($"placa {width:0.##}x{height:0.##}", () =>
        {
            var b = new MeshBuilder();
            // Readable from both faces: u runs to the right of whoever looks at each face.
            b.AddQuad(new(-width / 2, -height / 2, 0), new(-width / 2, height / 2, 0), new(width / 2, height / 2, 0), new(width / 2, -height / 2, 0), -Vector3.UnitZ,
                Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            b.AddQuad(new(width / 2, -height / 2, 0.01f), new(width / 2, height / 2, 0.01f), new(-width / 2, height / 2, 0.01f), new(-width / 2, -height / 2, 0.01f), Vector3.UnitZ,
                Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            return b.Build("Sign");
        });

    private static void SpawnPoints(Context c, GameObject stop, StopInfo info, IEnumerable<Vector3> points)
    {
        int i = 0;
        foreach (var p in points)
            info.SpawnPoints.Add(Obj(c, $"PosSpawn{i++}", stop.Transform, p).Transform);
    }

    // ------------------------------------------------------------------ kerbside

    private static GameObject Kerbside(Context c, Transform parent, MapStop s)
    {
        var (centre, travel, outward, road) = StopFrame(c.Model, s);
        float hw = road.Width / 2, pav = MathF.Max(road.Pavement, 2f);
        var kerb = centre + outward * hw;
        // Local frame: +Z along the traffic, +X away from the road; origin on the kerb line.
        var go = Obj(c, "Parada " + s.Id, parent, P(kerb, KerbHeight), Yaw(travel));
        var info = go.AddComponent<StopInfo>();
        info.Stop = s;
        info.Approach = Obj(c, "PosAproachStreet", go.Transform, new Vector3(0.35f, 0, 0)).Transform;
        KeepClear(c, s);

        float depth = MathF.Min(1.7f, pav - 0.9f), x0 = pav - depth - 0.15f, x1 = pav - 0.15f;
        var b = new MeshBuilder();
        var frame = new Color(0.2f, 0.35f, 0.55f);
        foreach (float z in new[] { -2.1f, 2.1f })
            foreach (float x in new[] { x0, x1 })
                b.AddBox(new Vector3(x, 1.25f, z), new Vector3(0.08f, 2.5f, 0.08f), frame);
        b.AddBox(new Vector3((x0 + x1) / 2, 2.55f, 0), new Vector3(depth + 0.5f, 0.1f, 4.6f), new Color(0.85f, 0.87f, 0.9f));
        b.AddBox(new Vector3((x0 + x1) / 2, 2.48f, 0), new Vector3(depth + 0.52f, 0.06f, 4.62f), frame);
        b.AddBox(new Vector3(x1 - 0.35f, 0.45f, 0), new Vector3(0.4f, 0.05f, 3.4f), new Color(0.6f, 0.4f, 0.2f));
        foreach (float z in new[] { -1.5f, 1.5f }) b.AddBox(new Vector3(x1 - 0.35f, 0.22f, z), new Vector3(0.06f, 0.44f, 0.36f), frame);
        // Sign pole ahead of the shelter, where the bus's door 1 stops.
        b.AddCylinder(new Vector3(0.5f, 1.4f, 6.5f), 0.04f, 2.8f, new Color(0.3f, 0.3f, 0.32f), 6);
        var shelter = Obj(c, "Abrigo", go.Transform, Vector3.Zero);
        Draw(shelter, b.Build("Shelter"), c.Mats.Painted, 350f);
        // Solid shelter and sign pole; both stand back from the kerb line the bus stops along.
        c.Solids.Add(go.Transform, new Vector3((x0 + x1) / 2, 1.3f, 0), new Vector3(depth + 0.12f, 2.6f, 4.3f));
        c.Solids.Add(go.Transform, new Vector3(0.5f, 1.4f, 6.5f), new Vector3(0.12f, 2.8f, 0.12f));
        var back = new MeshBuilder();
        back.AddBox(new Vector3(x1, 1.45f, 0), new Vector3(0.02f, 1.8f, 4.1f), Color.White);
        Draw(Obj(c, "Vidro", go.Transform, Vector3.Zero), back.Build("Shelter glass"), c.Mats.Glass, 250f);

        var plate = Obj(c, "PlacaParada", go.Transform, new Vector3(0.5f, 2.55f, 6.5f), 90f);
        Draw(plate, SignQuad(0.7f, 0.7f), SignMaterial("BUS", Color.White, new Color(0.1f, 0.35f, 0.7f)), 250f);
        var name = Obj(c, "NomeParada", go.Transform, new Vector3((x0 + x1) / 2, 2.72f, 0), 90f);
        Draw(name, SignQuad(3.6f, 0.3f), SignMaterial(s.Name.ToUpperInvariant(), Color.White, new Color(0.1f, 0.2f, 0.35f)), 200f);

        // The bay on the road: a yellow box the bus stops in.
        var bay = new MeshBuilder();
        var y = new Color(0.95f, 0.78f, 0.15f);
        float bx0 = -3.1f, bx1 = -0.3f, z0 = -8f, z1 = 8f, yy = -KerbHeight + 0.012f;
        bay.AddPlane(new Vector3(bx0, yy, 0), 0.2f, z1 - z0, y);
        bay.AddPlane(new Vector3((bx0 + bx1) / 2, yy, z0), bx1 - bx0, 0.2f, y);
        bay.AddPlane(new Vector3((bx0 + bx1) / 2, yy, z1), bx1 - bx0, 0.2f, y);
        for (float z = z0 + 2; z < z1; z += 3) bay.AddPlane(new Vector3((bx0 + bx1) / 2, yy, z), bx1 - bx0, 0.15f, y);
        Draw(Obj(c, "Baia", go.Transform, Vector3.Zero), bay.Build("Bay"), c.Mats.Painted);

        var spawns = new List<Vector3>();
        for (int i = 0; i < 10; i++)
            spawns.Add(new Vector3(0.8f + (i % 2) * MathF.Max(0.5f, x0 - 1.2f), 0, -3.5f + i * 0.9f));
        SpawnPoints(c, go, info, spawns);
        return go;
    }

    // ------------------------------------------------------------------ tube station

    private static GameObject Tube(Context c, Transform parent, MapStop s)
    {
        var (centre, travel, _, road) = StopFrame(c.Model, s);
        var go = Obj(c, "Estacao " + s.Id, parent, P(centre), Yaw(travel));
        var info = go.AddComponent<StopInfo>();
        info.Stop = s;
        float w = MathF.Max(2.6f, road.Median - 0.3f), len = 14f, h = TubePlatformHeight, r = w / 2 + 0.25f;

        var deck = new MeshBuilder();
        deck.AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, len), new Color(0.72f, 0.71f, 0.68f));
        // Yellow safety edge on both platform sides, the ramp down to the crossing at the back.
        foreach (int sd in new[] { -1, 1 }) deck.AddBox(new Vector3(sd * (w / 2 - 0.15f), h + 0.005f, 0), new Vector3(0.3f, 0.01f, len), new Color(0.95f, 0.8f, 0.15f));
        var rampLen = 6f;
        deck.Transform = Matrix4x4.CreateRotationX(MathF.Atan2(h, rampLen)) * Matrix4x4.CreateTranslation(0, h / 2, -len / 2 - rampLen / 2);
        deck.AddBox(Vector3.Zero, new Vector3(1.6f, 0.12f, MathF.Sqrt(rampLen * rampLen + h * h)), new Color(0.7f, 0.69f, 0.66f));
        deck.Transform = Matrix4x4.Identity;
        var platform = Obj(c, "Plataforma", go.Transform, Vector3.Zero);
        Draw(platform, deck.Build("Tube platform"), c.Mats.Concrete);
        BoxCollide(platform, new Vector3(0, h / 2, 0), new Vector3(w, h, len));
        // The ramp, and the tube above the deck kept inside the platform's edges, so the bus's
        // side can come right up to the platform where the doors open.
        c.Solids.Add(go.Transform, new Vector3(0, h / 2, -len / 2 - rampLen / 2), new Vector3(1.6f, h, rampLen));
        c.Solids.Add(go.Transform, new Vector3(0, h + 1.3f, 0), new Vector3(w - 0.8f, 2.6f, len));

        // The tube: steel ribs every 1.5 m and a glass skin; a metal spine on top.
        var ribs = new MeshBuilder();
        var steel = new Color(0.55f, 0.58f, 0.62f);
        for (float z = -len / 2; z <= len / 2 + 0.01f; z += 1.75f)
            for (int k = 0; k < 14; k++)
            {
                float a = MathF.PI * k / 13f;   // half ring above the deck, from one side over to the other
                var p = new Vector3(MathF.Cos(a) * r, h + 0.2f + MathF.Sin(a) * r, z);
                ribs.Transform = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(p);
                ribs.AddBox(Vector3.Zero, new Vector3(0.06f, 2 * r * MathF.Sin(MathF.PI / 26f) + 0.02f, 0.08f), steel);
            }
        ribs.Transform = Matrix4x4.Identity;
        ribs.AddBox(new Vector3(0, h + 0.2f + r + 0.05f, 0), new Vector3(0.5f, 0.1f, len + 0.4f), steel);
        foreach (int sd in new[] { -1, 1 }) ribs.AddBox(new Vector3(sd * r, h + 0.1f, 0), new Vector3(0.1f, 0.2f, len), steel);
        Draw(Obj(c, "Estrutura", go.Transform, Vector3.Zero), ribs.Build("Tube ribs"), c.Mats.Painted, 500f);
        var skin = new MeshBuilder();
        // The upper half of a cylinder only: below the springing line is the deck.
        for (int k = 0; k < 12; k++)
        {
            float a0 = MathF.PI * k / 12f, a1 = MathF.PI * (k + 1) / 12f, am = (a0 + a1) / 2;
            Vector3 At(float a, float z) => new(MathF.Cos(a) * (r - 0.02f), h + 0.2f + MathF.Sin(a) * (r - 0.02f), z);
            skin.AddQuad(At(a0, -len / 2), At(a0, len / 2), At(a1, len / 2), At(a1, -len / 2), new Vector3(MathF.Cos(am), MathF.Sin(am), 0), Color.White,
                new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        }
        Draw(Obj(c, "Tubo", go.Transform, Vector3.Zero), skin.Build("Tube glass"), c.Mats.Glass, 400f);

        // Turnstile and fare booth at the entrance end, the station's name over the doorway.
        var booth = new MeshBuilder();
        booth.AddBox(new Vector3(-w / 2 + 0.5f, h + 1.1f, -len / 2 + 1.2f), new Vector3(0.9f, 2.2f, 1.6f), new Color(0.9f, 0.9f, 0.88f));
        booth.AddBox(new Vector3(0.3f, h + 0.5f, -len / 2 + 2.2f), new Vector3(0.3f, 1f, 0.5f), new Color(0.7f, 0.72f, 0.75f));
        booth.AddBox(new Vector3(0.75f, h + 0.88f, -len / 2 + 2.2f), new Vector3(0.6f, 0.05f, 0.05f), new Color(0.7f, 0.72f, 0.75f));
        Draw(Obj(c, "Catraca", go.Transform, Vector3.Zero), booth.Build("Turnstile"), c.Mats.Painted, 200f);
        var sign = Obj(c, "NomeEstacao", go.Transform, new Vector3(0, h + 0.2f + r + 0.45f, -len / 2 - 0.1f));
        Draw(sign, SignQuad(3.2f, 0.4f), SignMaterial(s.Name.ToUpperInvariant(), Color.White, new Color(0.12f, 0.12f, 0.14f)), 300f);

        info.Approach = Obj(c, "PosAproachStreet", go.Transform, new Vector3(0, h, 0)).Transform;
        var spawns = new List<Vector3>();
        for (int i = 0; i < 10; i++) spawns.Add(new Vector3((i % 2 == 0 ? -0.5f : 0.5f), h, -len / 2 + 3.2f + i * 0.9f));
        SpawnPoints(c, go, info, spawns);
        return go;
    }

    // ------------------------------------------------------------------ terminal

    /// <summary>The board over a terminal: a bus station ("Rodoviária ...") already says what it is.</summary>
    internal static string TerminalTitle(string name) =>
        name.StartsWith("Rodoviária", StringComparison.OrdinalIgnoreCase) ? name.ToUpperInvariant() : "TERMINAL " + name.ToUpperInvariant();

    private static GameObject Terminal(Context c, Transform parent, MapStop s)
    {
        var (centre, travel, outward, road) = StopFrame(c.Model, s);
        float hw = road.Width / 2;
        var kerb = centre + outward * hw;
        var go = Obj(c, "Terminal " + s.Id, parent, P(kerb), Yaw(travel));
        var info = go.AddComponent<StopInfo>();
        info.Stop = s;
        const float bayLen = TerminalBayLength, depth = TerminalDepth, platformH = TerminalPlatformHeight, roofH = 5.5f;
        float len = s.Bays * bayLen + 6f;
        KeepClear(c, s);

        var deck = new MeshBuilder();
        deck.AddBox(new Vector3(depth / 2, platformH / 2, 0), new Vector3(depth, platformH, len), Color.White);
        var platform = Obj(c, "Plataforma", go.Transform, Vector3.Zero);
        Draw(platform, deck.Build("Terminal platform"), c.Mats.Concrete);
        BoxCollide(platform, new Vector3(depth / 2, platformH / 2, 0), new Vector3(depth, platformH, len));

        var st = new MeshBuilder();
        var steel = new Color(0.35f, 0.55f, 0.35f);
        for (float z = -len / 2 + 2; z <= len / 2 - 1.9f; z += 9f)
            foreach (float x in new[] { 1.2f, depth - 1.2f })
                st.AddBox(new Vector3(x, platformH + roofH / 2, z), new Vector3(0.3f, roofH, 0.3f), steel);
        st.AddBox(new Vector3(depth / 2 - 1.5f, platformH + roofH + 0.15f, 0), new Vector3(depth + 4.5f, 0.3f, len + 2f), new Color(0.82f, 0.83f, 0.85f));
        st.AddBox(new Vector3(depth / 2 - 1.5f, platformH + roofH - 0.05f, 0), new Vector3(depth + 4.6f, 0.12f, len + 2.1f), steel);
        // Turnstile line across the back and benches in the bays.
        for (int k = 0; k < 6; k++) st.AddBox(new Vector3(depth - 2.6f, platformH + 0.5f, -3f + k * 1.2f), new Vector3(0.5f, 1f, 0.3f), new Color(0.7f, 0.72f, 0.75f));
        for (int bay = 0; bay < s.Bays; bay++)
        {
            float z = -len / 2 + 3 + bayLen * (bay + 0.5f);
            st.AddBox(new Vector3(4.5f, platformH + 0.45f, z), new Vector3(0.45f, 0.05f, 5f), new Color(0.55f, 0.35f, 0.18f));
        }
        Draw(Obj(c, "Estrutura", go.Transform, Vector3.Zero), st.Build("Terminal structure"), c.Mats.Painted, 600f);
        for (float z = -len / 2 + 2; z <= len / 2 - 1.9f; z += 9f)
            foreach (float x in new[] { 1.2f, depth - 1.2f })
                c.Solids.Add(go.Transform, new Vector3(x, platformH + roofH / 2, z), new Vector3(0.3f, roofH, 0.3f));

        var title = Obj(c, "NomeTerminal", go.Transform, new Vector3(-0.6f, platformH + roofH + 0.9f, 0), 90f);
        Draw(title, SignQuad(14f, 1.2f), SignMaterial(TerminalTitle(s.Name), Color.White, new Color(0.1f, 0.4f, 0.2f)), 700f);
        for (int bay = 0; bay < s.Bays; bay++)
        {
            float z = -len / 2 + 3 + bayLen * (bay + 0.5f);
            var sign = Obj(c, $"Plataforma{bay + 1}", go.Transform, new Vector3(1.2f, platformH + 3.2f, z + 3f), 90f);
            Draw(sign, SignQuad(1.4f, 0.5f), SignMaterial($"PLAT {bay + 1}", Color.White, new Color(0.1f, 0.3f, 0.6f)), 200f);
            info.Bays.Add(Obj(c, $"Baia{bay + 1}", go.Transform, new Vector3(-1.8f, -0.0f, z - 2f)).Transform);
        }
        info.Approach = Obj(c, "PosAproachStreet", go.Transform, new Vector3(0.4f, platformH, 0)).Transform;
        var spawns = new List<Vector3>();
        for (int i = 0; i < 12; i++) spawns.Add(new Vector3(2f + (i % 3) * 1.1f, platformH, -len / 2 + 6f + i * (len - 12f) / 12f));
        SpawnPoints(c, go, info, spawns);
        return go;
    }
}
