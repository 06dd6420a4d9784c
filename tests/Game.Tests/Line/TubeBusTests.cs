using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Format;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Line;

/// <summary>
/// A tube-station bus for the tests: the standard body with two fold-out platform doors on its
/// left side, loaded as a bus scene of its own and fitted by the driving scene like any other.
/// </summary>
public sealed class TubeBusTests
{
    public const string Name = "TESTE TUBO";

    private const string Json = @"{
  // Padron 12 m feeder bus: front door ahead of the front axle, two doors behind, right-hand kerb side.
  ""name"": ""TESTE TUBO"",
  ""type"": ""INTERMODAL"",
  ""displayName"": ""Padron Urbano 12 m"",
  ""width"": 2.55,
  ""height"": 3.15,
  ""floorHeight"": 0.42,
  ""windowBottom"": 1.26,
  ""windowTop"": 2.52,
  ""livery"": {
    ""body"": ""#ec7a1c"",
    ""skirt"": ""#c0570e"",
    ""stripe"": ""#f6f1e6"",
    ""roof"": ""#eeeeea"",
    ""seats"": ""#2c4a86"",
    ""interior"": ""#d5d6d2""
  },
  ""signs"": { ""front"": ""203 VILA ARAUCARIA"", ""side"": ""203 VILA ARAUCARIA"", ""number"": ""203"" },
  ""wheels"": {
    ""radius"": 0.5,
    ""tyreWidth"": 0.3,
    ""mass"": 60,
    ""suspensionDistance"": 0.3,
    ""spring"": 30000,
    ""damper"": 3500,
    ""targetPosition"": 0.4,
    ""forwardStiffness"": 1.0,
    ""sidewaysStiffness"": 1.0
  },
  ""sections"": [
    {
      ""length"": 12.0,
      ""mass"": 1100,
      ""centerOfMass"": [0, 0.5, 0.2],
      ""angularDrag"": 0.5,
      ""axles"": [
        { ""z"": 3.5, ""steered"": true },
        { ""z"": -2.4, ""driven"": true, ""twin"": true }
      ],
      ""doors"": [
        { ""number"": 1, ""z"": 4.85, ""width"": 1.1, ""side"": ""right"", ""turnstile"": true },
        { ""number"": 2, ""z"": 0.3, ""width"": 1.2, ""side"": ""right"" },
        { ""number"": 3, ""z"": -4.2, ""width"": 1.1, ""side"": ""right"" },
        { ""number"": 4, ""z"": 1.2, ""width"": 1.1, ""side"": ""left"", ""kind"": ""plataforma"" },
        { ""number"": 5, ""z"": -4.2, ""width"": 1.1, ""side"": ""left"", ""kind"": ""plataforma"" }
      ],
      ""seats"": [
        { ""from"": -5.3, ""to"": 3.4, ""pitch"": 0.78, ""side"": ""left"" },
        { ""from"": -5.3, ""to"": 3.0, ""pitch"": 0.78, ""side"": ""right"" }
      ],
      ""standing"": [
        { ""from"": -3.6, ""to"": 3.6, ""count"": 24 }
      ]
    }
  ],
  ""gears"": [30, 55, 70, 80, 95],
  ""torque"": 250,
  ""brakeScale"": 2,
  ""engineSounds"": [ { ""at"": [0, 0.9, -5.2] } ],
  ""cab"": { ""seat"": [-0.72, 0.95, 4.9], ""steeringTilt"": 55 }
}
";

    private static BusModel Model => BusModelFormat.Parse("Buses/" + Name + ".json", Json);

    private sealed class Fitter : IBusFitter
    {
        public bool Fit(GameObject busRoot, BusSelected hub) => BusFitter.Fit(busRoot, hub, Model);
    }

    private static CanvasRig Rig() => CanvasRig.Loaded(
        s => s.SetString(SettingsKeys.NameBus, Name),
        p => p.Core.Hub.busFitter = new Fitter(),
        e => e.Scenes.Register(Name, (en, _) => BusBuilder.Build(en, Model)));

    [Fact]
    public void Tube_doors_fold_their_platforms_out_on_the_left_and_the_kerb_doors_stay_shut()
    {
        var rig = Rig();
        var hub = rig.Hub;
        Assert.Equal(5, hub.allDoors.Count);
        Assert.Equal(new[] { 4, 5, 0 }, hub.doorsTub);
        hub.ChangeDoorsTubo(true);
        Assert.True(rig.RunUntil(() => rig.Door(4)!.openDoor1 && rig.Door(5)!.openDoor1, 8f), "the tube doors did not open");
        for (int n = 1; n <= 3; n++) Assert.False(rig.Door(n)!.openDoor1);

        var bus = rig.Bus!.Transform;
        foreach (int n in new[] { 4, 5 })
        {
            var plat = rig.Door(n)!.scriptAnimDoor!.transformRot3!;
            // The platform's far edge now lies out past the left side, near the floor.
            var edge = bus.InverseTransformPoint(plat.TransformPoint(new Vector3(0, 0.6f, 0)));
            var hinge = bus.InverseTransformPoint(plat.Position);
            Assert.True(edge.X < hinge.X - 0.5f, $"door {n}: platform edge at x {edge.X:0.00}, hinge at {hinge.X:0.00}");
            Assert.InRange(edge.Y - hinge.Y, -0.2f, 0.1f);
        }

        hub.ChangeDoorsTubo(false);
        Assert.True(rig.RunUntil(() => !rig.Door(4)!.openDoor1 && !rig.Door(5)!.openDoor1, 8f));
        var shut = rig.Door(4)!.scriptAnimDoor!.transformRot3!;
        var top = bus.InverseTransformPoint(shut.TransformPoint(new Vector3(0, 0.6f, 0)));
        Assert.True(top.Y - bus.InverseTransformPoint(shut.Position).Y > 0.55f, "the platform did not fold back up");
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void Open_tube_door_lets_station_passengers_cross_only_within_reach(float distance, bool crosses)
    {
        var rig = Rig();
        var door = rig.Door(4)!;
        rig.Hub.Door4();
        Assert.True(rig.RunUntil(() => door.openDoor1, 8f));
        var anim = door.scriptAnimDoor!;
        var station = rig.E.CreateObject("AproximacaoTubo");
        station.Transform.Position = anim.posRefPlataforma!.Position - rig.Bus!.Transform.Right * distance;
        anim.posRefTubo = station.Transform;
        rig.Frame();
        Assert.Equal(crosses, anim.canAprox);
    }
}
