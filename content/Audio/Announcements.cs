using System.Text.Json;
using System.Text.RegularExpressions;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Audio;

/// <summary>
/// The spoken clips of the bus loudspeaker and of boarding passengers, read from
/// "Audio/Falas/falas.json" and the IMA-ADPCM WAV files beside it (made by
/// tools/announcements from the maps). A missing or broken clip is one log line and a null
/// entry: the loudspeaker skips it and the game goes on.
/// </summary>
public sealed partial class Announcements
{
    public const string Folder = "Audio/Falas";
    public const string ManifestPath = Folder + "/falas.json";
    /// <summary>Where the speech starts inside a joined next-stop clip: on the chime's fading second tone.</summary>
    public const float SpeechAfterChime = 1.2f;
    /// <summary>The chime's level under the speech that starts over its tail.</summary>
    public const float ChimeUnderSpeech = 0.35f;

    private const int TypeStopCount = 4;

    private readonly Dictionary<string, AudioClip?> _clips;
    private readonly Dictionary<string, AudioClip?> _nextStops = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly bool _manifestRead;

    private Announcements(Dictionary<string, AudioClip?> clips, bool manifestRead, ILog log)
    {
        _clips = clips;
        _manifestRead = manifestRead;
        _log = log;
        Chime = GeneratedSounds.Chime();
        var types = new AudioClip?[TypeStopCount];
        for (int i = 0; i < types.Length; i++) types[i] = Fixed($"tipo/{i}");
        TypeStop = types;
        Desembarque = Fixed("desembarque");
        DesembarqueTotal = Fixed("desembarque-total");
        Complements = Numbered("complemento");
        GreetingsGoodDayF = Numbered("bom-dia");
        GreetingsGoodMorningF = Numbered("boa-tarde");
        GreetingsGoodNightF = Numbered("boa-noite");
        GreetingsM = Numbered("saudacao-m");
    }

    public AudioClip Chime { get; }
    /// <summary>"Próxima parada:" twice, "Parada atual:", "Destino final:", by the loudspeaker's stop type.</summary>
    public IReadOnlyList<AudioClip?> TypeStop { get; }
    public AudioClip? Desembarque { get; }
    public AudioClip? DesembarqueTotal { get; }
    public IReadOnlyList<AudioClip?> Complements { get; }
    /// <summary>A woman boarding in the morning, hours 6 to 11.</summary>
    public IReadOnlyList<AudioClip?> GreetingsGoodDayF { get; }
    /// <summary>A woman boarding in the afternoon, hours 12 to 19 ("boa tarde").</summary>
    public IReadOnlyList<AudioClip?> GreetingsGoodMorningF { get; }
    /// <summary>A woman boarding at night, hours 20 to 5.</summary>
    public IReadOnlyList<AudioClip?> GreetingsGoodNightF { get; }
    /// <summary>A man boarding, at any hour.</summary>
    public IReadOnlyList<AudioClip?> GreetingsM { get; }

    /// <summary>The women's greetings for an hour of the day (0..23).</summary>
    public IReadOnlyList<AudioClip?> GreetingsF(int hour) => (((hour % 24) + 24) % 24) switch
    {
        >= 6 and <= 11 => GreetingsGoodDayF,
        >= 12 and <= 19 => GreetingsGoodMorningF,
        _ => GreetingsGoodNightF,
    };

    /// <summary>"Linha 500, Ligeirinho Norte-Sul." for the line number as the map writes it.</summary>
    public AudioClip? Line(string lineNumber) => Lookup("linha/" + lineNumber);

    /// <summary>The stop's bare name ("Rua Sabiá", "Estação Universidade", "Terminal Recanto do Pinhal").</summary>
    public AudioClip? StopName(string stopName) => Lookup("parada/" + stopName);

