/*
 * Keeps the company page in step with the settings and the company folder: three names go from
 * input fields to labels and settings, and one photo is picked from the PNG files of that folder.
 * Awake fills in the names; Start then lists the photos and shows the stored one. An import runs
 * as a routine that writes a new PNG, lists the folder again and selects the result through the
 * same ChangeFoto the dropdown choice relies on. The photo list and the dropdown share their
 * indexes, so both are refilled together. Missing widgets are skipped by null checks.
 */
using System.Collections;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using ISettingsStore = LinhaViva.Platform.Services.ISettingsStore;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Menu;

/// <summary>
/// The company page of the menu: the company, driver and job names (kept upper-case in the
/// settings), and the driver's photo, imported from a file the player names, re-encoded as PNG
/// and kept in the company folder of the data folder.
/// </summary>
public sealed class EmpresaController : Behaviour
{
    public const string DirectoryCompany = "/Empresa";

    public InputField? inputNameCompany, inputNamePerson, inputFunction;
    /// <summary>Where the player types the path of the photo to import.</summary>
    public InputField? inputPathFoto;
    public Label? textNameEmpresa, textNamePerson, textFunction;
    public Dropdown? dropFotos;
    /// <summary>
    /// Bare file names such as "ANA.png", in the same order as the options of dropFotos, whose
    /// value is used as an index into this list.
    /// </summary>
    public List<string> listImages = new();
    public Image? imagePhotoPerson, imageLogo;
    public IUiTexture? spriteDefault;
    public GameObject? canvasLog;
    public Label? log_;
    public MoneyController? moneyController;
    /// <summary>Reads a file the player named (the guarded reader, capped at the photo size).</summary>
    public Func<string, int, PlayerFileRead>? readPlayerFile;
    public string directoryCompany = DirectoryCompany;
    /// <summary>
    /// The last photo that passed the checks and decoded; a failed ShowFile leaves it as it was.
    /// </summary>
    public IUiTexture? texture;

    /// <summary>True while an import runs; a second one waits for it.</summary>
    public bool Importing { get; private set; }

    private ISettingsStore Prefs => Engine.Settings;

    protected override void Awake()
    {
        directoryCompany = DirectoryCompany;
        LoadInfos();
    }

    /// <summary>
    /// The order matters: LoadLastImage looks its stored name up in the list that
    /// AtualizeImagePerson fills. When the folder holds a single photo, the first call may already
    /// have stored it as the choice, and the second then reads that one.
    /// </summary>
    protected override void Start()
    {
        AtualizeImagePerson();
        LoadLastImage();
    }

    /// <summary>
    /// The fields are filled without notifying, so loading a name does not count as the player
    /// editing it.
    /// </summary>
    public void LoadInfos()
    {
        Set(textNameEmpresa, Prefs.GetString(SettingsKeys.NameCompany));
        Set(textNamePerson, Prefs.GetString(SettingsKeys.NamePerson));
        Set(textFunction, Prefs.GetString(SettingsKeys.NameFunction));
        inputNameCompany?.SetTextWithoutNotify(Prefs.GetString(SettingsKeys.NameCompany));
        inputNamePerson?.SetTextWithoutNotify(Prefs.GetString(SettingsKeys.NamePerson));
        inputFunction?.SetTextWithoutNotify(Prefs.GetString(SettingsKeys.NameFunction));
    }

    /// <summary>0 the company name, 1 the driver's name, anything else the job title.</summary>
    public void SaveInfos(int numOption)
    {
        var (input, label, key) = numOption switch
        {
            0 => (inputNameCompany, textNameEmpresa, SettingsKeys.NameCompany),
            1 => (inputNamePerson, textNamePerson, SettingsKeys.NamePerson),
            _ => (inputFunction, textFunction, SettingsKeys.NameFunction),
        };
        if (input == null) return;
        // The invariant culture gives the same capitals whatever the language of the device.
        string text = input.Text.Trim().ToUpperInvariant();
        // The report line has room for a name, not a page.
        if (text.Length > 40) text = text[..40].TrimEnd();
        input.SetTextWithoutNotify(text);
        // A blank entry is not stored: the field stays empty, while the label and the setting keep
        // the previous name.
        if (text.Length > 0)
        {
            Set(label, text);
            Prefs.SetString(key, text);
        }
        Prefs.Flush();
    }

