using LinhaViva.Platform;

namespace LinhaViva.Game.Traffic;

/// <summary>
/// One point of the traffic graph. Its object's tag says what kind it is ("curva90", "lombada",
/// "spawnBus", "pointStop", "finalWayPoint" or an ordinary point); a car heading for it picks
/// one of <see cref="pointsForNext"/> at random when it arrives.
/// </summary>
public sealed class WaypointAI : Component
{
    public List<GameObject> pointsForNext = new();
    /// <summary>For a curve point: the turn goes left.</summary>
    public bool esqCurve;
}

/// <summary>What a waypoint's tag means to a car, read once when the car takes it as destination.</summary>
public enum WaypointKind { Ordinary, Curve, Bump, Halt, BusStop, End }

public static class WaypointTags
{
    public const string Curve = "curva90", Bump = "lombada", Halt = "spawnBus", BusStop = "pointStop", End = "finalWayPoint";

    public static WaypointKind KindOf(GameObject? point) => point?.Tag switch
    {
        Curve => WaypointKind.Curve,
        Bump => WaypointKind.Bump,
        Halt => WaypointKind.Halt,
        BusStop => WaypointKind.BusStop,
        End => WaypointKind.End,
        _ => WaypointKind.Ordinary,
    };
}
