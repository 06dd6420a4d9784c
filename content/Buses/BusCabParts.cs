using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Buses;

/// <summary>
/// The switchable equipment a bus model carries: the lamps' glows (lit lenses and a soft halo,
/// hidden until a switch shows them) and the two pantograph wipers on the windscreen. Built with
/// the bus; the driving fitter wires them to the cab switches by name.
/// </summary>
public static class BusCabParts
{
    public const string FlareMain = "FlareFarol", FlareDipped = "FlareFarolBaixo", FlareRear = "FlareFarolBaixoTras", FlareBrake = "FlareFreio";
    public const string FlareLeft = "FlarePiscaEsq", FlareLeftRear = "FlarePiscaEsqTr", FlareRight = "FlarePiscaDir", FlareRightRear = "FlarePiscaDirTr";
    public const string WiperLeft = "LimpadorEsq", WiperRight = "LimpadorDir";
    public const string Arm1 = "-Braco1", Arm2 = "-Braco2", Blade = "-Rodo", HolderArm1 = "-AuxB1", HolderArm2 = "-AuxB2", HolderBlade = "-AuxRodo";

    /// <summary>Half of each wiper's sweep, degrees.</summary>
    public const float WiperSwing = 48f;

    private static readonly Lazy<Texture> Halo = new(() => new Texture(HaloImage(64), "Halo") { Wrap = WrapMode.Clamp, Mipmaps = false },
        LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Color White = new(1f, 0.97f, 0.88f), Amber = new(1f, 0.62f, 0.08f), Red = new(1f, 0.08f, 0.04f);

    /// <summary>The front section's glows and wipers.</summary>
    internal static void BuildFront(Engine engine, GameObject body, BusModel model, BusGeometry geo, int layer)
    {
        float front = model.Sections[0].Length / 2 + 0.1f, hw = model.Width / 2;
        var head = geo.Lamp("head");
        var dipped = Flare(engine, body, FlareDipped, head, White, layer);
        foreach (int s in new[] { -1, 1 }) AddHalo(engine, dipped, new Vector3(s * (hw - 0.33f), 0.65f, front + 0.02f), 0.9f, new Color(1f, 0.95f, 0.8f, 0.55f), layer);
        AddPool(engine, dipped, front, 7f, 17f, 0.2f, layer);
        var main = Flare(engine, body, FlareMain, head, White, layer);
        AddPool(engine, main, front, 8.5f, 34f, 0.22f, layer);
        foreach (int s in new[] { -1, 1 }) AddHalo(engine, main, new Vector3(s * (hw - 0.33f), 0.65f, front + 0.03f), 1.8f, new Color(1f, 0.97f, 0.88f, 0.75f), layer);
        foreach (var (name, side) in new[] { (FlareLeft, -1), (FlareRight, 1) })
        {
            var f = Flare(engine, body, name, geo.Lamp(side < 0 ? "indicatorL" : "indicatorR"), Amber, layer);
            AddHalo(engine, f, new Vector3(side * (hw - 0.08f), 0.65f, front + 0.03f), 0.6f, new Color(1f, 0.6f, 0.08f, 0.7f), layer);
        }
        BuildWipers(engine, body, model, layer);
    }

    /// <summary>The last section's glows: tail lights with the headlamps, the rear indicators.</summary>
    internal static void BuildRear(Engine engine, GameObject section, BusModel model, BusGeometry geo, bool alsoFront, int layer)
    {
        float rear = -model.Sections[^1].Length / 2 - 0.05f, hw = model.Width / 2;
        var tail = Flare(engine, section, FlareRear, geo.Lamp("tail"), Red, layer);
        foreach (int s in new[] { -1, 1 }) AddHalo(engine, tail, new Vector3(s * (hw - 0.12f), 1.06f, rear), 0.55f, new Color(1f, 0.1f, 0.05f, 0.55f), layer);
        var brake = Flare(engine, section, FlareBrake, geo.Lamp("brake"), Red, layer);
        foreach (int s in new[] { -1, 1 }) AddHalo(engine, brake, new Vector3(s * (hw - 0.12f), 0.82f, rear - 0.01f), 0.8f, new Color(1f, 0.12f, 0.06f, 0.75f), layer);
        foreach (var (name, side) in new[] { (FlareLeftRear, -1), (FlareRightRear, 1) })
        {
            // A one-section bus lights its rear lens with the front flare; a trailer lights its own.
            var f = alsoFront
                ? Point(engine, section, name, layer)
                : Flare(engine, section, name, geo.Lamp(side < 0 ? "indicatorL" : "indicatorR"), Amber, layer);
            AddHalo(engine, f, new Vector3(side * (hw - 0.12f), 1.31f, rear), 0.55f, new Color(1f, 0.6f, 0.08f, 0.7f), layer);
        }
    }

    // A glow: the lamp's lenses drawn lit a hair proud of the dark ones, shown by the switches.
    private static GameObject Flare(Engine engine, GameObject parent, string name, Mesh? lens, Color colour, int layer)
    {
        var go = Point(engine, parent, name, layer);
        if (lens != null)
        {
            var lit = Point(engine, go, name + "-Lente", layer);
            lit.Transform.LocalScale = new Vector3(1.004f, 1.004f, 1.004f);
            lit.AddComponent(new MeshRenderer(lens, new Material(name, colour, Shading.Unlit)));
        }
        go.SetActive(false);
        return go;
    }

    private static GameObject Point(Engine engine, GameObject parent, string name, int layer)
    {
        var go = engine.CreateObject(name, parent.Transform);
        go.Layer = layer;
        return go;
    }

    private static void AddHalo(Engine engine, GameObject flare, Vector3 at, float size, Color colour, int layer)
    {
        var go = Point(engine, flare, "Halo", layer);
        go.Transform.LocalPosition = at;
        float h = size / 2;
        var b = new MeshBuilder();
        b.AddQuad(new(h, -h, 0), new(h, h, 0), new(-h, h, 0), new(-h, -h, 0), Vector3.UnitZ, Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        var mat = new Material("Halo", colour, Shading.Unlit) { MainTexture = Halo.Value, Transparent = true, DoubleSided = true };
        go.AddComponent(new MeshRenderer(b.Build("Halo"), mat) { CullDistance = 250f });
    }

    public const string PoolName = "PoisaLuz";

    private static readonly Lazy<Texture> PoolTexture = new(() => new Texture(PoolImage(64, 128), "Poça de luz") { Wrap = WrapMode.Clamp },
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The beam's pool of light on the road ahead, a lit patch lying just above the ground. The
    /// spot light lights what stands in its cone; on the big road pieces, lit per corner, it
    /// would hardly show.
    /// </summary>
    private static void AddPool(Engine engine, GameObject flare, float front, float width, float length, float above, int layer)
    {
        var go = Point(engine, flare, PoolName, layer);
        go.Transform.LocalPosition = new Vector3(0, above, front + 0.6f);
        float h = width / 2;
        var b = new MeshBuilder();
        b.AddQuad(new(-h, 0, 0), new(-h, 0, length), new(h, 0, length), new(h, 0, 0), Vector3.UnitY, Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        var mat = new Material(PoolName, new Color(1f, 0.95f, 0.82f, 0.6f), Shading.Unlit) { MainTexture = PoolTexture.Value, Transparent = true };
        go.AddComponent(new MeshRenderer(b.Build(PoolName), mat));
    }

    /// <summary>The pool's light: brightest a little ahead of the lamps, fading to the sides and far away.</summary>
    public static Image PoolImage(int width, int length)
    {
        var img = new Image(width, length);
        for (int y = 0; y < length; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2f - 1f, v = (y + 0.5f) / length;
                // Wider further out, as a cone is.
                float spread = 0.45f + 0.55f * v;
                float side = MathF.Exp(-(u * u) / (2f * spread * spread * 0.22f));
                float along = v < 0.15f ? v / 0.15f : MathF.Pow(1f - (v - 0.15f) / 0.85f, 1.6f);
                img.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(side * along, 0f, 1f)));
            }
        return img;
    }

    /// <summary>A soft round glow: white, its alpha falling off from the middle.</summary>
    public static Image HaloImage(int size)
    {
        var img = new Image(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                img.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (0.4f + 0.6f * a)));
            }
        return img;
    }

