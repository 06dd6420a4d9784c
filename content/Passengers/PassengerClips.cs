/*
 * Builds three looping animation clips as curves bound to joint paths under the pelvis. Motion is
 * written as functions of phase, where 1 is a full cycle; Sampled turns each into keyframes in
 * seconds, and Periodic makes such a function from a table of values. Joints inherit the pelvis's
 * rotation, so the clips subtract pelvis lean, roll or breathing from hips and shoulders to steady
 * the limbs. Each clip must set the same 24 curves, so a curve added to one has to be added to the
 * other two, even as a constant.
 */
using System.Numerics;
using LinhaViva.Platform.Animation;
using static LinhaViva.Content.Passengers.PassengerFigure;

namespace LinhaViva.Content.Passengers;

/// <summary>
/// The figure's clips: "Walk" (a one-second stride), "Idle" (standing, breathing and swaying)
/// and "Seated". Every clip drives the same set of joints, so any clip fully replaces another
/// and a cross-fade blends between two whole poses. They also pick the far stand-in that
/// matches the pose.
/// </summary>
internal static class PassengerClips
{
    /// <summary>
    /// Cycle lengths in seconds; they scale the key times, while the shapes written in phase stay
    /// the same.
    /// </summary>
    public const float WalkCycle = 1f;
    public const float IdleCycle = 4f;

    private const string Pelvis = PelvisName;
    /// <summary>
    /// These build slash-separated paths from parent to child, so Knee extends Hip and Elbow
    /// extends Shoulder. They have to match the object names in the figure's hierarchy.
    /// </summary>
    private static string Shoulder(int side) => $"{PelvisName}/Ombro{S(side)}";
    private static string Elbow(int side) => $"{Shoulder(side)}/Cotovelo{S(side)}";
    private static string Hip(int side) => $"{PelvisName}/Coxa{S(side)}";
    private static string Knee(int side) => $"{Hip(side)}/Joelho{S(side)}";
    /// <summary>
    /// Negative is "E" and anything else, zero included, is "D"; the clips pass only -1 and 1.
    /// </summary>
    private static string S(int side) => side < 0 ? "E" : "D";

    public static AnimationClip[] Make(Skeleton k) => new[] { Walk(k), Idle(k), Seated(k) };

