/*
 * Measures how much the city's sections disturb the frame rate as they load and unload around the
 * bus. Run starts the driving scene, lets it settle, then moves the bus between its starting place
 * and a distant point and times each frame after the move. A frame goes into one of two lists, by
 * whether a section was building or leaving just before it ran. The report compares the two lists
 * and names the slowest streaming frames.
 */
using System.Diagnostics;
using System.Numerics;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>
/// The city's sections streaming in a 1280x720 window: the bus is put by the far end of line 203
/// (two sections come in at the next check) and back by the garage (they go), twice, and every
/// frame is timed. Reports the worst frame of those in which a section was building or going
/// against the others, and what the renderer's static merge counted.
/// </summary>
public sealed class SectionStreamWindowBenchmark : IBenchmark
{
    public string Name => "render-sections";
    public string Description => "the city's sections streaming in and out in the window: worst frame while a section builds or goes";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        if (!DrivingWindow.Open(report, "render-sections")) return;
        try
        {
            var e = DrivingWindow.StartOnCity(s => s.SetString(SettingsKeys.NameBus, "NORMAL"), out var renderer);
            // An out variable cannot be declared with using, so this second name disposes the
            // renderer, before the finally closes the window.
            using var owned = renderer;
            e.Time.TimeScale = 1f;
            for (int i = 0; i < 300; i++) DrivingWindow.Frame(e, renderer);
            var body = e.FindWithTag("meshBus")!;
            // Read after the 300 settling frames, so the return trips go to where the bus came to
            // rest.
            var home = body.Transform.Position;
            var sections = e.FindObjectsOfType<DetectProxScene>();
            var streaming = new List<(double Ms, string What)>();
            var quiet = new List<double>();
            var sw = new Stopwatch();
            var far = new Vector3(603.5f, 0.2f, 600f);
            for (int trip = 0; trip < 4; trip++)
            {
                // Trips 0 and 2 go out, 1 and 3 come back. Each is followed by 720 frames, 12 s of
                // ticks at 60 a second, for the sections to react.
                var to = trip % 2 == 0 ? far : home;
                body.Transform.SetPositionAndRotation(to, Quaternion.CreateFromAxisAngle(Vector3.UnitY, trip % 2 == 0 ? 0f : MathF.PI));
                // Clears any speed so that the bus does not carry its motion over to the new
                // place.
                if (body.GetComponent<LinhaViva.Physics.Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
                for (int i = 0; i < 60 * 12; i++)
                {
                    // The label is taken before the frame runs and describes the state it starts
                    // from. A building section takes precedence over a leaving one, and entries
                    // without an underscore in their name are passed over; an empty label makes
                    // the frame a quiet one.
                    string what = "";
                    foreach (var s in e.Scenes.Building) if (s.Name.Contains('_')) { what = s.Name + " " + s.Doing; break; }
                    if (what.Length == 0) foreach (var d in sections) if (d.Leaving) { what = d.nameScene + " saindo"; break; }
                    // Collections of older generations raise this count too, so a change across
                    // the frame reveals any collection.
                    int gc = GC.CollectionCount(0);
                    sw.Restart();
                    DrivingWindow.Frame(e, renderer);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    if (GC.CollectionCount(0) != gc && what.Length > 0) what += ", with a collection";
                    if (what.Length > 0) streaming.Add((ms, what)); else quiet.Add(ms);
                }
            }
            report.Figure("frames while a section builds or goes", streaming.Count, "");
            // Average and Max throw on an empty list, so these figures are skipped if no section
            // streamed.
            if (streaming.Count > 0)
            {
                report.Figure("those frames, mean", streaming.Average(s => s.Ms), "ms");
                report.Figure("those frames, worst", streaming.Max(s => s.Ms), "ms");
                report.Figure("those frames over 33 ms", streaming.Count(s => s.Ms > 33), "");
            }
            report.Figure("other frames, mean", quiet.Average(), "ms");
            report.Figure("other frames, worst", quiet.Max(), "ms");
            report.Figure("other frames over 33 ms", quiet.Count(q => q > 33), "");
            foreach (var (ms, what) in streaming.OrderByDescending(s => s.Ms).Take(8)) report.Note($"  {ms:0.0} ms ({what})");
        }
        finally { RL.CloseWindow(); }
    }
}
