using LinhaViva.Platform;
using LinhaViva.Platform.Animation;

namespace LinhaViva.Game.Line;

/// <summary>
/// Builds the barrier clips of the newer garage gate when the gate is created: the entry arm (B1)
/// and the exit arm (B2) are hung on their pivots, which turn about their local x between the
/// down and up angles. Its work done, the component removes itself.
/// </summary>
public sealed class CreateAnimCancela : Behaviour
{
    public const float ClipEnd = 100f;

    /// <summary>Names of the entry and exit arm meshes.</summary>
    public List<string> namesTransf = new() { "", "" };
    /// <summary>Pivots of the arms, direct children of this object.</summary>
    public Transform? auxB1, auxB2;
    /// <summary>Down and up angles; the entry's down angle is taken from its pivot at start.</summary>
    public List<float> anglesB1 = new() { 0f, 0f }, anglesB2 = new() { 0f, 0f };
    public float speedAnim = 0.5f;
    public Animation? anim;

    protected override void Awake()
    {
        if (namesTransf.Count < 2 || anglesB1.Count < 2 || anglesB2.Count < 2 || auxB1 == null || auxB2 == null)
        {
            Engine.Log.Warn($"CreateAnimCancela on '{Name}' is missing its parts; no barrier clips");
            return;
        }
        var b1 = Lookup(namesTransf[0]);
        var b2 = Lookup(namesTransf[1]);
        if (b1 == null || b2 == null)
        {
            Engine.Log.Warn($"CreateAnimCancela on '{Name}': '{namesTransf[0]}' or '{namesTransf[1]}' not found; no barrier clips");
            return;
        }
        anglesB1[0] = Signed(auxB1.LocalEulerAngles.X);
        anglesB2[0] = Signed(auxB2.LocalEulerAngles.X);
        b1.SetParent(auxB1, keepWorld: true);
        b2.SetParent(auxB2, keepWorld: true);

        if (anim == null)
        {
            anim = GetComponent<Animation>();
            if (anim == null)
            {
                anim = GameObject.AddComponent<Animation>();
                // The barriers stand down until the gate asks.
                anim.PlayAutomatically = false;
            }
        }
        anim.AddClip(Turn("OpenCancelaE", auxB1, anglesB1[0], anglesB1[1]));
        anim.AddClip(Turn("CloseCancelaE", auxB1, anglesB1[1], anglesB1[0]));
        anim.AddClip(Turn("OpenCancelaS", auxB2, anglesB2[0], anglesB2[1]));
        anim.AddClip(Turn("CloseCancelaS", auxB2, anglesB2[1], anglesB2[0]));
        SetSpeedAnim(anim);
        Engine.Destroy(this);
    }

    /// <summary>Every clip of the first animation here or below plays at <see cref="speedAnim"/>; the last becomes its default clip.</summary>
    public void SetSpeedAnim(Animation? a) => CreateAnimPlat.SetSpeedAnim(this, a, speedAnim);

    private AnimationClip Turn(string name, Transform pivot, float from, float to)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(pivot.Name, AnimatedProperty.LocalEulerX, new AnimationCurve(new Keyframe(0f, from), new Keyframe(ClipEnd, to)));
        return clip;
    }

    // Angles read back in [0, 360); a pivot tipped up by a few degrees reads as a small negative.
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private Transform? Lookup(string name) =>
        name.Length == 0 ? null : Transform.FindDeep(name) ?? Engine.Find(name)?.Transform;
}
