using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>
/// The route-guidance marker follows the player's bus: it looks for the bus every frame until
/// found and then hangs under it for good.
/// </summary>
public sealed class ControlGPS : Behaviour
{
    public const string PlayerName = "PLAYER", FrontPartName = "MeshParteFrente";

    public GameObject? posPlayer;
    /// <summary>Follows the front part of an articulated bus.</summary>
    public bool versionArticulado;

    protected override void Update()
    {
        if (posPlayer != null) return;
        var found = Engine.Find(versionArticulado ? FrontPartName : PlayerName);
        if (found == null || (!versionArticulado && found.GetComponent<AudioSource>() == null)) return;
        posPlayer = found;
        Transform.SetParent(found.Transform, keepWorld: true);
    }
}
