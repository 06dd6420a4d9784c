using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The garage showroom of the menu: the chosen bus model on a turntable under the lamps, filmed
/// into a picture that the bus choice, the store and the main screen show. The bus on the
/// turntable is built from its own model whenever another bus is chosen.
/// </summary>
public sealed class Showroom : Behaviour
{
    public const int PictureWidth = 1280, PictureHeight = 720;
    /// <summary>Turning speed of the turntable, degrees per second.</summary>
    public float degreesPerSecond = 18f;
    public Transform? table;
    public Camera? camera;
    public RenderTexture? picture;
    public string Shown { get; private set; } = "";
    private GameObject? _bus;
    private float _angle = 200f;

    public static Showroom Build(Engine engine)
    {
        var r = engine.Render;
        r.Fog = false;
        r.SkyColor = new Color(0.08f, 0.1f, 0.14f);
        r.HorizonColor = new Color(0.16f, 0.18f, 0.22f);
        r.AmbientColor = new Color(0.46f, 0.48f, 0.54f);

        var root = engine.CreateObject("Vitrine");
        var floor = Part(engine, root.Transform, "Piso", MeshBuilder.Plane(60f, 60f, null, 0f, 4), new Material("PisoGaragem", new Color(0.23f, 0.24f, 0.26f)));
        floor.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        // The back wall and its stripe, so the bus stands out against something.
        var wall = Part(engine, root.Transform, "Parede", MeshBuilder.Box(new Vector3(60f, 14f, 0.4f)), new Material("ParedeGaragem", new Color(0.3f, 0.33f, 0.38f)));
        wall.Transform.LocalPosition = new Vector3(0, 7f, -14f);
        var stripe = Part(engine, root.Transform, "Faixa", MeshBuilder.Box(new Vector3(60f, 0.6f, 0.45f)), new Material("FaixaGaragem", new Color(0.95f, 0.68f, 0.12f)));
        stripe.Transform.LocalPosition = new Vector3(0, 2.2f, -13.9f);

        var table = Part(engine, root.Transform, "Plataforma", MeshBuilder.Cylinder(8.5f, 0.18f, 48), new Material("Plataforma", new Color(0.55f, 0.57f, 0.6f)));
        table.Transform.LocalPosition = new Vector3(0, 0.09f, 0);
        var rim = Part(engine, root.Transform, "Aro", MeshBuilder.Cylinder(8.8f, 0.12f, 48), new Material("AroPlataforma", new Color(0.95f, 0.68f, 0.12f)));
        rim.Transform.LocalPosition = new Vector3(0, 0.05f, 0);

        var sun = engine.CreateObject("LuzVitrine", root.Transform);
        sun.Transform.LocalRotation = MathX.Euler(42f, 215f, 0f);
        var light = (Light)sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.97f, 0.92f), Intensity = 1.1f });
        r.Sun = light;

        var cam = engine.CreateObject("CameraVitrine", root.Transform);

        var picture = new RenderTexture(PictureWidth, PictureHeight, "Vitrine");
        var camera = (Camera)cam.AddComponent(new Camera { FieldOfView = 42f, Near = 0.3f, Far = 200f, TargetTexture = picture, ClearColor = new Color(0.1f, 0.12f, 0.16f) });

        var show = root.AddComponent<Showroom>();
        show.table = table.Transform;
        show.camera = camera;
        show.picture = picture;
        show.Frame(12f);
        return show;
    }

    private static GameObject Part(Engine engine, Transform parent, string name, Mesh mesh, Material mat)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
        return go;
    }

    /// <summary>Puts the named bus on the turntable (built from its model; a model that cannot be read leaves it empty).</summary>
    public void Show(string busName)
    {
        if (busName == Shown) return;
        Shown = busName;
        if (_bus != null) Engine.Destroy(_bus);
        _bus = null;
        if (table == null) return;
        // Built square to the table, so the model's extent along Z is its length.
        table.LocalRotation = Quaternion.Identity;
        BusParts parts;
        try { parts = ContentScenes.BuildBus(Engine, busName, table); }
        catch (ContentLoadException e)
        {
            Engine.Log.Warn("Showroom: " + e.Message);
            return;
        }
        Still(parts);
        // Centred on the table, whatever its length.
        parts.Root.Transform.LocalPosition = new Vector3(0, 0.1f, -BusCentre(parts));
        parts.Root.Transform.LocalRotation = Quaternion.Identity;
        _bus = parts.Root;
        var renderers = parts.Root.GetComponentsInChildren<MeshRenderer>(true);
        // Named "Vitrine Lataria" by now, as every part on show.
        var body = renderers.FirstOrDefault(r => r.GameObject.Name.EndsWith("Lataria", StringComparison.Ordinal))?.Material;
        _paint = body == null ? null : new Game.Skins.LiveryPaint(body, renderers.Where(r => r.Material == body));
        _paint?.Apply(Livery);
        Frame(BusLength(parts));
    }

    /// <summary>The livery shown on the turning bus (null: its factory paint); kept when another bus is shown.</summary>
    public TextureBase? Livery { get; private set; }
    private Game.Skins.LiveryPaint? _paint;

    public void ShowLivery(TextureBase? livery)
    {
        Livery = livery;
        _paint?.Apply(livery);
    }

    /// <summary>The camera stands back far enough to see a bus of this length whole as it turns.</summary>
    public void Frame(float length)
    {
        _length = length;
        if (camera == null) return;
        // Behind the main screen's card the bus turns in the right two thirds: stand back and look past it.
        float d = MathF.Max(10f, length * 0.82f + 3f) * (_wide ? 1.35f : 1f);
        var dir = Vector3.Normalize(new Vector3(0.62f, 0f, 0.78f));
        camera.Transform.Position = dir * d + new Vector3(0, 1.2f + d * 0.16f, 0);
        camera.Transform.LookAt(new Vector3(0f, 1.3f, 0f));
        if (_wide) camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -13.5f * MathX.Deg2Rad) * camera.Transform.Rotation;
    }

    internal static float BusLength(BusParts parts)
    {
        var (min, max) = Extent(parts);
        return min < max ? max - min : 12f;
    }

    internal static float BusCentre(BusParts parts)
    {
        var (min, max) = Extent(parts);
        return min < max ? (min + max) / 2f - parts.Root.Transform.Position.Z : 0f;
    }

    private static (float Min, float Max) Extent(BusParts parts)
    {
        var renderers = parts.Root.GetComponentsInChildren<MeshRenderer>(true);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var r in renderers)
        {
            var b = r.WorldBounds;
            if (!float.IsFinite(b.Min.Z) || !float.IsFinite(b.Max.Z)) continue;
            min = MathF.Min(min, b.Min.Z);
            max = MathF.Max(max, b.Max.Z);
        }
        return (min, max);
    }

    // On show, not to be driven: no physics, no lamps, and no name the driving code looks for.
    internal static void Still(BusParts bus)
    {
        foreach (var rb in bus.Sections) rb.IsKinematic = true;
        foreach (var w in bus.Wheels.Values) w.Enabled = false;
        foreach (var j in bus.Joints) j.Enabled = false;
        foreach (var l in bus.Root.GetComponentsInChildren<Light>(true)) l.Enabled = false;
        Rename(bus.Root.Transform);

        static void Rename(Transform t)
        {
            t.GameObject.Name = "Vitrine " + t.GameObject.Name;
            t.GameObject.Tag = "Untagged";
            foreach (var child in t.Children) Rename(child);
        }
    }

    /// <summary>The menu's main screen: while it shows, the picture fills the screen behind its card on the left.</summary>
    public GameObject? mainScreen;
    private bool _wide;
    private float _length = 12f;

    protected override void Update()
    {
        if (table == null) return;
        bool wide = mainScreen is { ActiveInHierarchy: true };
        if (wide != _wide)
        {
            _wide = wide;
            Frame(_length);
        }
        _angle = (_angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        table.LocalRotation = MathX.Euler(0f, _angle, 0f);
    }
}
