using System.Collections;

namespace LinhaViva.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (Engine, Host) Make()
    {
        var e = new Engine(EngineServices.ForTests());
        var h = e.CreateObject("host").AddComponent<Host>();
        e.Tick(1f / 60f);
        return (e, h);
    }

    [Fact]
    public void Routine_runs_at_once_to_its_first_yield_then_once_per_frame()
    {
        var (e, h) = Make();
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(e.Time.FrameCount);
            yield return null;
            steps.Add(e.Time.FrameCount);
            yield return null;
            steps.Add(e.Time.FrameCount);
        }
        long start = e.Time.FrameCount;
        h.StartRoutine(Body());
        Assert.Equal(new[] { start }, steps);
        e.Frames(3);
        Assert.Equal(new[] { start, start + 1, start + 2 }, steps);
    }

    [Fact]
    public void Wait_seconds_until_nested_and_waiting_for_another_routine()
    {
        var (e, h) = Make();
        var log = new List<string>();
        bool flag = false;
        float t0 = e.Time.Time;
        IEnumerator Inner() { yield return Wait.Seconds(0.5f); log.Add("inner"); }
        IEnumerator Other() { yield return Wait.Until(() => flag); log.Add("other"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner@" + MathF.Round(e.Time.Time - t0, 1));
            var other = h.StartRoutine(Other());
            yield return other;
            log.Add("after-other");
        }
        h.StartRoutine(Outer());
        e.Frames(40);
        Assert.Equal(new[] { "inner", "after-inner@0.5" }, log);
        flag = true;
        e.Frames(3);
        Assert.Equal(new[] { "inner", "after-inner@0.5", "other", "after-other" }, log);
    }

    [Fact]
    public void Stop_routine_and_deactivation_end_routines_but_timers_go_on()
    {
        var (e, h) = Make();
        int ticks = 0, timer = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = h.StartRoutine(Forever());
        h.InvokeRepeating(() => timer++, 0.1f, 0.1f);
        e.Frames(5);
        h.StopRoutine(r);
        int after = ticks;
        e.Frames(5);
        Assert.Equal(after, ticks);
        Assert.True(r.IsDone);

        h.StartRoutine(Forever());
        e.Frames(2);
        int before = timer;
        h.GameObject.SetActive(false);
        after = ticks;
        e.Frames(30);
        Assert.Equal(after, ticks);
        Assert.True(timer > before);
    }

    [Fact]
    public void Repeating_timer_fires_after_first_delay_then_each_period_until_cancelled()
    {
        var (e, h) = Make();
        var times = new List<float>();
        float t0 = e.Time.Time;
        void Fire() => times.Add(MathF.Round(e.Time.Time - t0, 2));
        h.InvokeRepeating(Fire, 1f, 3f);
        e.Frames(60 * 8);
        Assert.Equal(new[] { 1f, 4f, 7f }, times.Select(t => MathF.Round(t, 1)));
        Assert.True(h.IsInvoking(Fire));
        h.CancelInvoke(Fire);
        Assert.False(h.IsInvoking(Fire));
        e.Frames(60 * 4);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void Destroyed_behaviour_stops_its_routines_and_timers()
    {
        var (e, h) = Make();
        int ticks = 0, timer = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        h.StartRoutine(Forever());
        h.InvokeRepeating(() => timer++, 0f, 0.05f);
        e.Frames(3);
        e.Destroy(h.GameObject);
        e.Tick(1f / 60f);
        int t1 = ticks, t2 = timer;
        e.Frames(10);
        Assert.Equal(t1, ticks);
        Assert.Equal(t2, timer);
    }
}
