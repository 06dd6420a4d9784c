using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;
using LogText = LinhaViva.Platform.Services.LogText;

namespace LinhaViva.Game.Skins;

/// <summary>
/// Puts the chosen livery on the bus when the driving scene sets it up, then removes itself. A
/// file that is missing or cannot be used leaves the standard paint, with one log line and
/// "SKIN NÃO ENCONTRADA!" on screen for 5 seconds.
/// </summary>
public class ImageDownloader : Behaviour
{
    public const float MessageSeconds = 5f;
    public const string Loading = "CARREGANDO SKIN!", NotFound = "SKIN NÃO ENCONTRADA!";

    public ControlScenes? controlScenes;
    public string skinPathComplete = "";
    public Texture? texture;
    public bool downloadingSkin, nameIncorrect;
    public float currDownloadingSkin;

    private static readonly OverlayStyle Style = new()
    {
        FontSize = 22f, Bold = true, Alignment = TextAlign.MiddleCenter, TextColor = Color.White, Background = new Color(0f, 0f, 0f, 0.6f),
    };

    protected virtual string What => "livery";
    protected virtual string Key(string bus) => SettingsKeys.PathSkin(bus);
    protected virtual string Folder(string bus) => SkinFiles.LiveryFolder(bus);

    protected virtual void Put(ControlScenes cs, Texture tex)
    {
        cs.currSkinTexture = tex;
        if (cs.skinBusPaint != null) cs.skinBusPaint.Apply(tex);
        else if (cs.skinBusMaterial != null) cs.skinBusMaterial.MainTexture = tex;
        if (cs.skinBusMaterialStatic != null && cs.skinBusMaterialStatic != cs.skinBusMaterial) cs.skinBusMaterialStatic.MainTexture = tex;
        if (cs.skinWindBusMaterial != null)
        {
            cs.skinWindBusMaterial.MainTexture = tex;
            foreach (var film in cs.skinWindStickers) film.SetActive(true);
        }
    }

    /// <summary>The picture being read and decoded on a worker (a large PNG takes tens of milliseconds).</summary>
    private Task<(Platform.Services.Image? Picture, string? Error)>? _reading;
    private string _path = "";

    protected override void Awake()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (controlScenes == null) { Engine.Destroy(this); return; }
        string bus = controlScenes.SkinBus;
        skinPathComplete = Engine.Settings.GetString(Key(bus));
        var path = SkinFiles.StoredPath(Engine.Data, Folder(bus), skinPathComplete);
        if (path == null || !Engine.Data.FileExists(path))
        {
            Engine.Log.Warn($"Skin: the chosen {What} of {LogText.Clip(bus)} ('{LogText.Clip(skinPathComplete)}') is not there; the standard look stays");
            nameIncorrect = true;
            return;
        }
        Engine.Log.Info("Loading from the device");
        downloadingSkin = true;
        _path = path;
        var data = Engine.Data;
        var codec = Engine.Images;
        _reading = Task.Run(() => SkinFiles.ReadStored(data, codec, path));
    }

    protected override void Update()
    {
        if (_reading is not { IsCompleted: true } reading || controlScenes == null) return;
        _reading = null;
        downloadingSkin = false;
        var (img, error) = reading.Status == TaskStatus.RanToCompletion ? reading.Result : (null, "unreadable");
        if (img == null)
        {
            Engine.Log.Warn($"Skin: the {What} '{LogText.Clip(_path)}' cannot be used ({error}); the standard look stays");
            nameIncorrect = true;
            return;
        }
        texture = new Texture(img, "Skin " + What) { Filter = FilterMode.Trilinear };
        Put(controlScenes, texture);
        Engine.Destroy(this);
    }

    protected override void OnOverlay(Overlay gui)
    {
        if (!downloadingSkin && !nameIncorrect) return;
        currDownloadingSkin += Time.UnscaledDeltaTime;
        if (currDownloadingSkin > MessageSeconds)
        {
            Engine.Destroy(this);
            return;
        }
        var size = Engine.UI.ReferenceResolution;
        gui.Label(new Rect(size.X / 2 - 200, size.Y / 2, 400, 50), downloadingSkin ? Loading : NotFound, Style);
    }
}

/// <summary>The same for the steering-wheel picture.</summary>
public sealed class ImageDownloaderVolante : ImageDownloader
{
    protected override string What => "steering wheel";
    protected override string Key(string bus) => SettingsKeys.PathVolante(bus);
    protected override string Folder(string bus) => SkinFiles.VolanteFolder(bus);

    protected override void Put(ControlScenes cs, Texture tex)
    {
        cs.currSkinTextureVol = tex;
        if (cs.skinVolantePaint != null) cs.skinVolantePaint.Apply(tex);
        else if (cs.skinBusMaterialVolante != null) cs.skinBusMaterialVolante.MainTexture = tex;
    }
}

/// <summary>The company banner in the bus window; a missing file shows the default banner.</summary>
public sealed class ImageDownloaderBanner : Behaviour
{
    public ControlScenes? controlScenes;

    protected override void Awake()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        var cs = controlScenes;
        if (cs == null) { Engine.Destroy(this); return; }
        string stored = Engine.Settings.GetString(SettingsKeys.PathBanner);
        var path = SkinFiles.StoredPath(Engine.Data, SkinFiles.BannerFolder, stored);
        var (img, error) = path == null ? (null, "not in the banner folder") : SkinFiles.ReadStored(Engine.Data, Engine.Images, path);
        if (img == null)
        {
            Engine.Log.Warn($"Skin: the banner '{LogText.Clip(stored)}' cannot be used ({error}); the default banner is shown");
            if (cs.materialBanner != null) cs.materialBanner.MainTexture = cs.bannerPadrao;
        }
        else
        {
            Engine.Log.Info("Loading from the device");
            if (cs.materialBanner != null) cs.materialBanner.MainTexture = new Texture(img, "Banner") { Filter = FilterMode.Trilinear };
        }
        Engine.Destroy(this);
    }
}
