using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Passengers;

/// <summary>
/// Where the joints of one figure sit (all in metres, scaled to its height and build) and how far
/// the arms hang out from the body so they clear its hips.
/// </summary>
internal sealed class Skeleton
{
    public Skeleton(PassengerStyle st)
    {
        Style = st;
        S = st.Scale;
        float b = st.Build - 1f;
        Flesh = S * (1f + b * 0.7f);
        Belly = S * (1f + b * 1.4f);
        Limb = S * (1f + b * 0.6f);
        Bone = S * (1f + b * 0.3f);
        HipY = 0.91f * S;
        Thigh = 0.42f * S;
        Shin = 0.42f * S;
        Ankle = 0.07f * S;
        UpperArm = 0.295f * S;
        Forearm = 0.25f * S;
        Hand = 0.17f * S;
        HipX = (st.Male ? 0.09f : 0.096f) * Bone;
        ShoulderX = (st.Male ? 0.176f : 0.162f) * Bone;
        ShoulderY = 0.49f * S;
        // The hanging forearm must pass outside the hips; the upper arm may press into the flank.
        float hips = (st.Male ? 0.172f : 0.19f) * Flesh + 0.036f * Limb;
        float reach = UpperArm + Forearm * 0.6f;
        ArmOut = Math.Clamp(MathF.Asin(Math.Clamp((hips - ShoulderX) / reach, 0f, 0.3f)) * MathX.Rad2Deg + 1f, 3f, 16f);
    }

    public PassengerStyle Style { get; }
    public float S, Flesh, Belly, Limb, Bone;
    public float HipY, Thigh, Shin, Ankle, UpperArm, Forearm, Hand, HipX, ShoulderX, ShoulderY;
    /// <summary>Degrees the arms hang out from the body at rest.</summary>
    public float ArmOut;

    /// <summary>Knee joint to sole.</summary>
    public float Lower => Shin + Ankle;
}

/// <summary>The joint angles (degrees) and pelvis offset of one still pose.</summary>
internal sealed record Pose
{
    public Vector3 Pelvis { get; init; }
    public float PelvisY { get; init; }
    public Vector3 ShoulderL { get; init; }
    public Vector3 ShoulderR { get; init; }
    public Vector3 ElbowL { get; init; }
    public Vector3 ElbowR { get; init; }
    public Vector3 HipL { get; init; }
    public Vector3 HipR { get; init; }
    public Vector3 KneeL { get; init; }
    public Vector3 KneeR { get; init; }

    /// <summary>Standing at ease: legs a little apart, arms hanging just off the body, elbows soft.</summary>
    public static Pose Standing(Skeleton k) => new()
    {
        ShoulderL = new(0, 0, -k.ArmOut), ShoulderR = new(0, 0, k.ArmOut),
        ElbowL = new(-8, 0, 0), ElbowR = new(-8, 0, 0),
        HipL = new(0, 0, -2.5f), HipR = new(0, 0, 2.5f),
        KneeL = new(2, 0, 0), KneeR = new(2, 0, 0),
    };

    /// <summary>Seat height the pose is made for: the hip reference this far above the floor.</summary>
    public const float SeatHipHeight = 0.45f;
    public const float PelvisLean = -4f;

    /// <summary>
    /// Seated with the hip reference <see cref="SeatHipHeight"/> above the floor: thighs level
    /// (raised just enough that long shins reach the floor), shins upright, hands on the lap.
    /// </summary>
    public static Pose Seated(Skeleton k)
    {
        float rise = Math.Clamp((k.Lower - SeatHipHeight) / k.Thigh, 0f, 0.4f);
        float up = MathF.Asin(rise) * MathX.Rad2Deg;
        float thigh = -90f - up - PelvisLean;
        float knee = 90f + up;
        // Forearms reach down from the elbow to the top of the thighs, a little in from the side.
        float elbowY = k.ShoulderY - k.UpperArm * MathF.Cos(k.ArmOut * MathX.Deg2Rad);
        float lap = 0.1f * k.Limb + MathF.Sin(up * MathX.Deg2Rad) * k.Thigh * 0.5f;
        float reach = k.Forearm + k.Hand * 0.45f;
        float pitch = MathF.Acos(Math.Clamp((elbowY - lap) / reach, -1f, 1f)) * MathX.Rad2Deg;
        return new Pose
        {
            Pelvis = new(PelvisLean, 0, 0),
            ShoulderL = new(4, 0, -k.ArmOut), ShoulderR = new(4, 0, k.ArmOut),
            ElbowL = new(-pitch - 4 - PelvisLean, 22, 0), ElbowR = new(-pitch - 4 - PelvisLean, -22, 0),
            HipL = new(thigh, 0, -4), HipR = new(thigh, 0, 4),
            KneeL = new(knee, 0, 0), KneeR = new(knee, 0, 0),
        };
    }

    /// <summary>Places of every joint in the figure's root space, for merging the far stand-in.</summary>
    public Dictionary<string, Matrix4x4> Joints(Skeleton k)
    {
        var m = new Dictionary<string, Matrix4x4>();
        var pelvis = Local(Pelvis, new Vector3(0, k.HipY + PelvisY, 0));
        m[PassengerFigure.PelvisName] = pelvis;
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "E" : "D";
            var sh = Local(side < 0 ? ShoulderL : ShoulderR, new Vector3(side * k.ShoulderX, k.ShoulderY, 0)) * pelvis;
            m["Ombro" + s] = sh;
            m["Cotovelo" + s] = Local(side < 0 ? ElbowL : ElbowR, new Vector3(0, -k.UpperArm, 0)) * sh;
            var hip = Local(side < 0 ? HipL : HipR, new Vector3(side * k.HipX, 0, 0)) * pelvis;
            m["Coxa" + s] = hip;
            m["Joelho" + s] = Local(side < 0 ? KneeL : KneeR, new Vector3(0, -k.Thigh, 0)) * hip;
        }
        return m;
    }

    private static Matrix4x4 Local(Vector3 euler, Vector3 at) =>
        Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(at);
}
