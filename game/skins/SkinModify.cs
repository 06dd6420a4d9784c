using LinhaViva.Game.Menu;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;
using ISettingsStore = LinhaViva.Platform.Services.ISettingsStore;
using UiImage = LinhaViva.Platform.UI.Image;

namespace LinhaViva.Game.Skins;

/// <summary>
/// The skin library of the menu: liveries and steering-wheel images per bus, and the company
/// banners, kept as PNG files in folders of the data folder; lists them, previews them (on the
/// turning bus too), remembers the choice per bus in the settings, imports new ones and deletes
/// on request. The driving scene puts the chosen files on the bus.
/// </summary>
public sealed partial class SkinModify : Behaviour
{
    public string directoryBus = "", directoryVol = "", directoryBanner = SkinFiles.BannerFolder, directoryCompany = SkinFiles.CompanyFolder;
    public string directoryMoreSkins = "";
    public string pathAssets = "";

    public Dropdown? dropSkin, dropVolante, dropBanner, dropPackSkins;
    public List<string> listSkins = new(), originalListSkins = new();
    public List<string> listVolantes = new(), originalListVolantes = new();
    public List<string> listBanners = new(), originalListBanners = new();
    public List<string> listMoreSkins = new(), listWithoutExtension = new();
    public UiImage? imageSkin, imageVolante, imageBanner, imagePackSkins;
    public IUiTexture? spriteDefault;
    public Toggle? togglePadronSkin, togglePadronVol, toggleAdesivesWindow, toggleViewSkin, toggleViewSkinVol;
    public Label? log_;
    public GameObject? canvasLog, canvasConfirmDel, canvasPackSkins;
    /// <summary>The question of the delete confirmation, naming the file.</summary>
    public Label? textConfirmDel;
    public string methodV1 = "";
    public int numSkinOptionBrowse, numOptionDelete;
    public string pathSkinForBrowser = "";
    /// <summary>The packaged livery being imported, and the last one loaded for preview.</summary>
    public Platform.Services.Image? wwwSkin, currWwwSkin;
    public float waitForSeconds = 0.5f;
    public MenuController? menuController;
    public EmpresaController? scriptEmpresa;

    /// <summary>Every bus of the fleet: a bus name becomes part of a folder only when it is one of these.</summary>
    public List<string> fleet = new();
    /// <summary>Reads a file the player chose (the guarded reader, capped).</summary>
    public Func<string, int, PlayerFileRead>? readPlayerFile;
    /// <summary>Opens a folder (full path) in the desktop's file manager; the task gives the failure, or null.</summary>
    public Func<string, Task<string?>>? openFolder;
    /// <summary>The packaged liveries of a bus ("MoreSkins/Skins" + bus + "/name.png") and the picture of one.</summary>
    public Func<string, IReadOnlyList<string>>? listPackSkins;
    public Func<string, Platform.Services.Image?>? loadPackSkin;
    /// <summary>The painting template of a bus model, written into the template folder when missing.</summary>
    public Func<string, Platform.Services.Image?>? drawTemplate;
    /// <summary>Opens the in-game file chooser for a kind of picture.</summary>
    public Action<SkinKind>? openChooser;
    /// <summary>Shows a livery on the turning bus (null: its standard paint).</summary>
    public Action<TextureBase?>? onLiveryPreview;

    /// <summary>The last pictures shown, kept for the previews.</summary>
    public Texture? textureSkin, textureVolante, textureBanner;

    private ISettingsStore Prefs => Engine.Settings;

    /// <summary>The chosen bus when it is one of the fleet's, else null (nothing of it is read or written).</summary>
    public string? CurrentBus
    {
        get
        {
            string bus = Prefs.GetString(SettingsKeys.NameBus);
            return SkinFiles.IsFleetBus(bus, fleet) ? bus : null;
        }
    }