    // ------------------------------------------------------------------ photos

    public void AtualizeImagePerson()
    {
        // Cuts each path after its last slash, so "/Empresa/ANA.png" becomes "ANA.png"; a path
        // with no slash gives -1 + 1 = 0 and is kept whole.
        listImages = Engine.Data.ListFiles(directoryCompany, "*.png").Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();
        if (dropFotos != null)
        {
            dropFotos.ClearOptions();
            dropFotos.AddOptions(listImages);
        }
        // A lone photo leaves nothing to choose, so it is selected at once. With several, the
        // selection is left to the caller or the player.
        if (listImages.Count == 1)
        {
            dropFotos?.SetValueWithoutNotify(0);
            ChangeFoto();
        }
    }

    public void ChangeFoto()
    {
        Engine.Log.Info("Change banner called");
        if (listImages.Count == 0) return;
        // Keeps the index inside the list: a dropdown value of 5 with three names gives 2, and a
        // missing dropdown gives the first photo.
        int i = Math.Clamp(dropFotos?.Value ?? 0, 0, listImages.Count - 1);
        string name = listImages[i];
        string path = directoryCompany + "/" + name;
        Engine.Log.Info("Change banner path: " + path);
        if (!Engine.Data.FileExists(path)) return;
        Engine.Log.Info("Change banner opened");
        // The settings are written only once the photo is on screen, so an unreadable file does
        // not replace the stored choice.
        if (!ShowFile(path)) return;
        Prefs.SetString(SettingsKeys.PathFoto, path);
        Prefs.SetString(SettingsKeys.NameFoto, name);
    }

    public void LoadLastImage()
    {
        Engine.Log.Info("LoadLastBanner called");
        string path = Prefs.GetString(SettingsKeys.PathFoto), name = Prefs.GetString(SettingsKeys.NameFoto);
        if (path.Length == 0 && name.Length == 0)
        {
            LoadImagePerson(spriteDefault);
            return;
        }
        // Only a photo of the company folder is ever read back.
        if (!path.StartsWith(directoryCompany + "/", StringComparison.Ordinal) || !SafeFileExists(path)) return;
        Engine.Log.Info("LoadLastBanner found banner");
        // Gives -1 when the stored name is not listed; the dropdown then stays put, but the photo
        // is still shown from its path.
        int found = listImages.LastIndexOf(name);
        if (found >= 0) dropFotos?.SetValueWithoutNotify(found);
        if (ShowFile(path)) Prefs.SetString(SettingsKeys.PathFoto, path);
    }