    // ------------------------------------------------------------------ wipers

    /// <summary>
    /// Two wipers at the foot of the windscreen, each an arm from its pivot with the blade along
    /// it. At rest they lie along the screen's lower edge, pointing in towards the middle.
    /// </summary>
    private static void BuildWipers(Engine engine, GameObject body, BusModel model, int layer)
    {
        var w = WiperLayout(model);
        var dark = new Material("Limpador", new Color(0.05f, 0.05f, 0.06f));
        var ab = new MeshBuilder();
        ab.AddBox(new Vector3(0, w.Arm / 2, 0), new Vector3(0.022f, w.Arm, 0.012f), Color.White);
        ab.AddBox(Vector3.Zero, new Vector3(0.06f, 0.06f, 0.03f), Color.White);
        var arm = ab.Build("Wiper arm");
        var bb = new MeshBuilder();
        bb.AddBox(new Vector3(0, w.Arm * 0.58f, 0.012f), new Vector3(0.018f, w.Blade, 0.02f), Color.White);
        var blade = bb.Build("Wiper blade");
        foreach (int s in new[] { -1, 1 })
        {
            string name = s < 0 ? WiperLeft : WiperRight;
            var root = Point(engine, body, name, layer);
            root.Transform.LocalPosition = new Vector3(s * w.PivotX, w.PivotY, w.Z);
            // Arm and blade start at the pivot and lie at rest; the sweep turns their holder from there.
            var rest = MathX.Euler(0, 0, RestAngle(s));
            foreach (var (part, mesh) in new[] { (Arm1, arm), (Blade, blade) })
            {
                var p = Point(engine, root, name + part, layer);
                p.Transform.LocalRotation = rest;
                p.AddComponent(new MeshRenderer(mesh, dark));
            }
            foreach (var holder in new[] { HolderArm1, HolderArm2, HolderBlade }) Point(engine, root, name + holder, layer);
        }
    }