    /// <summary>The chime, then "Próxima parada: X." as one clip, as a kerb stop plays it.</summary>
    public AudioClip? NextStop(string stopName)
    {
        lock (_nextStops)
            if (_nextStops.TryGetValue(stopName, out var ready)) return ready;
        var speech = Lookup("proxima/" + stopName);
        var joined = speech == null ? null : ChimeThen(Chime, speech, "proxima/" + stopName);
        // Joined the same on either thread; the first one kept wins.
        lock (_nextStops) return _nextStops.TryAdd(stopName, joined) ? joined : _nextStops[stopName];
    }

    /// <summary>
    /// Joins every next-stop clip of the manifest on a worker thread, so binding a map's lines (a few ms a
    /// stop) does not hold up the frame the map is reported loaded.
    /// </summary>
    public static void Prepare(ILog log) => ThreadPool.QueueUserWorkItem(static l =>
    {
        var all = GetShared(l);
        const string prefix = "proxima/";
        foreach (var key in all._clips.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) all.NextStop(key[prefix.Length..]);
    }, log, preferLocal: false);

    /// <summary>A spoken tutorial message by its manifest key ("tutorial/welcome").</summary>
    public AudioClip? Tutorial(string key) => Fixed(key);

    private AudioClip? Lookup(string key)
    {
        if (_clips.TryGetValue(key, out var clip)) return clip;
        // A map edited without regenerating the clips: say so once, then stay quiet.
        if (_manifestRead && _reportedMissing.Add(key)) _log.Warn($"Announcement '{key}' is not in {ManifestPath}; regenerate with tools/announcements");
        return null;
    }

    private AudioClip? Fixed(string key)
    {
        if (_clips.TryGetValue(key, out var clip)) return clip;
        if (_manifestRead) _log.Warn($"Announcement '{key}' is not in {ManifestPath}");
        return null;
    }

    private AudioClip?[] Numbered(string group)
    {
        var list = new List<AudioClip?>();
        while (_clips.TryGetValue($"{group}/{list.Count}", out var clip)) list.Add(clip);
        return list.ToArray();
    }

    // ------------------------------------------------------------------ loading

    private static readonly object SharedGate = new();
    private static Announcements? _shared;

    /// <summary>The game's clips, loaded on first use from the data folder; problems go to the console.</summary>
    public static Announcements Shared => GetShared(null);

    /// <summary>As <see cref="Shared"/>; the first caller's log takes the loading messages.</summary>
    public static Announcements GetShared(ILog? log)
    {
        lock (SharedGate)
            return _shared ??= Load(ContentScenes.Source, log ?? new MemoryLog(echoToConsole: true));
    }

    [GeneratedRegex("^[a-z0-9-]{1,80}\\.wav$")]
    private static partial Regex ClipFileName();

    public static Announcements Load(IContentSource source, ILog log)
    {
        var clips = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
        var entries = ReadManifest(source, log);
        if (entries == null) return new Announcements(clips, manifestRead: false, log);
        // Decoding is most of the load and each clip stands alone: spread it over the cores, keep the manifest's order.
        var loaded = new AudioClip?[entries.Count];
        Parallel.For(0, entries.Count, i => loaded[i] = LoadClip(source, entries[i].Key, entries[i].File, log));
        for (int i = 0; i < entries.Count; i++) clips[entries[i].Key] = loaded[i];
        return new Announcements(clips, manifestRead: true, log);
    }

