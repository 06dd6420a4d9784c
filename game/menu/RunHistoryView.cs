using System.Globalization;
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using Img = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Game.Menu;

/// <summary>
/// The run history on the profile page: the last runs as a list and, for the chosen one, its
/// figures, a chart of speed over distance with the stops marked, and a punctuality bar per stop.
/// </summary>
public sealed class RunHistoryView : Behaviour
{
    public const int ChartWidth = 620, ChartHeight = 200, BarsHeight = 80;
    public static readonly Color Late = new(0.92f, 0.26f, 0.22f), Early = new(0.3f, 0.6f, 1f), OnTime = new(0.25f, 0.85f, 0.35f);

    /// <summary>One button per listed run, newest first; their label child shows the run.</summary>
    public List<Button> runButtons = new();
    public Image? chartImage, barsImage;
    public Label? textRunTitle, textRunFigures, textSpeedAxis, textDistanceAxis, textProblem, textEmpty;

    public RunHistory? History { get; private set; }
    /// <summary>Index into the history of the chosen run, or −1.</summary>
    public int Chosen { get; private set; } = -1;
    private int _first;

    protected override void Start() => Refresh();

    /// <summary>Reads the history again and shows the newest run.</summary>
    public void Refresh()
    {
        History = RunHistory.Load(Engine.Data, Engine.Log);
        if (textProblem != null) textProblem.Text = History.Problem ?? "";
        var runs = History.Runs;
        _first = runs.Count - 1;
        for (int i = 0; i < runButtons.Count; i++)
        {
            int index = runs.Count - 1 - i;
            var b = runButtons[i];
            b.GameObject.SetActive(index >= 0);
            if (index < 0) continue;
            var r = runs[index];
            var label = b.GetComponentInChildren<Label>(true);
            if (label != null) label.Text = $"{r.date}   {r.line}   {r.bus}   {Signed(r.delay)} MIN";
            b.OnClick.Clear();
            b.OnClick.Add(() => Choose(index));
        }
        if (textEmpty != null) textEmpty.Text = runs.Count == 0 ? "NENHUMA VIAGEM TERMINADA AINDA.\nTERMINE UMA LINHA PARA VER O GRÁFICO AQUI." : "";
        Choose(_first);
    }

    private static string Signed(int v) => v > 0 ? "+" + v : v.ToString(CultureInfo.InvariantCulture);

    public void Choose(int index)
    {
        var runs = History?.Runs;
        if (runs == null || index < 0 || index >= runs.Count)
        {
            Chosen = -1;
            if (chartImage != null) chartImage.Enabled = false;
            if (barsImage != null) barsImage.Enabled = false;
            Set(textRunTitle, ""); Set(textRunFigures, ""); Set(textSpeedAxis, ""); Set(textDistanceAxis, "");
            return;
        }
        Chosen = index;
        var r = runs[index];
        for (int i = 0; i < runButtons.Count; i++)
            if (runButtons[i].TargetGraphic is Graphic g) g.Color = runs.Count - 1 - i == index ? new Color(0.12f, 0.56f, 1f) : new Color(0.18f, 0.22f, 0.3f);
        Set(textRunTitle, $"{r.line} · {r.bus} · {r.date}");
        Set(textRunFigures, $"PARADAS: {r.stopsServed}   PASSAGEIROS: {r.passengers}   PASSAGENS: R$ {MoneyText(r.fares)}   MULTAS: {r.fines}   " +
                            (r.delay < 0 ? $"ADIANTADO: {-r.delay} MIN" : $"ATRASO: {r.delay} MIN"));
        float top = SpeedTop(r);
        Set(textSpeedAxis, $"{top:0} KM/H");
        Set(textDistanceAxis, $"{r.Length / 1000f:0.0} KM");
        if (chartImage != null)
        {
            chartImage.Texture = new ImageTexture(DrawChart(r, ChartWidth, ChartHeight));
            chartImage.Enabled = true;
        }
        if (barsImage != null)
        {
            barsImage.Texture = new ImageTexture(DrawPunctuality(r, ChartWidth, BarsHeight));
            barsImage.Enabled = true;
        }
    }

    private static string MoneyText(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The chart's top speed: the run's highest, rounded up to 10 km/h (at least 20).</summary>
    public static float SpeedTop(RunEntry r) => MathF.Max(20f, MathF.Ceiling((r.speed.Count > 0 ? r.speed.Max() : 0f) / 10f) * 10f);

    /// <summary>Speed over distance: grid, the stops as upright marks, the speed as a line.</summary>
    public static Img DrawChart(RunEntry r, int w, int h)
    {
        var img = new Img(w, h);
        Raster.Fill(img, 0, 0, w, h, new Color(0.08f, 0.1f, 0.14f));
        float top = SpeedTop(r), length = MathF.Max(r.Length, 1f);
        const int pad = 6;
        Vector2 P(float d, float v) => new(pad + d / length * (w - 2 * pad), h - pad - v / top * (h - 2 * pad));
        for (int k = 0; k <= 4; k++)
        {
            int y = (int)P(0, top * k / 4f).Y;
            Raster.Fill(img, pad, y, w - pad, y + 1, new Color(0.22f, 0.26f, 0.33f));
        }
        foreach (var s in r.stops)
        {
            int x = (int)P(s.distance, 0).X;
            var c = Colour(s.Delay);
            Raster.Fill(img, x - 1, pad, x + 1, h - pad, c with { A = 0.9f });
            Raster.Disc(img, new Vector2(x, pad + 4), 4f, c);
        }
        for (int i = 0; i + 1 < r.distance.Count && i + 1 < r.speed.Count; i++)
            Raster.Line(img, P(r.distance[i], r.speed[i]), P(r.distance[i + 1], r.speed[i + 1]), 2.5f, new Color(1f, 0.84f, 0.35f));
        return img;
    }

    /// <summary>One bar per stop served, up for minutes late, down for minutes early (capped at 10).</summary>
    public static Img DrawPunctuality(RunEntry r, int w, int h)
    {
        var img = new Img(w, h);
        Raster.Fill(img, 0, 0, w, h, new Color(0.08f, 0.1f, 0.14f));
        int mid = h / 2;
        Raster.Fill(img, 0, mid, w, mid + 1, new Color(0.5f, 0.54f, 0.6f));
        int n = r.stops.Count;
        if (n == 0) return img;
        float slot = (float)w / n;
        for (int i = 0; i < n; i++)
        {
            int d = Math.Clamp(r.stops[i].Delay, -10, 10);
            int x0 = (int)(i * slot + slot * 0.2f), x1 = Math.Max(x0 + 2, (int)((i + 1) * slot - slot * 0.2f));
            int len = d == 0 ? 3 : (int)(Math.Abs(d) / 10f * (mid - 3));
            if (d >= 0) Raster.Fill(img, x0, mid - Math.Max(3, len), x1, mid, Colour(d));
            else Raster.Fill(img, x0, mid + 1, x1, mid + 1 + len, Colour(d));
        }
        return img;
    }

    /// <summary>Green within a minute of the plan, red late, blue early.</summary>
    public static Color Colour(int delay) => delay > 1 ? Late : delay < -1 ? Early : OnTime;

    private static void Set(Label? l, string t)
    {
        if (l != null) l.Text = t;
    }
}
