/*
 * Prints what the renderer collects for the city map at night, seen from one fixed camera
 * position: the transparent materials, the number of lights and the first few street-light meshes.
 * It asserts nothing, so it fails only if building, ticking or collecting throws.
 */
using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Tests.Content;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using Xunit.Abstractions;

namespace LinhaViva.Game.Tests.Sky;

public sealed class ScratchTests(ITestOutputHelper o)
{
    [Fact]
    public void Scratch()
    {
        using var e = new Engine(EngineServices.ForTests());
        var map = ContentScenes.BuildMap(e, Shipped.City);
        var camGo = e.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.SetPositionAndRotation(new Vector3(-298.2f, 2.5f, 110f), Quaternion.Identity);
        e.Tick(1 / 60f);
        var night = map.Root.GetComponent<NightControl>()!;
        // Night is forced here rather than taken from the device's hour, and the tick after it
        // runs before the scene is collected.
        night.SetNight(true);
        e.Tick(1 / 60f);
        var list = new DrawList();
        // Fills the list from this camera's view, so the counts printed below depend on the
        // position set above.
        RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
        o.WriteLine($"transparent {list.Transparent.Count}: " + string.Join(",", list.Transparent.Select(t => t.Material.Name).Distinct()));
        o.WriteLine($"lights {list.Lights.Count}");
        var pools = night.lightStreets!.GetComponentsInChildren<MeshRenderer>();
        o.WriteLine($"pool renderers {pools.Count} active {night.lightStreets.ActiveInHierarchy} " + string.Join(";", pools.Take(3).Select(p => p.WorldBounds.ToString() + " " + p.Mesh!.VertexCount)));
    }
}
