using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Menu;

/// <summary>A stop served on a run: where along the run, and its planned and actual minute of the day.</summary>
public sealed class RunStop
{
    public string name { get; set; } = "";
    public float distance { get; set; }
    public int planned { get; set; }
    public int actual { get; set; }

    /// <summary>Minutes late (negative: early), taken round the clock.</summary>
    [JsonIgnore] public int Delay => Line.ControlLine.DelayMinutes(actual / 60, actual % 60, planned / 60, planned % 60);
}

/// <summary>One finished run: what the report said, and the bus's speed every two seconds along it.</summary>
public sealed class RunEntry
{
    public string date { get; set; } = "";
    public string line { get; set; } = "";
    public string bus { get; set; } = "";
    public int stopsServed { get; set; }
    public int passengers { get; set; }
    public float fares { get; set; }
    public int fines { get; set; }
    public float finesAmount { get; set; }
    public int delay { get; set; }
    /// <summary>Metres from the start at each sample, and the speed there in km/h.</summary>
    public List<float> distance { get; set; } = new();
    public List<float> speed { get; set; } = new();
    public List<RunStop> stops { get; set; } = new();

    [JsonIgnore] public float Length => distance.Count > 0 ? distance[^1] : 0f;
}

/// <summary>
/// The run history in the data folder ("/historicoViagens.json"): the last <see cref="MaxRuns"/>
/// finished runs, newest last. A file that cannot be read is set aside and the history starts
/// again empty, with a message for the player; it never stops the game.
/// </summary>
public sealed class RunHistory
{
    public const string FilePath = "/historicoViagens.json";
    public const int MaxRuns = 200;
    /// <summary>Speed samples kept per run: two hours at one every two seconds.</summary>
    public const int MaxSamples = 3600;
    public const int MaxStops = 400;
    public const int MaxBytes = 32 * 1024 * 1024;
    public const float SampleSeconds = 2f;

    // Source-generated: the reflection-built serializer cost some 30 ms the first time, on the
    // frame the end-of-run report shows.
    private static readonly JsonTypeInfo<List<RunEntry?>> Json = RunHistoryJson.Default.ListRunEntry;

    public List<RunEntry> Runs { get; private set; } = new();
    /// <summary>What went wrong with the file at load, for the player; null when all was well.</summary>
    public string? Problem { get; private set; }

    public static RunHistory Load(IDataFolder data, ILog log)
    {
        var h = new RunHistory();
        if (!data.FileExists(FilePath)) return h;
        try
        {
            var text = data.ReadAllText(FilePath, MaxBytes);
            var runs = JsonSerializer.Deserialize(text, Json) ?? throw new JsonException("empty history");
            h.Runs = runs.OfType<RunEntry>().Select(Clean).ToList();
            h.Trim();
            return h;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            string fate;
            try { fate = "separado como " + data.SetAside(FilePath).TrimStart('/'); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { fate = "não pôde ser separado"; }
            log.Warn($"Run history {FilePath} could not be read ({LogText.Clip(e.Message)}); {fate}");
            h.Problem = "HISTÓRICO DE VIAGENS DANIFICADO: O ARQUIVO FOI " + fate.ToUpperInvariant() + ". UM NOVO HISTÓRICO FOI INICIADO.";
            return h;
        }
    }

    /// <summary>Adds a run, keeps the last <see cref="MaxRuns"/> and writes the file.</summary>
    public void Append(IDataFolder data, RunEntry entry)
    {
        Runs.Add(Clean(entry));
        Trim();
        data.WriteAllText(FilePath, JsonSerializer.Serialize<List<RunEntry?>>(Runs!, Json));
    }

    /// <summary>
    /// Runs the serializer once on a worker: its first use costs some 20 ms (setting itself up), which
    /// would otherwise land on the frame the end-of-run report shows.
    /// </summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        var text = JsonSerializer.Serialize(new List<RunEntry?> { new() { distance = { 1.5f }, speed = { 2.5f }, stops = { new RunStop { name = "-" } } } }, Json);
        JsonSerializer.Deserialize(text, Json);
    });

    private void Trim()
    {
        if (Runs.Count > MaxRuns) Runs.RemoveRange(0, Runs.Count - MaxRuns);
    }

    // A file edited by hand may hold anything: lists of unequal length, negative or endless numbers, huge texts.
    private static RunEntry Clean(RunEntry e)
    {
        static float F(float v) => float.IsFinite(v) ? Math.Clamp(v, -1e7f, 1e7f) : 0f;
        static string S(string? s) => s == null ? "" : s.Length > 80 ? s[..80] : s;
        e.date = S(e.date); e.line = S(e.line); e.bus = S(e.bus);
        e.stopsServed = Math.Max(0, e.stopsServed); e.passengers = Math.Max(0, e.passengers); e.fines = Math.Max(0, e.fines);
        e.fares = F(e.fares); e.finesAmount = F(e.finesAmount);
        e.distance ??= new(); e.speed ??= new(); e.stops ??= new();
        int n = Math.Min(Math.Min(e.distance.Count, e.speed.Count), MaxSamples);
        e.distance = e.distance.Take(n).Select(v => Math.Max(0f, F(v))).ToList();
        e.speed = e.speed.Take(n).Select(v => Math.Max(0f, F(v))).ToList();
        e.stops = e.stops.OfType<RunStop>().Take(MaxStops).Select(s =>
        {
            s.name = S(s.name);
            s.distance = Math.Max(0f, F(s.distance));
            s.planned = Mod(s.planned); s.actual = Mod(s.actual);
            return s;
        }).ToList();
        return e;
    }

    private static int Mod(int minute) => ((minute % 1440) + 1440) % 1440;
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(List<RunEntry?>), TypeInfoPropertyName = "ListRunEntry")]
internal sealed partial class RunHistoryJson : JsonSerializerContext;
