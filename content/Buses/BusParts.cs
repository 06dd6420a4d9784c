using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>A lamp of the bus: its object and the material whose glow switches it.</summary>
public sealed class BusLamp
{
    public BusLamp(GameObject obj, Material material, Color glow)
    {
        Object = obj;
        Material = material;
        Glow = glow;
    }

    public GameObject Object { get; }
    public Material Material { get; }
    public Color Glow { get; }
    public bool IsOn => Material.Emission != Color.Black;
    public void Set(bool on) => Material.Emission = on ? Glow : Color.Black;
}

/// <summary>One door unit: the object tagged "door N", its leaf pivots (open angles <see cref="LimitRot1"/>, <see cref="LimitRot2"/> about Y), optional platform pivot and lamp.</summary>
public sealed record BusDoorParts(int Number, GameObject Door, Transform Pivot1, Transform Pivot2, Transform? Platform,
    Transform? PlatformReference, GameObject Lamp, GameObject Path, int Side)
{
    public float LimitRot1 => -90f * Side;
    public float LimitRot2 => 90f * Side;
}

/// <summary>
/// What a built bus hands to the driving logic. Every object here is also found by its name
/// under <see cref="Root"/>; wheel keys are "FL", "FR", "RL", "RR", "RL2", "RR2", "RL3", "RR3".
/// </summary>
public sealed record BusParts
{
    public required BusModel Model { get; init; }
    /// <summary>The scene's root object, named after the model; placing it places the bus.</summary>
    public required GameObject Root { get; init; }
    /// <summary>The front section: tagged "meshBus", carries the rigid body.</summary>
    public required GameObject Body { get; init; }
    public required Rigidbody Rigidbody { get; init; }
    /// <summary>Rigid bodies of every section, front first (articulated buses have more than one).</summary>
    public required IReadOnlyList<Rigidbody> Sections { get; init; }
    public required IReadOnlyList<HingeJoint> Joints { get; init; }
    public required IReadOnlyDictionary<string, WheelCollider> Wheels { get; init; }
    /// <summary>The visual wheels, by the same keys ("WheelFL-Mesh" …).</summary>
    public required IReadOnlyDictionary<string, GameObject> WheelMeshes { get; init; }
    public required WheelCollider DrivenLeft { get; init; }
    public required WheelCollider DrivenRight { get; init; }
    public required GameObject SteerMesh { get; init; }
    public required GameObject SteerTransf { get; init; }
    public required IReadOnlyList<BusDoorParts> Doors { get; init; }
    public required IReadOnlyList<GameObject> Seats { get; init; }
    public required IReadOnlyList<GameObject> StandingPlaces { get; init; }
    public required IReadOnlyList<GameObject> EngineSounds { get; init; }
    public required IReadOnlyDictionary<string, BusLamp> Lamps { get; init; }
    public required IReadOnlyList<int> Gears { get; init; }
    public int Capacity => Seats.Count + StandingPlaces.Count;

    public WheelCollider? Wheel(string key) => Wheels.TryGetValue(key, out var w) ? w : null;

    /// <summary>Wheel keys of an axle by its index (0 front, 1 first rear, ...).</summary>
    public static (string Left, string Right) AxleKeys(int axle) => axle switch
    {
        0 => ("FL", "FR"),
        1 => ("RL", "RR"),
        2 => ("RL2", "RR2"),
        _ => ("RL3", "RR3"),
    };

    /// <summary>Name of the visual wheel: the second rear axle is "3", the third "4", as the driving logic looks them up.</summary>
    public static string MeshName(string key) => key switch
    {
        "RL2" => "WheelRL3-Mesh",
        "RR2" => "WheelRR3-Mesh",
        "RL3" => "WheelRL4-Mesh",
        "RR3" => "WheelRR4-Mesh",
        _ => "Wheel" + key + "-Mesh",
    };
}
