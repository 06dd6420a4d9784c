/*
 * Times the engine's tick with no window or drawing involved. Run builds a tree of objects,
 * attaches Mover behaviours that move their object each frame and also keep a timed routine going,
 * then times the tick and a lookup by name on that same engine.
 */
using System.Collections;
using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Bench.Runtime;

/// <summary>Frame cost of the runtime alone: 10 000 objects, 2 000 behaviours with a per-frame call and a timed routine.</summary>
public sealed class RuntimeBenchmark : IBenchmark
{
    public string Name => "runtime";
    public string Description => "frame loop with 10 000 objects and 2 000 behaviours (per-frame call + timed routine)";
    public bool NeedsWindow => false;

    private sealed class Mover : Behaviour
    {
        public float Phase;
        public int Ticks;
        protected override void Start() => StartRoutine(Pulse());
        protected override void Update()
        {
            Phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(Phase), 0, MathF.Cos(Phase));
        }
        private IEnumerator Pulse()
        {
            while (true)
            {
                Ticks++;
                // The remainder adds from 0 up to 0.05 s, so the waits vary with Phase: at 0.12
                // the remainder is 0.02 and the wait 0.12 s.
                yield return Wait.Seconds(0.1f + (Phase % 0.05f));
            }
        }
    }

    public void Run(BenchReport report)
    {
        var engine = new Engine(EngineServices.ForTests());
        var roots = new List<GameObject>();
        // Each root has nine children, so 1 000 roots make 10 000 objects.
        for (int i = 0; i < 1000; i++)
        {
            var root = engine.CreateObject("block" + i);
            roots.Add(root);
            for (int j = 0; j < 9; j++) engine.CreateObject("part", root.Transform).Transform.LocalPosition = new Vector3(j, 0, 0);
        }
        // Each root gets two movers, on different children, because 1000 % 9 is 1: i = 5 takes
        // child 5 of root 5, and i = 1005 takes child 6 of it.
        for (int i = 0; i < 2000; i++) roots[i % roots.Count].Transform.GetChild(i % 9).GameObject.AddComponent<Mover>();
        report.Note($"objects {engine.ObjectCount}, behaviours {engine.BehaviourCount}");

        var (mean, p95, max) = report.Time(120, 1200, () => engine.Tick(1f / 60f));
        report.Figure("frame (mean)", mean, "ms");
        report.Figure("frame (p95)", p95, "ms");
        report.Figure("frame (max)", max, "ms");
        report.Figure("target", 1.0, "ms per frame");

        var (fmean, _, _) = report.Time(5, 50, () => engine.Find("block999"));
        report.Figure("find by name", fmean * 1000, "µs");
    }
}