    protected override void Awake()
    {
        float volume = Prefs.GetFloat(SettingsKeys.Volume);
        if (volume != 0f) Engine.Audio.Listener.Volume = volume;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown("F8") && canvasLog is not { ActiveSelf: true }) TestPC();
    }

    // ------------------------------------------------------------------ folders and toggles

    /// <summary>Makes the company, banner and every fleet bus's folders, writes missing templates, loads the five toggles.</summary>
    public void VerifyDirectorys()
    {
        directoryBanner = SkinFiles.BannerFolder;
        directoryCompany = SkinFiles.CompanyFolder;
        MakeFolder(directoryCompany);
        MakeFolder(directoryBanner);
        var buses = menuController != null ? menuController.BusList(CategoryOfMenu()) : fleet;
        foreach (var bus in buses)
        {
            if (!SkinFiles.IsFleetBus(bus, fleet)) continue;
            MakeFolder(SkinFiles.LiveryFolder(bus));
            MakeFolder(SkinFiles.VolanteFolder(bus));
        }
        if (drawTemplate != null) StartRoutine(WriteTemplates());
        togglePadronSkin?.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.UtilPadronSkin) == 1);
        togglePadronVol?.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.UtilPadronVol) == 1);
        toggleAdesivesWindow?.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.UtilAdesivesWindow) == 1);
        toggleViewSkin?.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.ViewSkinPreview) == 1);
        toggleViewSkinVol?.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.ViewSkinPreviewVol) == 1);
    }

    private int CategoryOfMenu() => menuController?.dropListTypesLines?.Value ?? 0;

    /// <summary>Writes the five toggles to the settings (as leaving the workshops does).</summary>
    public void SaveToggles()
    {
        static int On(Toggle? t) => t is { IsOn: true } ? 1 : 0;
        if (togglePadronSkin != null) Prefs.SetInt(SettingsKeys.UtilPadronSkin, On(togglePadronSkin));
        if (togglePadronVol != null) Prefs.SetInt(SettingsKeys.UtilPadronVol, On(togglePadronVol));
        if (toggleAdesivesWindow != null) Prefs.SetInt(SettingsKeys.UtilAdesivesWindow, On(toggleAdesivesWindow));
        if (toggleViewSkin != null) Prefs.SetInt(SettingsKeys.ViewSkinPreview, On(toggleViewSkin));
        if (toggleViewSkinVol != null) Prefs.SetInt(SettingsKeys.ViewSkinPreviewVol, On(toggleViewSkinVol));
        Prefs.Flush();
    }

    /// <summary>The missing templates, each drawn and encoded on a worker (a large picture), written here.</summary>
    private System.Collections.IEnumerator WriteTemplates()
    {
        MakeFolder(SkinFiles.TemplateFolder);
        var draw = drawTemplate;
        var codec = Engine.Images;
        for (int i = 0; i < fleet.Count && draw != null; i++)
        {
            string bus = fleet[i];
            if (!SkinFiles.IsFleetBus(bus, fleet)) continue;
            string? path = SkinFiles.SafePath(Engine.Data, SkinFiles.TemplateFolder, "MODELO-" + bus + ".png");
            if (path == null || Engine.Data.FileExists(path)) continue;
            var job = Task.Run(() => draw(bus) is { } img ? codec.EncodePng(img) : null);
            while (!job.IsCompleted) yield return null;
            if (job.Status == TaskStatus.RanToCompletion && job.Result != null) Engine.Data.WriteAllBytes(path, job.Result);
        }
    }

    private void MakeFolder(string folder)
    {
        if (DataFolderLinksBlock(folder)) return;
        try { if (!Engine.Data.DirectoryExists(folder)) Engine.Data.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteToLog("Skin folder " + folder + " cannot be made: " + e.Message);
        }
    }

    private bool DataFolderLinksBlock(string path) => Platform.Services.DataFolderLinks.PassesThroughLink(Engine.Data, path);

    // ------------------------------------------------------------------ listing

    public void AtualizeSkins()
    {
        var bus = CurrentBus;
        directoryBus = bus == null ? "" : SkinFiles.LiveryFolder(bus);
        List(directoryBus, dropSkin, listSkins, originalListSkins);
        if (listSkins.Count == 1) { dropSkin?.SetValueWithoutNotify(0); ChangeSkin(0); }
        if (canvasLog is { ActiveSelf: true })
        {
            Append("\nMOD SKINS: " + listSkins.Count + " / PACOTE: " + listMoreSkins.Count);
            Append("\nDOWNLOAD CONCLUIDO COM SUCESSO!");
        }
    }

    public void AtualizeVolantes()
    {
        var bus = CurrentBus;
        directoryVol = bus == null ? "" : SkinFiles.VolanteFolder(bus);
        List(directoryVol, dropVolante, listVolantes, originalListVolantes);
        if (listVolantes.Count == 1) { dropVolante?.SetValueWithoutNotify(0); ChangeVolante(); }
    }

    public void AtualizeBanner()
    {
        directoryBanner = SkinFiles.BannerFolder;
        List(directoryBanner, dropBanner, listBanners, originalListBanners);
        if (listBanners.Count == 1) { dropBanner?.SetValueWithoutNotify(0); ChangeBanner(); }
    }

    /// <summary>The pictures directly in a folder: regular files, no links, no half-written or set-aside files.</summary>
    private void List(string folder, Dropdown? drop, List<string> shown, List<string> original)
    {
        shown.Clear();
        original.Clear();
        if (folder.Length > 0 && !DataFolderLinksBlock(folder))
        {
            foreach (var rel in Engine.Data.ListFiles(folder))
            {
                var name = SkinFiles.LastComponent(rel);
                if (name == null || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".bad", StringComparison.Ordinal)) continue;
                if (SkinFiles.SafePath(Engine.Data, folder, name) == null) continue;
                original.Add(rel);
                shown.Add(name);
            }
        }
        if (drop == null) return;
        drop.ClearOptions();
        drop.AddOptions(shown);
    }

    // ------------------------------------------------------------------ choosing

    /// <summary>0: choose the listed livery; 1: preview the chosen packaged livery; 2: import it.</summary>
    public void ChangeSkin(int modeChange)
    {
        if (modeChange == 1) { PreviewPackSkin(); return; }
        if (modeChange == 2) { ImportPackSkin(); return; }
        var bus = CurrentBus;
        if (bus == null || listSkins.Count == 0) return;
        string name = Chosen(dropSkin, listSkins);
        var path = SkinFiles.SafePath(Engine.Data, directoryBus, name);
        if (path == null || !Engine.Data.FileExists(path)) return;
        Prefs.SetString(SettingsKeys.PathSkin(bus), path);
        Prefs.SetString(SettingsKeys.SkinName(bus), name);
        Prefs.Flush();
        ShowLivery(path);
    }

    public void ChangeVolante()
    {
        var bus = CurrentBus;
        if (bus == null || listVolantes.Count == 0) return;
        string name = Chosen(dropVolante, listVolantes);
        var path = SkinFiles.SafePath(Engine.Data, directoryVol, name);
        if (path == null || !Engine.Data.FileExists(path)) return;
        Prefs.SetString(SettingsKeys.PathVolante(bus), path);
        Prefs.SetString(SettingsKeys.SkinVolName(bus), name);
        Prefs.Flush();
        ShowVolante(path);
    }

    public void ChangeBanner()
    {
        if (listBanners.Count == 0) return;
        string name = Chosen(dropBanner, listBanners);
        var path = SkinFiles.SafePath(Engine.Data, directoryBanner, name);
        if (path == null || !Engine.Data.FileExists(path)) return;
        textureBanner = Load(path, textureBanner);
        if (imageBanner != null) imageBanner.Texture = (IUiTexture?)textureBanner ?? spriteDefault;
        Prefs.SetString(SettingsKeys.PathBanner, path);
        Prefs.SetString(SettingsKeys.BannerName, name);
        Prefs.Flush();
    }

    private static string Chosen(Dropdown? drop, List<string> list) => list[Math.Clamp(drop?.Value ?? 0, 0, list.Count - 1)];

    /// <summary>
    /// The livery on the turning bus (unless the factory paint is kept) and in the picture
    /// preview while its toggle is on.
    /// </summary>
    private void ShowLivery(string? path)
    {
        bool view = toggleViewSkin is { IsOn: true }, onBus = togglePadronSkin is not { IsOn: true } && onLiveryPreview != null;
        textureSkin = (view || onBus) && path != null ? Load(path, textureSkin) : null;
        if (imageSkin != null) imageSkin.Texture = view && textureSkin != null ? textureSkin : spriteDefault;
        onLiveryPreview?.Invoke(onBus ? textureSkin : null);
    }

    private void ShowVolante(string? path)
    {
        bool view = toggleViewSkinVol is { IsOn: true };
        textureVolante = view && path != null ? Load(path, textureVolante) : null;
        if (imageVolante != null) imageVolante.Texture = (IUiTexture?)textureVolante ?? spriteDefault;
    }

    /// <summary>Shows the previews again after a toggle changed (and stores the toggles).</summary>
    public void RefreshPreviews()
    {
        SaveToggles();
        var bus = CurrentBus;
        ShowLivery(bus == null ? null : SkinFiles.StoredPath(Engine.Data, directoryBus, Prefs.GetString(SettingsKeys.PathSkin(bus))));
        ShowVolante(bus == null ? null : SkinFiles.StoredPath(Engine.Data, directoryVol, Prefs.GetString(SettingsKeys.PathVolante(bus))));
    }

    /// <summary>The picture of a data-folder file as a texture (the old one reused), or null when it cannot be shown.</summary>
    private Texture? Load(string path, Texture? reuse)
    {
        var (img, error) = SkinFiles.ReadStored(Engine.Data, Engine.Images, path);
        if (img == null)
        {
            WriteToLog("Skin preview of " + path + " not shown: " + error);
            return null;
        }
        if (reuse == null) return new Texture(img, "Skin") { Filter = FilterMode.Bilinear };
        reuse.SetImage(img);
        return reuse;
    }

    // ------------------------------------------------------------------ restoring

    public void LoadLastSkin()
    {
        var bus = CurrentBus;
        if (bus == null) return;
        directoryBus = SkinFiles.LiveryFolder(bus);
        Restore(SettingsKeys.PathSkin(bus), SettingsKeys.SkinName(bus), directoryBus, dropSkin, listSkins, imageSkin, ShowLivery);
    }

    public void LoadLastVolante()
    {
        var bus = CurrentBus;
        if (bus == null) return;
        directoryVol = SkinFiles.VolanteFolder(bus);
        Restore(SettingsKeys.PathVolante(bus), SettingsKeys.SkinVolName(bus), directoryVol, dropVolante, listVolantes, imageVolante, ShowVolante);
    }

    public void LoadLastBanner() =>
        Restore(SettingsKeys.PathBanner, SettingsKeys.BannerName, directoryBanner, dropBanner, listBanners, imageBanner, path =>
        {
            textureBanner = Load(path!, textureBanner);
            if (imageBanner != null) imageBanner.Texture = (IUiTexture?)textureBanner ?? spriteDefault;
        });

    private void Restore(string pathKey, string nameKey, string folder, Dropdown? drop, List<string> list, UiImage? preview, Action<string?> show)
    {
        string stored = Prefs.GetString(pathKey), name = Prefs.GetString(nameKey);
        if (stored.Length == 0 && name.Length == 0)
        {
            if (preview != null) preview.Texture = spriteDefault;
            if (ReferenceEquals(preview, imageSkin)) onLiveryPreview?.Invoke(null);
            return;
        }
        var path = SkinFiles.StoredPath(Engine.Data, folder, stored);
        if (path == null || !Engine.Data.FileExists(path)) return;
        Prefs.SetString(pathKey, path);
        int found = list.LastIndexOf(name);
        if (found >= 0) drop?.SetValueWithoutNotify(found);
        show(path);
    }

    // ------------------------------------------------------------------ deleting

    /// <summary>Asks before deleting the chosen file of a kind (0 livery, 1 steering wheel, 2 banner, 3 company photo).</summary>
    public void DeleteFile(int skinMode)
    {
        numOptionDelete = skinMode;
        string? path = ChosenPathOf(skinMode);
        if (textConfirmDel != null)
            textConfirmDel.Text = path == null ? "NENHUM ARQUIVO ESCOLHIDO PARA APAGAR." : "APAGAR " + SkinFiles.LastComponent(path) + "?\nO ARQUIVO SAI DA PASTA DO JOGO.";
        canvasConfirmDel?.SetActive(true);
    }

    /// <summary>The file the settings name as chosen for a kind, when it is one of that kind's folder.</summary>
    public string? ChosenPathOf(int kind)
    {
        var bus = CurrentBus;
        return kind switch
        {
            0 when bus != null => SkinFiles.StoredPath(Engine.Data, SkinFiles.LiveryFolder(bus), Prefs.GetString(SettingsKeys.PathSkin(bus))),
            1 when bus != null => SkinFiles.StoredPath(Engine.Data, SkinFiles.VolanteFolder(bus), Prefs.GetString(SettingsKeys.PathVolante(bus))),
            2 => SkinFiles.StoredPath(Engine.Data, SkinFiles.BannerFolder, Prefs.GetString(SettingsKeys.PathBanner)),
            3 => SkinFiles.StoredPath(Engine.Data, SkinFiles.CompanyFolder, Prefs.GetString(SettingsKeys.PathFoto)),
            _ => null,
        };
    }

    public void ConfirmDelete()
    {
        canvasConfirmDel?.SetActive(false);
        if (numOptionDelete is < 0 or > 3)
        {
            Engine.Log.Info("Incorrect intelligence level.");
            return;
        }
        var path = ChosenPathOf(numOptionDelete);
        if (path != null && Engine.Data.FileExists(path))
        {
            try { Engine.Data.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                canvasLog?.SetActive(true);
                Set("O ARQUIVO NÃO PÔDE SER APAGADO.");
                WriteToLog("Skin file " + path + " not deleted: " + e.Message);
            }
        }
        switch (numOptionDelete)
        {
            case 0: AtualizeSkins(); ShowLivery(null); break;
            case 1: AtualizeVolantes(); ShowVolante(null); break;
            case 2: AtualizeBanner(); break;
            default: scriptEmpresa?.AtualizeImagePerson(); break;
        }
    }

    public void CancelDelete() => canvasConfirmDel?.SetActive(false);

    /// <summary>Hides the progress, delete and packaged panels, lists again and clears the progress text.</summary>
    public void ExitToLog()
    {
        canvasLog?.SetActive(false);
        canvasConfirmDel?.SetActive(false);
        canvasPackSkins?.SetActive(false);
        AtualizeSkins();
        AtualizeVolantes();
        Set("");
    }

    /// <summary>Diagnostic lines of the library go to the game's log in the data folder.</summary>
    public void WriteToLog(string input) => Engine.Log.Info("Skins: " + input);

    private void Append(string text)
    {
        if (log_ != null) log_.Text += text;
    }

    private void Set(string text)
    {
        if (log_ != null) log_.Text = text;
    }
}