    /// <summary>
    /// A path the data folder refuses counts as a missing file, so a bad stored setting does not
    /// stop the page from starting.
    /// </summary>
    private bool SafeFileExists(string path)
    {
        try { return Engine.Data.FileExists(path); }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads at most the photo size limit, then checks and decodes. Each failure returns false
    /// before the picture is touched, so the photo already shown remains.
    /// </summary>
    private bool ShowFile(string path)
    {
        byte[] bytes;
        try { bytes = Engine.Data.ReadAllBytes(path, PlayerPhoto.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        // Check returns null for an acceptable file and a message otherwise; the message is
        // dropped here, as only an import reports it.
        if (PlayerPhoto.Check(bytes) != null) return false;
        var img = Engine.Images.Decode(bytes);
        if (img == null) return false;
        texture = new ImageTexture(img);
        LoadImagePerson(texture);
        return true;
    }

    public void LoadImagePerson(IUiTexture? picture)
    {
        if (imagePhotoPerson != null) imagePhotoPerson.Texture = picture ?? spriteDefault;
    }

    /// <summary>
    /// Unlike the driver's photo, a null logo has no default picture and clears the image.
    /// </summary>
    public void LoadImageLogo(IUiTexture? picture)
    {
        if (imageLogo != null) imageLogo.Texture = picture;
    }

    /// <summary>Imports the file whose path the player typed.</summary>
    public void CallImagePersonLoader()
    {
        string path = inputPathFoto?.Text.Trim() ?? "";
        canvasLog?.SetActive(true);
        if (path.Length == 0)
        {
            Set(log_, "DIGITE O CAMINHO DA FOTO (PNG OU JPEG).");
            return;
        }
        Set(log_, "SELECIONADO: " + path);
        LoadImagePersonSelected(path);
    }

    /// <summary>
    /// A request made during an import is dropped, not queued.
    /// </summary>
    public void LoadImagePersonSelected(string path)
    {
        if (Importing) return;
        StartRoutine(Import(path));
    }

    /// <summary>
    /// Runs over several frames, with waits that leave the progress text readable. The finally
    /// block clears Importing on each way out, early exits and exceptions included; otherwise no
    /// later import could start.
    /// </summary>
    private IEnumerator Import(string path)
    {
        Importing = true;
        try
        {
            string name = PlayerPhoto.SafeName(path);
            Append("\nCARREGANDO FOTO " + name);
            // The target ends in ".png" even for a JPEG source, because Build re-encodes the
            // picture.
            string target = directoryCompany + "/" + name + ".png";
            // Tested before Build writes anything, so a photo already stored under this name is
            // kept.
            if (Engine.Data.FileExists(target))
            {
                Set(log_, "FOTO COM O NOME DE " + name + " JÁ EXISTE NA SUA PASTA");
                yield return Wait.Seconds(1f);
                canvasLog?.SetActive(false);
                yield break;
            }
            Append("\nCONSTRUINDO FOTO " + name);
            string? error = Build(path, target);
            if (error != null)
            {
                // Stays up until the player closes it: the reason must be read.
                Set(log_, error);
                yield break;
            }
            Append("\nFOTO SENDO LIDA");
            yield return Wait.Seconds(0.5f);
            Append("\nATUALIZANDO FOTOS");
            // The new file must be in the list before its index is looked up below.
            AtualizeImagePerson();
            yield return Wait.Seconds(0.5f);
            Append("\nSELECIONANDO NOVA FOTO");
            int at = listImages.IndexOf(name + ".png");
            if (at >= 0)
            {
                // Set before ChangeFoto, which takes the photo to show from the dropdown's value.
                dropFotos?.SetValueWithoutNotify(at);
                ChangeFoto();
                Set(log_, "FOTO ADICIONADA COM SUCESSO");
                yield return Wait.Seconds(1f);
                canvasLog?.SetActive(false);
            }
        }
        finally { Importing = false; }
    }

    /// <summary>Reads, checks, decodes and re-encodes the photo; null when it was written, else the message.</summary>
    private string? Build(string path, string target)
    {
        if (readPlayerFile == null) return "LEITURA DE ARQUIVOS INDISPONÍVEL.";
        var read = readPlayerFile(path, PlayerPhoto.MaxFileBytes);
        // The reader's own message is preferred; a result with neither bytes nor a message is
        // reported as not being an image.
        if (read.Error != null || read.Bytes == null) return read.Error ?? PlayerPhoto.NotAnImage;
        var problem = PlayerPhoto.Check(read.Bytes);
        if (problem != null) return problem;
        var img = Engine.Images.Decode(read.Bytes);
        if (img == null) return PlayerPhoto.Broken;
        var png = Engine.Images.EncodePng(PlayerPhoto.Shrink(img, PlayerPhoto.StoredSide));
        if (!Engine.Data.DirectoryExists(directoryCompany)) Engine.Data.CreateDirectory(directoryCompany);
        Engine.Data.WriteAllBytes(target, png);
        // A failed write is looked up in the data folder's write status, by the bare file name of
        // the target.
        if (Engine.Data.WriteStatus.FailingFiles.Any(f => f.EndsWith(name(target), StringComparison.Ordinal)))
            return "A FOTO NÃO PÔDE SER GRAVADA NA PASTA DE DADOS.";
        return null;

        static string name(string p) => p[(p.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// Only hides the panel; an import under way carries on.
    /// </summary>
    public void CloseLog() => canvasLog?.SetActive(false);

    private void Append(string text)
    {
        if (log_ != null) log_.Text += text;
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
