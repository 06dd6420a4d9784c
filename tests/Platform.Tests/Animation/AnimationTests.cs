using System.Numerics;
using LinhaViva.Platform.Animation;
using Anim = LinhaViva.Platform.Animation.Animation;

namespace LinhaViva.Platform.Tests.Animating;

public class AnimationTests
{
    private const float Dt = 0.125f;

    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly GameObject Bus;
        public readonly GameObject Leaf;
        public readonly Anim Anim;

        public Rig()
        {
            Bus = Engine.CreateObject("Bus");
            var door = Engine.CreateObject("Door", Bus.Transform);
            Leaf = Engine.CreateObject("Leaf", door.Transform);
            Anim = Bus.AddComponent<Anim>();
            Anim.PlayAutomatically = false;
        }

        public void Run(float seconds) { for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Engine.Tick(Dt); }
        public float LeafAngle => Signed(Leaf.Transform.LocalEulerAngles.Y);
        private static float Signed(float a) => a > 180f ? a - 360f : a;
    }

    /// <summary>The door leaf swings 0 to -90 degrees about Y over 1 s, in a straight line.</summary>
    private static AnimationClip DoorClip(WrapMode wrap = WrapMode.Once, string name = "open")
    {
        var clip = new AnimationClip(name, wrap);
        clip.SetCurve("Door/Leaf", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, -90f));
        return clip;
    }

    [Fact]
    public void Sampling_a_clip_poses_the_child_at_its_path()
    {
        var rig = new Rig();
        var clip = DoorClip();
        Assert.True(clip.SetCurve("Door", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2)));
        Assert.False(clip.SetCurve("Door", "colour.r", AnimationCurve.Linear(0, 0, 1, 1)));
        clip.SampleAnimation(rig.Bus, 0.5f);
        Assert.Equal(-45f, rig.LeafAngle, 3);
        Assert.Equal(1f, rig.Leaf.Transform.Parent!.LocalPosition.X, 4);
        Assert.Equal(Vector3.Zero, rig.Bus.Transform.LocalPosition);
    }

    [Fact]
    public void A_once_clip_ends_at_its_last_pose_and_stops_playing()
    {
        var rig = new Rig();
        rig.Anim.AddClip(DoorClip());
        rig.Anim.Play("open");
        rig.Run(0.5f);
        Assert.True(rig.Anim.IsPlaying("open"));
        Assert.Equal(-45f, rig.LeafAngle, 3);
        rig.Run(0.625f);
        Assert.False(rig.Anim.IsPlaying("open"));
        Assert.False(rig.Anim.IsPlaying());
        Assert.Equal(-90f, rig.LeafAngle, 3);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.25f, -22.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, -67.5f, true)]
    [InlineData(WrapMode.PingPong, 2.25f, -22.5f, true)]
    [InlineData(WrapMode.ClampForever, 3f, -90f, true)]
    [InlineData(WrapMode.Once, 3f, -90f, false)]
    public void Wrap_modes_map_time_into_the_clip(WrapMode wrap, float after, float angle, bool playing)
    {
        var rig = new Rig();
        rig.Anim.AddClip(DoorClip(wrap));
        rig.Anim.Play("open");
        rig.Run(after);
        Assert.Equal(angle, rig.LeafAngle, 3);
        Assert.Equal(playing, rig.Anim.IsPlaying("open"));
    }

    [Theory]
    [InlineData(2f, 0.5f, -90f, false)]
    [InlineData(0.5f, 1f, -45f, true)]
    public void Speed_scales_playback(float speed, float after, float angle, bool playing)
    {
        var rig = new Rig();
        rig.Anim.AddClip(DoorClip()).Speed = speed;
        rig.Anim.Play("open");
        rig.Run(after);
        Assert.Equal(angle, rig.LeafAngle, 3);
        Assert.Equal(playing, rig.Anim.IsPlaying("open"));
    }

    [Fact]
    public void Negative_speed_closes_the_door_by_playing_the_opening_backwards()
    {
        var rig = new Rig();
        var open = rig.Anim.AddClip(DoorClip());
        rig.Anim.Play("open");
        rig.Run(1.25f);
        Assert.Equal(-90f, rig.LeafAngle, 3);
        open.Speed = -1f;
        rig.Anim.Play("open"); // not playing any more, so it starts from its end
        rig.Run(0.25f);
        Assert.Equal(-67.5f, rig.LeafAngle, 3);
        Assert.Equal(0.75f, open.NormalizedTime, 4);
        rig.Run(1f);
        Assert.Equal(0f, rig.LeafAngle, 3);
        Assert.False(rig.Anim.IsPlaying("open"));
    }

    [Fact]
    public void Playing_a_clip_that_plays_goes_on_and_a_cued_time_is_kept()
    {
        var rig = new Rig();
        var st = rig.Anim.AddClip(DoorClip());
        rig.Anim.Play("open");
        rig.Run(0.5f);
        rig.Anim.Play("open");
        Assert.Equal(0.5f, st.Time, 4);
        rig.Anim.Stop();
        st.NormalizedTime = 0.25f;
        rig.Anim.Play("open");
        rig.Run(0.25f);
        Assert.Equal(-45f, rig.LeafAngle, 3);
    }

    [Fact]
    public void A_zero_time_scale_freezes_the_animation()
    {
        var rig = new Rig();
        rig.Anim.AddClip(DoorClip());
        rig.Anim.Play("open");
        rig.Run(0.25f);
        rig.Engine.Time.TimeScale = 0f;
        rig.Run(2f);
        Assert.True(rig.Anim.IsPlaying("open"));
        Assert.Equal(-22.5f, rig.LeafAngle, 3);
        rig.Engine.Time.TimeScale = 1f;
        rig.Run(0.25f);
        Assert.Equal(-45f, rig.LeafAngle, 3);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_clips_half_way_through()
    {
        var rig = new Rig();
        var up = new AnimationClip("up", WrapMode.ClampForever);
        up.SetCurve("", "localPosition.y", AnimationCurve.Constant(0, 1, 10f));
        var down = new AnimationClip("down", WrapMode.ClampForever);
        down.SetCurve("", "localPosition.y", AnimationCurve.Constant(0, 1, 2f));
        rig.Anim.AddClip(up);
        rig.Anim.AddClip(down);
        rig.Anim.Play("up");
        rig.Run(0.25f);
        Assert.Equal(10f, rig.Bus.Transform.LocalPosition.Y, 4);
        rig.Anim.CrossFade("down", 1f);
        rig.Run(0.5f);
        Assert.Equal(6f, rig.Bus.Transform.LocalPosition.Y, 3);
        Assert.True(rig.Anim.IsPlaying("up") && rig.Anim.IsPlaying("down"));
        rig.Run(0.75f);
        Assert.Equal(2f, rig.Bus.Transform.LocalPosition.Y, 4);
        Assert.False(rig.Anim.IsPlaying("up"));
    }

    [Fact]
    public void An_active_curve_switches_an_object_on_and_off()
    {
        var rig = new Rig();
        var blink = new AnimationClip("lamp", WrapMode.Loop);
        var c = new AnimationCurve(new Keyframe(0, 1, Interpolation: KeyInterpolation.Constant),
            new Keyframe(0.5f, 0, Interpolation: KeyInterpolation.Constant), new Keyframe(1f, 1));
        blink.SetCurve("Door", "active", c);
        rig.Anim.AddClip(blink);
        rig.Anim.Play("lamp");
        rig.Run(0.25f);
        Assert.True(rig.Leaf.Transform.Parent!.GameObject.ActiveSelf);
        rig.Run(0.5f);
        Assert.False(rig.Leaf.Transform.Parent!.GameObject.ActiveSelf);
    }

    public static TheoryData<WrapMode, float, float, float, int> EventCases => new()
    {
        // wrap, speed, start time, run seconds, expected firings of the event at 0.5 s
        { WrapMode.Once, 1f, 0f, 2f, 1 },
        { WrapMode.Once, -1f, 1f, 2f, 1 },
        { WrapMode.ClampForever, 1f, 0f, 3f, 1 },
        { WrapMode.Loop, 1f, 0f, 3.25f, 3 },       // at 0.5, 1.5 and 2.5 s
        { WrapMode.Loop, -1f, 1f, 3.25f, 3 },      // at 0.5, -0.5 and -1.5 s
        { WrapMode.Loop, 1f, 0f, 3.625f, 4 },      // and at 3.5 s, which the frame ending there leaves to the next
        { WrapMode.PingPong, 1f, 0f, 2f, 2 },      // out at 0.5, back at 1.5
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_once_per_crossing(WrapMode wrap, float speed, float start, float run, int expected)
    {
        var rig = new Rig();
        var clip = DoorClip(wrap);
        int fired = 0;
        clip.AddEvent(0.5f, () => fired++);
        var st = rig.Anim.AddClip(clip);
        st.Speed = speed;
        st.Time = start;
        rig.Anim.Play("open");
        rig.Run(run);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Events_at_the_ends_of_a_clip_fire_when_reached_and_not_again_while_it_holds()
    {
        var rig = new Rig();
        var clip = DoorClip(WrapMode.ClampForever);
        var log = new List<string>();
        clip.AddEvent(0f, () => log.Add("start"));
        clip.AddEvent(1f, () => log.Add("end"));
        rig.Anim.AddClip(clip);
        rig.Anim.Play("open");
        rig.Run(3f);
        Assert.Equal(new[] { "start", "end" }, log);
    }

    [Fact]
    public void An_event_exactly_on_a_frame_boundary_fires_once()
    {
        var rig = new Rig();
        var clip = DoorClip();
        int fired = 0;
        clip.AddEvent(0.25f, () => fired++); // frames land on 0.125, 0.25, 0.375 ...
        rig.Anim.AddClip(clip);
        rig.Anim.Play("open");
        rig.Run(1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_failing_event_is_logged_and_the_clip_plays_on()
    {
        var log = new Services.MemoryLog();
        var engine = new Engine(new EngineServices { TestDoubles = true, Log = log });
        var go = engine.CreateObject("Bus");
        var anim = go.AddComponent<Anim>();
        var clip = new AnimationClip("bounce");
        clip.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        clip.AddEvent(0.2f, () => throw new InvalidOperationException("boom"));
        anim.Clip = clip;
        for (int i = 0; i < 4; i++) engine.Tick(Dt);
        Assert.True(log.Contains("boom"));
        Assert.Equal(0.5f, go.Transform.LocalPosition.Y, 4); // started on the first frame, four frames played
    }

    [Fact]
    public void Playing_an_unknown_clip_logs_and_returns_false()
    {
        var rig = new Rig();
        Assert.False(rig.Anim.Play("nope"));
        Assert.False(rig.Anim.CrossFade("nope", 0.5f));
    }

    [Fact]
    public void A_copy_has_the_clips_but_not_the_play_state()
    {
        var rig = new Rig();
        rig.Anim.AddClip(DoorClip());
        rig.Anim.Play("open");
        rig.Run(0.5f);
        var copy = rig.Engine.Instantiate(rig.Bus);
        var anim = copy.GetComponent<Anim>()!;
        Assert.False(anim.IsPlaying("open"));
        anim.Play("open");
        rig.Run(0.25f);
        Assert.Equal(-22.5f, copy.Transform.Find("Door/Leaf")!.LocalEulerAngles.Y - 360f, 3);
        Assert.Equal(-67.5f, rig.LeafAngle, 3);
    }

    [Fact]
    public void Swinging_past_ninety_degrees_on_one_axis_keeps_the_other_angles()
    {
        var rig = new Rig();
        var clip = new AnimationClip("flap");
        clip.SetCurve("Door/Leaf", "localEulerAngles.x", AnimationCurve.Linear(0, 0, 1, 150));
        rig.Anim.AddClip(clip);
        rig.Anim.Play("flap");
        rig.Run(0.5f);
        rig.Run(0.5f);
        var expected = MathX.Euler(150f, 0f, 0f);
        var actual = rig.Leaf.Transform.LocalRotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f);
    }
}
