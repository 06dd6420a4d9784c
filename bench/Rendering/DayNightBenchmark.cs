using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>
/// The city from the cab with both side mirrors at 1280x720 by day, in the afternoon, at night
/// (street lights, lit windows, the bus's dipped headlamps) and at night in rain (the scene
/// controller's rain flag on): frame and draw time of each, and a screenshot of each in
/// /tmp/sky-shots.
/// </summary>
public sealed class DayNightBenchmark : IBenchmark
{
    public string Name => "render-daynight";
    public string Description => "cab view with mirrors on a city street at 1280x720: day, afternoon, night and night in rain (frame and draw time, screenshots)";
    public bool NeedsWindow => true;

    private readonly record struct Case(string Label, string File, int Period, bool Night, bool Rain, bool Pools = true, bool Lamps = true);

    private static readonly Case[] Cases =
    {
        new("day", "dia", 1, false, false),
        new("afternoon", "tarde", 2, false, false),
        new("night", "noite", 3, true, false),
        new("night in rain", "noite-chuva", 3, true, true),
        new("for comparison: night without the light pools", "", 3, true, false, Pools: false),
        new("for comparison: night without the real street lamps", "", 3, true, false, Lamps: false),
    };

    public void Run(BenchReport report)
    {
        if (!DrivingWindow.Open(report, "render-daynight")) return;
        try
        {
            var e = DrivingWindow.StartOnCity(s =>
            {
                DrivingWindow.NormalWithMirrors(s);
                s.SetInt(SettingsKeys.CurrPeriodDay, 1);
            }, out var renderer);
            using var owned = renderer;
            var hub = e.Find(BusSelected.ObjectName)!.GetComponent<BusSelected>()!;
            var sol = e.Find(Sol.ObjectName)!.GetComponent<Sol>()!;
            var scene = e.Find(ControlScenes.ObjectName)!.GetComponent<ControlScenes>()!;
            var night = e.FindObjectOfType<NightControl>();
            if (night == null) { report.Note("the map has no night control"); return; }
            var streetLights = night.lightStreets?.GetComponent<Game.Scene.Sky.StreetLights>();
            var lamps = streetLights?.lights ?? new List<LinhaViva.Platform.Rendering.Light>();
            var pools = night.lightStreets?.GetComponentsInChildren<LinhaViva.Platform.Rendering.MeshRenderer>(includeInactive: true)
                ?? new List<LinhaViva.Platform.Rendering.MeshRenderer>();
            e.Time.TimeScale = 1f;
            hub.MotorON();
            for (int i = 0; i < 240; i++) DrivingWindow.Frame(e, renderer);
            var bus = hub.scriptControlBus!;
            // The right-hand lane of a two-lane street between blocks, heading north.
            hub.auxBusObject!.Transform.SetPositionAndRotation(new Vector3(-298.2f, 0.05f, 110f), Quaternion.Identity);
            // The clouds gather at once here, so a case's frames show its full weather.
            sol.overcastSpeed = 1000f;

            void Set(Case c)
            {
                sol.SetPeriod(c.Period);
                night.SetNight(c.Night);
                scene.chuvaON = c.Rain;
                foreach (var r in pools) r.Enabled = c.Pools;
                foreach (var l in lamps) l.Enabled = c.Lamps;
                if (streetLights != null) streetLights.Enabled = c.Lamps;
                scene.activeAnimRain = true;
                // Dipped beam at night, off by day.
                int want = c.Night ? 1 : 0;
                for (int i = 0; i < 3 && bus.stateFarol != want; i++) bus.ControlFarol();
            }

            var cases = Cases.Select(c => (c.Label, (Action)(() => Set(c)))).ToArray();
            for (int i = 0; i < 120; i++) DrivingWindow.Frame(e, renderer);
            var (frame, draw, calls) = DrivingWindow.Measure(e, renderer, cases);
            for (int k = 0; k < Cases.Length; k++)
            {
                report.Note("-- " + Cases[k].Label);
                report.Figure("frame (tick + draw + present), mean", frame[k].Average(), "ms");
                report.Figure("frame, 95th percentile", Percentile(frame[k], 0.95), "ms");
                report.Figure("scene draw (all cameras), mean", draw[k].Average(), "ms");
                report.Figure("frames per second", 1000.0 / frame[k].Average(), "fps");
                report.Figure("draw calls, most in a frame", calls[k], "");
            }

            // Not timed: half a minute for the traffic to gather round the bus, then a picture of each.
            for (int i = 0; i < 1200; i++) DrivingWindow.Frame(e, renderer);
            Directory.CreateDirectory("/tmp/sky-shots");
            foreach (var c in Cases)
            {
                if (c.File.Length == 0) continue;
                Set(c);
                for (int i = 0; i < 30; i++) DrivingWindow.Frame(e, renderer);
                var shot = $"/tmp/sky-shots/bench-{c.File}.png";
                e.Tick(1 / 60f);
                RL.BeginDrawing();
                renderer.Render();
                bool saved = Screenshot.Save(e, shot);
                RL.EndDrawing();
                if (saved) report.Note($"screenshot ({c.Label}) {shot}");
            }
        }
        finally { RL.CloseWindow(); }
    }

    private static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(p * s.Count))];
    }
}
