/*
 * Follows passengers through boarding, paying, finding a place and alighting, with the bus set
 * down at the stops by PassengerRig. Tests create passengers by activating a call, toggle doors to
 * set them moving, and then wait on counters such as allPassengersEnter or passengersAlighted. The
 * waits are generous because the passengers really walk, and most failures print each passenger's
 * state through Describe. The first class covers kerb stops and the second a tube station and the
 * far terminal.
 */
using LinhaViva.Game.Line;
using LinhaViva.Game.Vehicle;

namespace LinhaViva.Game.Tests.Line;

/// <summary>Passengers at the city's stops with the real bus: boarding, paying, places, alighting.</summary>
public sealed class PassengerTests
{
    [Fact]
    public void Kerb_passengers_walk_in_through_door_1_pay_once_and_take_places()
    {
        var p = new PassengerRig();
        p.Activate(1);
        p.PlaceAt(1);
        var stop = p.Stop(1);
        Assert.True(p.RunUntil(() => stop.passengersDef && stop.passengersOn >= stop.passengers, 8f), "no passengers were created");
        int created = (int)stop.passengers;
        // The passenger level sets the size of the group: the default level 2 gives 2 or 3, and
        // level 4 in the next test gives 6 or 7.
        Assert.InRange(created, 2, 3);
        Assert.All(p.Passengers, s => Assert.Equal(ScriptPassenger.OffBusTag, s.Tag));

        // Three seconds with the doors shut show that the open door, and not the bus's arrival,
        // sets them walking.
        p.Rig.Run(3f);
        Assert.All(p.Passengers, s => Assert.True(s.booleans.waitingForBus, "walked before the door opened"));

        p.ToggleDoors(1);
        Assert.True(p.RunUntil(() => p.Scene.allPassengersEnter == created, 60f),
            $"{p.Scene.allPassengersEnter} of {created} paid; states: {string.Join(", ", p.Passengers.Select(Describe))}");
        // Time for a second payment to show up, which the wait above would miss because it ends at
        // the first match.
        p.Rig.Run(2f);
        Assert.Equal(created, p.Scene.allPassengersEnter);
        Assert.Equal(created, p.Rig.Bus!.passengers);
        foreach (var s in p.Aboard)
        {
            // seated is also set for riders who stand; the tag of the place they hang under tells
            // the two apart.
            Assert.True(s.booleans.seated);
            Assert.Contains(s.Transform.Parent!.GameObject.Tag, new[] { PathBanks.SeatTag, PathBanks.StandTag });
            // A rider who has a place switches its own script off.
            Assert.False(s.Enabled);
        }
        Assert.Equal($"{created}/{p.Banks.posAvailable}", p.Rig.Hub.textPeoplesInBus!.Text);
        // The last seat in the list is never handed out, however few are aboard.
        Assert.False(PathBanks.IsTaken(p.Banks.banksOfBus[^1]));
    }

    [Fact]
    public void A_full_bus_sends_the_rest_back_to_their_spawn_points_and_the_last_seat_stays_empty()
    {
        var p = new PassengerRig(level: 4f);
        // Two seats (the last never taken) and one standing place: room for three.
        var banks = p.Banks;
        banks.banksOfBus = banks.banksOfBus.Take(2).ToList();
        banks.banksPe = banks.banksPe.Take(1).ToList();
        // posAvailable is a number of its own that doesn't follow the lists, so it is set to match
        // them: 2 + 1 = 3.
        banks.posAvailable = 3;
        p.Activate(1);
        p.PlaceAt(1);
        var stop = p.Stop(1);
        Assert.True(p.RunUntil(() => stop.passengersDef && stop.passengersOn >= stop.passengers, 8f));
        // At least six must be waiting, so that three are certain to be turned away.
        Assert.InRange((int)stop.passengers, 6, 7);
        p.ToggleDoors(1);
        Assert.True(p.RunUntil(() => p.Scene.allPassengersEnter == 3, 60f), $"paid {p.Scene.allPassengersEnter}");
        // Picked out by tag once the third has paid. With 6 or 7 created, 3 or 4 are left to walk
        // back.
        var rest = p.Passengers.Where(s => s.Tag == ScriptPassenger.OffBusTag).ToList();
        Assert.True(p.RunUntil(() => rest.All(s => s.booleans.waitingForBus), 40f),
            string.Join(", ", rest.Select(Describe)));
        // The door is still open, so anyone who tried to board again would show up in these five
        // seconds.
        p.Rig.Run(5f);
        Assert.Equal(3, p.Scene.allPassengersEnter);
        Assert.Equal(3, p.Rig.Bus!.passengers);
        Assert.False(PathBanks.IsTaken(banks.banksOfBus[^1]));
        Assert.True(PathBanks.IsTaken(banks.banksOfBus[0]));
        Assert.All(rest, s => Assert.InRange(System.Numerics.Vector3.Distance(s.Transform.Position, s.spawnThisPass!.Position), 0f, 1f));
    }

