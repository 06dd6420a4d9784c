using System.Numerics;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Line;

/// <summary>Door units: toggling rules, the frame-by-frame kinds, platform reach, the release routine and the hub's door controls.</summary>
public sealed class DoorTests
{
    private static bool Moving(ControlDoorBus d) => d.scriptAnimDoor!.openingDoor || d.scriptAnimDoor.closingDoor;

    [Theory]
    [InlineData(DoorKind.Clip, 0f, true)]
    [InlineData(DoorKind.Clip, 1f, true)]
    [InlineData(DoorKind.Clip, 1.01f, false)]
    [InlineData(DoorKind.Plain, 1f, true)]
    [InlineData(DoorKind.Plain, 1.01f, false)]
    [InlineData(DoorKind.Plain, 30f, false)]
    public void A_press_toggles_only_at_1_kmh_or_less(DoorKind kind, float speed, bool toggles)
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, kind)[0];
        bench.Rig.Bus.currentSpeed = speed;
        door.ControlDoor1();
        bool changed = kind == DoorKind.Clip ? door.openDoor1 : door.scriptAnimDoor!.openingDoor;
        Assert.Equal(toggles, changed);
        Assert.Equal(toggles, door.flareLightDoor!.ActiveSelf);
    }

    [Theory]
    [InlineData(DoorKind.Clip)]
    [InlineData(DoorKind.Plain)]
    [InlineData(DoorKind.Platform)]
    public void A_press_while_the_door_moves_is_ignored(DoorKind kind)
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, kind)[0];
        door.ControlDoor1();
        bench.Rig.Run(0.3f);
        door.ControlDoor1();
        if (kind == DoorKind.Clip)
        {
            Assert.True(door.openDoor1);
            Assert.True(door.scriptAnimDoor!.animDoor!.IsPlaying(door.nameDoorOpen));
        }
        else
        {
            Assert.True(door.scriptAnimDoor!.openingDoor);
            Assert.False(door.scriptAnimDoor.closingDoor);
        }
    }

    [Fact]
    public void Plain_door_turns_its_leaves_out_and_is_open_only_when_they_are()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, DoorKind.Plain)[0];
        var anim = door.scriptAnimDoor!;
        door.ControlDoor1();
        bench.Rig.Run(0.9f);
        Assert.False(door.openDoor1);
        float half = anim.transformRot2!.LocalEulerAngles.Y;
        Assert.InRange(half, 40f, 50f);
        Assert.True(bench.Rig.RunUntil(() => door.openDoor1, 2f));
        Assert.Equal(90f, anim.transformRot2.LocalEulerAngles.Y, 2);
        Assert.Equal(270f, anim.transformRot1!.LocalEulerAngles.Y, 2);

        door.ControlDoor1();
        Assert.True(door.openDoor1, "open until the closing ends");
        Assert.True(bench.Rig.RunUntil(() => !door.openDoor1, 3f));
        Assert.Equal(0f, anim.transformRot2.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Plain_door_that_never_reaches_its_end_stops_after_5_s_opening_and_3_s_closing()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, DoorKind.Plain, a => a.speedRot = 0f)[0];
        var anim = door.scriptAnimDoor!;
        door.ControlDoor1();
        bench.Rig.Run(4.9f);
        Assert.True(anim.openingDoor);
        bench.Rig.Run(0.2f);
        Assert.True(door.openDoor1);
        Assert.Equal(anim.limitRot1, anim.currRot1);
        Assert.Equal(90f, anim.transformRot2!.LocalEulerAngles.Y, 2);

        door.ControlDoor1();
        bench.Rig.Run(2.9f);
        Assert.True(anim.closingDoor);
        bench.Rig.Run(0.2f);
        Assert.False(door.openDoor1);
        Assert.Equal(0f, anim.currRot2);
        Assert.Equal(0f, anim.transformRot2.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Platform_door_turns_its_platform_out_before_the_leaves_and_in_after_them()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, DoorKind.Platform)[0];
        var anim = door.scriptAnimDoor!;
        door.ControlDoor1();
        bench.Rig.Run(1f);
        Assert.Equal(AnimDoorBus.PhasePlatform, anim.stateAnim);
        Assert.InRange(anim.currRot3, -60f, -40f);
        Assert.Equal(0f, anim.currRot2);
        Assert.True(bench.Rig.RunUntil(() => anim.stateAnim == AnimDoorBus.PhaseLeaves, 2f));
        Assert.False(door.openDoor1);
        Assert.True(bench.Rig.RunUntil(() => door.openDoor1, 3f));
        Assert.Equal(anim.anglePlatOpen, anim.currRot3);
        Assert.Equal(360f + anim.anglePlatOpen, anim.transformRot3!.LocalEulerAngles.Z, 2);

        door.ControlDoor1();
        bench.Rig.Run(1f);
        Assert.Equal(AnimDoorBus.PhaseLeaves, anim.stateAnim);
        Assert.Equal(anim.anglePlatOpen, anim.currRot3);
        Assert.True(bench.Rig.RunUntil(() => !door.openDoor1, 6f));
        Assert.Equal(0f, anim.currRot3);
        Assert.False(anim.canAprox);
    }

    [Theory]
    [InlineData(1.5f, 9.5f, true)]   // the default reach becomes 10 at start
    [InlineData(1.5f, 10.5f, false)]
    [InlineData(5f, 4.5f, true)]     // a reach of exactly 5 is kept
    [InlineData(5f, 5.5f, false)]
    public void Platform_reaches_a_station_only_within_its_distance(float reach, float distance, bool crosses)
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, DoorKind.Platform, a => a.distCanAprox = reach)[0];
        var anim = door.scriptAnimDoor!;
        Assert.False(anim.canAprox);
        bench.Toggle(door);
        Assert.True(door.openDoor1);
        var station = bench.E.CreateObject("PontoTubo");
        var from = anim.posRefPlataforma!.Position;
        station.Transform.Position = from + Vector3.Normalize(new Vector3(1f, 0f, 0.3f)) * distance;
        anim.posRefTubo = station.Transform;
        bench.Rig.Frame();
        Assert.Equal(crosses, anim.canAprox);
        Assert.Equal(distance, anim.distancePlat, 2);
    }

    [Fact]
    public void Old_style_platform_builds_its_clips_and_the_leaves_wait_for_the_open_clip()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, DoorKind.PlatformOld)[0];
        var anim = door.scriptAnimDoor!;
        var plat = anim.transformRot3!;
        var clips = plat.GameObject.GetComponent<Platform.Animation.Animation>()!;
        var open = clips.GetClip("Door1-Plataforma-Open")!;
        Assert.NotNull(clips.GetClip("Door1-Plataforma-Close"));
        Assert.Equal(100f, open.Length);
        Assert.All(clips.States, s => Assert.Equal(100f, s.Speed));
        Assert.Equal("Door1-Plataforma-Close", clips.Clip!.Name);
        // B1 now slides with its carrier, from where it stood.
        var slide = plat.Find("Slide")!;
        Assert.Same(slide, bench.E.Find("Door1-PlatB1")!.Transform.Parent);

        door.ControlDoor1();
        bench.Rig.Run(0.5f);
        Assert.True(clips.IsPlaying("Door1-Plataforma-Open"));
        Assert.Equal(0f, anim.currRot2);
        Assert.True(bench.Rig.RunUntil(() => door.openDoor1, 5f));
        Assert.Equal(0.6f, slide.LocalPosition.X, 3);
        Assert.Equal(315f, plat.Find("Turn")!.LocalEulerAngles.Y, 1);

        door.ControlDoor1();
        Assert.True(bench.Rig.RunUntil(() => !door.openDoor1, 6f));
        Assert.Equal(0.1f, slide.LocalPosition.X, 3);
    }

    [Fact]
    public void Release_routine_calls_this_doors_passengers_nearest_first_from_1_5_s_and_0_7_s_apart()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(2, DoorKind.Plain)[1];
        var at = door.Transform.Position;
        var far = bench.Passenger(2, at + new Vector3(0, 0, 3f));
        var near = bench.Passenger(2, at + new Vector3(0, 0, 1f));
        var middle = bench.Passenger(2, at + new Vector3(0, 0, 2f));
        var other = bench.Passenger(1, at + new Vector3(0, 0, 0.5f));
        door.ControlDoor1();
        Assert.True(bench.Rig.RunUntil(() => door.openDoor1, 3f));
        float opened = bench.E.Time.Time;
        bench.Rig.Run(4f);

        Assert.Null(other.CalledAt);
        Assert.True(near.Enabled);
        var times = new[] { near, middle, far }.Select(p => p.CalledAt!.Value - opened).ToArray();
        Assert.Equal(1.5f, times[0], 1);
        Assert.Equal(0.7f, times[1] - times[0], 1);
        Assert.Equal(0.7f, times[2] - times[1], 1);
    }

    [Fact]
    public void Release_routine_calls_nobody_when_a_listed_passenger_left_and_logs_an_empty_list()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(1, DoorKind.Plain)[0];
        var gone = bench.Passenger(1, door.Transform.Position + Vector3.UnitZ);
        var stays = bench.Passenger(1, door.Transform.Position + 2 * Vector3.UnitZ);
        door.ControlDoor1();
        Assert.True(bench.Rig.RunUntil(() => door.openDoor1, 3f));
        bench.E.Destroy(gone.GameObject);
        bench.Rig.Run(3f);
        Assert.Null(stays.CalledAt);

        var empty = new DoorBench();
        var lone = empty.AddDoors(1, DoorKind.Plain)[0];
        empty.Toggle(lone);
        empty.Rig.Run(2f);
        Assert.True(empty.Rig.Log.Contains(ControlDoorBus.NoPassengersLog));
    }

    [Theory]
    [InlineData(DoorKind.Clip, 1, true)]
    [InlineData(DoorKind.Clip, 2, false)]
    [InlineData(DoorKind.Plain, 1, false)]
    [InlineData(DoorKind.Plain, 2, false)]
    public void Closing_puts_out_the_exit_lamp_except_door_1_of_a_clip_door_bus(DoorKind kind, int number, bool stillLit)
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(2, kind)[number - 1];
        bench.Toggle(door);
        var panel = bench.Rig.Bus.scriptPainel!;
        panel.SetLightPass(true);
        bench.Toggle(door);
        Assert.False(door.openDoor1);
        Assert.Equal(stillLit, panel.lightPassOn);
    }

    [Theory]
    [InlineData(DoorKind.Clip, 1, false)]
    [InlineData(DoorKind.Clip, 2, true)]
    [InlineData(DoorKind.Clip, 5, false)]
    [InlineData(DoorKind.Plain, 1, false)]
    [InlineData(DoorKind.Plain, 3, true)]
    public void Closing_sounds_the_close_hiss_or_the_open_one_by_door(DoorKind kind, int number, bool closeSound)
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(5, kind)[number - 1];
        var audio = door.GetComponent<AudioSource>()!;
        bench.Toggle(door);
        Assert.Same(bench.OpenSound, audio.Clip);
        door.ControlDoor1();
        Assert.True(audio.IsPlaying);
        Assert.Same(closeSound ? bench.CloseSound : bench.OpenSound, audio.Clip);
    }

    [Theory]
    [InlineData("NORMAL", 5, 5)]
    [InlineData("ARTICULADO EXPRESSO", 5, 4)]
    [InlineData("BIARTICULADO", 7, 5)]
    public void All_doors_control_leaves_the_rear_doors_of_long_articulated_buses(string type, int doors, int opened)
    {
        var bench = new DoorBench(type);
        var list = bench.AddDoors(doors, DoorKind.Clip);
        bench.Hub.ChangeAllDoors(true);
        Assert.Equal(Enumerable.Range(1, doors).Select(n => n <= opened), list.Select(d => d.openDoor1));
        bench.Rig.Run(1.2f);
        bench.Hub.ChangeAllDoors(false);
        Assert.All(list, d => Assert.False(d.openDoor1));
    }

    [Fact]
    public void Door_list_of_seven_with_two_doors_toggles_and_shows_only_those_two()
    {
        var bench = new DoorBench();
        var doors = new[] { bench.AddDoor(1, DoorKind.Clip), bench.AddDoor(2, DoorKind.Clip) };
        bench.Hub.allDoors = new List<IBusDoor?>(new IBusDoor?[7]);
        bench.Rig.Frame();
        bench.Hub.SearchDoors();
        bench.Hub.VerifyDoors();
        bench.Hub.ChangeAllDoors(true);
        Assert.All(doors, d => Assert.True(d.openDoor1));
        for (int n = 1; n <= 7; n++) Assert.Equal(n <= 2, bench.Hub.DoorButton(n)!.GameObject.ActiveSelf);
        // Presses for doors the bus does not have do nothing.
        bench.Hub.Door5();
        bench.Hub.Door7();
        Assert.Null(bench.Hub.scriptDoor5);
    }

    [Fact]
    public void Tube_doors_control_moves_only_the_station_side_doors()
    {
        var bench = new DoorBench("INTERMODAL");
        var list = bench.AddDoors(5, DoorKind.Clip);
        bench.Rig.Bus.ApplyBusType();
        Assert.Equal(new[] { 4, 5, 0 }, bench.Hub.doorsTub);
        bench.Hub.ChangeDoorsTubo(true);
        Assert.Equal(new[] { false, false, false, true, true }, list.Select(d => d.openDoor1));
    }

    [Fact]
    public void Door_button_turns_white_while_its_door_is_open()
    {
        var bench = new DoorBench();
        var door = bench.AddDoors(2, DoorKind.Plain)[1];
        var button = bench.Hub.buttonDoor2!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.Color);
        bench.Hub.Door2();
        Assert.Equal(new Color(1f, 1f, 1f, 1f), button.Color);
        bench.Rig.RunUntil(() => door.openDoor1, 3f);
        bench.Hub.Door2();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.Color);
    }

    [Fact]
    public void Mesh_search_hangs_the_named_leaves_on_the_pivots()
    {
        var bench = new DoorBench();
        var m1 = bench.E.CreateObject("Door1_1-Mesh");
        m1.Transform.Position = new Vector3(3, 1, 0);
        var m2 = bench.E.CreateObject("Door1_2-Mesh");
        m2.Transform.Position = new Vector3(3, 1, 1);
        var door = bench.AddDoors(1, DoorKind.Plain, a => a.searchDoors = true)[0];
        bench.Rig.Frame();
        var anim = door.scriptAnimDoor!;
        Assert.Same(anim.transformRot2, m1.Transform.Parent);
        Assert.Same(anim.transformRot1, m2.Transform.Parent);
        // The pivot went to the mesh, so the mesh sits on the pivot's origin.
        Assert.True(m1.Transform.LocalPosition.Length() < 0.001f);
        Assert.True(m2.Transform.LocalPosition.Length() < 0.001f);
    }
}