    private static AnimationClip Walk(Skeleton k)
    {
        const float T = WalkCycle;
        var clip = new AnimationClip(WalkClip, WrapMode.Loop) { Length = T };
        // Pairs of phase and angle for one leg, in rising phase order as Periodic requires. The
        // end needs no repeat of the first key, because Periodic joins the last back to it.
        var thigh = Periodic((0f, -22f), (0.15f, -16f), (0.35f, 0f), (0.5f, 10f), (0.6f, 8f), (0.75f, -10f), (0.88f, -24f));
        var knee = Periodic((0f, 3f), (0.12f, 16f), (0.3f, 6f), (0.5f, 10f), (0.62f, 40f), (0.72f, 58f), (0.85f, 25f), (0.95f, 3f));
        const float lean = 2f;
        float Roll(float ph) => -1.8f * MathF.Sin(MathF.Tau * ph);

        // The cosine runs twice per stride, once for each step. The pelvis is lowest, by 0.026 *
        // k.S, at phases 0 and 0.5, when the thighs are spread at -22 and 10, and is back at HipY
        // at 0.25 and 0.75.
        clip.SetCurve(Pelvis, AnimatedProperty.LocalPositionY, Sampled(T, ph => k.HipY - 0.026f * k.S * (0.5f + 0.5f * MathF.Cos(2 * MathF.Tau * ph))));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerX, AnimationCurve.Constant(0, T, lean));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerY, Sampled(T, ph => 3f * MathF.Cos(MathF.Tau * ph)));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerZ, Sampled(T, Roll));
        foreach (int side in new[] { -1, 1 })
        {
            // The right side runs half a stride behind the left; each arm swings against its leg.
            float shift = side < 0 ? 0f : 0.5f;
            // The thigh hangs from the leaning pelvis, so the lean is taken off again: at phase 0
            // the left hip gets -22 - 2 = -24, and the pelvis's 2 brings it back to about -22.
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => thigh(ph + shift) - lean));
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, 0));
            // Cancels the pelvis roll so the legs don't tip with it, leaving one degree with
            // opposite signs on the two sides.
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerZ, Sampled(T, ph => side * 1f - Roll(ph)));
            clip.SetCurve(Knee(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => knee(ph + shift)));
            // At phase 0 the left arm is at -1 + 16 - 2 = 13 while the left thigh is at -24; the
            // opposite signs make the arm counter the leg.
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => -1f + 16f * MathF.Cos(MathF.Tau * (ph + shift)) - lean));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, 0));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0, T, side * (k.ArmOut + 1f)));
            // The bend goes from -10 at shifted phase 0 to -26 at 0.5, so the elbow never
            // straightens fully.
            clip.SetCurve(Elbow(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => -10f - 16f * (1f - MathF.Cos(MathF.Tau * (ph + shift))) / 2f));
            clip.SetCurve(Elbow(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, 0));
        }
        Standing(clip, T);
        return clip;
    }

    private static AnimationClip Idle(Skeleton k)
    {
        const float T = IdleCycle;
        var clip = new AnimationClip(IdleClip, WrapMode.Loop) { Length = T };
        var rest = Pose.Standing(k);
        float Sway(float ph) => 1.1f * MathF.Sin(MathF.Tau * ph);
        // Two breaths per cycle, one every two seconds. Multipliers of phase must stay whole
        // numbers here, or the loop's end would not meet its start.
        clip.SetCurve(Pelvis, AnimatedProperty.LocalPositionY, Sampled(T, ph => k.HipY + 0.002f * k.S * MathF.Sin(MathF.Tau * ph * 2)));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerX, Sampled(T, ph => 0.4f * MathF.Sin(MathF.Tau * ph * 2)));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerY, Sampled(T, ph => 0.8f * MathF.Sin(MathF.Tau * ph + 1f)));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerZ, Sampled(T, Sway));
        foreach (int side in new[] { -1, 1 })
        {
            var hip = side < 0 ? rest.HipL : rest.HipR;
            var sh = side < 0 ? rest.ShoulderL : rest.ShoulderR;
            var el = side < 0 ? rest.ElbowL : rest.ElbowR;
            // The feet stay put while the hips sway over them; the arms lag a little behind.
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerX, AnimationCurve.Constant(0, T, hip.X));
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, hip.Y));
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerZ, Sampled(T, ph => hip.Z - Sway(ph)));
            // Each knee moves between 2 and 5, and side puts them in opposition: at phase 0.25 the
            // right is at 5 and the left at 2.
            clip.SetCurve(Knee(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => 2f + 1.5f * (1f + side * MathF.Sin(MathF.Tau * ph))));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => sh.X + 1.5f * MathF.Sin(MathF.Tau * ph + 0.7f)));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, sh.Y));
            // Takes back four fifths of the pelvis sway; the phase lag of 0.05 is 0.2 seconds of
            // the four-second cycle.
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerZ, Sampled(T, ph => sh.Z - 0.8f * Sway(ph - 0.05f)));
            clip.SetCurve(Elbow(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => el.X - 2f * MathF.Sin(MathF.Tau * ph + 0.7f)));
            clip.SetCurve(Elbow(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, el.Y));
        }
        Standing(clip, T);
        return clip;
    }

    private static AnimationClip Seated(Skeleton k)
    {
        const float T = IdleCycle;
        var clip = new AnimationClip(SeatedClip, WrapMode.Loop) { Length = T };
        var p = Pose.Seated(k);
        float Breath(float ph) => MathF.Sin(MathF.Tau * ph);
        clip.SetCurve(Pelvis, AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0, T, k.HipY));
        // The breath tilts the whole pelvis, so hips and shoulders below subtract the same 0.6;
        // change all three together.
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerX, Sampled(T, ph => p.Pelvis.X + 0.6f * Breath(ph)));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, 0));
        clip.SetCurve(Pelvis, AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0, T, 0));
        foreach (int side in new[] { -1, 1 })
        {
            var hip = side < 0 ? p.HipL : p.HipR;
            var kn = side < 0 ? p.KneeL : p.KneeR;
            var sh = side < 0 ? p.ShoulderL : p.ShoulderR;
            var el = side < 0 ? p.ElbowL : p.ElbowR;
            // The thighs hold their angle to the seat while the back breathes.
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => hip.X - 0.6f * Breath(ph)));
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, hip.Y));
            clip.SetCurve(Hip(side), AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0, T, hip.Z));
            clip.SetCurve(Knee(side), AnimatedProperty.LocalEulerX, AnimationCurve.Constant(0, T, kn.X));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerX, Sampled(T, ph => sh.X - 0.6f * Breath(ph)));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, sh.Y));
            clip.SetCurve(Shoulder(side), AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0, T, sh.Z));
            clip.SetCurve(Elbow(side), AnimatedProperty.LocalEulerX, AnimationCurve.Constant(0, T, el.X));
            clip.SetCurve(Elbow(side), AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0, T, el.Y));
        }
        // The reverse of what Standing sets, so exactly one of the two far figures is active in
        // any clip.
        clip.SetCurve($"{Lod1Name}/{FarStandingName}", AnimatedProperty.Active, AnimationCurve.Constant(0, T, 0));
        clip.SetCurve($"{Lod1Name}/{FarSeatedName}", AnimatedProperty.Active, AnimationCurve.Constant(0, T, 1));
        return clip;
    }

    private static void Standing(AnimationClip clip, float t)
    {
        clip.SetCurve($"{Lod1Name}/{FarStandingName}", AnimatedProperty.Active, AnimationCurve.Constant(0, t, 1));
        clip.SetCurve($"{Lod1Name}/{FarSeatedName}", AnimatedProperty.Active, AnimationCurve.Constant(0, t, 0));
    }

    /// <summary>A curve through <paramref name="f"/> over one period, keyed evenly with matching slopes, so a loop has no seam.</summary>
    private static AnimationCurve Sampled(float period, Func<float, float> f, int keys = 16)
    {
        // With 16 intervals there are 17 keys: 0.0625 seconds apart in Walk, 0.25 in the
        // four-second clips. Detail finer than that spacing is lost.
        var c = new AnimationCurve();
        float h = period / keys;
        float F(float t) => f(t / period);
        // The last key, at t = period, repeats the first one's value and slope provided f has a
        // period of 1; that closes the loop.
        for (int i = 0; i <= keys; i++)
        {
            float t = i * h;
            // Central difference over half a key gap, in units per second. At the first and last
            // keys it calls f slightly outside 0 to 1, at about -0.016 and 1.016, so f must accept
            // such phases.
            float slope = (F(t + h * 0.25f) - F(t - h * 0.25f)) / (h * 0.5f);
            c.AddKey(new Keyframe(t, F(t), slope, slope));
        }
        return c;
    }

    /// <summary>A smooth loop (Catmull-Rom) through values at phases in [0, 1).</summary>
    private static Func<float, float> Periodic(params (float at, float v)[] keys)
    {
        int n = keys.Length;
        return ph =>
        {
            // Wraps any phase into [0, 1), negative ones too: -0.1 becomes 0.9. Callers can
            // therefore add a shift freely.
            ph -= MathF.Floor(ph);
            int i = n - 1;
            // Keeps the last key at or before ph, which is why keys must be sorted. If ph precedes
            // them all, i stays at the last key and the segment runs across the seam.
            for (int j = 0; j < n; j++) if (keys[j].at <= ph) i = j;
            int i0 = (i - 1 + n) % n, i2 = (i + 1) % n, i3 = (i + 2) % n;
            float t0 = keys[i].at, t1 = keys[i2].at;
            // The segment from the last key to the first crosses the end of the cycle. For the
            // thigh at phase 0.94, t0 is 0.88 and t1 goes from 0 to 1, so u = 0.06 / 0.12 = 0.5
            // and the result is -24.25.
            if (t1 <= t0) t1 += 1f;
            float x = ph < t0 ? ph + 1f : ph;
            float u = (x - t0) / (t1 - t0);
            float p0 = keys[i0].v, p1 = keys[i].v, p2 = keys[i2].v, p3 = keys[i3].v;
            float u2 = u * u, u3 = u2 * u;
            // Gives p1 at u = 0 and p2 at u = 1, so table values are met exactly; between keys the
            // curve may overshoot them, as -24.25 does past -24.
            return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
        };
    }
}
