using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The map's fixed start points the player can jump the bus between (object "PointsForSpawn",
/// reached from the destination-sign menu). Each call does one thing: find the bus, find the hub,
/// or move the bus to the next point.
/// </summary>
public sealed class SpawnsInMap : Behaviour
{
    public const string ObjectName = "PointsForSpawn";

    public List<Transform> spawnsInMap = new();
    public int indSpawn;
    public Transform? posBus;
    public BusSelected? scriptBusSelect;

    /// <summary>Moves the bus to the next point; false when this call only looked the bus or the hub up (or there is no point).</summary>
    public bool NextSpawn()
    {
        if (posBus == null || posBus.GameObject.IsDestroyed)
        {
            posBus = Engine.FindWithTag(ControlBUS.BusTag)?.Transform;
            return false;
        }
        if (scriptBusSelect == null)
        {
            scriptBusSelect = Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
            return false;
        }
        if (spawnsInMap.Count == 0) return false;
        indSpawn++;
        if (indSpawn >= spawnsInMap.Count) indSpawn = 0;
        var point = spawnsInMap[indSpawn];
        if (point == null) return false;
        MoveBus(point);
        return true;
    }

    // The body takes the point's pose. Its trailers and wheels go with it: the whole model is moved
    // as one piece so that the body lands on the point, and nothing keeps the speed it had.
    private void MoveBus(Transform point)
    {
        var body = posBus!;
        var root = scriptBusSelect?.auxBusObject?.Transform;
        if (root == null || !(body == root || body.IsChildOf(root))) root = body;
        var turn = point.Rotation * Quaternion.Inverse(body.Rotation);
        var rootAt = point.Position + Vector3.Transform(root.Position - body.Position, turn);
        root.SetPositionAndRotation(rootAt, Quaternion.Normalize(turn * root.Rotation));
        if (body != root) body.SetPositionAndRotation(point.Position, point.Rotation);
        var bodies = root.GameObject.GetComponentsInChildren<Rigidbody>(true);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Velocity = Vector3.Zero;
            bodies[i].AngularVelocity = Vector3.Zero;
        }
    }
}
