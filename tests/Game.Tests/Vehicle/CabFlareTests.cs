/*
 * Gives 400 objects a flare component in one bare test engine, lets the components settle which of
 * them stay, then follows one survivor tick by tick.
 */
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The warning flares that appear on a few objects only.</summary>
public sealed class CabFlareTests
{
    [Fact]
    public void About_one_object_in_25_keeps_its_flares_and_a_kept_pair_alternates()
    {
        using var e = new Engine(EngineServices.ForTests());
        var flares = new List<AnimEmergencyFlare>();
        for (int i = 0; i < 400; i++)
        {
            var go = e.CreateObject("Alerta" + i);
            var one = e.CreateObject("Um", go.Transform);
            var two = e.CreateObject("Dois", go.Transform);
            flares.Add((AnimEmergencyFlare)go.AddComponent(new AnimEmergencyFlare { flareOne = one, flareTwo = two }));
        }
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        var kept = flares.Where(f => !f.IsDestroyed).ToList();
        // One in 25 of 400 is 16; the wide range lets the count vary, and its lower bound
        // guarantees that kept[0] exists.
        Assert.InRange(kept.Count, 5, 35);
        var pair = kept[0];
        for (int i = 0; i < 5; i++)
        {
            // One flare of the pair is active after this tick, and a single further tick must swap
            // them.
            e.Tick(1f / 60f);
            Assert.NotEqual(pair.flareOne!.ActiveSelf, pair.flareTwo!.ActiveSelf);
            bool wasOne = pair.flareOne.ActiveSelf;
            e.Tick(1f / 60f);
            Assert.NotEqual(wasOne, pair.flareOne.ActiveSelf);
        }
    }
}
