using System.Text.Json;
using LinhaViva.Content.Audio;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Content;

public sealed class AnnouncementTests
{
    private static Dictionary<string, (string File, string Text)> ShippedManifest()
    {
        using var doc = JsonDocument.Parse(Shipped.Source.ReadText(Announcements.ManifestPath)!);
        return doc.RootElement.GetProperty("clips").EnumerateObject().ToDictionary(
            p => p.Name, p => (p.Value.GetProperty("file").GetString()!, p.Value.GetProperty("text").GetString()!));
    }

    [Fact]
    public void The_committed_clips_cover_every_line_and_stop_of_the_city()
    {
        var map = MapFormat.Load(Shipped.Source, ContentScenes.MapFile(Shipped.City));
        var clips = ShippedManifest();
        var missing = new List<string>();
        void Expect(string key, string said)
        {
            // The text too, so a renamed line or stop is caught, not only a new one.
            if (!clips.TryGetValue(key, out var c) || !c.Text.Contains(said, StringComparison.Ordinal)) missing.Add(key);
        }
        foreach (var line in map.Lines) Expect("linha/" + line.Number, $"Linha {line.Number}, {line.Name}.");
        foreach (var stop in map.Stops)
        {
            Expect("parada/" + stop.Name, stop.Name);
            if (stop.Kind != "tubo") Expect("proxima/" + stop.Name, stop.Name);
        }
        Assert.True(missing.Count == 0, "regenerate with tools/announcements; missing or stale: " + string.Join(", ", missing.Distinct()));
    }

    [Fact]
    public void Every_committed_clip_decodes_to_a_sane_length_and_loads_without_a_complaint()
    {
        var files = Shipped.Source.List(Announcements.Folder, ".wav");
        Assert.Equal(ShippedManifest().Values.Select(c => Announcements.Folder + "/" + c.File).Order(StringComparer.Ordinal), files);
        foreach (var path in files)
        {
            Assert.True(WavCodec.TryDecode(path, Shipped.Source.ReadBytes(path)!, out var clip, out var error), $"{path}: {error}");
            // The tutorial's instructions run longer than an announcement.
            float longest = path.Contains("/tutorial-", StringComparison.Ordinal) ? 15f : 8f;
            Assert.True(clip!.Length >= 0.3f && clip.Length <= longest, $"{path}: {clip.Length} s");
            Assert.Equal(1, clip.Channels);
        }
        var log = new MemoryLog();
        var a = Announcements.Load(Shipped.Source, log);
        Assert.Empty(log.Lines);
        Assert.Equal(4, a.TypeStop.Count);
        Assert.All(a.TypeStop.Concat(a.Complements).Append(a.Desembarque).Append(a.DesembarqueTotal), c => Assert.NotNull(c));
        Assert.Equal(new[] { 2, 2, 2, 3, 4 }, new[] { a.GreetingsGoodDayF.Count, a.GreetingsGoodMorningF.Count, a.GreetingsGoodNightF.Count, a.GreetingsM.Count, a.Complements.Count });
        Assert.All(LinhaViva.Content.Driving.GateSetup.Clips, c => Assert.NotNull(a.Tutorial(c.Key)));
        Assert.NotNull(a.Line("030"));
        Assert.NotNull(a.StopName("Estação Universidade"));
    }

