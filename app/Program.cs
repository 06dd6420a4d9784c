using System.Diagnostics;
using LinhaViva.App;
using LinhaViva.Content;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Raylib;
using LinhaViva.Platform.Services;

var sinceLaunch = Stopwatch.StartNew();
var cmd = CommandLine.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine($"linhaviva: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 64;
}
if (cmd.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

string dataRoot = cmd.DataDir != null ? Path.GetFullPath(cmd.DataDir) : DataFolder.DefaultRoot(GameInfo.DataFolderName);

if (cmd.InspectSettings)
    return SettingsInspector.Print(dataRoot, Console.Out);
if (cmd.InspectSave != null)
    return LinhaViva.Game.Scene.SaveFiles.RecordInspector.Run(Path.GetFullPath(cmd.InspectSave), Console.Out);
if (cmd.CheckContent != null)
    return LinhaViva.Content.Format.PlayerContentCheck.Run(Path.GetFullPath(cmd.CheckContent), Console.Out);

DataFolder data;
try { data = new DataFolder(dataRoot); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"linhaviva: the data folder {dataRoot} cannot be used: {e.Message}");
    return 73;
}
using var folderLock = DataFolderSafety.Lock(dataRoot, Console.Error);
if (folderLock == null) return DataFolderSafety.InUseExit;

using var log = new FileLog(dataRoot);
log.Info($"{GameInfo.Title} {GameInfo.Version} starting; data folder {dataRoot}");
DataFolderSafety.Attach(data, folderLock, log);
var settings = SettingsStore.Open(data, log, LinhaViva.Game.Settings.SettingsKeys.Rules);
if (AccountSetup.Apply(cmd, settings, log, Console.Error) is int accountRefused) return accountRefused;
using var web = new HttpWebClient();
var device = new SystemDevice(data, log, GameInfo.Version, GameInfo.VersionNumber);
var engine = new Engine(new EngineServices
{
    Log = log,
    Data = data,
    Settings = settings,
    // Headless frames run faster than the wall clock; the device clock follows the game there.
    Device = cmd.Headless ? new SimulatedClockDevice(device) : device,
    Random = new SeededRandom(),
    Web = web,
    Images = new StbImageCodec(),
});
(engine.Device as SimulatedClockDevice)?.Follow(engine.Time);

// The player's own bus models and maps ("Conteudo" in the data folder), checked, beside the game's.
LinhaViva.Content.Format.PlayerContent.Attach(data, log);
Scenes.RegisterAll(engine);
// The desktop build's advertisements are the game's own spots.
engine.UseAdverts(new LinhaViva.Game.Ads.HouseAdvertService(engine, LinhaViva.Content.Ads.AdvertSpots.Build));
// A map, bus or scene on the command line is stored over the garage menu's choice.
if (StartChoice.Apply(cmd, engine, Console.Error, out var guide) is int refused) return refused;

string sceneName = StartChoice.FirstScene(cmd);
LinhaViva.Game.Line.ScriptedDriver? driver = null;
BusTrace? trace = null;
void AfterFirstScene()
{
    driver = guide != null ? AutopilotRun.Attach(engine, guide, cmd) : null;
    trace = cmd.TraceBus != null ? new BusTrace(engine, Path.GetFullPath(cmd.TraceBus), sinceLaunch) : null;
}
// With a window, the first scene is built on a worker while the window and its GL context open on
// this thread (nothing else touches the engine meanwhile); the host waits for it before its renderer.
Task? firstScene = null;
if (cmd.Headless)
{
    engine.Scenes.Load(sceneName);
    AfterFirstScene();
}
else firstScene = Task.Run(() => engine.Scenes.Load(sceneName));

int code;
// Without a window the load gets the same slice of each frame as with one (tests keep their fixed steps per frame).
if (cmd.Headless && engine.Scenes.SliceMilliseconds <= 0)
{
    engine.Scenes.SliceMilliseconds = RaylibHost.LoadSliceMilliseconds;
    engine.Scenes.EndSliceOnCollection = true;
}
if (cmd.Headless && driver != null)
{
    code = AutopilotRun.Headless(engine, driver, Console.Out, cmd.Frames);
    log.Info($"Autopilot run ended ({code})");
}
else if (cmd.Headless)
{
    long frames = HeadlessHost.Run(engine, cmd.Frames > 0 ? cmd.Frames : 600);
    log.Info($"Headless run ended after {frames} frames");
    code = 0;
}
else
{
    code = new RaylibHost(engine, new HostOptions
    {
        Title = GameInfo.Title,
        Width = cmd.Width,
        Height = cmd.Height,
        Fullscreen = cmd.Fullscreen,
        Frames = cmd.Frames,
        ScreenshotPath = cmd.Screenshot,
        ScreenshotEvery = cmd.ScreenshotEvery,
        StatsKey = cmd.Stats,
        WindowOpened = () =>
        {
            firstScene!.GetAwaiter().GetResult();
            AfterFirstScene();
        },
        AfterTick = () => trace?.Sample(),
    }).Run();
    // A window that could not open returns before waiting: the scene's build still ends before we do.
    firstScene!.GetAwaiter().GetResult();
}
trace?.Dispose();
if (cmd.Stats)
{
    var statsLine = engine.Stats.Line();
    Console.WriteLine(statsLine);
    log.Info(statsLine);
}

code = DataFolderSafety.Finish(code, data, settings, Console.Error);
log.Info($"{GameInfo.Title} stopped ({code})");
return code;