    private static List<(string Key, string File)>? ReadManifest(IContentSource source, ILog log)
    {
        string? text;
        try { text = source.ReadText(ManifestPath); }
        catch (Exception e) when (e is ContentLoadException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Announcements not loaded: {ManifestPath}: {e.Message}");
            return null;
        }
        if (text == null) { log.Warn($"Announcements not loaded: {ManifestPath} is missing"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"Announcements not loaded: {ManifestPath} has no \"clips\" object");
                return null;
            }
            var entries = new List<(string, string)>();
            foreach (var p in list.EnumerateObject())
            {
                string? file = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String
                    ? f.GetString() : null;
                entries.Add((p.Name, file ?? ""));
            }
            return entries;
        }
        catch (JsonException e)
        {
            log.Warn($"Announcements not loaded: {ManifestPath} is not valid JSON (line {(e.LineNumber ?? 0) + 1})");
            return null;
        }
    }

    private static AudioClip? LoadClip(IContentSource source, string key, string file, ILog log)
    {
        // Only plain names inside the folder: the manifest never steers a read elsewhere.
        if (!ClipFileName().IsMatch(file))
        {
            log.Warn($"Announcement '{key}' not loaded: bad file name in {ManifestPath}");
            return null;
        }
        var path = Folder + "/" + file;
        byte[]? data;
        try { data = source.ReadBytes(path); }
        catch (Exception e) when (e is ContentLoadException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Announcement '{key}' not loaded: {path}: {e.Message}");
            return null;
        }
        if (data == null) { log.Warn($"Announcement '{key}' not loaded: {path} is missing"); return null; }
        if (!AudioClip.TryLoad(key, data, out var clip, out var error) || clip == null)
        {
            log.Warn($"Announcement '{key}' not loaded: {path}: {error}");
            return null;
        }
        if (!clip.HasSamples)
        {
            log.Warn($"Announcement '{key}' not loaded: {path} is not a WAV file");
            return null;
        }
        return clip;
    }

    // ------------------------------------------------------------------ joining

    /// <summary>
    /// The chime with the speech starting over its tail, at the speech's rate, mono. The chime
    /// is filtered below the new Nyquist before it is resampled and ducked under the voice.
    /// </summary>
    public static AudioClip ChimeThen(AudioClip chime, AudioClip speech, string name)
    {
        int rate = speech.SampleRate;
        var bell = Bell(chime, rate);
        var voice = Mono(speech);
        int start = (int)MathF.Round(SpeechAfterChime * rate);
        var s = new float[Math.Max(bell.Length, start + voice.Length)];
        int duck = Math.Max(1, (int)(0.15f * rate));
        for (int i = 0; i < bell.Length; i++)
        {
            float g = i < start - duck ? 1f : i >= start ? ChimeUnderSpeech : 1f - (1f - ChimeUnderSpeech) * (i - (start - duck)) / duck;
            s[i] = bell[i] * g;
        }
        for (int i = 0; i < voice.Length; i++) s[start + i] += voice[i];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return AudioClip.Create(name, s, rate, 1);
    }

    // Every next-stop clip starts with the same chime at the same rate: filter and resample it once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, Dictionary<int, float[]>> Bells = new();

    private static float[] Bell(AudioClip chime, int rate)
    {
        var byRate = Bells.GetValue(chime, static _ => new Dictionary<int, float[]>());
        lock (byRate)
        {
            if (!byRate.TryGetValue(rate, out var bell)) byRate[rate] = bell = Resampled(Mono(chime), chime.SampleRate, rate);
            return bell;
        }
    }

    private static float[] Mono(AudioClip clip)
    {
        int ch = clip.Channels;
        if (ch == 1) return clip.ToFloats();
        var src = clip.Pcm;
        var m = new float[clip.Frames];
        for (int f = 0; f < m.Length; f++)
        {
            float sum = 0f;
            for (int c = 0; c < ch; c++) sum += src[f * ch + c];
            m[f] = sum / ch * AudioClip.PcmScale;
        }
        return m;
    }

    private static float[] Resampled(float[] src, int from, int to)
    {
        if (from == to || src.Length == 0) return src;
        if (to < from)
        {
            // Two passes of a one-pole low-pass keep the bell's partials and tame what would fold back.
            var sig = new Signal(from, src.Length / (float)from);
            Array.Copy(src, sig.Data, Math.Min(src.Length, sig.Data.Length));
            sig.LowPass(0.4f * to).LowPass(0.4f * to);
            src = sig.Data;
        }
        int n = (int)((long)src.Length * to / from);
        var dst = new float[n];
        double step = from / (double)to;
        for (int i = 0; i < n; i++)
        {
            double p = i * step;
            int a = (int)p;
            float t = (float)(p - a);
            float x0 = src[Math.Min(a, src.Length - 1)], x1 = src[Math.Min(a + 1, src.Length - 1)];
            dst[i] = x0 + (x1 - x0) * t;
        }
        return dst;
    }
}