    public readonly record struct Wipers(float PivotX, float PivotY, float Z, float Arm, float Blade);

    /// <summary>Where the wipers stand on a model's windscreen (the first section's frame).</summary>
    public static Wipers WiperLayout(BusModel model)
    {
        float y0 = model.WindowBottom - 0.25f, y1 = model.Height - 0.52f, span = y1 - y0;
        float xh = model.Width / 2 - 0.09f;
        float arm = MathF.Min(span * 0.85f, xh * 0.95f);
        return new Wipers(xh - 0.14f, y0 + 0.05f, model.Sections[0].Length / 2 + 0.02f, arm, arm * 0.78f);
    }

    /// <summary>The rest angle of a wiper: lying along the screen's foot, its tip towards the middle.</summary>
    public static float RestAngle(int side) => (Tip(1f, 86f).X > 0f) == (side < 0) ? 86f : -86f;

    /// <summary>How far a wiper turns from rest on its way out: up past upright, away from the middle.</summary>
    public static float SweepAngle(int side) => -RestAngle(side) / 86f * WiperSwing * 2f;

    /// <summary>Where an arm of this length turned by <paramref name="angle"/> about its pivot has its tip.</summary>
    public static Vector3 Tip(float length, float angle) => Vector3.Transform(new Vector3(0, length, 0), MathX.Euler(0, 0, angle));
}
