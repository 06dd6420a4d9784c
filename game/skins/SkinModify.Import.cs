/*
 * Brings new pictures into the skin library: a file the player picks, or a livery packed with the
 * game, becomes a PNG in the data folder and is then listed and selected. For a picked file,
 * SetOptionSkinBrowse records the kind, OpenGalleryButton opens the chooser, and ImageLoaded leads
 * through a loader to Start and the Import routine. For a packed livery, FillPackSkins lists,
 * PreviewPackSkin loads the picture into currWwwSkin, and ImportPackSkin hands it to the same
 * Import through wwwSkin. Importing admits one import at a time, and Import's finally block
 * releases it. The last methods open the library's folders in the desktop's file manager.
 */
using System.Collections;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;
using PixelImage = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Game.Skins;

public sealed partial class SkinModify
{
    /// <summary>True while an import runs; another waits for it.</summary>
    public bool Importing { get; private set; }

    // ------------------------------------------------------------------ starting an import

    /// <summary>On the desktop the livery button opens the bus's livery folder in the file manager.</summary>
    public void AdicionarSkin()
    {
        methodV1 = "Skin";
        // directoryBus holds the folder last set by the listing, restoring or import methods;
        // while it is empty, as for a bus outside the fleet, OpenFolderOf does nothing.
        OpenFolderOf(directoryBus);
    }

    public void AdicionarSkinVolante()
    {
        methodV1 = "Volante";
        OpenFolderOf(directoryVol);
    }

    /// <summary>Prepares an import of a kind (0 livery, 1 steering wheel, 2 banner, 3 company photo).</summary>
    public void SetOptionSkinBrowse(int numOption)
    {
        numSkinOptionBrowse = numOption;
        Prefs.SetInt(SettingsKeys.OptionForSkin, numOption);
        var bus = CurrentBus;
        // Without a fleet bus both folders keep the values they had.
        if (bus != null)
        {
            directoryBus = SkinFiles.LiveryFolder(bus);
            directoryVol = SkinFiles.VolanteFolder(bus);
        }
        // A number outside 0 to 3 gives null, and the stored folder in focus stays unchanged.
        string? focus = numOption switch { 0 => directoryBus, 1 => directoryVol, 2 => directoryBanner, 3 => directoryCompany, _ => null };
        if (focus != null) Prefs.SetString(SettingsKeys.DirectoryInFocus, focus);
    }

    /// <summary>Opens the in-game file chooser for the kind prepared by <see cref="SetOptionSkinBrowse"/>.</summary>
    public void OpenGalleryButton() => openChooser?.Invoke((SkinKind)Math.Clamp(numSkinOptionBrowse, 0, 3));

    /// <summary>The chooser's answer: the full path of the picture the player picked.</summary>
    public void ImageLoaded(string path)
    {
        WriteToLog("The image has succesfully loaded!");
        pathSkinForBrowser = path;
        Prefs.SetString(SettingsKeys.PathForGallery, path);
        // The chooser hands back only a path, so the kind comes from numSkinOptionBrowse;
        // SetOptionSkinBrowse must have run before the chooser opened.
        switch (numSkinOptionBrowse)
        {
            case 0: CallSkinLoader(); break;
            case 1: CallSkinVolLoader(); break;
            case 2: CallBannerLoader(); break;
            // Company photos bypass Import altogether; the company controller takes the path
            // itself.
            default: scriptEmpresa?.LoadImagePersonSelected(path); break;
        }
    }

    public void CallSkinLoader()
    {
        var bus = CurrentBus;
        // Import works out its own target folder from the kind and the bus; this field is what
        // ChangeSkin and AdicionarSkin read.
        directoryBus = bus == null ? "" : SkinFiles.LiveryFolder(bus);
        Set("SELECIONADO: " + pathSkinForBrowser);
        LoadSkinSelected(pathSkinForBrowser);
    }

    public void CallSkinVolLoader()
    {
        Set("SELECIONADO: " + pathSkinForBrowser);
        LoadVolanteSelected(pathSkinForBrowser);
    }

