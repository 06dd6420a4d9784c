using System.Globalization;
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content;

/// <summary>The interface part of the demo scene: a tidy driving HUD at the 1280x720 layout.</summary>
internal static class DemoHud
{
    public const float Fare = 5.50f;

    private static readonly Color Bar = new(0.06f, 0.08f, 0.12f, 0.86f);
    private static readonly Color Card = new(0.08f, 0.1f, 0.15f, 0.84f);
    private static readonly Color Money = new(0.16f, 0.72f, 0.38f, 1f);
    private static readonly Color Warning = new(0.98f, 0.62f, 0.12f, 0.95f);
    private static readonly Color Fuel = new(0.98f, 0.7f, 0.15f, 1f);

    /// <summary>The image slot where the mirror camera's picture goes; a placeholder until then.</summary>
    public const string MirrorImageName = "MirrorImage";

    public static void Build(Engine engine, Scene scene)
    {
        var theme = UiTheme.Default;
        var canvas = UiFactory.CreateCanvas(engine, "HUD", sortingOrder: 10);
        var root = canvas.Transform;

        // Top bar: vehicle, line and money.
        var bar = UiFactory.CreatePanel(root, "TopBar", Bar);
        bar.UiRect.AnchorMin = new(0, 0);
        bar.UiRect.AnchorMax = new(1, 0);
        bar.UiRect.Pivot = new(0.5f, 0);
        bar.UiRect.AnchoredPosition = Vector2.Zero;
        bar.UiRect.SizeDelta = new(0, 72);

        var accent = UiFactory.CreatePanel(bar.Transform, "Accent", theme.Accent, 3);
        accent.UiRect.Place(Anchor.Left, new(20, 0), new(6, 40));
        var title = UiFactory.CreateLabel(bar.Transform, "Title", "ÔNIBUS", 30, theme.Text);
        title.Bold = true;
        title.UiRect.Place(Anchor.Left, new(38, -9), new(300, 38));
        var line = UiFactory.CreateLabel(bar.Transform, "Line", "Linha 021 · Centro – Terminal", 17, theme.MutedText);
        line.UiRect.Place(Anchor.Left, new(40, 19), new(400, 22));

        var pill = UiFactory.CreatePanel(bar.Transform, "MoneyPill", Money, 22);
        pill.UiRect.Place(Anchor.Right, new(-20, 0), new(190, 44));
        var money = UiFactory.CreateLabel(pill.Transform, "Money", FormatMoney(Fare), 26, Color.White, TextAlign.MiddleCenter);
        money.Bold = true;
        var clock = UiFactory.CreateLabel(bar.Transform, "Clock", "07:45", 24, theme.Text, TextAlign.MiddleRight);
        clock.UiRect.Place(Anchor.Right, new(-230, 0), new(100, 40));

        // Warning banner under the bar.
        var banner = UiFactory.CreatePanel(root, "Warning", Warning, 12);
        banner.UiRect.Place(Anchor.Top, new(0, 88), new(420, 44));
        var bannerText = UiFactory.CreateLabel(banner.Transform, "Text", "ATENÇÃO: PRÓXIMA PARADA EM 300 M", 17, new Color(0.1f, 0.07f, 0.02f), TextAlign.MiddleCenter);
        bannerText.Bold = true;

        // Mirror slot, top right.
        var mirrorFrame = UiFactory.CreatePanel(root, "Mirror", Card, 14);
        mirrorFrame.UiRect.Place(Anchor.TopRight, new(-20, 88), new(300, 178));
        // The street's mirror camera renders into a texture; the checker only shows when it is missing.
        IUiTexture mirrorTex = (IUiTexture?)engine.Find(DemoWorld.MirrorCameraName)?.GetComponent<LinhaViva.Platform.Rendering.Camera>()?.TargetTexture
                               ?? ImageTexture.Checker(64, 8, new Color(0.32f, 0.36f, 0.44f), new Color(0.24f, 0.27f, 0.34f));
        var mirror = UiFactory.CreateImage(mirrorFrame.Transform, MirrorImageName, mirrorTex, new(276, 132));
        mirror.UiRect.Place(Anchor.Top, new(0, 12), new(276, 132));
        var mirrorLabel = UiFactory.CreateLabel(mirrorFrame.Transform, "Caption", "RETROVISOR", 15, theme.MutedText, TextAlign.MiddleCenter);
        mirrorLabel.UiRect.Place(Anchor.Bottom, new(0, -4), new(276, 26));

        // Settings card on the left, itself a faded group.
        var card = UiFactory.CreatePanel(root, "Settings", Card, 18);
        card.UiRect.Place(Anchor.Left, new(20, 36), new(400, 520));
        card.GameObject.AddComponent(new AlphaGroup { Alpha = 0.96f });
        var ct = card.Transform;
        Caption(ct, "Header", "AJUSTES DA VIAGEM", 18, 24, theme.Text, bold: true);

        Caption(ct, "SteerCaption", "Modo de direção", 62, 18, theme.MutedText);
        var steer = UiFactory.CreateDropdown(ct, "SteerMode", new[] { "VOLANTE", "TECLADO", "DIRECIONAIS", "ACELERÔMETRO", "CONTROLE" });
        steer.UiRect.Place(Anchor.TopLeft, new(20, 88), new(360, 48));

        Caption(ct, "OpacityCaption", "Opacidade do painel", 152, 18, theme.MutedText);
        var opacityValue = UiFactory.CreateLabel(ct, "OpacityValue", "", 18, theme.Text, TextAlign.MiddleRight);
        opacityValue.UiRect.Place(Anchor.TopRight, new(-20, 152), new(100, 24));
        var opacity = UiFactory.CreateSlider(ct, "Opacity", 30, 100, 85, wholeNumbers: true);
        opacity.UiRect.Place(Anchor.TopLeft, new(20, 180), new(360, 32));

        var mirrors = UiFactory.CreateToggle(ct, "ShowMirror", "Mostrar retrovisor", true);
        mirrors.UiRect.Place(Anchor.TopLeft, new(20, 232), new(360, 40));
        mirrors.OnValueChanged.Add(on => mirrorFrame.GameObject.SetActive(on));

        Caption(ct, "CompanyCaption", "Nome da empresa", 290, 18, theme.MutedText);
        var company = UiFactory.CreateInputField(ct, "Company", "Ex.: Viação São João");
        company.UiRect.Place(Anchor.TopLeft, new(20, 316), new(360, 48));
        company.CharacterLimit = 24;

        var charge = UiFactory.CreateButton(ct, "Charge", "COBRAR PASSAGEM");
        charge.UiRect.Place(Anchor.TopLeft, new(20, 392), new(360, 56));
        float total = Fare;
        charge.OnClick.Add(() => { total += Fare; money.Text = FormatMoney(total); });

        var hint = UiFactory.CreateLabel(ct, "Hint", "Tarifa por passageiro: " + FormatMoney(Fare), 16, theme.MutedText, TextAlign.MiddleCenter);
        hint.UiRect.Place(Anchor.TopLeft, new(20, 460), new(360, 40));

        // Instrument panel at the bottom right; the opacity slider fades it.
        var gauges = UiFactory.CreatePanel(root, "Instruments", Card, 18);
        gauges.UiRect.Place(Anchor.BottomRight, new(-20, -20), new(380, 132));
        var gaugeGroup = (AlphaGroup)gauges.GameObject.AddComponent(new AlphaGroup());
        var gt = gauges.Transform;
        var speed = UiFactory.CreateLabel(gt, "Speed", "42", 54, theme.Text, TextAlign.MiddleLeft);
        speed.Bold = true;
        speed.UiRect.Place(Anchor.TopLeft, new(22, 10), new(120, 64));
        var unit = UiFactory.CreateLabel(gt, "Unit", "KM/H", 18, theme.MutedText);
        unit.UiRect.Place(Anchor.TopLeft, new(100, 34), new(80, 30));
        var doors = UiFactory.CreateLabel(gt, "Doors", "PORTAS FECHADAS", 16, Money, TextAlign.MiddleRight);
        doors.UiRect.Place(Anchor.TopRight, new(-22, 24), new(200, 30));
        Caption(gt, "FuelCaption", "COMBUSTÍVEL", 82, 15, theme.MutedText);
        var fuelTrack = UiFactory.CreatePanel(gt, "FuelTrack", new Color(1, 1, 1, 0.15f), 6);
        fuelTrack.UiRect.Place(Anchor.TopLeft, new(22, 106), new(280, 12));
        var fuelBar = UiFactory.CreatePanel(fuelTrack.Transform, "Fuel", Fuel);
        fuelBar.Type = ImageType.Filled;
        fuelBar.FillAmount = 0.62f;
        var fuelText = UiFactory.CreateLabel(gt, "FuelValue", "62%", 16, theme.Text, TextAlign.MiddleRight);
        fuelText.UiRect.Place(Anchor.TopRight, new(-22, 98), new(60, 28));

        void ShowOpacity(float v)
        {
            opacityValue.Text = v.ToString("0", CultureInfo.InvariantCulture) + "%";
            gaugeGroup.Alpha = v / 100f;
        }
        opacity.OnValueChanged.Add(ShowOpacity);
        ShowOpacity(opacity.Value);
    }

    private static Label Caption(Transform parent, string name, string text, float y, float size, Color color, bool bold = false)
    {
        var l = UiFactory.CreateLabel(parent, name, text, size, color);
        l.Bold = bold;
        l.UiRect.Place(Anchor.TopLeft, new(20, y), new(360, size + 8));
        return l;
    }

    /// <summary>Reais the Brazilian way: "R$ 5,50", "R$ 1.234,00".</summary>
    public static string FormatMoney(float value)
    {
        var s = Math.Round((decimal)value, 2, MidpointRounding.ToEven).ToString("#,0.00", CultureInfo.InvariantCulture);
        return "R$ " + s.Replace(",", "\u0001").Replace(".", ",").Replace("\u0001", ".");
    }
}