    private static byte[] Wav(float seconds, int rate = 16000)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.2f);
        return WavCodec.Encode(AudioClip.Create("voz", s, rate));
    }

    [Theory]
    [InlineData(null, null)]                             // listed, never written
    [InlineData(null, "ID3 garbage")]                    // not a WAV
    [InlineData("../../Maps/NovaPinheira.json", null)]   // the manifest names a path, not a file
    public void A_missing_or_broken_clip_logs_one_line_and_leaves_that_entry_empty(string? renamed, string? content)
    {
        // The shipped clips, in memory, with the stop "Rua Sabiá" spoiled.
        const string key = "parada/Rua Sabiá";
        var manifest = Shipped.Source.ReadText(Announcements.ManifestPath)!;
        var file = ShippedManifest()[key].File;
        var source = new MemoryContentSource();
        if (renamed != null) manifest = manifest.Replace($"\"{file}\"", $"\"{renamed}\"", StringComparison.Ordinal);
        source.Add(Announcements.ManifestPath, manifest);
        foreach (var path in Shipped.Source.List(Announcements.Folder, ".wav"))
            if (!path.EndsWith("/" + file, StringComparison.Ordinal)) source.Add(path, Shipped.Source.ReadBytes(path)!);
        if (content != null) source.Add(Announcements.Folder + "/" + file, System.Text.Encoding.ASCII.GetBytes(content));

        var log = new MemoryLog();
        var a = Announcements.Load(source, log);
        Assert.Null(a.StopName("Rua Sabiá"));
        Assert.NotNull(a.NextStop("Rua Sabiá"));
        Assert.NotNull(a.Line("500"));
        Assert.Contains(key, Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_manifest_one_line_is_logged_and_every_clip_is_empty()
    {
        var log = new MemoryLog();
        var a = Announcements.Load(new MemoryContentSource(), log);
        Assert.Null(a.Line("500"));
        Assert.Null(a.NextStop("Rua Sabiá"));
        Assert.Equal(new AudioClip?[4], a.TypeStop);
        Assert.Empty(a.Complements);
        Assert.NotNull(a.Chime);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_next_stop_clip_is_the_chime_with_the_speech_over_its_tail_at_the_speech_rate()
    {
        var source = new MemoryContentSource()
            .Add(Announcements.ManifestPath, "{ \"clips\": { \"proxima/Rua Sabiá\": { \"file\": \"p.wav\", \"text\": \"\" } } }")
            .Add(Announcements.Folder + "/p.wav", Wav(2f));
        var a = Announcements.Load(source, new MemoryLog());
        var clip = a.NextStop("Rua Sabiá")!;
        Assert.Equal(16000, clip.SampleRate);
        Assert.Equal(Announcements.SpeechAfterChime + 2f, clip.Length, 2);
        // The bell rings before the voice starts, at the chime's own level.
        float bell = 0f;
        int start = (int)(Announcements.SpeechAfterChime * 16000);
        for (int i = 0; i < start / 2; i++) bell = MathF.Max(bell, MathF.Abs(clip.Sample(i)));
        Assert.InRange(bell, 0.5f, 0.75f);
        Assert.Same(clip, a.NextStop("Rua Sabiá"));
    }

    [Fact]
    public void Next_stop_clips_asked_for_from_several_threads_at_once_are_one_clip_per_stop()
    {
        var source = new MemoryContentSource()
            .Add(Announcements.ManifestPath, "{ \"clips\": { \"proxima/Rua Sabiá\": { \"file\": \"p.wav\", \"text\": \"\" }, \"proxima/Rua Ipê\": { \"file\": \"q.wav\", \"text\": \"\" } } }")
            .Add(Announcements.Folder + "/p.wav", Wav(2f))
            .Add(Announcements.Folder + "/q.wav", Wav(1f));
        var a = Announcements.Load(source, new MemoryLog());
        var got = new AudioClip?[16];
        Parallel.For(0, got.Length, i => got[i] = a.NextStop(i % 2 == 0 ? "Rua Sabiá" : "Rua Ipê"));
        Assert.All(got, c => Assert.NotNull(c));
        // Whoever joined first, every later caller gets that very clip.
        Assert.All(got.Where((_, i) => i % 2 == 0), c => Assert.Same(a.NextStop("Rua Sabiá"), c));
        Assert.All(got.Where((_, i) => i % 2 == 1), c => Assert.Same(a.NextStop("Rua Ipê"), c));
        Assert.NotSame(got[0], got[1]);
    }

    [Theory]
    [InlineData(6, "bom-dia")]
    [InlineData(11, "bom-dia")]
    [InlineData(12, "boa-tarde")]
    [InlineData(19, "boa-tarde")]
    [InlineData(20, "boa-noite")]
    [InlineData(0, "boa-noite")]
    [InlineData(5, "boa-noite")]
    public void Women_greet_by_the_hour(int hour, string set)
    {
        var a = Announcements.Load(Shipped.Source, new MemoryLog());
        Assert.StartsWith(set + "/", a.GreetingsF(hour)[0]!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Setup_fills_the_shared_clips_and_leaves_the_line_and_stop_clips_to_their_owners()
    {
        var a = Announcements.Load(Shipped.Source, new MemoryLog());
        var line = AudioClip.Create("linha", new float[10], 16000);
        var stop = AudioClip.Create("parada", new float[10], 16000);
        var box = new CaixaDeSom { soundAvisoLine = line, soundStop = stop };
        AnnouncementSetup.Apply(box, a);
        Assert.Same(a.Chime, box.soundAvisoSimples);
        Assert.Same(a.Chime, box.soundFixed);
        Assert.Equal(a.TypeStop, box.soundTypeStop);
        Assert.Same(a.Desembarque, box.soundTypeDesemb);
        Assert.Same(a.DesembarqueTotal, box.soundTypeAllDsemb);
        Assert.Equal(a.Complements, box.soundsComplements);
        Assert.Same(line, box.soundAvisoLine);
        Assert.Same(stop, box.soundStop);
    }
}
