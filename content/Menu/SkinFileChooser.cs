/*
 * Lets the player walk through folders and pick one image, whose full path is handed to a
 * callback. Folder, Entries, Page and Chosen hold the whole state: Browse, Turn and Pick change
 * it, and the private Show then redraws the rows, labels and import button from it. Build creates
 * the widgets once, hidden; Open sets the title, reads a folder and shows the panel. Import closes
 * the panel and passes on the choice.
 */
using System.Numerics;
using LinhaViva.Game.Skins;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The in-game file chooser: browses the player's folders (home, desktop, pictures and whatever
/// lies under them), showing folders and image files only, a page at a time; the chosen file's
/// full path goes to the skin library, which reads it through the guarded reader.
/// </summary>
public sealed class SkinFileChooser : Behaviour
{
    /// <summary>
    /// Rows on a page. At a step of 44 from 140 the ninth ends at 532, just above the page buttons
    /// at 540, so more rows need a new layout.
    /// </summary>
    public const int Rows = 9;
    /// <summary>
    /// Kept in lower case, because Browse lowers a file's extension before looking it up: FOTO.PNG
    /// is listed too.
    /// </summary>
    public static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".gif" };

    public GameObject? panel;
    public Label? title, folderLabel, chosenLabel, pageLabel;
    public readonly List<Button> rows = new();
    public Button? importButton;
    public Action<string>? onChosen;

    /// <summary>The folder shown and its entries: folders first, then pictures, each by name.</summary>
    public string Folder { get; private set; } = "";
    /// <summary>
    /// Rows are found by position, Page * Rows + row, so a change to this list must be followed by
    /// Show.
    /// </summary>
    public List<(string Name, bool IsFolder)> Entries { get; } = new();
    public string? Chosen { get; private set; }
    public int Page { get; private set; }
    public SkinKind Kind { get; private set; }

    public static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The shortcuts: home, the desktop and the pictures folder (those that exist).</summary>
    public static IEnumerable<(string Label, string Path)> Places()
    {
        // The order matters: Open takes the third place as the pictures folder.
        yield return ("PASTA PESSOAL", Home);
        foreach (var (label, special, fallback) in new[]
        {
            ("ÁREA DE TRABALHO", Environment.SpecialFolder.DesktopDirectory, "Desktop"),
            ("IMAGENS", Environment.SpecialFolder.MyPictures, "Pictures"),
        })
        {
            string p = Environment.GetFolderPath(special);
            // When the system names no such folder, or one that is not there, the usual name under
            // home is used. That one is not checked here: Open checks it, and Browse reports a
            // folder it cannot read.
            if (p.Length == 0 || !Directory.Exists(p)) p = Path.Combine(Home, fallback);
            yield return (label, p);
        }
    }

    public void Open(SkinKind kind)
    {
        Kind = kind;
        if (title != null)
            title.Text = kind switch
            {
                SkinKind.Livery => "ESCOLHA A IMAGEM DA PINTURA",
                SkinKind.Volante => "ESCOLHA A IMAGEM DO VOLANTE",
                SkinKind.Banner => "ESCOLHA A IMAGEM DO BANNER",
                _ => "ESCOLHA A FOTO",
            };
        // The first opening, or one after the last folder has gone, starts in the pictures folder,
        // or in home when that is missing. Otherwise the last folder is read again, which picks up
        // new files and clears the earlier choice.
        if (Folder.Length == 0 || !Directory.Exists(Folder)) Browse(Places().Skip(2).First().Path is var pics && Directory.Exists(pics) ? pics : Home);
        else Browse(Folder);
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Shows a folder; one that cannot be read is said so and shows nothing.</summary>
    public void Browse(string folder)
    {
        // Cleared before reading, so a folder that fails leaves an empty list and no choice from
        // the folder before.
        Entries.Clear();
        Chosen = null;
        Page = 0;
        string? problem = null;
        try
        {
            // Set before the listing, so a folder that exists but cannot be listed is still named
            // in the label and can be left with Up.
            Folder = Path.GetFullPath(folder);
            var dirs = new List<string>();
            var files = new List<string>();
            foreach (var entry in new DirectoryInfo(Folder).EnumerateFileSystemInfos())
            {
                // Names that begin with a dot are hidden by Unix custom.
                if (entry.Name.StartsWith('.')) continue;
                if (entry is DirectoryInfo) dirs.Add(entry.Name);
                else if (ImageExtensions.Contains(entry.Extension.ToLowerInvariant())) files.Add(entry.Name);
            }
            dirs.Sort(StringComparer.CurrentCultureIgnoreCase);
            files.Sort(StringComparer.CurrentCultureIgnoreCase);
            // Filled only once the whole listing has succeeded, so an error halfway leaves no
            // partial list.
            foreach (var d in dirs) Entries.Add((d, true));
            foreach (var f in files) Entries.Add((f, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            problem = "ESTA PASTA NÃO PODE SER LIDA.";
        }
        Show(problem);
    }

    public void Up()
    {
        // Null at the root of the file system, where the button does nothing.
        var parent = Directory.GetParent(Folder);
        if (parent != null) Browse(parent.FullName);
    }

    public void Turn(int by)
    {
        // Rounds up, with at least one page: 20 entries give 28 / 9 = 3 pages, 18 give 2 and none
        // gives 1. Show repeats this sum for its label.
        int pages = Math.Max(1, (Entries.Count + Rows - 1) / Rows);
        // Chosen is left alone, so a choice survives turning the page.
        Page = Math.Clamp(Page + by, 0, pages - 1);
        Show(null);
    }

    /// <summary>A click on a row: a folder opens, a picture is chosen.</summary>
    public void Pick(int row)
    {
        // Row 3 on the second page (Page 1) is entry 1 * 9 + 3 = 12. A row past the end of the
        // last page is ignored.
        int i = Page * Rows + row;
        if (i < 0 || i >= Entries.Count) return;
        var (name, isFolder) = Entries[i];
        if (isFolder) { Browse(Path.Combine(Folder, name)); return; }
        Chosen = Path.Combine(Folder, name);
        Show(null);
    }

    public void Import()
    {
        if (Chosen == null) return;
        var path = Chosen;
        // Closed before the callback runs, so the chooser is already out of the way of whatever
        // that shows.
        Close();
        onChosen?.Invoke(path);
    }

    private void Show(string? problem)
    {
        if (folderLabel != null) folderLabel.Text = Folder;
        int pages = Math.Max(1, (Entries.Count + Rows - 1) / Rows);
        if (pageLabel != null) pageLabel.Text = $"PÁGINA {Page + 1} DE {pages}";
        for (int r = 0; r < rows.Count; r++)
        {
            int i = Page * Rows + r;
            bool used = i < Entries.Count;
            // A last page that is not full hides its spare rows, so they keep no name from the
            // page before.
            rows[r].GameObject.SetActive(used);
            if (!used) continue;
            var (name, isFolder) = Entries[i];
            var label = rows[r].GetComponentInChildren<Label>(true);
            if (label != null) label.Text = (isFolder ? "[PASTA]  " : "") + name;
            // Compared by full path, as Pick stored it: the chosen picture is gold, and folders
            // differ in colour from the other pictures.
            if (rows[r].TargetGraphic is Graphic g)
                g.Color = !isFolder && Chosen == Path.Combine(Folder, name) ? Gold : isFolder ? Quiet : Inner;
        }
        // A reading problem comes first, then the chosen name, then the empty folder, then the
        // general hint.
        if (chosenLabel != null)
            chosenLabel.Text = problem ?? (Chosen != null ? "ESCOLHIDA: " + Path.GetFileName(Chosen)
                : Entries.Count == 0 ? "NENHUMA PASTA OU IMAGEM AQUI." : "CLIQUE NUMA IMAGEM (PNG, JPEG, BMP OU GIF) OU ABRA UMA PASTA.");
        if (importButton != null) importButton.Interactable = Chosen != null;
    }

    public static SkinFileChooser Build(Transform root, Action<string> onChosen)
    {
        var screen = UiFactory.CreateRect(root, "EscolherArquivo").GameObject;
        var shade = UiFactory.CreatePanel(screen.Transform, "Sombra", new Color(0f, 0f, 0f, 0.6f));
        shade.UiRect.Place(Anchor.TopLeft, Vector2.Zero, new(1280, 720));
        var card = Panel(screen.Transform, "Painel", new(140, 30), new(1000, 660));
        var t = card.Transform;
        var chooser = screen.AddComponent<SkinFileChooser>();
        // The panel is the object that carries this component, so closing it deactivates the
        // chooser as well; its state remains for the next Open.
        chooser.panel = screen;
        chooser.onChosen = onChosen;
        chooser.title = Title(t, "ESCOLHA A IMAGEM", 1000);
        float x = 30;
        // Three shortcuts at 30, 230 and 430 leave X at 630 for the parent folder button. The
        // paths are worked out once, when the screen is built.
        foreach (var (label, path) in Places())
        {
            var p = path;
            Btn(t, "Atalho" + label, label, new(x, 64), new(190, 40), () => chooser.Browse(p), Quiet, 15);
            x += 200;
        }
        Btn(t, "ButtonAcima", "PASTA ACIMA", new(x, 64), new(160, 40), chooser.Up, Quiet, 15);
        chooser.folderLabel = Text(t, "Pasta", "", 15, new(30, 110), new(940, 26), TextAlign.MiddleLeft, Dim);
        for (int r = 0; r < Rows; r++)
        {
            // Each handler needs its own copy: a for loop has one shared variable, and every row
            // would otherwise pass its final value, 9.
            int row = r;
            var b = Btn(t, "Linha" + r, "", new(30, 140 + r * 44), new(940, 40), () => chooser.Pick(row), Inner, 16);
            if (b.GetComponentInChildren<Label>(true) is { } l) l.Alignment = TextAlign.MiddleLeft;
            chooser.rows.Add(b);
        }
        Btn(t, "ButtonAnterior", "< ANTERIOR", new(30, 540), new(160, 40), () => chooser.Turn(-1), Quiet, 15);
        chooser.pageLabel = Text(t, "Pagina", "", 15, new(200, 540), new(200, 40), TextAlign.MiddleCenter, Dim);
        Btn(t, "ButtonProxima", "PRÓXIMA >", new(410, 540), new(160, 40), () => chooser.Turn(1), Quiet, 15);
        chooser.chosenLabel = Text(t, "Escolhida", "", 16, new(30, 590), new(560, 50), TextAlign.MiddleLeft, Ink);
        chooser.chosenLabel.Wrap = true;
        Btn(t, "ButtonCancelar", "CANCELAR", new(600, 594), new(170, 48), chooser.Close, Quiet);
        chooser.importButton = Btn(t, "ButtonImportar", "IMPORTAR", new(790, 594), new(180, 48), chooser.Import, Buy);
        screen.SetActive(false);
        return chooser;
    }
}
