using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Bench.Rendering;

/// <summary>Headless: building the static batches and culling them for one view.</summary>
public sealed class BatchBenchmark : IBenchmark
{
    public string Name => "batch";
    public string Description => "time to merge 5 000 static boxes into chunks, and to cull and sort them for one camera";
    public bool NeedsWindow => false;

    public void Run(BenchReport report)
    {
        var e = new Engine(EngineServices.ForTests());
        BoxCity.Build(e, isStatic: true);
        var cam = BoxCity.AddCamera(e, new Vector3(297, 260, -200), new Vector3(297, 0, 150), 1000);
        var world = e.Render.World;

        var (mean, p95, _) = report.Time(2, 10, () => { world.RebuildStatics(); _ = world.StaticBatches; });
        report.Figure("rebuild batches of 5 000 boxes, mean", mean, "ms");
        report.Figure("rebuild batches, 95th percentile", p95, "ms");
        report.Figure("batches", world.StaticBatches.Count, "");
        report.Figure("vertices per batch, largest", world.StaticBatches.Max(b => b.Mesh.VertexCount), "");

        var list = new DrawList();
        var view = CameraView.From(cam, e.Render);
        (mean, _, _) = report.Time(50, 500, () => RenderQueue.Collect(view, world, list));
        report.Figure("cull + sort, whole city in view", mean * 1000, "us");

        var dyn = new Engine(EngineServices.ForTests());
        BoxCity.Build(dyn, isStatic: false);
        var cam2 = BoxCity.AddCamera(dyn, new Vector3(297, 260, -200), new Vector3(297, 0, 150), 1000);
        var view2 = CameraView.From(cam2, dyn.Render);
        (mean, _, _) = report.Time(20, 200, () => RenderQueue.Collect(view2, dyn.Render.World, list));
        report.Figure("cull + sort, 5 000 separate renderers", mean * 1000, "us");
    }
}
