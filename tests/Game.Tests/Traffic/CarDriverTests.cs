/*
 * Drives CarAI cars along a small test route and checks how they brake, halt, park and take
 * collisions. TrafficRig supplies the engine, route points, car, obstacles and bus; a test
 * advances it by Step for one step, by Run for a time, or by RunUntil, which reports whether a
 * condition came true within its limit. Some tests cancel the car's repeating calls, since its
 * rays would otherwise replace an obstacle set by hand or see the bus coming. The null and tag
 * arguments of the rig lay out the route point by point.
 */
using System.Numerics;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Traffic;

public sealed class CarDriverTests
{
    [Theory]
    [InlineData(CarAI.CarTag, TrafficLayers.Car)]
    [InlineData(CarAI.BusTag, TrafficLayers.Bus)]
    [InlineData(CarAI.BarrierTag, TrafficLayers.Barrier)]
    public void A_car_stops_short_of_what_stands_ahead_and_goes_on_when_the_way_clears(string tag, int layer)
    {
        using var rig = new TrafficRig();
        var obstacle = rig.Box("Obstaculo", tag, layer, new Vector3(0, 0, 120f), new Vector3(2f, 2f, 1f));
        var car = rig.Car();
        // The position is part of the condition so that a car still at rest near its start does
        // not count as stopped for the obstacle.
        Assert.True(rig.RunUntil(() => car.speedMove == 0f && car.Transform.Position.Z > 60f, 30f), $"still at {car.speedMove} m/s");
        rig.Run(1f);
        // The box is centred at 120 and 1 m deep, so its near face is at 119.5.
        float gap = TrafficRig.GapTo(car, 119.5f);
        Assert.InRange(gap, 2f, 6f);
        Assert.Same(obstacle, car.objCollisor);
        Assert.True(car.braking, "brake lights off while standing");
        Assert.True(car.flareBrake!.ActiveSelf);

        obstacle.SetActive(false);
        Assert.True(rig.RunUntil(() => car.speedMove >= car.limitOfSpeed, 15f), $"did not get going again ({car.speedMove} m/s)");
        // Beyond 125 the car has driven through the place where the obstacle stood, not merely
        // gained speed before it.
        Assert.True(car.Transform.Position.Z > 125f);
    }

    [Fact]
    public void A_car_brakes_just_enough_to_stand_4_m_short_and_at_70_per_second_closer_than_that()
    {
        using var rig = new TrafficRig();
        var car = rig.Car(speed: 12f);
        rig.Step();
        car.CancelInvoke();   // the rays would replace the set-up obstacle
        car.objCollisor = rig.Box("Parado", CarAI.CarTag, TrafficLayers.Car, new Vector3(0, 0, 60f), Vector3.One);
        // Puts the point ahead 10 m from the car's front, so 6 m remain before the 4 m standing
        // gap.
        car.transformColisor = car.posDiant!.Transform.Position + new Vector3(0, 0, 10f);
        float before = car.speedMove;
        rig.Step();
        // v² / 2(d − 4): 144 / 12 per second, and cruise control adds nothing while following.
        Assert.InRange((before - car.speedMove) / TrafficRig.Dt, 11f, 13f);

        car.speedMove = 6f;
        // At 3 m the distance less 4 is negative and the formula gives no usable rate, so the
        // fixed 70 per second applies.
        car.transformColisor = car.posDiant!.Transform.Position + new Vector3(0, 0, 3f);
        before = car.speedMove;
        rig.Step();
        Assert.InRange((before - car.speedMove) / TrafficRig.Dt, 69f, 71f);
    }