    public void CallBannerLoader()
    {
        Set("SELECIONADO: " + pathSkinForBrowser);
        LoadBannerSelected(pathSkinForBrowser);
    }

    public void LoadSkinSelected(string path) => Start(SkinKind.Livery, path);
    public void LoadVolanteSelected(string path) => Start(SkinKind.Volante, path);
    public void LoadBannerSelected(string path) => Start(SkinKind.Banner, path);

    private void Start(SkinKind kind, string path)
    {
        // A request made during a running import is dropped, not queued, so the player has to ask
        // again.
        if (Importing) return;
        StartRoutine(Import(kind, path));
    }

    /// <summary>F8 on the desktop: imports the chosen livery again under a new number (a test of the import path).</summary>
    public void TestPC()
    {
        // This mark lets Import pick a numbered name when the file already exists, which is the
        // normal case here because the source is already in the library.
        methodV1 = "TestePC";
        WriteToLog("FOI");
        WriteToLog("VALOR: " + (dropSkin?.Value ?? 0));
        var bus = CurrentBus;
        // Chosen clamps to the last index and would throw on an empty list, hence the count test
        // before it.
        if (bus == null || listSkins.Count == 0) return;
        directoryBus = SkinFiles.LiveryFolder(bus);
        var path = SkinFiles.SafePath(Engine.Data, directoryBus, Chosen(dropSkin, listSkins));
        if (path == null) return;
        // Import expects a full path, as the chooser gives, so the data-folder path is resolved
        // first.
        Start(SkinKind.Livery, Engine.Data.Resolve(path));
    }

    // ------------------------------------------------------------------ the import

