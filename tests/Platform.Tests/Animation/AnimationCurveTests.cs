using LinhaViva.Platform.Animation;

namespace LinhaViva.Platform.Tests.Animating;

public class AnimationCurveTests
{
    private static AnimationCurve Curve(KeyInterpolation mode) => new(
        new Keyframe(0f, 0f, Interpolation: mode),
        new Keyframe(1f, 10f, Interpolation: mode),
        new Keyframe(3f, 20f, Interpolation: mode));

    [Theory]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]    // before the first key: held
    [InlineData(KeyInterpolation.Linear, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Linear, 2f, 15f)]
    [InlineData(KeyInterpolation.Linear, 9f, 20f)]    // after the last key: held
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Constant, 1f, 10f)]
    [InlineData(KeyInterpolation.Constant, 2.5f, 10f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 5f)]   // flat tangents: symmetric ease
    [InlineData(KeyInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(KeyInterpolation.Smooth, 1f, 10f)]
    public void Evaluation_table(KeyInterpolation mode, float t, float expected)
    {
        Assert.Equal(expected, Curve(mode).Evaluate(t), 4);
    }

    [Fact]
    public void Hermite_tangents_shape_the_segment()
    {
        // Slope 10 at both ends of 0..1 going 0..10 is a straight line.
        var straight = new AnimationCurve(new Keyframe(0, 0, 10, 10), new Keyframe(1, 10, 10, 10));
        Assert.Equal(2.5f, straight.Evaluate(0.25f), 4);
        // A steep start overshoots the straight line early on.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 30), new Keyframe(1, 10, 0, 0));
        Assert.True(steep.Evaluate(0.25f) > 2.5f);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_key_at_the_same_time_replaces()
    {
        var c = new AnimationCurve();
        c.AddKey(2f, 1f);
        c.AddKey(0f, 5f);
        c.AddKey(1f, 3f);
        c.AddKey(1f, 4f);
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(4f, c.Evaluate(1f));
        Assert.Equal(-1, c.AddKey(float.NaN, 1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }
}