    [Theory]
    [InlineData(WaypointTags.Curve, true)]
    [InlineData(WaypointTags.Curve, false)]
    [InlineData(WaypointTags.Bump, false)]
    public void Heading_for_a_curve_or_a_bump_a_car_slows_at_10_per_second_to_5_and_indicates_the_turn(string tag, bool left)
    {
        using var rig = new TrafficRig(null, null, tag, null, null, null);
        // Chooses the side before the car heads for the point; true means the left indicator, and
        // a bump uses neither.
        rig.Points[2].GetComponent<WaypointAI>()!.esqCurve = left;
        var car = rig.Car(speed: 12f);
        // Braking starts once the marked point becomes the destination, so the rate is measured
        // from that moment.
        Assert.True(rig.RunUntil(() => car.destination == rig.Points[2].Transform, 5f));
        float before = car.speedMove;
        rig.Step();
        Assert.InRange((before - car.speedMove) / TrafficRig.Dt, 9.5f, 10.5f);
        // Going from 12 to 5 at 10 per second takes 0.7 s, so after 1.2 s the speed has settled at
        // exactly 5.
        rig.Run(1.2f);
        Assert.Equal(5f, car.speedMove);
        bool curve = tag == WaypointTags.Curve;
        Assert.Equal(curve, car.setaON);
        Assert.Equal(curve && left, car.setaEsqON);
        Assert.Equal(curve && !left, car.setaDirON);
        if (curve)
        {
            // The lamp of the chosen side blinks with the 0.75 s half period.
            var lamp = left ? car.flareSetaEsq! : car.flareSetaDir!;
            // The set gathers the lamp's states over the steps, so two entries mean it was seen
            // both lit and dark.
            var seen = new HashSet<bool>();
            for (int i = 0; i < 60; i++) { rig.Step(); seen.Add(lamp.ActiveSelf); }
            Assert.Equal(2, seen.Count);
            Assert.False((left ? car.flareSetaDir! : car.flareSetaEsq!).ActiveSelf);
        }
        // Past the slow point it speeds up again and the indicator goes off.
        Assert.True(rig.RunUntil(() => car.destination == rig.Points[4].Transform, 10f));
        // Leaves time to speed up from 5 again and for the indicator to be cleared.
        rig.Run(3f);
        Assert.True(car.speedMove > 8f, $"{car.speedMove} m/s");
        Assert.False(car.setaON);
        Assert.False(car.flareSetaEsq!.ActiveSelf || car.flareSetaDir!.ActiveSelf);
    }

    [Fact]
    public void A_car_standing_before_a_curve_sets_off_at_5()
    {
        using var rig = new TrafficRig(null, WaypointTags.Curve, null, null);
        var car = rig.Car(speed: 0f);
        rig.Step();
        // One step takes the car from 0 straight to 5, so near a curve that speed also lifts a
        // standing car instead of only slowing a fast one.
        Assert.Equal(5f, car.speedMove);
    }

    [Fact]
    public void A_traffic_bus_halts_at_its_stop_and_then_goes_on()
    {
        using var rig = new TrafficRig(null, null, WaypointTags.BusStop, null, null, null);
        var bus = rig.Car(speed: 8f, template: rig.BusTemplate);
        var stop = rig.Points[2].Transform;
        // Both conditions are needed, as a bus standing still for another reason would not have
        // this stop as its destination.
        Assert.True(rig.RunUntil(() => bus.speedMove == 0f && bus.destination == stop, 20f), "never halted");
        float z = bus.Transform.Position.Z;
        // The bus may halt up to 4.5 m before the stop or half a metre past it.
        Assert.InRange(z, stop.Position.Z - 4.5f, stop.Position.Z + 0.5f);
        // One second before the halt ends the bus must not have moved; the next check then allows
        // 2 s for it to choose a new destination.
        rig.Run(CarAI.HaltSeconds - 1f);
        Assert.Equal(z, bus.Transform.Position.Z, 2);
        Assert.True(rig.RunUntil(() => bus.destination != stop, 2f), "stayed at the stop");
        rig.Run(3f);
        Assert.True(bus.Transform.Position.Z > z + 3f);
        // An ordinary car drives past the same stop.
        var car = rig.Car(from: 1, speed: 10f);
        rig.Run(4f);
        Assert.True(car.Transform.Position.Z > stop.Position.Z + 5f);
    }