    private IEnumerator Import(SkinKind kind, string path)
    {
        Importing = true;
        try
        {
            canvasLog?.SetActive(true);
            bool livery = kind == SkinKind.Livery, banner = kind == SkinKind.Banner;
            var bus = CurrentBus;
            // Banners share one folder for the whole company, so they alone can be imported
            // without a fleet bus.
            if (!banner)
            {
                Append("\nNOME DO BUS: " + (bus ?? Prefs.GetString(SettingsKeys.NameBus)));
                if (bus == null)
                {
                    Append("\nÔNIBUS DESCONHECIDO: ESCOLHA UM ÔNIBUS DA FROTA.");
                    yield break;
                }
            }
            string folder = SkinFiles.FolderOf(kind, bus ?? "");
            // A packed livery arrives already decoded, and a non-null value here skips reading a
            // file. The finally block clears wwwSkin, otherwise the next livery picked from disk
            // would be replaced by this picture.
            var packaged = livery ? wwwSkin : null;
            // Only the last component counts: "pacote:MoreSkins/SkinsNORMAL/Faixa Azul.png" gives
            // "Faixa Azul", so the prefix never reaches the file name.
            string name = SkinFiles.ImportName(path);
            Append("\nCARREGANDO " + name);
            WriteToLog("CARR: " + path);
            yield return Wait.Seconds(livery ? 0f : 0.5f);

            // The source is read and judged before anything is written.
            byte[]? bytes = null;
            if (packaged == null)
            {
                var read = readPlayerFile?.Invoke(path, SkinFiles.MaxFileBytes) ?? Game.Menu.PlayerFileRead.Fail("LEITURA DE ARQUIVOS INDISPONÍVEL.");
                if (read.Bytes == null)
                {
                    Append("\nIMAGEM DA GALERIA INVALIDA\n" + read.Error);
                    yield break;
                }
                bytes = read.Bytes;
            }
            if (livery) Append("\nCAMINHO ENCONTRADO");

            // ImportName yields 1 to 40 plain characters, at most 44 with the extension and well
            // under LastComponent's limit of 120, so null here means a link on the way, which is
            // the reason shown below.
            string? target = SkinFiles.SafePath(Engine.Data, folder, name + ".png");
            if (target != null && Engine.Data.FileExists(target) && methodV1 == "TestePC")
            {
                // "Faixa Azul" might become "Faixa Azul57". Only one number is tried; if that name
                // is taken too, the test for an existing file below ends the import.
                name += Engine.Random.Range(1, 999);
                target = SkinFiles.SafePath(Engine.Data, folder, name + ".png");
            }
            if (target == null || DataFolderLinksBlock(folder))
            {
                Append("\n" + SkinFiles.ThroughLink);
                yield break;
            }
            // An import does not replace a picture of the same name; the player is told and the
            // panel closes after a short wait.
            if (Engine.Data.FileExists(target))
            {
                Set((banner ? "BANNER COM O NOME DE " : "SKIN COM O NOME DE ") + name + " JÁ EXISTE NA SUA PASTA");
                yield return Wait.Seconds(livery ? 2f : 1f);
                canvasLog?.SetActive(false);
                yield break;
            }
            if (livery) Append("\nLENDO OS DADOS\nDESTINO: " + target);

            string? problem = Write(kind, bytes, packaged, folder, target);
            if (problem != null)
            {
                // The reason stays up until the player closes the panel.
                Append("\n" + problem);
                if (livery) Append("\nACESSO NEGADO AO ARQUIVO!\nCOLOQUE AS SKINS MANUALMENTE!\nUTILIZE SEU GERENCIADOR DE ARQUIVOS!");
                // A failed livery goes on to the relisting and stops just before the selection,
                // while the other kinds end here. Either way the panel stays open with the reason.
                if (!livery) yield break;
            }
            else Append(kind switch { SkinKind.Livery => "\nCRIANDO ARQUIVO NA PASTA", SkinKind.Banner => "\nBANNER SENDO LIDO", _ => "\nSKIN SENDO LIDA" });
            string newFile = name + ".png";
            yield return Wait.Seconds(livery ? waitForSeconds : 0.5f);

            Append(banner ? "\nATUALIZANDO BANNERS" : "\nATUALIZANDO SKINS");
            // Relist clears and refills this same list object, so the reference taken before the
            // call sees the new file afterwards.
            var list = kind switch { SkinKind.Livery => listSkins, SkinKind.Volante => listVolantes, _ => listBanners };
            Relist(kind);
            // With the default waitForSeconds of 0.5 a livery waits 2 seconds here, after 0.5
            // before the relisting.
            yield return Wait.Seconds(livery ? 4 * waitForSeconds : 0.5f);
            if (problem != null) yield break;

            Append(banner ? "\nSELECIONANDO NOVO BANNER" : "\nSELECIONANDO NOVA SKIN");
            // When the fresh listing lacks the file, the result is -1: nothing is selected and the
            // panel stays open.
            int at = list.IndexOf(newFile);
            if (at >= 0)
            {
                var drop = kind switch { SkinKind.Livery => dropSkin, SkinKind.Volante => dropVolante, _ => dropBanner };
                // The drop-down must move first, because Choose reads the chosen name back from it
                // before storing it in the settings.
                drop?.SetValueWithoutNotify(at);
                if (livery) Append("\nMUDANDO SKIN");
                Choose(kind);
                Set(banner ? "BANNER ADICIONADO COM SUCESSO" : "SKIN ADICIONADA COM SUCESSO");
                yield return Wait.Seconds(1f);
                canvasLog?.SetActive(false);
            }
        }
        finally
        {
            // The finally block runs after each early yield break and after an exception as well;
            // if Importing stayed true, no later import could start.
            Importing = false;
            wwwSkin = null;
            // Only the test mark is cleared, so that a later ordinary import with a taken name is
            // refused instead of numbered.
            methodV1 = methodV1 == "TestePC" ? "" : methodV1;
        }
    }

    private void Relist(SkinKind kind)
    {
        if (kind == SkinKind.Livery) AtualizeSkins();
        else if (kind == SkinKind.Volante) AtualizeVolantes();
        else AtualizeBanner();
    }

    private void Choose(SkinKind kind)
    {
        // Mode 0 stores and shows the listed livery; modes 1 and 2 of ChangeSkin deal with packed
        // ones.
        if (kind == SkinKind.Livery) ChangeSkin(0);
        else if (kind == SkinKind.Volante) ChangeVolante();
        else ChangeBanner();
    }

