using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>
/// The instrument cluster in front of the driver (three dials with needles, a row of tell-tale
/// lamps, all under a hood, facing the driver's eye), the gear lever's H-pattern base, and the
/// engine parts that can be seen turning behind the grilles. The driving scene finds every piece
/// by its name.
/// </summary>
public static class Dashboard
{
    public const string Cluster = "PainelInstrumentos", Faces = "Mostradores";
    public static readonly string[] Needles = { "Pont-Speed", "Pont-RPM", "Pont-PressionAir" };
    public static readonly string[] Holders = { "PontSpeed", "PontRPM", "PontPressionAir" };
    public static readonly string[] EngineParts = { "MotorVentoinha", "MotorPoliaVirabrequim", "MotorPoliaAlternador", "MotorPoliaCompressor" };
    /// <summary>Each tell-tale lamp's object name, by symbol.</summary>
    public static string LampName(DashboardPrint.Symbol s) => "Luz" + s;

    /// <summary>Dial radii, metres: speed, revs, air.</summary>
    public static readonly float[] Radius = { 0.068f, 0.076f, 0.05f };
    private static readonly float[] DialX = { 0.15f, 0f, -0.135f };   // frame +X is the driver's left
    /// <summary>How far the cluster leans back to face the driver's eye, degrees.</summary>
    public const float Lean = 27f;

    /// <summary>The cluster's centre: a little below and ahead of the driver's eye, above the steering wheel's rim.</summary>
    public static Vector3 Centre(BusModel m) => m.Cab.Seat + new Vector3(0.05f, 0.42f, 0.75f);

    public static void Build(Engine engine, GameObject body, BusModel model)
    {
        var tex = DashboardPrint.Texture;
        var day = new Material("Painel", Shading.Lit) { MainTexture = tex };
        var frame = engine.CreateObject(Cluster, body.Transform);
        frame.Layer = body.Layer;
        frame.Transform.LocalPosition = Centre(model);
        frame.Transform.LocalRotation = MathX.Euler(-Lean, 180f, 0f);

        // Hood and back plate: dark plastic, a box behind the faces and a visor over them.
        var housing = new MeshBuilder();
        var plastic = new Color(0.1f, 0.1f, 0.11f);
        housing.AddBox(new Vector3(0, -0.01f, -0.03f), new Vector3(0.44f, 0.22f, 0.05f), plastic);
        housing.AddBox(new Vector3(0, 0.105f, 0.02f), new Vector3(0.46f, 0.012f, 0.1f), plastic);
        housing.AddBox(new Vector3(0, -0.22f, -0.12f), new Vector3(0.42f, 0.2f, 0.16f), plastic);
        AddTo(engine, frame, "PainelCarcaca", housing.Build("Cluster housing"), new Material("PainelCarcaca"));

        var faces = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector3(DialX[i], 0.01f, 0f);
            Face(faces, c, Radius[i], DashboardPrint.DialRect(i), Color.White);
        }
        AddTo(engine, frame, Faces, faces.Build("Dial faces"), day);

        for (int i = 0; i < 3; i++)
        {
            var holder = engine.CreateObject(Holders[i], frame.Transform);
            holder.Layer = body.Layer;
            holder.Transform.LocalPosition = new Vector3(DialX[i], 0.01f, 0.006f);
            holder.Transform.LocalEulerAngles = new Vector3(0, 0, DashboardPrint.Rest);
            var needle = AddTo(engine, holder, Needles[i], NeedleMesh(Radius[i]), day);
            needle.Transform.LocalPosition = Vector3.Zero;
        }

