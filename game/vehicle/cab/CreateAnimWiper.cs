/*
 * Rigs a windscreen wiper and generates its sweep animation at run time. Start finds the named
 * arms and blade, hangs them under the aux holders in a layout chosen by typeLimpador, then calls
 * BuildClip, whose curves drive the holders and not the parts. The hanging must come first,
 * because BuildClip reads the blade holder's local pose and addresses holders by their place in
 * the new hierarchy. The finished clip is registered but not started here.
 */
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using WrapMode = LinhaViva.Platform.Animation.WrapMode;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// Builds a wiper's sweep clip on its first frame: the arms turn out and back, the blade rides
/// the arc (a pantograph blade keeps upright and moves in x and y). The clip tells the scene
/// controller when a sweep begins and ends, so a wiper switched off stops at its rest.
/// </summary>
public sealed class CreateAnimWiper : Behaviour
{
    public const string Normal = "NORMAL", Tipo1 = "TIPO1", Tipo2 = "TIPO2";
    public const string EventEnd = "PrintEventEnd", EventInit = "PrintEventInit";
    /// <summary>The keys stand at hundredths of the sweep; a sweep (out and back) lasts this long at speed 1.</summary>
    public const float SweepSeconds = 1f;

    /// <summary>Names of arm 1, arm 2, the blade and the blade's support.</summary>
    public List<string> namesTransf = new();
    /// <summary>
    /// The arm and support lists hold rest, middle and far angles. anglesR depends on the type:
    /// middle and far angle for Tipo2 without a support; by default middle x, far x, then two y
    /// values. Missing entries read as 0.
    /// </summary>
    public List<float> anglesB1 = new(), anglesB2 = new(), anglesR = new(), anglesSR = new();
    public float speedAnim = 0.5f;
    public string typeLimpador = Normal;
    /// <summary>
    /// Only Tipo2 uses this: true puts the support, or the blade holder when there is no support,
    /// under auxB1 instead of auxB2.
    /// </summary>
    public bool inverterRodoParent;
    public Transform? auxB1, auxB2, auxRodo, auxSupRodo;
    public ControlScenes? controlScenes;

    public AnimationClip? Clip { get; private set; }
    public string ClipName => Name + "-Anim";

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        // A short list or an empty name gives null, which Hang skips, so a wiper may lack a part.
        Transform? Part(int i) => i < namesTransf.Count && namesTransf[i].Length > 0 ? Transform.FindDeep(namesTransf[i]) : null;
        var arm1 = Part(0);
        var arm2 = Part(1);
        var blade = Part(2);
        var support = typeLimpador == Tipo2 ? Part(3) : null;

        switch (typeLimpador)
        {
            case Tipo2:
                Hang(arm2, auxB2);
                Hang(arm1, auxB1);
                var bladeHolderParent = inverterRodoParent ? auxB1 : auxB2;
                // With a support, only the support's holder gets its own curve; the blade's holder
                // rides on auxB2 whatever inverterRodoParent says.
                if (support != null)
                {
                    Hang(blade, auxRodo);
                    Hang(support, auxSupRodo);
                    Hang(auxRodo, auxB2);
                    Hang(auxSupRodo, inverterRodoParent ? auxB1 : auxB2);
                }
                else
                {
                    Hang(blade, auxRodo);
                    Hang(auxRodo, bladeHolderParent);
                }
                break;
            default:
                Hang(arm1, auxB1);
                Hang(arm2, auxB2);
                Hang(blade, auxRodo);
                // Here the arm's turn carries the blade, so it needs no curve; the default type
                // leaves auxRodo off the arms and moves it by position.
                if (typeLimpador == Tipo1) Hang(auxRodo, auxB1);
                break;
        }

