/*
 * Checks a device whose clock advances with the engine's game time while its other facts come from
 * the device it wraps. Make wires the two together, and the tests run frames through HeadlessHost
 * and compare LocalNow with Start.
 */
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Hosting;

public class SimulatedClockDeviceTests
{
    /// <summary>
    /// Ten minutes before midnight, so a twenty-minute run has to change the date.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 10, 23, 50, 0);

    private static (Engine E, SimulatedClockDevice Clock) Make()
    {
        var wall = new FakeDevice { LocalNow = Start, NetworkReachable = true, Name = "maquina" };
        var clock = new SimulatedClockDevice(wall);
        var e = new Engine(new EngineServices { TestDoubles = true, Device = clock });
        // Has to come after the engine is made: the engine takes the clock as its device, and the
        // clock needs that engine's Time.
        clock.Follow(e.Time);
        return (e, clock);
    }

    [Fact]
    public void The_clock_runs_with_game_time_however_fast_the_frames_go()
    {
        var (e, clock) = Make();
        Assert.Equal(Start, e.Device.LocalNow);
        // Twenty game minutes in third-of-a-second frames, past midnight.
        HeadlessHost.Run(e, 3600, 1f / 3f);
        Assert.Equal(Start.AddMinutes(20), clock.LocalNow, TimeSpan.FromSeconds(0.5));
        Assert.Equal(new DateTime(2026, 3, 11, 0, 10, 0), e.Device.LocalNow, TimeSpan.FromSeconds(0.5));
    }

    [Fact]
    public void A_paused_game_stops_the_clock_and_the_other_facts_are_the_wrapped_device()
    {
        var (e, clock) = Make();
        HeadlessHost.RunSeconds(e, 60f);
        var before = clock.LocalNow;
        e.Time.TimeScale = 0f;
        HeadlessHost.RunSeconds(e, 600f);
        // Exactly equal, with no tolerance, as 600 paused seconds add nothing.
        Assert.Equal(before, clock.LocalNow);
        e.Time.TimeScale = 1f;
        HeadlessHost.RunSeconds(e, 60f);
        // Two running minutes; the ten paused ones are not caught up afterwards.
        Assert.Equal(Start.AddMinutes(2), clock.LocalNow, TimeSpan.FromSeconds(0.5));
        Assert.True(clock.NetworkReachable);
        Assert.Equal("maquina", clock.Name);
    }
}