        // The lamp row under the dials, one object per lamp so each switches on its own.
        var symbols = Enum.GetValues<DashboardPrint.Symbol>();
        float size = 0.03f, gap = 0.008f, width = symbols.Length * size + (symbols.Length - 1) * gap;
        for (int k = 0; k < symbols.Length; k++)
        {
            var mesh = new MeshBuilder();
            // Frame +X is the driver's left: the first symbol (the left arrow) goes on that side.
            float x = width / 2 - size / 2 - k * (size + gap);
            Face(mesh, new Vector3(x, -0.082f, 0f), size / 2, DashboardPrint.LampRect(symbols[k]), Color.White, square: true);
            AddTo(engine, frame, LampName(symbols[k]), mesh.Build("Lamp " + symbols[k]), day);
        }
    }

    /// <summary>A square face in the frame's XY plane, towards +Z, showing a rectangle of the print.</summary>
    private static void Face(MeshBuilder b, Vector3 c, float r, Vector4 uv, Color colour, bool square = true)
    {
        // Frame +X is on the viewer's left, so u runs towards -X; v runs up.
        b.AddQuad(c + new Vector3(r, -r, 0), c + new Vector3(r, r, 0), c + new Vector3(-r, r, 0), c + new Vector3(-r, -r, 0), Vector3.UnitZ, colour,
            new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y));
    }

    private static Mesh NeedleMesh(float r)
    {
        var b = new MeshBuilder();
        var orange = new Color(1f, 0.42f, 0.08f);
        var hub = new Color(0.15f, 0.15f, 0.16f);
        var uv = DashboardPrint.WhiteUv;
        float w = r * 0.05f, len = r * 0.86f, tail = r * 0.18f;
        b.AddQuad(new Vector3(w, -tail, 0), new Vector3(w * 0.35f, len, 0), new Vector3(-w * 0.35f, len, 0), new Vector3(-w, -tail, 0), Vector3.UnitZ, orange, uv, uv, uv, uv);
        // The hub cap, a little proud of the needle: two crossed squares make an octagon.
        float hr = r * 0.11f;
        for (int k = 0; k < 2; k++)
        {
            float a = k * MathF.PI / 4f;
            Vector3 P(float q) => new(MathF.Cos(a + q) * hr, MathF.Sin(a + q) * hr, 0.002f);
            b.AddQuad(P(0), P(MathF.PI / 2), P(MathF.PI), P(MathF.PI * 1.5f), Vector3.UnitZ, hub, uv, uv, uv, uv);
        }
        return b.Build("Needle");
    }

    private static GameObject AddTo(Engine engine, GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = engine.CreateObject(name, parent.Transform);
        go.Layer = parent.Layer;
        go.AddComponent(new MeshRenderer(mesh, mat) { CastShadows = false, CullDistance = 40f });
        return go;
    }

    /// <summary>
    /// The engine parts seen behind the rear grille: the radiator fan on the left flank and three
    /// belt pulleys low on the rear face. Each hangs on a pivot of its own name plus "-Pivo".
    /// </summary>
    public static void BuildEngineParts(Engine engine, GameObject section, BusModel model, float length)
    {
        float back = -length / 2, hw = model.Width / 2;
        var metal = new Material("Motor");
        var grey = new Color(0.32f, 0.33f, 0.35f);
        var dark = new Color(0.05f, 0.05f, 0.05f);
        // Dark recesses the parts turn in.
        var recess = new MeshBuilder();
        recess.AddBox(new Vector3(-hw - 0.004f, 1.05f, back + 1.1f), new Vector3(0.01f, 0.62f, 0.62f), dark);
        recess.AddBox(new Vector3(0, 0.62f, back - 0.004f), new Vector3(0.9f, 0.3f, 0.01f), dark);
        AddTo(engine, section, "MotorGrade", recess.Build("Engine recess"), metal);

        var fan = new MeshBuilder();
        fan.AddCylinder(Vector3.Zero, 0.06f, 0.04f, grey, 10);
        for (int k = 0; k < 7; k++)
        {
            fan.Transform = Matrix4x4.CreateRotationY(k * MathF.Tau / 7f);
            fan.AddBox(new Vector3(0.15f, 0, 0), new Vector3(0.2f, 0.008f, 0.07f), grey);
        }
        fan.Transform = Matrix4x4.Identity;
        Part(engine, section, EngineParts[0], new Vector3(-hw - 0.012f, 1.05f, back + 1.1f), MathX.Euler(0, 90f, 0), fan, metal);
        float[] r = { 0.11f, 0.06f, 0.075f };
        Vector3[] at = { new(0.2f, 0.6f, back - 0.012f), new(-0.12f, 0.68f, back - 0.012f), new(-0.3f, 0.58f, back - 0.012f) };
        for (int i = 0; i < 3; i++)
        {
            var p = new MeshBuilder();
            p.AddCylinder(Vector3.Zero, r[i], 0.025f, grey, 14);
            p.AddBox(new Vector3(0, 0.014f, 0), new Vector3(r[i] * 1.6f, 0.006f, 0.02f), new Color(0.7f, 0.7f, 0.72f));
            Part(engine, section, EngineParts[i + 1], at[i], Quaternion.Identity, p, metal);
        }
    }

    // The part is built about its Y axis; the pivot's Z is the axis it spins about.
    private static void Part(Engine engine, GameObject section, string name, Vector3 at, Quaternion axis, MeshBuilder mesh, Material mat)
    {
        var pivot = engine.CreateObject(name + "-Pivo", section.Transform);
        pivot.Layer = section.Layer;
        pivot.Transform.SetLocalPositionAndRotation(at, axis);
        var go = AddTo(engine, section, name, mesh.Build(name), mat);
        go.Transform.SetLocalPositionAndRotation(at, axis * MathX.Euler(90f, 0, 0));
    }

    /// <summary>The turntable plate in the floor of an articulated joint, following the front section's joint point.</summary>
    public static (GameObject Plate, GameObject Reference) BuildTurntable(Engine engine, GameObject root, GameObject front, BusModel model, int index, float z)
    {
        var reference = engine.CreateObject($"RefArticulacao{index}", front.Transform);
        reference.Layer = front.Layer;
        reference.Transform.LocalPosition = new Vector3(0, model.FloorHeight + 0.012f, z);
        var plate = AddTo(engine, root, $"PlacaGiratoria{index}", MeshBuilder.Cylinder(model.Width / 2 - 0.35f, 0.02f, 24, new Color(0.42f, 0.43f, 0.45f)), new Material("PlacaGiratoria"));
        plate.Layer = front.Layer;
        plate.Transform.Position = reference.Transform.Position;
        return (plate, reference);
    }
}