    /// <summary>Checks and decodes the source, encodes it as PNG and writes it; null when written, else the message.</summary>
    private string? Write(SkinKind kind, byte[]? bytes, PixelImage? packaged, string folder, string target)
    {
        PixelImage? img = packaged;
        if (img == null)
        {
            if (kind == SkinKind.Livery) Append("\nCRIANDO NOVA SKIN\nCARREGANDO DADOS NA TEXTURA");
            // Import leaves bytes null only when it passes a packed picture, so they are present
            // on this branch.
            var (decoded, error) = SkinFiles.Decode(Engine.Images, bytes!);
            if (decoded == null) return error;
            img = decoded;
        }
        if (kind == SkinKind.Livery) Append("\nTRANSFORMANDO PARA .PNG");
        // The side limit passed is 2048 for a livery and 1024 for the other kinds; packed pictures
        // go through this step too, though they skip Decode's checks.
        img = Game.Menu.PlayerPhoto.Shrink(img, kind == SkinKind.Livery ? SkinFiles.StoredLiverySide : SkinFiles.StoredSmallSide);
        var png = Engine.Images.EncodePng(img);
        MakeFolder(folder);
        Engine.Data.WriteAllBytes(target, png);
        // The write returns no result, so a failure is found by looking for the target among the
        // failing files.
        foreach (var f in Engine.Data.WriteStatus.FailingFiles)
            if (f == target) return "O ARQUIVO NÃO PÔDE SER GRAVADO NA PASTA DO JOGO.";
        return null;
    }

    // ------------------------------------------------------------------ packaged liveries

    /// <summary>With 0: lists the liveries that come with the game for the chosen bus.</summary>
    public void DownloadPackSkins(int skinMode)
    {
        if (skinMode != 0) return;
        canvasLog?.SetActive(true);
        Set("Solicitando skins do " + Prefs.GetString(SettingsKeys.NameBus));
        PackSkins(0);
    }

    public void PackSkins(int mode)
    {
        int found = FillPackSkins();
        Append("\nPROCURANDO EM: " + directoryMoreSkins);
        if (found == 0)
        {
            Append("\nNÃO EXISTE SKINS PARA ESSE ÔNIBUS");
            return;
        }
        WriteToLog("Streaming Assets Path: " + pathAssets);
        Append("\nENCONTRADO: " + found + " SKINS");
        dropPackSkins?.SetValueWithoutNotify(0);
        ChangeSkin(1);
        ExitToLog();
        // ExitToLog hides this panel along with the others, so it can be shown only after that
        // call.
        canvasPackSkins?.SetActive(true);
    }

    /// <summary>Lists the chosen bus's packaged liveries into their drop-down (nothing previewed); the count.</summary>
    public int FillPackSkins()
    {
        pathAssets = "pacote:";
        // Cleared before the bus is checked, so an unknown bus leaves empty lists and not those of
        // the bus before.
        listMoreSkins.Clear();
        listWithoutExtension.Clear();
        dropPackSkins?.ClearOptions();
        var bus = CurrentBus;
        directoryMoreSkins = bus == null ? "" : "MoreSkins/Skins" + bus;
        var found = bus == null ? null : listPackSkins?.Invoke(bus);
        if (found == null) return 0;
        listMoreSkins.AddRange(found);
        listWithoutExtension.AddRange(found);
        // Titles keep the order of listMoreSkins, because the drop-down's index is used to pick
        // the path from that list.
        var shown = new List<string>(found.Count);
        foreach (var p in found) shown.Add(Title(p));
        dropPackSkins?.AddOptions(shown);
        return found.Count;
    }

    /// <summary>"MoreSkins/SkinsNORMAL/Faixa Azul.png" is shown as "Faixa Azul".</summary>
    public static string Title(string packed)
    {
        string s = SkinFiles.LastComponent(packed) ?? packed;
        // In "Faixa Azul.png" the last dot is at index 10, leaving "Faixa Azul"; a name whose only
        // dot comes first, like ".png", is kept whole.
        int dot = s.LastIndexOf('.');
        return dot > 0 ? s[..dot] : s;
    }

