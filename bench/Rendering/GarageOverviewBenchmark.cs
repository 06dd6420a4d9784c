/*
 * Finds what each part of the city's garage view costs to draw by switching parts off in turn. Run
 * builds the scene once, collects what the main camera would draw and reports it by kind, then
 * takes snapshots of the renderers, lamps, textures and filters it is about to change. These feed
 * a table of cases, each a pair of actions: On makes the change and Off puts the earlier state
 * back. The cases share one engine and one renderer, so a change left in place would carry over
 * into the cases after it.
 */
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using LinhaViva.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>
/// Where the garage overview's frame goes: the view as it is, then without the parts that may
/// cost (dynamic renderers, the static city, lamps), with what the camera sends to the GPU.
/// </summary>
public sealed class GarageOverviewBenchmark : IBenchmark
{
    public string Name => "render-garage";
    public string Description => "the city's garage overview at 1280x720: draw time, draws and triangles by kind, and the view without each kind";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "render-garage");
        if (!RL.IsWindowReady()) { report.Note("no window (run under xvfb-run)"); return; }
        RL.SetTargetFPS(0);
        try
        {
            var e = new Engine(EngineServices.ForTests());
            ContentScenes.BuildView(e, "NovaPinheira", "Garagem");
            var cam = e.Render.MainCamera!;
            // Declared inside the try block so that it is disposed before the finally closes the
            // window, while the graphics context its GPU objects belong to still exists.
            using var renderer = new SceneRenderer(e);
            e.Tick(1 / 60f);
            // Thirty untimed frames without a tick: the world stands still while first-use work in
            // the renderer gets done.
            for (int i = 0; i < 30; i++) Frame(renderer);
            GC.Collect();

            var list = new DrawList();
            RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
            var items = list.Opaque.Concat(list.Transparent).ToList();
            report.Note("-- what the overview camera sends");
            report.Figure("static batch draws", items.Count(i => i.InWorldSpace), "");
            report.Figure("static batch triangles", items.Where(i => i.InWorldSpace).Sum(Tris), "");
            report.Figure("renderer draws", items.Count(i => !i.InWorldSpace), "");
            report.Figure("renderer triangles", items.Where(i => !i.InWorldSpace).Sum(Tris), "");
            report.Figure("materials", items.Select(i => i.Material).Distinct().Count(), "");
            report.Figure("meshes", items.Select(i => i.Mesh).Distinct().Count(), "");
            report.Figure("lamps in view", list.Lights.Count, "");
            foreach (var g in items.Where(i => !i.InWorldSpace).GroupBy(i => i.Material.Name).OrderByDescending(g => g.Count()).Take(6))
                report.Figure($"  renderer draws of '{g.Key}'", g.Count(), "");

            // Only renderers enabled now are kept, so Off cannot switch on one that was disabled
            // before. The lamp list follows the same rule and skips directional lights, which
            // therefore stay lit in the case without lamps.
            var dynamic = e.Render.World.DynamicRenderers.Where(r => r.Enabled).ToList();
            var lamps = e.FindObjectsOfType<Light>().Where(l => l.Type != LightType.Directional && l.Enabled).ToList();
            // Distinct comes first because draws can share a material and a repeated key would
            // make ToDictionary throw. The map is also the way back after MainTexture is set to
            // null.
            var textured = items.Select(i => i.Material).Distinct().Where(m => m.MainTexture != null).ToDictionary(m => m, m => m.MainTexture!);
            int skip = e.Render.MinSkippedFaces;
            // One static batch is enough to put a material in this set, even if renderers use it
            // too; the two cases that split textures by kind both go by it.
            var worldMats = items.Where(i => i.InWorldSpace).Select(i => i.Material).ToHashSet();
            var filters = textured.Values.Distinct().ToDictionary(t => t, t => t.Filter);
            // Keyed by texture, since materials can share one. A texture that changes in each of
            // the ten frames below still counts once.
            var v0 = textured.Values.Distinct().ToDictionary(t => t, t => t.Version);
            for (int i = 0; i < 10; i++) { e.Tick(1 / 60f); Frame(renderer); }
            report.Figure("textures changed in 10 frames", v0.Count(kv => kv.Key.Version != kv.Value), "");
            report.Figure("textured materials in view", textured.Count, "");
            report.Figure("textured draws", items.Count(i => i.Material.MainTexture != null), "");
            report.Figure("textured triangles", items.Where(i => i.Material.MainTexture != null).Sum(Tris), "");
            foreach (var g in items.Where(i => i.Material.MainTexture != null).GroupBy(i => i.Material.Name).OrderByDescending(g => g.Sum(Tris)).Take(8))
                report.Note($"  {g.Key}: {g.Count()} draws, {g.Sum(Tris)} triangles, world {g.First().InWorldSpace}");
            report.Figure("textures in view", textured.Values.Distinct().Count(), "");
            report.Figure("texture pixels in view, K", textured.Values.Distinct().Sum(t => t.Width * t.Height) / 1000.0, "");
            foreach (var t in textured.Values.Distinct().OrderByDescending(t => t.Width * t.Height).Where(t => !t.Name.StartsWith("Letreiro")))
                report.Note($"  {t.Name} {t.Width}x{t.Height} {t.Filter} mip={(t is Texture tt && tt.Mipmaps)}");
            // The first case changes nothing and is the baseline for the others. The fill-rate
            // case halves the view's width and height, 640x360 instead of 1280x720, which
            // separates the cost of pixels from the cost of objects.
            var cases = new (string Label, Action On, Action Off)[]
            {
                ("as it is", () => { }, () => { }),
                ("without dynamic renderers", () => dynamic.ForEach(r => r.Enabled = false), () => dynamic.ForEach(r => r.Enabled = true)),
                ("every back-face run left out (one draw call each)", () => e.Render.MinSkippedFaces = 0, () => e.Render.MinSkippedFaces = skip),
                ("without textures", () => { foreach (var m in textured.Keys) m.MainTexture = null; }, () => { foreach (var (m, t) in textured) m.MainTexture = t; }),
                ("textures only on static batches", () => { foreach (var m in textured.Keys.Where(m => !worldMats.Contains(m))) m.MainTexture = null; }, () => { foreach (var (m, t) in textured) m.MainTexture = t; }),
                ("textures only on renderers", () => { foreach (var m in textured.Keys.Where(m => worldMats.Contains(m))) m.MainTexture = null; }, () => { foreach (var (m, t) in textured) m.MainTexture = t; }),
                ("every texture bilinear, nearest mipmap", () => { foreach (var t in filters.Keys) t.Filter = FilterMode.Bilinear; }, () => { foreach (var (t, f) in filters) t.Filter = f; }),
                ("a quarter of the pixels (fill rate)", () => cam.Rect = new ViewRect(0, 0, 0.5f, 0.5f), () => cam.Rect = ViewRect.Full),
                ("without lamps", () => lamps.ForEach(l => l.Enabled = false), () => lamps.ForEach(l => l.Enabled = true)),
            };
            // The cases take turns so that drift in the machine's load spreads over all of them.
            var draw = cases.Select(_ => new List<double>()).ToArray();
            var stats = new RenderStats[cases.Length];
            // Six rounds of 40 samples give each case 240. The five frames after each switch are
            // not sampled, so work caused by the switch itself stays out.
            for (int round = 0; round < 6; round++)
                for (int k = 0; k < cases.Length; k++)
                {
                    cases[k].On();
                    for (int i = 0; i < 5; i++) { e.Tick(1 / 60f); Frame(renderer); }
                    for (int i = 0; i < 40; i++)
                    {
                        e.Tick(1 / 60f);
                        Frame(renderer);
                        draw[k].Add(e.Render.LastFrame.Milliseconds);
                    }
                    // Overwritten in each round, so the reported draw calls and triangles come
                    // from the last frame of the sixth round and are not averages.
                    stats[k] = e.Render.LastFrame;
                    cases[k].Off();
                }
            for (int k = 0; k < cases.Length; k++)
            {
                // The median needs sorted samples: with 240 of them the index is 120, the upper of
                // the two middle values.
                draw[k].Sort();
                report.Note($"-- {cases[k].Label}");
                report.Figure("scene draw, mean", draw[k].Average(), "ms");
                report.Figure("scene draw, median", draw[k][draw[k].Count / 2], "ms");
                report.Figure("draw calls", stats[k].DrawCalls, "");
                report.Figure("triangles", stats[k].Triangles, "");
            }
        }
        finally { RL.CloseWindow(); }
    }

    /// <summary>
    /// An item with an index range counts that range alone, so 36 indices make 12 triangles; a
    /// count of zero falls back to the whole mesh.
    /// </summary>
    private static int Tris(DrawItem i) => i.IndexCount > 0 ? i.IndexCount / 3 : i.Mesh.TriangleCount;

    private static void Frame(SceneRenderer r)
    {
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }
}