    /// <summary>
    /// Two riders get on the alighting list at call 3. That alone lights the stop-requested sign,
    /// and it goes out when the last of them has left.
    /// </summary>
    [Fact]
    public void Chosen_passengers_alight_through_the_rear_doors_and_the_sign_goes_out()
    {
        var p = new PassengerRig(level: 3f);
        int boarded = p.BoardAt(1);
        p.ChooseAlighting(3, 2);
        var leaving = p.Passengers.Where(s => s.Tag == ScriptPassenger.WaitExitTag).ToList();
        Assert.Equal(2, leaving.Count);
        Assert.Equal(2, p.Rig.Bus!.passengersExit);
        Assert.True(p.Rig.Bus.iComingExit);
        Assert.True(p.Rig.Hub.paradaSolicitada!.ActiveSelf);
        // Door 1 is for boarding on this bus, so no rider may be sent out through it.
        Assert.All(leaving, s => Assert.NotEqual(1, s.ExitDoor));

        // passengersAlighted counts for the whole line, so the test waits for a rise of two.
        int before = p.Line.passengersAlighted;
        p.ToggleDoors(2, 3);
        Assert.True(p.RunUntil(() => p.Line.passengersAlighted == before + 2, 40f), string.Join(", ", leaving.Select(Describe)));
        Assert.True(boarded - 2 == p.Rig.Bus.passengers, $"boarded {boarded}: " + string.Join(", ", p.Passengers.Select(Describe)));
        Assert.Equal(0, p.Rig.Bus.passengersExit);
        Assert.False(p.Rig.Hub.paradaSolicitada.ActiveSelf);
        // A rider who has alighted is removed from the scene, not returned to the stop.
        Assert.All(leaving, s => Assert.False(s.GameObject.IsAlive));
    }

    [Fact]
    public void A_rider_walking_out_holds_on_while_the_bus_moves_off_early_and_heads_for_the_stop_once_past_the_door()
    {
        var p = new PassengerRig(level: 3f);
        p.BoardAt(1);
        p.ChooseAlighting(3, 2);
        p.ToggleDoors(2, 3);
        var riders = p.Passengers.Where(s => s.Tag == ScriptPassenger.WaitExitTag).ToList();
        Assert.True(p.RunUntil(() => riders.All(r => r.booleans.exitingBus), 10f), "nobody was called out");

        // The bus creeps off at about 5 km/h: those still inside stop where they are. The handbrake
        // halves the speed in each physics step, so the speed read depends on whether the last
        // frame had a step: 2 m/s reads above 2 km/h either way.
        var body = p.Rig.Bus!.rigidbodyBus!;
        // The path index is set by hand to fix where each rider is: 1 is still inside, 3 is past
        // the door. Waiting for them to walk there would leave the positions to chance.
        var inside = riders[0];
        inside.indPathForExitBus = 1;
        var outside = riders[1];
        outside.indPathForExitBus = 3;
        for (int i = 0; i < 20; i++)
        {
            // Set again each frame, because the handbrake would otherwise stop the bus within a
            // few steps.
            body.Velocity = body.Transform.Forward * 2f;
            p.Rig.Frame();
        }
        // Confirms the bus counts as moving before the riders are judged: 2 m/s is 7.2 km/h, and
        // 3.6 after one halving.
        Assert.True(p.Rig.Bus.currentSpeed > 2f);
        Assert.False(inside.booleans.toWalk);
        Assert.False(inside.foraDoBus);
        Assert.Same(outside.pointExit, outside.destination);
        Assert.True(outside.foraDoBus);
        // Cut loose from the bus, or the rider would be carried along as it drives away.
        Assert.Null(outside.Transform.Parent);
    }