    /// <summary>
    /// Created at the first preview and refilled by later ones, so browsing the packed liveries
    /// does not make a texture for each.
    /// </summary>
    private Texture? _packTexture;

    private void PreviewPackSkin()
    {
        if (listMoreSkins.Count == 0) return;
        string chosen = listMoreSkins[Math.Clamp(dropPackSkins?.Value ?? 0, 0, listMoreSkins.Count - 1)];
        WriteToLog("START UI");
        // A failed load leaves currWwwSkin null, which also makes ImportPackSkin refuse, while the
        // preview keeps the picture shown before.
        currWwwSkin = loadPackSkin?.Invoke(chosen);
        if (currWwwSkin == null) return;
        if (_packTexture == null) _packTexture = new Texture(currWwwSkin, "Pacote");
        else _packTexture.SetImage(currWwwSkin);
        if (imagePackSkins != null) imagePackSkins.Texture = _packTexture;
        onLiveryPreview?.Invoke(_packTexture);
    }

    /// <summary>
    /// The pixels come from the last preview but the name from the drop-down, so PreviewPackSkin
    /// must run after each change of choice for the two to match.
    /// </summary>
    private void ImportPackSkin()
    {
        if (listMoreSkins.Count == 0 || currWwwSkin == null) return;
        string path = pathAssets + listMoreSkins[Math.Clamp(dropPackSkins?.Value ?? 0, 0, listMoreSkins.Count - 1)];
        Append("\nPATH: " + path);
        // Tested before wwwSkin is set, since a running import clears that field when it ends.
        if (Importing) return;
        wwwSkin = currWwwSkin;
        StartRoutine(Import(SkinKind.Livery, path));
    }

    // ------------------------------------------------------------------ the desktop's file manager

    /// <summary>Opens the livery folder of the chosen bus (or the steering-wheel folder) in the file manager.</summary>
    public void OpenFolderSkin(string typeSkinMod)
    {
        WriteToLog("SOLICITANDO ABERTURA DA PASTA...");
        var bus = CurrentBus;
        if (bus == null) return;
        OpenFolderOf(typeSkinMod == "VOLANTE" ? SkinFiles.VolanteFolder(bus) : SkinFiles.LiveryFolder(bus));
    }

    private void OpenFolderOf(string folder)
    {
        if (folder.Length == 0 || openFolder == null) return;
        MakeFolder(folder);
        // MakeFolder returns silently when it meets a link, so the check is repeated before the
        // path leaves the game.
        if (DataFolderLinksBlock(folder)) return;
        string full = Engine.Data.Resolve(folder);
        StartRoutine(Opening(full, openFolder(full)));
    }

    private IEnumerator Opening(string full, Task<string?> opening)
    {
        canvasLog?.SetActive(true);
        Set("ABRINDO A PASTA NO GERENCIADOR DE ARQUIVOS:\n" + full + "\nCOPIE AS IMAGENS PARA ELA E VOLTE AO JOGO.");
        float waited = 0f;
        // Checks once a frame for at most 5 seconds, so a file manager that never reports back
        // cannot hold the routine forever.
        while (!opening.IsCompleted && waited < 5f)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        // Result is read only from a finished task, as it would otherwise block the game; running
        // out of time counts as opened.
        string? error = opening.IsCompleted ? opening.Result : null;
        if (error == null)
        {
            WriteToLog("CAMINHO ENCONTRADO: " + full);
            yield break;
        }
        WriteToLog("ERRO AO TENTAR ABRIR PASTA: " + error);
        Set("NÃO FOI POSSÍVEL ABRIR O GERENCIADOR DE ARQUIVOS.\nA PASTA É:\n" + full + "\nUSE \"IMPORTAR\" PARA ESCOLHER O ARQUIVO NO JOGO.");
    }
}
