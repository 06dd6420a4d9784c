using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

/// <summary>
/// A camera that trails a target from behind and above, for the preview scenes (the driving
/// scene brings the game's own camera rig).
/// </summary>
public sealed class PreviewCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 14f;
    public float Height = 5f;
    public float LookHeight = 1.6f;
    /// <summary>How fast the camera catches up, per second.</summary>
    public float Follow = 4f;

    public static PreviewCamera Create(Engine engine, Transform? target, Vector3? fixedPosition = null, Vector3? lookAt = null)
    {
        var go = engine.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.AddComponent(new Camera { FieldOfView = 55f, Near = 0.2f, Far = 1200f, CullingMask = ~Game.Line.GPSCamera.LayerMask });
        var pc = go.AddComponent<PreviewCamera>();
        pc.Target = target;
        if (fixedPosition is { } p)
        {
            pc.Enabled = false;
            go.Transform.Position = p;
            go.Transform.LookAt(lookAt ?? Vector3.Zero);
        }
        else pc.Snap();
        return pc;
    }

    public void Snap()
    {
        if (Target == null) return;
        Transform.Position = Wanted();
        Transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0));
    }

    private Vector3 Wanted()
    {
        var back = Target!.Forward;
        back.Y = 0;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return Target.Position - back * Distance + new Vector3(0, Height, 0);
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        float k = 1f - MathF.Exp(-Follow * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Wanted(), k);
        Transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0));
    }
}