    /// <summary>
    /// Sums up a passenger for failure messages. The flags are tested in order and the first one
    /// set wins, so a rider with both seated and exitingBus set reads as "seated"; a "?" means none
    /// of them is set.
    /// </summary>
    internal static string Describe(ScriptPassenger s)
    {
        var b = s.booleans;
        string state = b.waitingForBus ? "waiting" : b.aproachOfBus ? "approach" : b.waitingDoorGetIn ? "queue" : b.getInBusNow ? $"in{s.indPathForGetIn}"
            : b.choosingBank ? "choosing" : b.seated ? "seated" : b.exitingBus ? $"out{s.indPathForExitBus}" : b.returnToPointStop ? "return" : "?";
        return $"{s.Name}[{s.Tag} {state} walk={b.toWalk} crash={b.crashing} dBus={s.distBus:0.0} dDest={s.distOfDestination:0.0} check={s.verifyingBanks}]";
    }
}

/// <summary>Tube stations and terminals with the tube bus and the feeder bus.</summary>
public sealed class StationPassengerTests
{
    [Fact]
    public void Platform_passengers_wait_for_the_door_platform_then_board_straight_through_the_turnstile()
    {
        // Line, bus and type have to fit together, or the rig finds no such line on offer.
        var p = new PassengerRig(line: "Linha 500", bus: "LIGEIRINHO", type: LineConfig.TagLigeirinho);
        Assert.Equal(EstacaoTubo.TubeTag, p.Link(1).Tag);
        p.Activate(1);
        p.PlaceAt(1);
        var stop = p.Stop(1);
        Assert.True(p.RunUntil(() => stop.passengersDef && stop.passengersOn >= stop.passengers, 8f), "no passengers on the platform");
        int created = (int)stop.passengers;
        Assert.All(p.Passengers, s => Assert.True(s.passArticulado));
        // The bus stands within 30 m: the station is done and hands its approach point to door 1's platform.
        Assert.True(p.RunUntil(() => !stop.Enabled, 6f), "the station did not switch off with the bus at it");
        var door1 = p.Doors.Single(d => d.numDoor == 1);
        // The door now holds the station's own approach point, so riders can still be led to it
        // although the station is off.
        Assert.Same(stop.posAproachStreet, door1.scriptAnimDoor!.posRefTubo);
        // Switching off also passes the turn on: the next call in the chain is already active.
        Assert.True(p.Stop(2).Enabled);

        p.ToggleDoors(1);
        Assert.True(p.RunUntil(() => p.Scene.allPassengersEnter == created, 60f),
            $"{p.Scene.allPassengersEnter} of {created}: " + string.Join(", ", p.Passengers.Select(PassengerTests.Describe)));
        // The flag stays set once a rider has come up to the turnstile, so it can still be read
        // after they have taken a place.
        Assert.All(p.Aboard, s => Assert.True(s.booleans.aproachCatraca, "skipped the turnstile"));
    }

    /// <summary>
    /// At the last call nobody is drawn by number: the count to alight must equal everyone who
    /// boarded, with each one marked terminalPass. No stop request is made, so the bell stays
    /// silent and iComingExit stays off.
    /// </summary>
    [Fact]
    public void At_the_far_terminal_everybody_alights_without_the_bell()
    {
        var p = new PassengerRig(level: 3f);
        int boarded = p.BoardAt(1);

        // The terminal is found by its Final mark, so the test doesn't depend on how many calls
        // the line has.
        int far = p.Info.Chain.FindIndex(l => l.GetComponent<LinhaViva.Content.Maps.LineStopInfo>()!.Final);
        p.Activate(far);
        p.PlaceAt(far);
        Assert.True(p.RunUntil(() => !p.Alight(far).Enabled, 5f));
        Assert.Equal(boarded, p.Rig.Bus!.passengersExit);
        Assert.All(p.Passengers.Where(s => s.Tag == ScriptPassenger.WaitExitTag), s => Assert.True(s.terminalPass));
        Assert.False(p.Rig.Bus.soundCampainha!.IsPlaying);
        Assert.False(p.Rig.Bus.iComingExit);
        p.ToggleDoors(2, 3);
        // Both counts are needed: an empty bus alone wouldn't show that everyone was counted as
        // alighted. The total can be compared directly because nobody has got off before on this
        // new rig.
        Assert.True(p.RunUntil(() => p.Rig.Bus.passengers == 0 && p.Line.passengersAlighted == boarded, 60f),
            string.Join(", ", p.Passengers.Select(PassengerTests.Describe)));
    }
}
