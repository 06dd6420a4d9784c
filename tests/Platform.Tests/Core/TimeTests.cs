/*
 * Checks how Engine.Tick turns frame times into scaled time, fixed steps, timers and routine
 * waits. FixedCounter counts the calls it gets and TimerUser starts a one-second timer and a
 * one-second wait; the tests run frames and compare the counts.
 */
using System.Collections;

namespace LinhaViva.Platform.Tests.Core;

public class TimeTests
{
    [Fact]
    public void One_second_of_frames_runs_fifty_fixed_steps()
    {
        var e = new Engine(EngineServices.ForTests());
        var c = e.CreateObject("c").AddComponent<FixedCounter>();
        // Sixty frames add up to one second, and 50 steps in it means a fixed step of 0.02 s,
        // independent of the frame rate.
        e.Frames(60);
        Assert.Equal(50, c.Steps);
        Assert.Equal(1f, e.Time.Time, 3);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_fixed_steps_timers_and_waits_but_not_frames()
    {
        var e = new Engine(EngineServices.ForTests());
        var c = e.CreateObject("c").AddComponent<FixedCounter>();
        var t = e.CreateObject("t").AddComponent<TimerUser>();
        // One running frame first, so the timer and the wait are already under way when time
        // stops.
        e.Tick(1f / 60f);
        int steps = c.Steps, frames = c.Frames;
        e.Time.TimeScale = 0f;
        e.Frames(120);

        Assert.Equal(steps, c.Steps);
        Assert.Equal(frames + 120, c.Frames);        // per-frame calls go on, with a zero step
        Assert.Equal(0f, c.LastDelta);
        Assert.Equal(0, t.Fired);
        Assert.False(t.WaitedSecond);
        Assert.True(e.Time.UnscaledTime > 2f);

        e.Time.TimeScale = 1f;
        // Seventy frames are about 1.17 s, enough to finish both one-second waits from where they
        // stood.
        e.Frames(70);
        Assert.True(t.WaitedSecond);
        Assert.Equal(1, t.Fired);
    }

    [Fact]
    public void Long_frame_is_clamped_to_the_maximum_delta()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Tick(5f);
        Assert.Equal(e.Time.MaximumDeltaTime, e.Time.DeltaTime, 5);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps, Frames;
        /// <summary>
        /// Starts at -1 so that a reading of 0 proves Update ran with a zero step.
        /// </summary>
        public float LastDelta = -1;
        protected override void FixedUpdate() => Steps++;
        protected override void Update() { Frames++; LastDelta = Time.DeltaTime; }
    }

    private sealed class TimerUser : Behaviour
    {
        public int Fired;
        public bool WaitedSecond;
        protected override void Start()
        {
            Invoke(() => Fired++, 1f);
            StartRoutine(WaitOne());
        }
        private IEnumerator WaitOne()
        {
            yield return Wait.Seconds(1f);
            WaitedSecond = true;
        }
    }
}
