using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Skins;

/// <summary>What a picture of the skin library is for; the numbers are the library's option numbers.</summary>
public enum SkinKind { Livery = 0, Volante = 1, Banner = 2, Company = 3 }

/// <summary>
/// Where the skin library keeps its pictures and the checks every name and picture passes before
/// anything is read, decoded or written. A bus name becomes part of a path only when it is one
/// of the fleet's; a file name only as its last component, and never through a link.
/// </summary>
public static class SkinFiles
{
    public const int MaxFileBytes = 20 * 1024 * 1024;
    public const int MaxSide = 4096;
    /// <summary>Liveries are kept at most this large; steering wheels and banners are shown small.</summary>
    public const int StoredLiverySide = 2048, StoredSmallSide = 1024;

    public const string CompanyFolder = "/Empresa";
    public const string BannerFolder = "/Empresa/Banners";
    /// <summary>The painting templates, one per bus model ("MODELO-" + bus + ".png").</summary>
    public const string TemplateFolder = "/Skins";

    public const string TooLarge = "ARQUIVO MAIOR QUE 20 MB: ESCOLHA UMA IMAGEM MENOR.";
    public const string TooManyPixels = "IMAGEM MAIOR QUE 4096 x 4096 PIXELS: ESCOLHA UMA IMAGEM MENOR.";
    public const string NotAnImage = "O ARQUIVO NÃO É UMA IMAGEM (PNG, JPEG, BMP OU GIF).";
    public const string Broken = "A IMAGEM ESTÁ DANIFICADA E NÃO PÔDE SER LIDA.";
    public const string BadName = "NOME DE ARQUIVO INVÁLIDO.";
    public const string ThroughLink = "ESSE ARQUIVO APONTA PARA FORA DA PASTA DO JOGO: RECUSADO.";

    public static string LiveryFolder(string bus) => "/Skins" + bus;
    public static string VolanteFolder(string bus) => "/Skins" + bus + "/Volante";
    public static string TemplatePath(string bus) => TemplateFolder + "/MODELO-" + bus + ".png";

    /// <summary>The folder of a kind of picture for a bus (the bus is only used by liveries and steering wheels).</summary>
    public static string FolderOf(SkinKind kind, string bus) => kind switch
    {
        SkinKind.Livery => LiveryFolder(bus),
        SkinKind.Volante => VolanteFolder(bus),
        SkinKind.Banner => BannerFolder,
        _ => CompanyFolder,
    };

    /// <summary>True when <paramref name="bus"/> is one of the fleet's names (and a plain one: it is part of folder names).</summary>
    public static bool IsFleetBus(string? bus, IReadOnlyList<string> fleet)
    {
        if (string.IsNullOrEmpty(bus) || bus.Length > 40) return false;
        foreach (char c in bus)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        for (int i = 0; i < fleet.Count; i++)
            if (string.Equals(fleet[i], bus, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The last component of a file name ("../x.png" gives "x.png"), or null when nothing
    /// usable is left: empty, "." or "..", control characters, or longer than 120 characters.
    /// </summary>
    public static string? LastComponent(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        string s = slash >= 0 ? name[(slash + 1)..] : name;
        if (s.Length == 0 || s.Length > 120 || s is "." or "..") return null;
        foreach (char c in s)
            if (char.IsControl(c) || c == ':') return null;
        return s;
    }

    /// <summary>
    /// The name an imported picture is kept under, without extension: the source's file name
    /// with only letters, digits, spaces, '-' and '_', at most 40 characters, or "SKIN".
    /// </summary>
    public static string ImportName(string sourcePath)
    {
        string s = LastComponent(sourcePath) ?? "";
        int dot = s.LastIndexOf('.');
        if (dot > 0) s = s[..dot];
        var kept = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
            if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '_') kept.Append(c);
        string name = kept.ToString().Trim();
        if (name.Length > 40) name = name[..40].Trim();
        return name.Length == 0 ? "SKIN" : name;
    }

    /// <summary>
    /// The data-folder path of a file the library may read, write or delete: the folder plus the
    /// name's last component, when neither it nor a folder on the way is a link. Null otherwise.
    /// </summary>
    public static string? SafePath(IDataFolder data, string folder, string? name)
    {
        var file = LastComponent(name);
        if (file == null) return null;
        string path = folder + "/" + file;
        return DataFolderLinks.PassesThroughLink(data, path) ? null : path;
    }

    /// <summary>
    /// A path read back from the settings, accepted only when it names a file directly in the
    /// expected folder (what the library itself writes); the settings file can be edited by hand.
    /// </summary>
    public static string? StoredPath(IDataFolder data, string folder, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return null;
        var file = LastComponent(stored);
        if (file == null || stored != folder + "/" + file) return null;
        return SafePath(data, folder, file);
    }

    /// <summary>Null when the bytes may be decoded; otherwise the message for the player. Only the header is read.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return TooLarge;
        var h = ImageHeader.Read(bytes);
        if (h == null) return NotAnImage;
        if (h.Value.Width <= 0 || h.Value.Height <= 0) return Broken;
        if (h.Value.Width > MaxSide || h.Value.Height > MaxSide) return TooManyPixels;
        return null;
    }

    /// <summary>Checks, then decodes: the picture, or null and the message.</summary>
    public static (Image? Picture, string? Error) Decode(IImageCodec codec, ReadOnlySpan<byte> bytes)
    {
        var problem = Check(bytes);
        if (problem != null) return (null, problem);
        var img = codec.Decode(bytes);
        return img == null ? (null, Broken) : (img, null);
    }

    /// <summary>
    /// Reads a picture of the data folder under the size cap, checks and decodes it; null and
    /// the reason when it is missing, refused or broken.
    /// </summary>
    public static (Image? Picture, string? Error) ReadStored(IDataFolder data, IImageCodec codec, string path)
    {
        byte[] bytes;
        try
        {
            if (!data.FileExists(path)) return (null, "missing");
            bytes = data.ReadAllBytes(path, MaxFileBytes);
        }
        catch (RefusedFileException e) { return (null, e.Message.StartsWith("larger", StringComparison.Ordinal) ? TooLarge : "not a regular file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, "unreadable"); }
        return Decode(codec, bytes);
    }
}