    [Fact]
    public void The_end_of_the_route_parks_the_car_at_once()
    {
        using var rig = new TrafficRig(null, null, WaypointTags.End);
        var spawner = rig.E.CreateObject("SpawnAI").AddComponent<SpawnCarAI>();
        spawner.spawnCarController = rig.Controller;
        var car = rig.Car(from: 1, speed: 10f);
        car.scriptSpawn = spawner;
        // Parking shows first as the disabled component, with the car already listed by the
        // spawner and moved under the waiting object.
        Assert.True(rig.RunUntil(() => !car.Enabled, 10f), "not parked");
        Assert.Contains(car.GameObject, spawner.objCarsActive);
        Assert.Same(rig.Controller.posForWaiting, car.Transform.Parent);
        // The object itself is switched off a little later than the component, so the test waits
        // before checking it.
        rig.Run(0.6f);
        Assert.False(car.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_stuck_for_60_s_or_beyond_1000_m_of_the_bus_is_parked_once(bool far)
    {
        using var rig = new TrafficRig();
        var spawner = rig.E.CreateObject("SpawnAI").AddComponent<SpawnCarAI>();
        spawner.spawnCarController = rig.Controller;
        spawner.spawns.Add(rig.Points[0]);
        spawner.spawnBus = true;
        var car = rig.Car(speed: 0f);
        car.scriptSpawn = spawner;
        // At 1400 m the bus is well beyond the 1000 m limit; otherwise a box 6 m ahead keeps the
        // car standing.
        if (far) rig.Bus.Transform.Position = new Vector3(0, 0, 1400f);
        else rig.Box("Bloqueio", CarAI.CarTag, TrafficLayers.Car, new Vector3(0, 0, 6f), new Vector3(2f, 2f, 1f));
        // The far car is parked within 12 s, while the blocked one must still be enabled at 59 s
        // and parked by 60.5 s.
        rig.Run(far ? 12f : CarAI.StuckSeconds - 1f);
        Assert.Equal(far, !car.Enabled);
        if (!far)
        {
            Assert.Equal(0f, car.speedMove);
            rig.Run(1.5f);
            Assert.False(car.Enabled);
        }
        Assert.Equal(1, spawner.objCarsActive.Count(o => o == car.GameObject));
        // Only the car parked for distance is marked as waiting to respawn; the stuck one is not.
        Assert.Equal(far, car.waitForRespawn);
        rig.Run(20f);
        // Twenty seconds more would show a second parking as a duplicate entry in the list.
        Assert.Equal(1, spawner.objCarsActive.Count(o => o == car.GameObject));
        Assert.False(car.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bus_that_runs_into_a_car_is_stopped_by_it_and_the_car_stops()
    {
        using var rig = new TrafficRig();
        var car = rig.Car(speed: 3f);
        car.limitOfSpeed = 3f;
        rig.Step();
        car.CancelInvoke();   // no rays: the bus comes from behind, where the car does not look
        // A 12-tonne box driven at the car from behind.
        var rb = rig.BusBody(car.Transform.Position - new Vector3(0, 0, 10f));
        var bus = rb.GameObject;
        // At 9 m/s against the car's 3 the bus closes the 10 m at 6 m/s.
        rb.Velocity = new Vector3(0, 0, 9f);
        bool stopped = false;
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            stopped |= car.speedMove < 0.1f;   // set to 0 by the hit, then it sets off again in the same frame
        }
        Assert.True(stopped, "the hit did not stop the car");
        // Nothing pushes a kinematic car: the bus is held at its rear bumper.
        Assert.InRange(rb.Velocity.Z, -1f, 3.5f);
        // Counts 6 m forward from the bus's position and 1.6 m back from the car's, so the two
        // must not overlap at the end.
        Assert.True(bus.Transform.Position.Z + 6f < car.Transform.Position.Z - 1.6f, "the bus drove through the car");
    }

    [Fact]
    public void A_car_that_runs_into_the_bus_holds_still_until_the_bus_has_gone_on()
    {
        using var rig = new TrafficRig();
        var car = rig.Car(speed: 8f);
        rig.Step();
        car.CancelInvoke();   // blind, as from inside the bus's box its rays would be
        var rb = rig.BusBody(new Vector3(0, 0, 16f));
        var bus = rb.GameObject;
        // objHit holds the body the car has run into and keeps it standing until it is cleared.
        Assert.True(rig.RunUntil(() => car.objHit == bus, 3f), "no hit");
        // Removes the speed the hit gave the bus, so that the bus stays in the way while the car
        // is watched.
        rb.Velocity = Vector3.Zero;
        rig.Run(3f);
        rb.Velocity = Vector3.Zero;
        Assert.Equal(0f, car.speedMove);
        // It has not driven into the bus: the bus was barely moved.
        Assert.InRange(bus.Transform.Position.Z, 15.9f, 17f);
        // Once the bus drives off, the car goes on.
        rb.Velocity = new Vector3(0, 0, 6f);
        // The car has to forget the bus and also pick up speed, as a cleared objHit alone does not
        // prove that it drives.
        Assert.True(rig.RunUntil(() => car.objHit == null && car.speedMove > 2f, 5f), "stayed put");
    }

    /// <summary>
    /// Hours 6 and 17 themselves count as day, so the lamps are on up to hour 5 and again from 18.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(6, false)]
    [InlineData(17, false)]
    [InlineData(18, true)]
    public void Headlights_are_on_before_6_and_after_17(int hour, bool lit)
    {
        using var rig = new TrafficRig();
        var sol = rig.E.CreateObject(LinhaViva.Game.Scene.Sol.ObjectName).AddComponent<LinhaViva.Game.Scene.Sol>();
        // The clock is disabled so that it does not overwrite the hour set by hand on the next
        // line.
        sol.Enabled = false;
        sol.currHours = hour;
        var car = rig.Car();
        rig.Run(0.1f);
        Assert.Equal(lit, car.flareFarol!.ActiveSelf);
    }
}
