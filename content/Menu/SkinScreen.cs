/*
 * Builds the livery and wheel workshops with their overlays and connects them to one SkinModify,
 * which holds the state they share. Build creates that object with its callbacks, lets each
 * builder put its widgets into it, and only then attaches it to the scene. Buttons and lists call
 * back into SkinModify, and an import goes through the file chooser, which returns the path to
 * ImageLoaded. SkinWorkshopOpened reloads lists and saved choices whenever a workshop is enabled.
 * SkinDesktop opens a folder outside the game.
 */
using System.Diagnostics;
using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Menu;
using LinhaViva.Game.Skins;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The two workshops of the menu: liveries (with the turning bus wearing the one chosen) and
/// steering wheels with the company banner; the progress panel, the delete question and the
/// file chooser over them.
/// </summary>
public static class SkinScreen
{
    /// <summary>What the builder made, for tests and the window.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// These fields start null and are filled by the builders one after another, so they can be
        /// relied on only once Build has returned.
        /// </summary>
        public SkinModify Skins = null!;
        public SkinFileChooser Chooser = null!;
        public Button ImportSkin = null!, FolderSkin = null!, DeleteSkin = null!, InstallPack = null!, ToWheels = null!;
        public Button ImportVolante = null!, FolderVolante = null!, DeleteVolante = null!, ImportBanner = null!, DeleteBanner = null!;
        public Button ConfirmYes = null!, ConfirmNo = null!, CloseLog = null!;
    }

    public static Parts Build(Engine engine, Transform root, MenuController menu, MenuCatalog catalog, Showroom show, EmpresaController profile)
    {
        // The catalog holds buses in groups; this flattens them into one list of names, used by
        // SkinModify and by the loader of factory liveries.
        var fleet = catalog.Buses.SelectMany(b => b).Select(b => b.Name).ToList();
        // Made as a plain object for now: the builders below set its lists, toggles, images and
        // panels, and it joins the scene only after that.
        var skins = new SkinModify
        {
            menuController = menu, scriptEmpresa = profile, fleet = fleet, readPlayerFile = PlayerFiles.Read,
            openFolder = SkinDesktop.OpenFolder, listPackSkins = LiveryArt.PackList, loadPackSkin = p => LiveryArt.Pack(p, fleet),
            drawTemplate = Template, onLiveryPreview = show.ShowLivery,
            spriteDefault = new Platform.Rendering.Texture(SignFont.Paint(new[] { "SEM PREVIA" }, new Color(0.72f, 0.77f, 0.85f), new Color(0.12f, 0.15f, 0.21f), 3, 6), "Sem prévia"),
        };
        var parts = new Parts { Skins = skins };
        menu.groupOficina = BuildLiveries(root, menu, skins, show, parts);
        menu.groupVolante = BuildWheels(root, menu, skins, parts);
        BuildLog(root, skins, parts);
        BuildConfirm(root, skins, parts);
        parts.Chooser = SkinFileChooser.Build(root, skins.ImageLoaded);
        // The chooser is looked up through parts when the callback runs, and it receives the kind
        // so that it can show the right title.
        skins.openChooser = kind => parts.Chooser.Open(kind);
        // Needs the profile screen in menu.groupPerfil already; without it the photo button is
        // left out without a message.
        ChooserForPhoto(menu, skins);
        // Of finds the parts by this object name, so the two must stay the same.
        var holder = engine.CreateObject("SkinModify");
        // Attached after the builders, so that code run by the engine on the component finds its
        // widgets in place.
        holder.AddComponent(skins);
        holder.AddComponent(new SkinScreenParts { Parts = parts });
        // The fields are set in the initialiser, before the component is attached, so an OnEnable
        // that runs on attaching already has them. By now the lists it fills exist too.
        menu.groupOficina.AddComponent(new SkinWorkshopOpened { skins = skins, wheels = false });
        menu.groupVolante.AddComponent(new SkinWorkshopOpened { skins = skins, wheels = true });
        return parts;
    }

    /// <summary>What the menu scene of an engine made.</summary>
    public static Parts? Of(Engine engine) => engine.Find("SkinModify")?.GetComponent<SkinScreenParts>()?.Parts;

    /// <summary>The company photo is picked with the same chooser: a button beside the typed path.</summary>
    private static void ChooserForPhoto(MenuController menu, SkinModify skins)
    {
        var field = menu.groupPerfil?.Transform.FindDeep("InputPathFoto");
        // Any missing piece, be it the screen, the field, its parent or the input itself, leaves
        // the typed path as the only way.
        if (field?.Parent is not { } card || field.GameObject.GetComponent<InputField>() is not { } input) return;
        // Sized to leave room for the button: 186 + 226 = 412, and the button begins at 420.
        input.UiRect.Place(Anchor.TopLeft, new(186, 284), new(226, 40));
        Btn(card, "ButtonEscolherFoto", "ESCOLHER", new(420, 284), new(120, 40), () => Import(skins, SkinKind.Company), Quiet, 15);
    }

    /// <summary>The template of a model (null when its file cannot be read).</summary>
    private static Platform.Services.Image? Template(string bus)
    {
        // The model is read anew at each call; one that fails to load gives null instead of an
        // exception.
        try { return LiveryArt.Template(BusModelFormat.Load(ContentScenes.Source, ContentScenes.BusFile(bus))); }
        catch (ContentLoadException) { return null; }
    }

    private static GameObject BuildLiveries(Transform root, MenuController menu, SkinModify skins, Showroom show, Parts parts)
    {
        var (screen, t, _, pic) = MenuScene.ShowcaseScreen(root, "GroupOficina", "OFICINA DE PINTURA",
            "A PINTURA ESCOLHIDA VESTE O ÔNIBUS NA PLATAFORMA E NA LINHA.\nPARA PINTAR A SUA: ABRA O MODELO DESTE ÔNIBUS NA PASTA \"Skins\" DOS DADOS DO JOGO (MODELO-NOME.png), PINTE-O EM QUALQUER EDITOR E IMPORTE A IMAGEM.");
        // This is the texture the showroom camera renders into, so the turning bus appears here
        // without copying.
        pic.Texture = show.picture;
        Text(t, "RotuloPinturas", "SUAS PINTURAS", 16, new(24, 62), new(392, 22), colour: Dim);
        // Made empty; SkinWorkshopOpened has it filled each time the screen opens.
        skins.dropSkin = Drop(t, "DropSkin", Array.Empty<string>(), new(24, 86), new(392, 44));
        // The number tells ChangeSkin which control called: 0 the player's own liveries, 1 the
        // factory list, 2 the install button.
        skins.dropSkin.OnValueChanged.Add(_ => skins.ChangeSkin(0));
        parts.ImportSkin = Btn(t, "ButtonImportarSkin", "IMPORTAR", new(24, 138), new(124, 42), () => Import(skins, SkinKind.Livery), null, 16);
        parts.FolderSkin = Btn(t, "ButtonPastaSkin", "ABRIR PASTA", new(158, 138), new(124, 42), skins.AdicionarSkin, Quiet, 15);
        // DeleteFile takes 0 for a livery, 1 for a steering wheel and 2 for a banner; the wheel
        // screen passes the other two.
        parts.DeleteSkin = Btn(t, "ButtonApagarSkin", "APAGAR", new(292, 138), new(124, 42), () => skins.DeleteFile(0), new Color(0.55f, 0.16f, 0.16f), 16);

        Text(t, "RotuloPacote", "PINTURAS DE FÁBRICA", 16, new(24, 192), new(392, 22), colour: Dim);
        skins.dropPackSkins = Drop(t, "DropPackSkins", Array.Empty<string>(), new(24, 216), new(262, 44));
        skins.dropPackSkins.OnValueChanged.Add(_ => skins.ChangeSkin(1));
        parts.InstallPack = Btn(t, "ButtonInstalar", "INSTALAR", new(296, 216), new(120, 44), () => skins.ChangeSkin(2), Buy, 16);

        // Tog moves y on by 40 each time, so the toggles stand at 274, 314 and 354 and the last
        // ends at 390, above the preview at 404. A fourth would run into it.
        float y = 274;
        skins.togglePadronSkin = Tog(t, "TogglePadronSkin", "USAR A PINTURA DE FÁBRICA", 24, ref y, skins);
        skins.toggleAdesivesWindow = Tog(t, "ToggleAdesivos", "PINTURA TAMBÉM NAS JANELAS", 24, ref y, skins);
        skins.toggleViewSkin = Tog(t, "ToggleViewSkin", "MOSTRAR A PRÉVIA", 24, ref y, skins);

        var preview = Panel(t, "Previa", new(24, 404), new(392, 112), Inner);
        skins.imageSkin = UiFactory.CreateImage(preview.Transform, "ImageSkin", null, new(216, 108));
        // The image is twice as wide as high and keeps a margin of 2 inside its 112 high panel.
        skins.imageSkin.UiRect.Place(Anchor.TopLeft, new(2, 2), new(216, 108));
        // A picture only, so it does not take pointer hits.
        skins.imageSkin.RaycastTarget = false;
        Text(preview.Transform, "Legenda", "A IMAGEM DA PINTURA", 14, new(226, 6), new(160, 100), TextAlign.MiddleCenter, Dim).Wrap = true;

        parts.ToWheels = Btn(t, "ButtonVolantes", "VOLANTE E BANNER", new(24, 528), new(190, 48), menu.OpenOficinaVol, Quiet, 16);
        // The toggles are saved before the menu moves on; the other buttons that leave this screen
        // do not call SaveToggles.
        Btn(t, "ButtonContinuar", "CONTINUAR", new(226, 528), new(190, 48), () => { skins.SaveToggles(); menu.LoadDefineDetails(); }, new Color(0.95f, 0.55f, 0.1f));
        Btn(t, "ButtonVoltar", "VOLTAR", new(24, 590), new(392, 46), menu.LoadSceneChoseBus, Quiet, 18);
        return screen;
    }

    private static GameObject BuildWheels(Transform root, MenuController menu, SkinModify skins, Parts parts)
    {
        var screen = Screen(root, "GroupVolante");
        var card = Panel(screen.transform(), "Painel", new(140, 50), new(1000, 620));
        var t = card.Transform;
        Title(t, "OFICINA DE VOLANTES E BANNERS", 1000);

        Text(t, "RotuloVolante", "VOLANTE DO ÔNIBUS", 18, new(40, 70), new(420, 26), colour: Gold, bold: true);
        // Like the livery list, this and the banner list start empty and are filled on opening.
        skins.dropVolante = Drop(t, "DropVolante", Array.Empty<string>(), new(40, 100), new(420, 44));
        skins.dropVolante.OnValueChanged.Add(_ => skins.ChangeVolante());
        parts.ImportVolante = Btn(t, "ButtonImportarVolante", "IMPORTAR", new(40, 152), new(134, 42), () => Import(skins, SkinKind.Volante), null, 16);
        parts.FolderVolante = Btn(t, "ButtonPastaVolante", "ABRIR PASTA", new(183, 152), new(134, 42), skins.AdicionarSkinVolante, Quiet, 15);
        parts.DeleteVolante = Btn(t, "ButtonApagarVolante", "APAGAR", new(326, 152), new(134, 42), () => skins.DeleteFile(1), new Color(0.55f, 0.16f, 0.16f), 16);
        // Two toggles, at 206 and 246, leave y at 286, just above the hint at 294.
        float y = 206;
        skins.togglePadronVol = Tog(t, "TogglePadronVol", "USAR O VOLANTE DE FÁBRICA", 40, ref y, skins);
        skins.toggleViewSkinVol = Tog(t, "ToggleViewSkinVol", "MOSTRAR A PRÉVIA", 40, ref y, skins);
        Text(t, "DicaVolante", "UMA IMAGEM QUADRADA, O VOLANTE VISTO DE FRENTE: O CENTRO DA IMAGEM VAI NO CENTRO DO VOLANTE.", 14, new(40, 294), new(420, 60), TextAlign.UpperLeft, Dim).Wrap = true;
        var wheelFrame = Panel(t, "PreviaVolante", new(140, 360), new(180, 180), Inner);
        skins.imageVolante = UiFactory.CreateImage(wheelFrame.Transform, "ImageVolante", null, new(172, 172));
        skins.imageVolante.RaycastTarget = false;

        Text(t, "RotuloBanner", "BANNER DA EMPRESA (JANELA TRASEIRA)", 18, new(540, 70), new(420, 26), colour: Gold, bold: true);
        skins.dropBanner = Drop(t, "DropBanner", Array.Empty<string>(), new(540, 100), new(420, 44));
        skins.dropBanner.OnValueChanged.Add(_ => skins.ChangeBanner());
        parts.ImportBanner = Btn(t, "ButtonImportarBanner", "IMPORTAR", new(540, 152), new(205, 42), () => Import(skins, SkinKind.Banner), null, 16);
        parts.DeleteBanner = Btn(t, "ButtonApagarBanner", "APAGAR", new(755, 152), new(205, 42), () => skins.DeleteFile(2), new Color(0.55f, 0.16f, 0.16f), 16);
        Text(t, "DicaBanner", "O BANNER APARECE NA JANELA TRASEIRA QUANDO \"BANNER NA JANELA\" ESTÁ LIGADO NA ESCOLHA DO ÔNIBUS. SEM BANNER ESCOLHIDO, VAI O NOME DA SUA EMPRESA.",
            14, new(540, 206), new(420, 80), TextAlign.UpperLeft, Dim).Wrap = true;
        var bannerFrame = Panel(t, "PreviaBanner", new(540, 300), new(420, 140), Inner);
        skins.imageBanner = UiFactory.CreateImage(bannerFrame.Transform, "ImageBanner", null, new(412, 132));
        // Banners come in different shapes: a square one is shown 132 by 132 in this 412 by 132
        // space instead of being stretched.
        skins.imageBanner.PreserveAspect = true;
        skins.imageBanner.RaycastTarget = false;

        Btn(t, "ButtonVoltar", "PINTURAS", new(40, 552), new(300, 48), menu.OpenOficina, Quiet, 18);
        // Saves the toggles before going on, as the livery screen does.
        Btn(t, "ButtonContinuar", "CONTINUAR", new(660, 552), new(300, 48), () => { skins.SaveToggles(); menu.LoadDefineDetails(); }, new Color(0.95f, 0.55f, 0.1f));
        return screen;
    }

    private static void Import(SkinModify skins, SkinKind kind)
    {
        // The kind is set before the gallery opens, so that the chosen file is handled as that
        // kind. It is passed as a number, so reordering SkinKind would change what each import
        // button asks for.
        skins.SetOptionSkinBrowse((int)kind);
        skins.OpenGalleryButton();
    }

    private static Toggle Tog(Transform t, string name, string text, float x, ref float y, SkinModify skins)
    {
        // Created switched off, and the listener is added only afterwards, so making the toggle
        // refreshes no previews.
        var tog = UiFactory.CreateToggle(t, name, text, false);
        tog.UiRect.Place(Anchor.TopLeft, new(x, y), new(392, 36));
        var lbl = tog.GetComponentInChildren<Label>(true);
        if (lbl != null) lbl.FontSize = 16;
        tog.OnValueChanged.Add(_ => skins.RefreshPreviews());
        // Height 36 and a gap of 4; y goes back to the caller as the place of the next toggle.
        y += 40;
        return tog;
    }

    private static void BuildLog(Transform root, SkinModify skins, Parts parts)
    {
        var screen = Screen(root, "CanvasLogSkins");
        var shade = UiFactory.CreatePanel(screen.transform(), "Sombra", new Color(0f, 0f, 0f, 0.55f));
        shade.UiRect.Place(Anchor.TopLeft, Vector2.Zero, new(1280, 720));
        var card = Panel(screen.transform(), "Painel", new(290, 120), new(700, 480));
        Title(card.Transform, "PINTURAS, VOLANTES E BANNERS", 700);
        // SkinModify writes its messages through this label. It is 330 high from 64, so it ends at
        // 394, above the close button at 410.
        skins.log_ = Text(card.Transform, "Log", "", 16, new(30, 64), new(640, 330), TextAlign.UpperLeft);
        skins.log_.Wrap = true;
        parts.CloseLog = Btn(card.Transform, "ButtonFechar", "FECHAR", new(230, 410), new(240, 50), skins.ExitToLog, Quiet);
        // SkinModify gets the whole screen, shade included, so showing or hiding this one object
        // covers everything. It starts hidden.
        skins.canvasLog = screen;
        screen.SetActive(false);
    }

    private static void BuildConfirm(Transform root, SkinModify skins, Parts parts)
    {
        var screen = Screen(root, "CanvasConfirmDel");
        var shade = UiFactory.CreatePanel(screen.transform(), "Sombra", new Color(0f, 0f, 0f, 0.55f));
        shade.UiRect.Place(Anchor.TopLeft, Vector2.Zero, new(1280, 720));
        var card = Panel(screen.transform(), "Painel", new(390, 220), new(500, 260));
        Title(card.Transform, "APAGAR ARQUIVO", 500);
        // The question is empty until SkinModify fills it in. DeleteFile is what the delete
        // buttons call, while ConfirmDelete and CancelDelete answer from here.
        skins.textConfirmDel = Text(card.Transform, "Pergunta", "", 18, new(30, 66), new(440, 100), TextAlign.MiddleCenter);
        skins.textConfirmDel.Wrap = true;
        parts.ConfirmYes = Btn(card.Transform, "ButtonSim", "SIM, APAGAR", new(30, 186), new(210, 52), skins.ConfirmDelete, new Color(0.55f, 0.16f, 0.16f));
        parts.ConfirmNo = Btn(card.Transform, "ButtonNao", "NÃO", new(260, 186), new(210, 52), skins.CancelDelete, Quiet);
        // Handed over as one object, like the log, and hidden until a deletion has to be
        // confirmed.
        skins.canvasConfirmDel = screen;
        screen.SetActive(false);
    }

    private static Transform transform(this GameObject go) => go.Transform;
}

