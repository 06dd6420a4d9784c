using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

/// <summary>
/// One point of the way the bus keeps: where (plan x, z; y is ignored), the limit there in the
/// speed-label unit, and whether it is off the public roads (the garage yard and its gate).
/// </summary>
public readonly record struct PathPoint(Vector3 At, float Limit, bool Yard = false);

/// <summary>Where the bus stands to serve a stop: the point of its centre line level with door 1, and the heading it stands in.</summary>
public readonly record struct StopPose(Vector3 Door1, Vector3 Forward);

/// <summary>
/// What the scripted driver needs to know of the map it drives on. Route objects only hold road
/// centre-line nodes; the map knows the lanes, the junctions, the garage gate and the stop places.
/// </summary>
public interface IDrivingGuide
{
    /// <summary>
    /// The way along <paramref name="nodes"/> (road nodes, in order) in the right-hand lane, corners
    /// and roundabouts rounded. When <paramref name="start"/> is off the roads (the garage yard),
    /// the way begins there and leads out onto the first road.
    /// </summary>
    IReadOnlyList<PathPoint> LanePath(Vector3 start, IReadOnlyList<Vector3> nodes);

    /// <summary>
    /// As <see cref="LanePath"/> from a start in the garage yard facing <paramref name="forward"/>,
    /// but round by the fuel island first, passing through <see cref="FuelPose"/>; empty when the
    /// start is not in the yard facing the gate or the map has no fuel island.
    /// </summary>
    IReadOnlyList<PathPoint> LanePathViaFuel(Vector3 start, Vector3 forward, IReadOnlyList<Vector3> nodes);

    /// <summary>Where to stand at the garage's fuel pumps (null without a garage), as <see cref="PoseAt"/>.</summary>
    StopPose? FuelPose(float door1Ahead);

    /// <summary>The stop links of a line object, in the order the line calls at them (empty when it has none).</summary>
    IReadOnlyList<GameObject> Chain(GameObject line);

    /// <summary>Where to stand at a chain link; <paramref name="door1Ahead"/> is door 1's distance ahead of the bus root along the bus.</summary>
    StopPose? PoseAt(GameObject link, float door1Ahead);
}
