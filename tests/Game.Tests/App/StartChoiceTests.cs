/*
 * Tests how the bus, map and scene names are settled before driving, and what is said when no
 * display can be opened. Start parses arguments and applies them to an engine from NewEngine;
 * Drive then loads the driving scene, which reads its bus and map from that engine's settings. A
 * bad name on the command line stops the start, whereas a bad name already in the settings gives
 * way to a default. The display tests feed the probe made-up environment values.
 */
using LinhaViva.App;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.App;

/// <summary>Names on the command line and in the settings that the game has no map, bus or scene for.</summary>
public sealed class StartChoiceTests
{
    /// <summary>
    /// The caller keeps the log so it can read what was noted. Scenes must be registered here, as
    /// Drive loads one by name.
    /// </summary>
    private static Engine NewEngine(MemoryLog log)
    {
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log, Device = new FakeDevice { Kind = DeviceKind.Desktop } });
        e.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        LinhaViva.Content.Scenes.RegisterAll(e);
        return e;
    }

    /// <summary>
    /// Returns null when the start may go on, otherwise the exit code, after checking that the
    /// error text names what is missing. A parse error fails the test, so unknown names have to be
    /// caught by Apply and not by the parser.
    /// </summary>
    private static int? Start(Engine e, params string[] args)
    {
        var cmd = CommandLine.Parse(args, out var parseError);
        Assert.Null(parseError);
        var err = new StringWriter();
        int? code = StartChoice.Apply(cmd, e, err, out _);
        if (code != null) Assert.Contains("linhaviva: no ", err.ToString());
        return code;
    }

    /// <summary>Loads the driving scene and steps it until the hub has placed a bus.</summary>
    private static BusSelected Drive(Engine e)
    {
        e.Scenes.Load(CanvasScene.Name);
        var hub = e.Find(BusSelected.ObjectName)!.GetComponent<BusSelected>()!;
        // Gives the hub up to 600 ticks, 10 s of game time, and stops as soon as the bus is there;
        // the check after it tells success from running out of ticks.
        for (int i = 0; i < 600 && hub.scriptControlBus == null; i++) e.Tick(1f / 60f);
        Assert.NotNull(hub.scriptControlBus);
        for (int i = 0; i < BusSelected.RevealAfterFrames; i++) e.Tick(1f / 60f); // to the frame the loading screen goes
        return hub;
    }

    /// <summary>
    /// Names are checked per option: a real map is refused as a bus, and a real bus as a map.
    /// </summary>
    [Theory]
    [InlineData("--bus", "BOGUS", "Known buses: ARTICULADO, BIARTICULADO, EXPRESSO, LIGEIRINHO, NORMAL, RODOVIARIO")]
    [InlineData("--bus", "NovaPinheira", "Known buses:")]
    [InlineData("--map", "Atlantida", "Known maps: NovaPinheira, PistaTesteMapa")]
    [InlineData("--map", "NORMAL", "Known maps:")]
    [InlineData("--scene", "Nada", "Known scenes: ")]
    public void Unknown_names_are_refused_naming_the_known_ones(string option, string name, string listed)
    {
        var cmd = CommandLine.Parse(new[] { option, name }, out _);
        var e = NewEngine(new MemoryLog());
        var message = StartChoice.Check(cmd, StartChoice.Known.Of(e));
        Assert.NotNull(message);
        Assert.Contains($"'{name}'", message);
        Assert.Contains(listed, message);
    }

    [Fact]
    public void Known_names_pass()
    {
        var cmd = CommandLine.Parse(new[] { "--map", "NovaPinheira", "--bus", "LIGEIRINHO", "--scene", CanvasScene.Name }, out _);
        Assert.Null(StartChoice.Check(cmd, StartChoice.Known.Of(NewEngine(new MemoryLog()))));
    }

    [Fact]
    public void A_refused_bus_stores_nothing_and_the_next_plain_start_drives()
    {
        var log = new MemoryLog();
        var e = NewEngine(log);
        // The map is valid but comes with a bad bus, and neither may be stored: one refused name
        // holds back the whole command line.
        Assert.Equal(StartChoice.BadName, Start(e, "--bus", "BOGUS", "--map", "PistaTesteMapa"));
        Assert.Equal("", e.Settings.GetString(SettingsKeys.NameBus));
        Assert.Equal("", e.Settings.GetString(SettingsKeys.NameMap));

        // Uses the same engine, so anything left behind by the refused start would show up here as
        // a wrong bus or a warning.
        Assert.Null(Start(e, "--map", "PistaTesteMapa"));
        var hub = Drive(e);
        Assert.Equal("NORMAL", hub.nameScene);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("WARN") || l.StartsWith("ERROR"));
    }

    [Fact]
    public void A_bad_stored_bus_and_map_are_kept_in_the_file_noted_once_and_the_defaults_drive()
    {
        var log = new MemoryLog();
        var e = NewEngine(log);
        // Written by an older version that stored whatever the command line said.
        e.Settings.SetString(SettingsKeys.NameBus, "BOGUS");
        e.Settings.SetString(SettingsKeys.NameMap, "Atlantida");
        // With no arguments the stored names are not grounds for refusal, so the start goes on and
        // the hub has to fall back.
        Assert.Null(Start(e));
        var hub = Drive(e);
        Assert.Equal((LinhaViva.Content.GameInfo.DefaultMap, BusSelected.FallbackBus), (hub.nameMapScene, hub.nameScene));
        Assert.Equal(" ", hub.textInfoLoads!.Text);
        // The fallback applies to this drive alone and must not overwrite the player's stored
        // choice.
        Assert.Equal("BOGUS", e.Settings.GetString(SettingsKeys.NameBus));
        Assert.Equal("Atlantida", e.Settings.GetString(SettingsKeys.NameMap));
        // Two more seconds of ticks, so that a note written on each frame would appear more than
        // once.
        for (int i = 0; i < 120; i++) e.Tick(1f / 60f);
        Assert.Single(log.Lines, l => l.Contains("'BOGUS'"));
        Assert.Single(log.Lines, l => l.Contains("'Atlantida'"));
    }
}

/// <summary>Before the window opens: no display is said in one line with the way out, not met with a crash.</summary>
public sealed class DisplayProbeTests
{
    /// <summary>
    /// A blank variable counts as missing. Wayland alone is still a problem, and a display that is
    /// named but does not answer gets its own message.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "XWayland")]
    [InlineData(":987", null, "cannot be opened")]
    public void A_missing_display_is_named_with_the_headless_way_out(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The probe reads variables through the function it is given, so the cases do not touch
        // the real environment of the test process.
        var problem = LinhaViva.Platform.Raylib.DisplayProbe.Problem(n => n switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.Contains("--headless", problem);
        Assert.DoesNotContain('\n', problem);
    }
}