/// <summary>Keeps the workshops' parts with the library, for tests and the window.</summary>
public sealed class SkinScreenParts : Component
{
    /// <summary>
    /// Set by Build as it attaches the component, and read back by Of.
    /// </summary>
    public SkinScreen.Parts? Parts;
}

/// <summary>Refreshes a workshop each time it opens: folders and toggles, the lists, the saved choice.</summary>
public sealed class SkinWorkshopOpened : Behaviour
{
    public SkinModify? skins;
    /// <summary>
    /// True on the steering wheel and banner screen, false on the livery screen; it decides which
    /// lists OnEnable reloads.
    /// </summary>
    public bool wheels;

    protected override void OnEnable()
    {
        var s = skins;
        if (s == null) return;
        // The folders are seen to first, then each list is filled, and only then is its saved
        // choice loaded, since a choice has to be found in a list that is already up to date.
        s.VerifyDirectorys();
        if (wheels)
        {
            s.AtualizeVolantes();
            s.LoadLastVolante();
            s.AtualizeBanner();
            s.LoadLastBanner();
            return;
        }
        s.FillPackSkins();
        s.AtualizeSkins();
        s.LoadLastSkin();
    }
}

/// <summary>The desktop's file manager, started with the folder as its one argument (no shell in between).</summary>
public static class SkinDesktop
{
    /// <summary>
    /// Runs on a pool thread, because the wait inside can last four seconds and would hold up the
    /// game. The result is null on success, otherwise the reason in Portuguese.
    /// </summary>
    public static Task<string?> OpenFolder(string fullPath) => Task.Run<string?>(() =>
    {
        try
        {
            // Redirecting the output requires UseShellExecute to be false, and keeps the tool's
            // messages out of the game's own console.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList passes the path as a single argument, so a folder such as
            // "/home/voce/Meus Jogos" needs no quoting.
            start.ArgumentList.Add(fullPath);
            using var p = Process.Start(start);
            if (p == null) return "xdg-open não iniciou";
            // Some desktops keep xdg-open running while the window is open: that is success too.
            if (!p.WaitForExit(4000)) return null;
            // Reached only when the process has ended within the four seconds; ExitCode throws
            // while it is still running.
            return p.ExitCode == 0 ? null : "xdg-open terminou com o código " + p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A system without xdg-open ends up here, as Process.Start throws Win32Exception when
            // it finds no such program.
            return "xdg-open indisponível (" + e.Message + ")";
        }
    });
}
