using LinhaViva.Platform;
using LinhaViva.Platform.Animation;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// Builds the handbrake lever's two movements on the first frame: "HandbrakeOnBus" pulls it from
/// the released angle to the set one, "HandbrakeOffBus" pushes it back. The lever holds the end
/// pose, so a set handbrake stays set.
/// </summary>
public sealed class CreateAnimsBus : Behaviour
{
    public const string ClipOn = "HandbrakeOnBus", ClipOff = "HandbrakeOffBus";
    /// <summary>Seconds of clip time one movement takes (played at <see cref="speedAnim"/>).</summary>
    public const float ClipSeconds = 0.4f;

    public string nameObjFind = "HandbrakeMesh";
    public Transform? meshHandbrake, refHandbrake;
    public bool correctPosition = true, invertAngles;
    /// <summary>Released and set angles, degrees about the lever's X axis.</summary>
    public float[] anglesPerFrame = { 0f, 40f };
    public Animation? animationThis;
    public float speedAnim = 0.5f;

    protected override void Start()
    {
        meshHandbrake ??= Transform.Root.FindDeep(nameObjFind);
        refHandbrake ??= Transform;
        animationThis ??= GetComponent<Animation>();
        if (meshHandbrake != null && meshHandbrake != refHandbrake && meshHandbrake.Parent != refHandbrake)
        {
            if (correctPosition) refHandbrake.Position = meshHandbrake.Position;
            meshHandbrake.SetParent(refHandbrake, keepWorld: true);
        }
        if (invertAngles) (anglesPerFrame[0], anglesPerFrame[1]) = (anglesPerFrame[1], anglesPerFrame[0]);
        if (animationThis == null) return;

        string path = PathFrom(animationThis.Transform, refHandbrake);
        var on = Clip(ClipOn, path, anglesPerFrame[0], anglesPerFrame[1]);
        var off = Clip(ClipOff, path, anglesPerFrame[1], anglesPerFrame[0]);
        animationThis.AddClip(on);
        animationThis.AddClip(off);
        animationThis.Clip = off;
        foreach (var state in animationThis.States) state.Speed = speedAnim;
    }

    private static AnimationClip Clip(string name, string path, float from, float to)
    {
        var clip = new AnimationClip(name, WrapMode.ClampForever);
        clip.SetCurve(path, AnimatedProperty.LocalEulerX, AnimationCurve.EaseInOut(0f, from, ClipSeconds, to));
        return clip;
    }

    /// <summary>The name path from the animated object down to the lever pivot ("" when they are one).</summary>
    private static string PathFrom(Transform root, Transform target)
    {
        var names = new List<string>();
        for (var t = target; t != null && t != root; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
