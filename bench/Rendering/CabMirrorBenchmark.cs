using System.Numerics;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>
/// The driver's view from the cab at 1280x720 with the left and right mirrors, in the garage yard
/// (the parked fleet behind) and on a city street: the frame with the mirrors off, drawing every
/// frame, and in each smooth mode (every second or third frame, as shipped, and short bursts).
/// </summary>
public sealed class CabMirrorBenchmark : IBenchmark
{
    public string Name => "cab-mirrors";
    public string Description => "cab view in the garage yard and on a city street: frame and draw time with the side mirrors off, every frame, every 2nd/3rd frame and in bursts";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        if (!DrivingWindow.Open(report, "cab-mirrors")) return;
        try
        {
            var e = DrivingWindow.StartOnCity(DrivingWindow.NormalWithMirrors, out var renderer);
            using var owned = renderer;
            var mirrors = new[] { e.Find("EspelhoEsqCAM"), e.Find("EspelhoDirCAM") };
            if (mirrors.Any(m => m?.GetComponent<Camera>() == null)) { report.Note("no mirror cameras on the bus"); return; }
            var cams = mirrors.Select(m => m!.GetComponent<Camera>()!).ToArray();
            var skip = mirrors.Select(m => m!.GetComponent<ativadorCamEspelho>()).ToArray();
            var bursts = new List<MirrorOptmize>();
            float far = cams[0].Far;
            int mask = 0;

            void Mode(bool on, bool skipping, bool burst)
            {
                foreach (var b in bursts) e.Destroy(b);
                bursts.Clear();
                for (int i = 0; i < cams.Length; i++)
                {
                    cams[i].CullingMask = mask;
                    cams[i].Far = far;
                    if (skip[i] != null) skip[i]!.Enabled = skipping;
                    cams[i].Enabled = on;
                    if (burst)
                        bursts.Add((MirrorOptmize)mirrors[i]!.AddComponent(new MirrorOptmize { cameraMirror = cams[i], mirrorTime = 0.25f, mirrorTimeDelay = 0.05f }));
                }
            }

            var cases = new (string Label, Action Set)[]
            {
                ("mirrors off", () => Mode(false, false, false)),
                ("mirrors every frame", () => Mode(true, false, false)),
                ("for comparison: every frame, far plane 140 m", () => { Mode(true, false, false); foreach (var c in cams) c.Far = 140f; }),
                ("smooth: left every 2nd, right every 3rd frame (as shipped)", () => Mode(true, true, false)),
                ("smooth: bursts of 0.05 s every 0.25 s", () => Mode(false, false, true)),
            };
            e.Time.TimeScale = 1f;
            for (int i = 0; i < 300; i++) DrivingWindow.Frame(e, renderer);
            // As the mirror's own component set it on its first frame.
            mask = cams[0].CullingMask;
            var hub = e.Find(BusSelected.ObjectName)!.GetComponent<BusSelected>()!;
            var places = new (string Label, Action? Put)[]
            {
                ("garage yard, the parked fleet behind", null),
                // The right-hand lane of a two-lane street between blocks, heading north.
                ("city street", () => hub.auxBusObject!.Transform.SetPositionAndRotation(new Vector3(-298.2f, 0.05f, 110f), Quaternion.Identity)),
            };
            foreach (var place in places)
            {
                place.Put?.Invoke();
                Mode(false, false, false);
                for (int i = 0; i < 120; i++) DrivingWindow.Frame(e, renderer);
                var (frame, draw, calls) = DrivingWindow.Measure(e, renderer, cases);
                report.Note("== " + place.Label);
                for (int k = 0; k < cases.Length; k++)
                {
                    report.Note("-- " + cases[k].Label);
                    report.Figure("frame (tick + draw + present), mean", frame[k].Average(), "ms");
                    report.Figure("frame, 95th percentile", Percentile(frame[k], 0.95), "ms");
                    report.Figure("scene draw (all cameras), mean", draw[k].Average(), "ms");
                    report.Figure("draw calls, most in a frame", calls[k], "");
                }
            }
            Mode(false, false, false);
        }
        finally { RL.CloseWindow(); }
    }

    private static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(p * s.Count))];
    }
}
