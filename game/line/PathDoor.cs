using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

/// <summary>
/// One door's walking paths (on the bus object "PathDoor{N}GetIn"): the way in from the kerb or
/// platform, through the turnstile "Path-Catraca" on door 1, and the way out to the street.
/// </summary>
public sealed class PathDoor : Behaviour
{
    public const string Prefix = "PathDoor", Suffix = "GetIn", TurnstilePoint = "Path-Catraca";

    public List<Transform> pathDoorGetIn = new();
    public List<Transform> pathDoorGetOut = new();
    public Transform? refPathGetOut;
    public ControlDoorBus? scriptDoor;
    public int numDoor;
    public bool isRealDoor = true;

    /// <summary>The turnstile point of the boarding path, when this door has one.</summary>
    public Transform? Turnstile => pathDoorGetIn.FirstOrDefault(t => t.Name == TurnstilePoint);

    protected override void Awake()
    {
        if (numDoor == 0) numDoor = DoorNumber(GameObject.Name);
        if (pathDoorGetIn.Count == 0 && pathDoorGetOut.Count == 0) CollectPoints();
        scriptDoor ??= FindDoor();
        if (scriptDoor != null) scriptDoor.scriptPathDoor = this;
    }

    /// <summary>The door number in a "PathDoor{N}GetIn" name; 0 for any other name.</summary>
    public static int DoorNumber(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal)) return 0;
        var digits = name.AsSpan(Prefix.Length, name.Length - Prefix.Length - Suffix.Length);
        return int.TryParse(digits, out int n) && n is >= 1 and <= 7 ? n : 0;
    }

    // The model lays the points out as children in walking order: "In…" and the turnstile, then "Out…".
    private void CollectPoints()
    {
        foreach (var c in Transform.Children)
        {
            if (c.Name.StartsWith("In", StringComparison.Ordinal) || c.Name == TurnstilePoint) pathDoorGetIn.Add(c);
            else if (c.Name.StartsWith("Out", StringComparison.Ordinal)) pathDoorGetOut.Add(c);
            else if (c.Name.StartsWith("RefPathGetOut", StringComparison.Ordinal)) refPathGetOut ??= c;
        }
    }

    private ControlDoorBus? FindDoor()
    {
        if (numDoor == 0) return null;
        foreach (var door in PathBanks.Under(Transform.Root, _ => true).Select(t => t.GameObject.GetComponent<ControlDoorBus>()))
            if (door != null && door.numDoor == numDoor) return door;
        return null;
    }
}
