/*
 * Supplies one picture per bus, from the data folder when a file with the current fingerprint is
 * there, otherwise by photographing the model. Build sets up the studio and fills in the list,
 * stand and camera, which Start needs. Start loads what it can and queues the rest for TakeAll,
 * which runs Take for one bus at a time because they share one stand, camera and render texture.
 * Both ways end in Keep, which stores the picture and tells the listener.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Menu;

/// <summary>
/// A picture of every bus model, photographed by the game itself on a stand of the showroom and
/// kept in the data folder ("/Vitrines/" + bus + "-" + the model's fingerprint + ".png"), so a
/// changed model is photographed again. Without a window nothing is drawn: the pictures are then
/// simply missing and whoever shows them shows nothing.
/// </summary>
public sealed class ShowcasePictures : Behaviour
{
    public const string Folder = "/Vitrines";
    public const int Width = 480, Height = 270;
    /// <summary>Raised when the look of the photographs changes, so old ones are taken again.</summary>
    private const string Look = "v1";
    /// <summary>
    /// Cap in bytes (4,194,304) on reading one kept picture.
    /// </summary>
    private const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Frames that Take waits for an image before deciding nothing is drawn; at 60 frames a second,
    /// 1.5 seconds.
    /// </summary>
    private const int GiveUpFrames = 90;

    public List<string> buses = new();
    public Transform? stand;
    public Camera? camera;
    /// <summary>Called when a bus's picture is there (from the cache or just taken).</summary>
    public Action<string, IUiTexture>? onPicture;

    private readonly Dictionary<string, IUiTexture> _pictures = new(StringComparer.Ordinal);
    private readonly Queue<string> _todo = new();
    /// <summary>
    /// Set when a shot times out. It ends TakeAll with the rest still queued, so the other buses do
    /// not each cost another 90 frames.
    /// </summary>
    private bool _noDrawing;

    public IUiTexture? Get(string bus) => _pictures.GetValueOrDefault(bus);

    public static ShowcasePictures Build(Engine engine, IEnumerable<string> buses)
    {
        var root = engine.CreateObject("EstudioVitrine");
        // Set well apart from the showroom: the back wall is 240 wide and so begins at X = 280,
        // beyond the 200 that the showroom camera sees from around the origin.
        root.Transform.Position = new Vector3(400f, 0f, 0f);
        var floor = engine.CreateObject("Piso", root.Transform);
        floor.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Plane(80f, 80f), Material = new Material("PisoEstudio", new Color(0.3f, 0.31f, 0.34f)) });
        var back = engine.CreateObject("Fundo", root.Transform);
        back.Transform.LocalPosition = new Vector3(0, 20f, -20f);
        back.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(240f, 40f, 0.4f)), Material = new Material("FundoEstudio", new Color(0.16f, 0.32f, 0.55f)) });
        var stand = engine.CreateObject("Suporte", root.Transform);
        var cam = engine.CreateObject("CameraEstudio", root.Transform);
        var picture = new RenderTexture(Width, Height, "Estudio");
        // Starts disabled, and Take enables it only while a shot is being made, so the studio is
        // not rendered the rest of the time.
        var camera = (Camera)cam.AddComponent(new Camera { FieldOfView = 36f, Near = 0.3f, Far = 200f, TargetTexture = picture, ClearColor = new Color(0.16f, 0.32f, 0.55f), Enabled = false });
        var s = root.AddComponent<ShowcasePictures>();
        s.buses = buses.ToList();
        s.stand = stand.Transform;
        s.camera = camera;
        return s;
    }

    /// <summary>The model's fingerprint: its file and the look of the photographs.</summary>
    public static string Fingerprint(string bus, IContentSource? source = null)
    {
        var text = (source ?? ContentScenes.Source).ReadText(ContentScenes.BusFile(bus)) ?? "";
        // Look is hashed with the model's text, so a change to either gives another file name and
        // the kept picture no longer matches. The first 12 hex digits keep 48 bits of the hash. A
        // file that gives no text is hashed as empty text instead of failing.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Look + "\n" + text)))[..12].ToLowerInvariant();
    }

    /// <summary>
    /// Take finds a bus's older pictures by the pattern bus-*.png, so the two must change together.
    /// </summary>
    public static string PathOf(string bus, string fingerprint) => $"{Folder}/{bus}-{fingerprint}.png";

    protected override void Start()
    {
        // Kept pictures reach onPicture during this loop; a listener attached later has to ask Get
        // for them.
        foreach (var bus in buses)
        {
            var path = PathOf(bus, Fingerprint(bus));
            var cached = Load(path);
            if (cached != null) Keep(bus, cached);
            else _todo.Enqueue(bus);
        }
        if (_todo.Count > 0) StartRoutine(TakeAll());
    }

    private IUiTexture? Load(string path)
    {
        // Null means "photograph it": the file is absent, cannot be decoded or cannot be read.
        // Start then queues the bus.
        try
        {
            if (!Engine.Data.FileExists(path)) return null;
            var img = Engine.Images.Decode(Engine.Data.ReadAllBytes(path, MaxBytes));
            if (img != null) return new ImageTexture(img);
            Engine.Log.Warn($"Showcase picture {path} could not be decoded; it is set aside and taken again");
            Engine.Data.SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"Showcase picture {path} could not be read ({Platform.Services.LogText.Clip(e.Message)}); it is taken again");
        }
        return null;
    }

    private void Keep(string bus, IUiTexture picture)
    {
        // Stored before the call, so a listener that asks Get already finds the picture.
        _pictures[bus] = picture;
        onPicture?.Invoke(bus, picture);
    }

    private System.Collections.IEnumerator TakeAll()
    {
        while (_todo.Count > 0 && !_noDrawing)
        {
            var bus = _todo.Dequeue();
            yield return Take(bus);
        }
        if (camera != null) camera.Enabled = false;
    }

    private System.Collections.IEnumerator Take(string bus)
    {
        if (stand == null || camera?.TargetTexture is not { } target) yield break;
        BusParts parts;
        // A model that cannot be loaded ends only its own turn; TakeAll goes on with the next bus.
        try { parts = ContentScenes.BuildBus(Engine, bus, stand); }
        catch (ContentLoadException e)
        {
            Engine.Log.Warn("Showcase picture: " + e.Message);
            yield break;
        }
        Showroom.Still(parts);
        float length = Showroom.BusLength(parts);
        // Centres the bus on the stand by its extent, not its root: a model reaching from Z -2 to
        // 10 has its centre at 4, so the root moves to -4 and the bus spans -6 to 6.
        parts.Root.Transform.LocalPosition = new Vector3(0, 0, -Showroom.BusCentre(parts));
        // Three-quarter front view from the kerb side, the whole bus in the frame.
        float d = MathF.Max(9f, length * 1.05f + 3f);
        var at = stand.Position + new Vector3(0, 1.4f, 0);
        camera.Transform.Position = at + Vector3.Normalize(new Vector3(0.6f, 0f, 0.8f)) * d + new Vector3(0, 1.2f + d * 0.12f, 0);
        camera.Transform.LookAt(at);
        camera.Enabled = true;
        Platform.Services.Image? shot = null;
        yield return null;
        // The image arrives through this callback in some later frame; the loop below polls the
        // captured variable until it is set or the frames run out.
        target.ReadBack = img => shot = img;
        for (int i = 0; i < GiveUpFrames && shot == null; i++) yield return null;
        target.ReadBack = null;
        camera.Enabled = false;
        Engine.Destroy(parts.Root);
        if (shot == null)
        {
            // Nothing draws (no window): no pictures this time, and no more tries.
            _noDrawing = true;
            Engine.Log.Info("Showcase pictures: nothing is drawn here, they are taken at a later start");
            yield break;
        }
        string fingerprint = Fingerprint(bus);
        // Old pictures go before the new one is written, since the new name matches the same
        // pattern and would be deleted too.
        foreach (var old in Engine.Data.ListFiles(Folder, bus + "-*.png")) Engine.Data.Delete(old);
        if (!Engine.Data.DirectoryExists(Folder)) Engine.Data.CreateDirectory(Folder);
        Engine.Data.WriteAllBytes(PathOf(bus, fingerprint), Engine.Images.EncodePng(shot));
        Keep(bus, new ImageTexture(shot));
    }
}
