using System.Diagnostics;
using System.Runtime.InteropServices;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Content.Menu;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.PlayerContent;

/// <summary>Bus models and maps the player puts in the data folder's "Conteudo", and the checker of the command line.</summary>
public sealed class PlayerContentTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.Temporary();

    public void Dispose() => _data.DeleteTemporary();

    private string Put(string relative, string text)
    {
        var full = _data.Resolve(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    private PlayerContentSource Source() => new(DirectoryContentSource.Default, _data);

    [Fact]
    public void A_players_bus_and_map_load_beside_the_games_own_and_are_offered_in_the_menu()
    {
        Put("Conteudo/Onibus/MEU ONIBUS.json", PlayerFiles.Bus("MEU ONIBUS"));
        Put("Conteudo/Mapas/VilaAurora.json", PlayerFiles.Map);
        Put("Conteudo/Mapas/LEIA-ME.txt", "not a map");
        var src = Source();
        Assert.Empty(src.Problems);

        Assert.Contains("MEU ONIBUS", ContentScenes.BusNames(src));
        Assert.Contains("NORMAL", ContentScenes.BusNames(src));
        Assert.Contains("VilaAurora", ContentScenes.MapNames(src));
        var catalog = MenuCatalog.Load(src);
        var bus = Assert.Single(catalog.Buses[0], b => b.Name == "MEU ONIBUS");
        // The player's own bus needs no buying.
        Assert.True(bus.OwnedAtStart);
        Assert.Contains("VilaAurora", catalog.Maps[0]);
        Assert.Equal("Vila Aurora", catalog.MapTitles["VilaAurora"]);

        // Both really build: the map with its line and start points, the bus with its parts.
        using var engine = new Engine(EngineServices.ForTests());
        var map = ContentScenes.BuildMap(engine, "VilaAurora", src);
        Assert.Single(map.Lines);
        Assert.NotNull(map.Root.Transform.Find("PointsForSpawn"));
        Assert.Equal("MEU ONIBUS", ContentScenes.BuildBus(engine, "MEU ONIBUS", null, src).Model.Name);
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "Conteudo/Onibus/Quebrado.json", "{ \"name\": \"Quebrado\", ", "Conteudo/Onibus/Quebrado.json: line " },
        { "Conteudo/Onibus/RodaGigante.json", PlayerFiles.Bus("RodaGigante").Replace("\"radius\": 0.5", "\"radius\": 5"), "Conteudo/Onibus/RodaGigante.json: wheels.radius: " },
        { "Conteudo/Onibus/OutroNome.json", PlayerFiles.Bus("Diferente"), "Conteudo/Onibus/OutroNome.json: name: must be \"OutroNome\"" },
        { "Conteudo/Onibus/NORMAL.json", PlayerFiles.Bus("NORMAL"), "Conteudo/Onibus/NORMAL.json: the game already has a bus or scene of this name" },
        { "Conteudo/Mapas/SemLinha.json", PlayerFiles.WithoutLines("SemLinha"),
            "Conteudo/Mapas/SemLinha.json: lines: a map needs at least one line" },
        { "Conteudo/Mapas/SemPartida.json", PlayerFiles.Map.Replace("\"VilaAurora\"", "\"SemPartida\"").Replace("SpawnBus", "Outro"), "Conteudo/Mapas/SemPartida.json: spawns: a map needs the start point \"SpawnBus\"" },
        { "Conteudo/Mapas/Menu.json", PlayerFiles.Map.Replace("\"VilaAurora\"", "\"Menu\""), "Conteudo/Mapas/Menu.json: the game uses this name for a scene of its own" },
        { "Conteudo/Onibus/...json", PlayerFiles.Bus(".."), "Conteudo/Onibus/...json: the name may only hold letters, digits, spaces, '-' and '_'" },
        { "Conteudo/Onibus/linha\nnova.json", PlayerFiles.Bus("x"), "Conteudo/Onibus/linha?nova.json: the name may only hold" },
        { "Conteudo/Onibus/ Espaco.json", PlayerFiles.Bus(" Espaco"), "Conteudo/Onibus/ Espaco.json: the name must not start or end with a space" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_told_as_file_field_problem_and_left_out_while_the_good_ones_load(string path, string text, string message)
    {
        Put("Conteudo/Onibus/Bom.json", PlayerFiles.Bus("Bom"));
        Put(path, text);
        var src = Source();
        var problem = Assert.Single(src.Problems);
        Assert.StartsWith(message, problem.ToString());
        Assert.Equal(new[] { "Bom" }, src.Buses);
        Assert.Empty(src.Maps);
        Assert.Equal(DirectoryContentSource.Default.List("Maps", ".json"), src.List("Maps", ".json"));
        // The menu is made from what loaded; nothing of the bad file shows there.
        var catalog = MenuCatalog.Load(src);
        Assert.Contains(catalog.Buses[0], b => b.Name == "Bom");
        Assert.Equal(DirectoryContentSource.Default.List("Buses", ".json").Count + 1, catalog.Buses.Sum(c => c.Count));
    }

    [Fact]
    public void The_garage_screen_lists_what_was_taken_and_each_file_left_out_with_its_problem()
    {
        Put("Conteudo/Onibus/Bom.json", PlayerFiles.Bus("Bom"));
        Put("Conteudo/Mapas/VilaAurora.json", PlayerFiles.Map);
        Put("Conteudo/Onibus/Quebrado.json", "{ ");
        var src = Source();
        using var engine = new Engine(EngineServices.ForTests());
        var canvas = LinhaViva.Platform.UI.UiFactory.CreateCanvas(engine, "Tela");
        var card = PlayerContentNotice.Build(canvas.Transform, src)!;
        var texts = card.GetComponentsInChildren<LinhaViva.Platform.UI.Label>().Select(l => l.Text).ToList();
        Assert.Contains("1 ÔNIBUS E 1 MAPA NO MENU", texts);
        Assert.Contains("1 ARQUIVO FICOU DE FORA:", texts);
        Assert.Contains(src.Problems[0].ToString(), texts);
        // Nothing of the player's: no card.
        var empty = DataFolder.Temporary();
        try { Assert.Null(PlayerContentNotice.Build(canvas.Transform, new PlayerContentSource(DirectoryContentSource.Default, empty))); }
        finally { empty.DeleteTemporary(); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public async Task Links_out_of_the_folder_and_pipes_are_refused_without_waiting_and_a_link_inside_is_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        var outside = Path.Combine(Path.GetTempPath(), "linhaviva-fora-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside, PlayerFiles.Bus("Fora"));
        try
        {
            var good = Put("Conteudo/Onibus/Dentro.json", PlayerFiles.Bus("Dentro"));
            var dir = Path.GetDirectoryName(good)!;
            File.CreateSymbolicLink(Path.Combine(dir, "Fora.json"), outside);
            Put("Conteudo/Onibus/Alvo.txt", PlayerFiles.Bus("Atalho"));
            File.CreateSymbolicLink(Path.Combine(dir, "Atalho.json"), "Alvo.txt");
            Assert.Equal(0, mkfifo(Path.Combine(dir, "Fila.json"), 0x1B6));
            var linkedMaps = _data.Resolve("Conteudo/Mapas");
            Directory.CreateSymbolicLink(linkedMaps, Path.GetTempPath());

            var src = await Task.Run(Source).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(new[] { "Atalho", "Dentro" }, src.Buses.Order(StringComparer.Ordinal));
            var said = src.Problems.Select(p => p.ToString()).ToList();
            Assert.Contains("Conteudo/Onibus/Fora.json: a link to a file outside the folder; it is not read", said);
            Assert.Contains(said, s => s.StartsWith("Conteudo/Onibus/Fila.json: not a regular file", StringComparison.Ordinal));
            Assert.Contains("Conteudo/Mapas: the folder is a link to somewhere else; it is not read", said);
            Assert.Equal(3, said.Count);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_content_folder_that_is_a_link_elsewhere_is_not_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        var elsewhere = DataFolder.Temporary();
        try
        {
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(elsewhere.Resolve("Onibus")).FullName, "Longe.json"), PlayerFiles.Bus("Longe"));
            Directory.CreateSymbolicLink(_data.Resolve("Conteudo"), elsewhere.RootPath);
            var src = Source();
            Assert.Empty(src.Buses);
            Assert.Equal("Conteudo: the folder is a link to somewhere else; it is not read", Assert.Single(src.Problems).ToString());
        }
        finally { elsewhere.DeleteTemporary(); }
    }

    [Fact]
    public void The_checker_exits_zero_with_a_summary_when_all_is_well_and_non_zero_naming_each_problem()
    {
        Put("Conteudo/Onibus/Bom.json", PlayerFiles.Bus("Bom"));
        Put("Conteudo/Mapas/VilaAurora.json", PlayerFiles.Map);
        var content = _data.Resolve("Conteudo");
        var ok = new StringWriter();
        Assert.Equal(PlayerContentCheck.Ok, PlayerContentCheck.Run(content, ok));
        Assert.Equal("ok: 1 bus model(s) and 1 map(s), no problems", ok.ToString().Trim());

        // One file alone, its kind told by what it holds.
        var loose = Put("solto/VilaAurora.json", PlayerFiles.Map);
        Assert.Equal(PlayerContentCheck.Ok, PlayerContentCheck.Run(loose, new StringWriter()));

        Put("Conteudo/Onibus/Ruim.json", PlayerFiles.Bus("Ruim").Replace("\"type\": \"NORMAL\"", "\"type\": \"FOGUETE\""));
        var bad = new StringWriter();
        Assert.Equal(PlayerContentCheck.Problems, PlayerContentCheck.Run(content, bad));
        var lines = bad.ToString().Trim().Split('\n');
        Assert.StartsWith("Conteudo/Onibus/Ruim.json: type: ", lines[0]);
        Assert.Equal("1 problem(s); 1 bus model(s) and 1 map(s) are fine", lines[^1].Trim());

        Assert.Equal(PlayerContentCheck.Missing, PlayerContentCheck.Run(_data.Resolve("nada"), new StringWriter()));
    }

    [Fact]
    public void The_game_run_with_check_content_prints_the_problems_and_exits_non_zero()
    {
        Put("Conteudo/Onibus/Quebrado.json", "{ ");
        var app = Path.Combine(AppContext.BaseDirectory, "linhaviva.dll");
        var run = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        run.ArgumentList.Add(app);
        run.ArgumentList.Add("--check-content");
        run.ArgumentList.Add(_data.Resolve("Conteudo"));
        using var p = Process.Start(run)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        Assert.Equal(PlayerContentCheck.Problems, p.ExitCode);
        Assert.StartsWith("Conteudo/Onibus/Quebrado.json: line 1: not valid JSON", output);
    }
}
