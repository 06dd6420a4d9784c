/*
 * Turns the argument list into one immutable record that the start code reads to choose between
 * inspecting, checking, headless and windowed runs. Parse walks the arguments once from left to
 * right, replacing the record with a changed copy for each option, and stops at the first bad one.
 * Rules that span several options are checked after the walk, so the order of options does not
 * matter to them. Values are checked here for form; whether a map, bus, scene or line exists is
 * decided later by StartChoice and AutopilotRun, which can see the content.
 */
using System.Globalization;

namespace LinhaViva.App;

/// <summary>The command line of the game. Unknown or malformed options are reported, never guessed.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null leaves the choice to the start code, which then takes the default root.
    /// </summary>
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Wins over the map, bus and autopilot options when StartChoice.FirstScene picks what to open.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// 0 means not given: a plain headless run then takes 600 frames, and a headless autopilot run
    /// is capped by its game-time budget. Parse itself accepts no 0.
    /// </summary>
    public long Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// 0 means no intermediate pictures.
    /// </summary>
    public long ScreenshotEvery { get; init; }
    public bool Headless { get; init; }
    public bool InspectSettings { get; init; }
    public string? InspectSave { get; init; }
    /// <summary>A bus model or map file, or a folder of them, to check as the game would before taking it.</summary>
    public string? CheckContent { get; init; }
    /// <summary>
    /// Null means not chosen, which differs from a name: a non-null map or bus makes the start skip
    /// the menu and open the driving scene.
    /// </summary>
    public string? Map { get; init; }
    public string? Bus { get; init; }
    /// <summary>The scripted driver drives (a demonstration in the window, one direction headless).</summary>
    public bool Autopilot { get; init; }
    /// <summary>The line the scripted driver picks: number ("203") or name ("Linha 203").</summary>
    public string? Line { get; init; }
    /// <summary>Print the load time and frame figures at exit; F3 in the window shows them live.</summary>
    public bool Stats { get; init; }
    /// <summary>Where the bus's pose is written ten times a second, for scripted play tests.</summary>
    public string? TraceBus { get; init; }
    /// <summary>
    /// Takes effect when the whole line parses; "--help --nope" is still reported as an error.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>The account service's address, stored as a setting.</summary>
    public string? AccountService { get; init; }
    /// <summary>A file holding the account service's shared access key, stored as a setting (never on the command line itself).</summary>
    public string? AccountKeyFile { get; init; }

    /// <summary>
    /// Printed for --help and after a parse error, so a new option needs its text here as well as a
    /// case in Parse. The closing quotes set the indentation that is stripped; no text line may
    /// start left of them.
    /// </summary>
    public const string Usage = """
        linhaviva [options]
          --data-dir DIR       where settings, saves and the log are kept
                               (default: $XDG_DATA_HOME/LinhaViva or ~/.local/share/LinhaViva)
          --resolution WxH     window size, e.g. 1280x720
          --fullscreen         full screen window
          --scene NAME         start in the named scene (default: the splash, then the garage menu)
          --map NAME           drive on the named map (stored as the chosen map; skips the menu)
          --bus NAME           drive the named bus model (stored as the chosen bus; skips the menu)
          --frames N           run N frames, then exit (with --headless --autopilot: stop the
                               drive after N frames)
          --screenshot FILE    with --frames: write the last frame as a PNG
          --screenshot-every N with --screenshot: also write FILE-N.png, FILE-2N.png, ... every N frames
          --headless           no window: run the frame loop with a fixed step
          --autopilot          the scripted driver drives: in the window for ever (a demonstration);
                               with --headless one direction of the line, then a summary
                               (exit 3 when it cannot finish in 40 game minutes)
          --line NAME          with --autopilot: the line to drive, e.g. 203 or "Linha 203"
                               (default: the map's first feeder line, or its
                               first line when it has none)
          --stats              at exit print one line: load time and frame figures after the
                               bus is placed (stats: load, frames, mean, p99, max, over8, over33,
                               gc1, peak, cars, passengers: the most traffic vehicles and
                               passengers active at once); in the window F3 shows them live
          --trace-bus FILE     write the bus's time, position, heading, speed, steering, fuel and
                               riders getting on to FILE ten times a second in the window (for
                               play tests driven by keys)
          --inspect-settings   print every stored setting with its type and value, then exit
          --inspect-save PATH  print a save record (a file) or every record of a data folder, then exit
          --check-content PATH check a bus model or map file, or a folder of them (the data
                               folder's "Conteudo"), as the game would: one line per problem
                               ("FILE: FIELD: what is wrong"); exit 65 when anything is wrong
          --account-service URL  store the online account service's address (https://, or
                               http:// on this machine only; "" forgets it)
          --account-key-file F store the account service's shared access key read from file F
          --help               this text
        """;

    /// <summary>
    /// Does not throw on bad input but reports through error. The returned record is then only
    /// partly filled, so the caller must test error before using it.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the option's value by moving the loop's own index, so the loop's i++ lands on
            // the following option: in "--frames 60 --stats", i goes from 0 to 1 here and then to
            // 2. Null means the list has ended. A value is taken whatever it looks like, so
            // "--data-dir --headless" names a folder "--headless".
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            // An option given twice is not an error; the later value replaces the earlier one.
            switch (a)
            {
                case "--data-dir":
                    var d = Next();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a folder"; return c; }
                    c = c with { DataDir = d };
                    break;
                case "--resolution":
                    var r = Next();
                    if (r == null || !TryParseResolution(r, out int w, out int h)) { error = "--resolution needs WxH, for example 1280x720"; return c; }
                    c = c with { Width = w, Height = h };
                    break;
                case "--fullscreen": c = c with { Fullscreen = true }; break;
                case "--scene":
                    var s = Next();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a scene name"; return c; }
                    c = c with { Scene = s };
                    break;
                case "--frames":
                    var f = Next();
                    // NumberStyles.None admits digits alone, so "-5", "+5", " 5" and "1,000" fail
                    // to parse, as does a number too big for long. That leaves 0 for the last test
                    // to refuse.
                    if (f == null || !long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0) { error = "--frames needs a positive number"; return c; }
                    c = c with { Frames = n };
                    break;
                case "--screenshot":
                    var p = Next();
                    if (string.IsNullOrWhiteSpace(p)) { error = "--screenshot needs a file name"; return c; }
                    c = c with { Screenshot = p };
                    break;
                case "--trace-bus":
                    var trace = Next();
                    if (string.IsNullOrWhiteSpace(trace)) { error = "--trace-bus needs a file name"; return c; }
                    c = c with { TraceBus = trace };
                    break;
                case "--screenshot-every":
                    var every = Next();
                    if (every == null || !long.TryParse(every, NumberStyles.None, CultureInfo.InvariantCulture, out long k) || k <= 0) { error = "--screenshot-every needs a positive number of frames"; return c; }
                    c = c with { ScreenshotEvery = k };
                    break;
                case "--map" or "--bus" or "--line":
                    var chosen = Next();
                    // The allowed characters leave out '/', '\' and '.', so a value such as "../x"
                    // is refused before it can reach settings or content lookup. Letters are
                    // Unicode letters, so accented names pass.
                    if (chosen == null || chosen.Length == 0 || chosen.Length > 64 || !chosen.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-' or ' '))
                    { error = $"{a} needs a name of letters, digits, spaces, '-' or '_'"; return c; }
                    // The three options share one check, so the option's own text picks the
                    // property; the last arm can only be --line.
                    c = a switch
                    {
                        "--map" => c with { Map = chosen },
                        "--bus" => c with { Bus = chosen },
                        _ => c with { Line = chosen },
                    };
                    break;
                case "--headless": c = c with { Headless = true }; break;
                case "--autopilot": c = c with { Autopilot = true }; break;
                case "--stats": c = c with { Stats = true }; break;
                case "--inspect-settings": c = c with { InspectSettings = true }; break;
                case "--inspect-save":
                    var save = Next();
                    if (string.IsNullOrWhiteSpace(save)) { error = "--inspect-save needs a record file or a data folder"; return c; }
                    c = c with { InspectSave = save };
                    break;
                case "--check-content":
                    var content = Next();
                    if (string.IsNullOrWhiteSpace(content)) { error = "--check-content needs a file or a folder"; return c; }
                    c = c with { CheckContent = content };
                    break;
                case "--account-service":
                    var service = Next();
                    // Unlike the other text options, this one accepts an empty value, which
                    // AccountSetup stores to forget the address. Only a missing value or a
                    // non-empty address that WebAddress refuses is an error.
                    if (service == null || (service.Length > 0 && !LinhaViva.Platform.Services.WebAddress.IsAllowed(service)))
                    { error = "--account-service needs an https:// address (http:// only on this machine)"; return c; }
                    c = c with { AccountService = service };
                    break;
                case "--account-key-file":
                    var keyFile = Next();
                    if (string.IsNullOrWhiteSpace(keyFile)) { error = "--account-key-file needs a file name"; return c; }
                    // Keeps the path alone; AccountSetup opens the file later, so an unreadable
                    // one is not a parse error.
                    c = c with { AccountKeyFile = keyFile };
                    break;
                case "--help" or "-h": c = c with { Help = true }; break;
                default:
                    error = $"unknown option '{a}'";
                    return c;
            }
        }
        // The picture is taken on the last frame, so a run without a frame count would have none;
        // "--screenshot a.png" alone becomes a run of 60 frames.
        if (c.Screenshot != null && c.Frames <= 0) c = c with { Frames = 60 };
        if (c.Screenshot != null && c.Headless) error = "--screenshot needs a window; leave out --headless";
        if (c.Line != null && !c.Autopilot) error = "--line needs --autopilot";
        if (c.ScreenshotEvery > 0 && c.Screenshot == null) error = "--screenshot-every needs --screenshot";
        return c;
    }

    /// <summary>
    /// Accepts widths from 320 and heights from 200, both up to 16384: "320x200" passes, "319x200"
    /// does not. After false, w and h may hold a half-parsed size and must not be used.
    /// </summary>
    private static bool TryParseResolution(string s, out int w, out int h)
    {
        // Both outputs need a value up front, because the && chain below can end before either
        // TryParse runs.
        w = h = 0;
        var parts = s.Split('x', 'X');
        // The count is tested first, which keeps parts[1] in range: "1280" gives one part and
        // "1x2x3" three, and both are refused. "1280x" gives two, but its empty second part does
        // not parse.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 320 and <= 16384 && h is >= 200 and <= 16384;
    }
}