        Clip = BuildClip(support != null);
        var anim = GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(Clip, ClipName);
        anim.Clip = Clip;
        // Runs after AddClip so the new clip's state gets the speed too: at 0.5 the one-second
        // sweep takes two seconds.
        foreach (var a in GameObject.GetComponentsInChildren<Animation>(true))
            foreach (var st in a.States) st.Speed = speedAnim;
    }

    /// <summary>Moves the holder to the part and makes the part its child.</summary>
    private static void Hang(Transform? part, Transform? holder)
    {
        if (part == null || holder == null) return;
        // The holder moves before the part is attached, or it would drag the part along.
        holder.Position = part.Position;
        part.SetParent(holder, keepWorld: true);
    }

    private AnimationClip BuildClip(bool withSupport)
    {
        var clip = new AnimationClip(ClipName, WrapMode.Loop);
        float u = SweepSeconds / 100f;
        // Mirrors three values around the turning point: 0, 40, 80 become 0, 40, 80, 40, 0 at 0,
        // 0.25, 0.5, 0.75 and 1 s. Equal ends let the loop repeat without a jump.
        AnimationCurve Five(IReadOnlyList<float> v, int a, int b, int c) =>
            Smooth(new[] { 0f, 25f, 50f, 75f, 100f }, new[] { At(v, a), At(v, b), At(v, c), At(v, b), At(v, a) }, u);
        // Must pick the same outer holder as Start did, or the curve's path won't match the
        // hierarchy.
        string Path(Transform? inner)
        {
            var outer = inverterRodoParent ? auxB1 : auxB2;
            return outer == null || inner == null ? inner?.Name ?? "" : outer.Name + "/" + inner.Name;
        }

        if (withSupport && auxSupRodo != null)
            clip.SetCurve(Path(auxSupRodo), AnimatedProperty.LocalEulerZ, Five(anglesSR, 0, 1, 2));
        var arm1 = Five(anglesB1, 0, 1, 2);
        var arm2 = Five(anglesB2, 0, 1, 2);
        switch (typeLimpador)
        {
            case Tipo1:
                if (auxB1 != null)
                {
                    clip.SetCurve(auxB1.Name, AnimatedProperty.LocalEulerZ, arm1);
                    // Tipo1 turns one holder on two axes, so anglesB2 feeds its X rotation instead
                    // of a second arm.
                    clip.SetCurve(auxB1.Name, AnimatedProperty.LocalEulerX, arm2);
                }
                break;
            case Tipo2:
                if (auxB1 != null) clip.SetCurve(auxB1.Name, AnimatedProperty.LocalEulerZ, arm1);
                if (auxB2 != null) clip.SetCurve(auxB2.Name, AnimatedProperty.LocalEulerZ, arm2);
                if (!withSupport && auxRodo != null)
                {
                    float baseZ = auxRodo.LocalEulerAngles.Z;
                    clip.SetCurve(Path(auxRodo), AnimatedProperty.LocalEulerZ,
                        Smooth(new[] { 0f, 25f, 50f, 75f, 100f }, new[] { baseZ, At(anglesR, 0), At(anglesR, 1), At(anglesR, 0), baseZ }, u));
                }
                break;
            default:
                if (auxB1 != null) clip.SetCurve(auxB1.Name, AnimatedProperty.LocalEulerZ, arm1);
                if (auxB2 != null) clip.SetCurve(auxB2.Name, AnimatedProperty.LocalEulerZ, arm2);
                if (auxRodo != null)
                {
                    var p = auxRodo.LocalPosition;
                    clip.SetCurve(auxRodo.Name, AnimatedProperty.LocalPositionX,
                        Smooth(new[] { 0f, 25f, 50f, 75f, 100f }, new[] { p.X, At(anglesR, 0), At(anglesR, 1), At(anglesR, 0), p.X }, u));
                    // Y runs through its arc twice per sweep, once out and once back, while x goes
                    // out and returns once; hence nine keys.
                    float r2 = At(anglesR, 2), r3 = At(anglesR, 3);
                    clip.SetCurve(auxRodo.Name, AnimatedProperty.LocalPositionY,
                        Smooth(new[] { 0f, 12f, 25f, 37f, 50f, 62f, 75f, 87f, 100f }, new[] { p.Y, r2, r3, r2, p.Y, r2, r3, r2, p.Y }, u));
                }
                break;
        }
        clip.Length = 100f * u;
        // The end event fires at 1 s, the begin event at 0.05 s. Both read controlScenes when they
        // fire and do nothing while it is null.
        clip.AddEvent(clip.Length, () => controlScenes?.VerifyParabrise(1));
        clip.AddEvent(clip.Length / 20f, () => controlScenes?.VerifyParabrise(0));
        return clip;
    }

    private static float At(IReadOnlyList<float> v, int i) => i < v.Count ? v[i] : 0f;

    /// <summary>
    /// Times are in hundredths of a sweep and unit turns them into seconds. Tangents come last
    /// because they depend on neighbouring keys.
    /// </summary>
    private static AnimationCurve Smooth(float[] times, float[] values, float unit)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < times.Length; i++) c.AddKey(times[i] * unit, values[i]);
        c.SmoothTangents();
        return c;
    }
}
