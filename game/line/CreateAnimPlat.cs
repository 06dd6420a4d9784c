using LinhaViva.Platform;
using LinhaViva.Platform.Animation;

namespace LinhaViva.Game.Line;

/// <summary>
/// Builds the open and close clips of an old-style door platform when it is created: a part that
/// slides out (B1) and a part that turns down (B2), each carried by a direct child of this object.
/// The clips are named after this object: "&lt;name&gt;-Open" and "&lt;name&gt;-Close".
/// </summary>
public sealed class CreateAnimPlat : Behaviour
{
    public const float ClipEnd = 100f, TurnAngle = -45f;

    public List<string> namesTransf = new() { "", "" };
    public Transform? B1, B2;
    public Transform? auxB1, auxB2;
    /// <summary>Slide offsets of B1: closed, open (the closed one is taken from B1 when <see cref="setStartLocalPosition"/>).</summary>
    public List<float> anglesB1 = new() { 0f, 0f };
    public float speedAnim = 0.5f;
    public bool setStartLocalPosition = true;
    public Animation? anim;

    protected override void Awake()
    {
        if (namesTransf.Count < 2 || anglesB1.Count < 2 || auxB1 == null || auxB2 == null)
        {
            Engine.Log.Warn($"CreateAnimPlat on '{Name}' is missing its parts; no platform clips");
            return;
        }
        B1 = Lookup(namesTransf[0]);
        B2 = Lookup(namesTransf[1]);
        if (B1 == null || B2 == null)
        {
            Engine.Log.Warn($"CreateAnimPlat on '{Name}': '{namesTransf[0]}' or '{namesTransf[1]}' not found; no platform clips");
            return;
        }
        if (setStartLocalPosition)
        {
            anglesB1[0] = B1.LocalPosition.X;
            auxB1.Position = B1.Position;
        }
        B1.SetParent(auxB1);
        B2.SetParent(auxB2);

        var open = new AnimationClip(Name + "-Open");
        open.SetCurve(auxB1.Name, AnimatedProperty.LocalPositionX, Flat(anglesB1[0], anglesB1[1]));
        open.SetCurve(auxB2.Name, AnimatedProperty.LocalEulerY, Flat(0f, TurnAngle));
        var close = new AnimationClip(Name + "-Close");
        close.SetCurve(auxB1.Name, AnimatedProperty.LocalPositionX, Flat(anglesB1[1], anglesB1[0]));
        close.SetCurve(auxB2.Name, AnimatedProperty.LocalEulerY, Flat(TurnAngle, 0f));

        if (anim == null)
        {
            anim = GetComponent<Animation>();
            if (anim == null)
            {
                anim = GameObject.AddComponent<Animation>();
                // A fresh component must not swing the platform on its own first frame.
                anim.PlayAutomatically = false;
            }
        }
        anim.AddClip(open);
        anim.AddClip(close);
        SetSpeedAnim(anim);
    }

    /// <summary>Every clip of the first animation here or below plays at <see cref="speedAnim"/>; the last becomes its default clip.</summary>
    public void SetSpeedAnim(Animation? a) => SetSpeedAnim(this, a, speedAnim);

    /// <summary>Shared by the clip builders: the owner's first animation (here or below, else <paramref name="a"/>) plays every clip at <paramref name="speedAnim"/>.</summary>
    internal static void SetSpeedAnim(Behaviour owner, Animation? a, float speedAnim)
    {
        var target = owner.GetComponent<Animation>() ?? owner.GetComponentInChildren<Animation>() ?? a;
        if (target == null) return;
        foreach (var state in target.States)
        {
            state.Speed = speedAnim;
            target.Clip = state.Clip;
        }
    }

    private Transform? Lookup(string name) =>
        name.Length == 0 ? null : Transform.FindDeep(name) ?? Engine.Find(name)?.Transform;

    private static AnimationCurve Flat(float from, float to) =>
        new(new Keyframe(0f, from), new Keyframe(ClipEnd, to));
}
