using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene;

/// <summary>
/// A fuel pump's position test: each frame it tells the scene controller whether the player's
/// bus stands within reach. Longer buses reach from farther, as their filler sits far from their
/// middle.
/// </summary>
public sealed class ControlFuel : Behaviour
{
    public ControlScenes? controlScenes;
    public GameObject? busObject;
    public ControlBUS? scriptBus;
    public float currDistanceBus;
    public int distanceForDetect = 5;

    private bool _reachSet;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        distanceForDetect = 8;
    }

    /// <summary>The reach for a bus type, from the base reach.</summary>
    public static int ReachFor(string? typeVehicle, int baseReach) => typeVehicle switch
    {
        "ARTICULADO" or "LIGEIRINHO ARTICULADO" => baseReach * 2,
        "BIARTICULADO" => baseReach * 3,
        _ => baseReach,
    };

    protected override void Update()
    {
        if (busObject == null || !busObject.IsAlive)
        {
            busObject = Engine.FindWithTag(ControlBUS.BusTag);
            if (busObject == null) return;
            scriptBus = busObject.GetComponent<ControlBUS>();
            if (!_reachSet && scriptBus != null)
            {
                distanceForDetect = ReachFor(scriptBus.typeVehicle, distanceForDetect);
                _reachSet = true;
            }
        }
        currDistanceBus = Vector3.Distance(Transform.Position, busObject.Transform.Position);
        controlScenes?.ReportPumpDistance(currDistanceBus < distanceForDetect);
    }
}
