using LinhaViva.Platform;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The street lights of one section of a map: on and off with the map's <see cref="NightControl"/>,
/// which stays loaded while sections come and go (a section may come in at any hour).
/// </summary>
public sealed class StreetLightsFollow : Behaviour
{
    public const float CheckPeriodSeconds = 1f;

    public GameObject? lightStreets;
    private NightControl? _night;

    protected override void Start() => InvokeRepeating(Follow, 0f, CheckPeriodSeconds);

    public void Follow()
    {
        if (_night == null || _night.IsDestroyed) _night = Engine.FindObjectOfType<NightControl>();
        if (_night == null || lightStreets == null) return;
        if (lightStreets.ActiveSelf != _night.nightOn) lightStreets.SetActive(_night.nightOn);
    }
}
