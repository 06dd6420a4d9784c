using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.Weather;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Weather;

/// <summary>The rain of the driving scene: switched by key 8 and the weather, seen outside and from the seats, heard, and its density.</summary>
public sealed class RainTests
{
    private static MeshRenderer Rend(GameObject go) => go.GetComponent<MeshRenderer>()!;

    [Fact]
    public void Key_eight_and_the_weather_switch_the_rain_outside_and_in_the_cab_on_and_off()
    {
        var rig = CanvasRig.Loaded(s => s.SetFloat(SettingsKeys.MaxParticleRain, 6f));
        var cs = rig.Parts.Core.Scene;
        var outside = cs.chuvaMesh!;
        var inside = cs.rainIntBus!;
        Assert.False(cs.chuvaON || outside.ActiveSelf || inside.ActiveSelf);
        Assert.Equal(0f, rig.E.Render.Wetness);

        // From the driver's seat: the rain round the bus, none inside it.
        rig.Tap(KeyCode.Alpha8);
        rig.Frame();
        Assert.True(cs.chuvaON);
        Assert.True(inside.ActiveSelf);
        Assert.False(outside.ActiveSelf);
        var body = rig.E.FindWithTag("meshBus")!;
        Assert.Same(body.Transform, inside.Transform.Parent);
        var (min, max) = RainController.BodyBox(body.Transform);
        var around = Rend(inside).Mesh!;
        Assert.True(around.VertexCount > 1000);
        Assert.DoesNotContain(around.Positions, p => p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z);

        // Over the driver's shoulder the bus is round the camera too.
        rig.Tap(KeyCode.Alpha4);
        rig.Frame();
        Assert.True(cs.camLivreON);
        Assert.True(inside.ActiveSelf);
        Assert.False(outside.ActiveSelf);

        // Outside: the streaks around the camera, falling.
        rig.Tap(KeyCode.Alpha2);
        rig.Frame();
        Assert.True(outside.ActiveSelf);
        Assert.False(inside.ActiveSelf);
        var cam = cs.cameraObj!.Transform.Position;
        var b = Rend(outside).WorldBounds;
        Assert.True(cam.X - b.Min.X >= RainMesh.Tile && b.Max.X - cam.X >= RainMesh.Tile, "the rain does not surround the camera");
        Assert.True(cam.Z - b.Min.Z >= RainMesh.Tile && b.Max.Z - cam.Z >= RainMesh.Tile);
        Assert.InRange(cam.Y, b.Min.Y + 3f, b.Max.Y - 3f);
        // As dense as the stored rain level asks.
        Assert.Equal(RainMesh.StreaksPerTile(6f) * RainMesh.Across * RainMesh.Across * 2, Rend(outside).Mesh!.VertexCount / 4);
        float y0 = outside.Transform.Position.Y;
        rig.Frame();
        Assert.NotEqual(y0, outside.Transform.Position.Y);
        rig.Run(3f);
        Assert.InRange(rig.E.Render.Wetness, 0.2f, 0.4f);

        // Again: clear weather; the road dries slowly.
        rig.Tap(KeyCode.Alpha8);
        rig.Frame();
        Assert.False(cs.chuvaON);
        Assert.Equal(0, cs.indRain);
        Assert.False(outside.ActiveSelf);
        float wet = rig.E.Render.Wetness;
        rig.Run(2f);
        Assert.InRange(rig.E.Render.Wetness, 0.01f, wet - 0.01f);

        cs.SetRain(5);
        rig.Frame();
        Assert.True(cs.chuvaON && outside.ActiveSelf);
        cs.SetRain(0);
        rig.Frame();
        Assert.False(cs.chuvaON || outside.ActiveSelf);
    }

    [Fact]
    public void The_glass_rain_sound_and_thunder_follow_the_weather_whoever_turns_it()
    {
        var rig = CanvasRig.Loaded();
        var cs = rig.Parts.Core.Scene;
        var bus = rig.Bus!;
        var sound = rig.E.FindObjectOfType<RainSound>()!;
        Assert.True(rig.RunUntil(() => sound.clips != null, 20f), "the weather's sounds were not made");

        // The dynamic sky only sets the flag.
        cs.chuvaON = true;
        rig.Run(0.1f);
        Assert.Same(bus.matGlassRainStatic, bus.windowsBusRain[0]!.Material);
        rig.Run(2f);
        Assert.True(sound.sourceRoof!.IsPlaying && sound.sourceRain!.IsPlaying);
        Assert.True(sound.sourceRoof.Volume > sound.sourceRain.Volume, "in the cab the roof should drum over the muffled hiss");

        cs.Thunder();
        Assert.Equal(0, sound.ThundersHeard);
        rig.Run(2.5f);
        Assert.Equal(1, sound.ThundersHeard);
        Assert.Equal(1, sound.sourceThunder!.OneShotCount);
        // The dynamic sky's clap of a stormy profile rumbles the same way.
        cs.Thunder(2);
        rig.Run(2.5f);
        Assert.Equal(2, sound.ThundersHeard);

        cs.chuvaON = false;
        rig.Run(0.1f);
        Assert.Same(bus.matGlass, bus.windowsBusRain[0]!.Material);
        rig.Run(2f);
        Assert.False(sound.sourceRoof.IsPlaying || sound.sourceRain.IsPlaying);
    }

    [Fact]
    public void The_rain_level_sets_the_density_and_the_volume_repeats_without_a_seam()
    {
        int light = RainMesh.StreaksPerTile(0f), low = RainMesh.StreaksPerTile(4f), high = RainMesh.StreaksPerTile(20f);
        Assert.True(light > 0 && low > light && high > 3 * low);
        Assert.Equal(high, RainMesh.StreaksPerTile(500f));
        Assert.Equal(light, RainMesh.StreaksPerTile(float.NaN));

        // Every streak of a tile comes again one tile over and one layer up, so sliding and
        // snapping the volume by whole tiles shows no jump.
        var mesh = RainMesh.Volume(20f);
        Assert.True(mesh.VertexCount <= Mesh.MaxVertices);
        Assert.Equal(high * RainMesh.Across * RainMesh.Across * 2, mesh.VertexCount / 4);
        var feet = new HashSet<(int, int, int)>();
        var pos = mesh.Positions;
        for (int i = 0; i < pos.Count; i += 4) feet.Add(Key(pos[i]));
        int checkedFeet = 0;
        for (int i = 0; i < pos.Count; i += 4)
        {
            var p = pos[i];
            if (p.X < 0 || p.X >= RainMesh.Tile || p.Z < 0 || p.Z >= RainMesh.Tile || p.Y >= RainMesh.Height) continue;
            Assert.Contains(Key(p + new Vector3(RainMesh.Tile, 0, 0)), feet);
            Assert.Contains(Key(p + new Vector3(0, 0, -RainMesh.Tile)), feet);
            Assert.Contains(Key(p + new Vector3(0, RainMesh.Height, 0)), feet);
            checkedFeet++;
        }
        Assert.Equal(high, checkedFeet);

        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 100), (int)MathF.Round(v.Y * 100), (int)MathF.Round(v.Z * 100));
    }
}
