using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

/// <summary>
/// The places of one bus (on its body, tagged "meshBus"): seats, standing places, the door
/// points passengers choose an exit door by, and the capacity. A place is taken while it has a
/// child (the passenger placed there).
/// </summary>
public sealed class PathBanks : Behaviour
{
    public const string SeatTag = "bankOfBus", StandTag = "bankOfBusPe", DoorPosPrefix = "DoorPos";

    public List<GameObject> banksOfBus = new();
    public List<GameObject> banksPe = new();
    public int posAvailable;
    public List<Transform> doorsPos = new(), doorsScripts = new();
    public List<Transform> doorsPosTerm = new(), doorsScriptsTerm = new();
    public List<int> activePosDoor = new();
    public List<Platform.Audio.AudioClip> soundsWalk = new();
    public bool correctPosBanks, bankActive;
    /// <summary>0: door lists as set; 1: feeder layout; 2: tube-line layout.</summary>
    public int convertDoors;
    public List<int> configDoorsAlim = new(), configDoorsLig = new(), configDoors = new();
    public int numberDoorsAlim, numberDoorsLig;
    public ControlBUS? scriptControlBus;

    protected override void Start()
    {
        scriptControlBus = GetComponent<ControlBUS>();
        if (scriptControlBus?.typeVehicle == "INTERMODAL")
            convertDoors = Engine.Settings.GetString(SettingsKeys.TypeLineChose) == LineConfig.TagLigeirinho ? 2 : 1;
        if (doorsPos.Count == 0 && doorsScripts.Count == 0) CollectDoors();
        activePosDoor = new List<int>(new int[doorsPos.Count]);
        GatherPlaces();
        if (convertDoors == 1)
        {
            configDoors = new List<int>(configDoorsAlim);
            CorrectArraysAlim();
        }
        else if (convertDoors == 2)
        {
            configDoors = new List<int>(configDoorsLig);
            CorrectArraysLig();
        }
    }

    /// <summary>Seats and standing places under this bus only, never another bus's; capacity is their total.</summary>
    public void GatherPlaces()
    {
        var root = Transform.Root;
        banksOfBus = Under(root, t => t.GameObject.Tag == SeatTag).Select(t => t.GameObject).ToList();
        banksPe = Under(root, t => t.GameObject.Tag == StandTag).Select(t => t.GameObject).ToList();
        posAvailable = banksOfBus.Count + banksPe.Count;
    }

    // Door points "DoorPos{N}" and the door paths, in door order; the terminal lists start as the same.
    private void CollectDoors()
    {
        var root = Transform.Root;
        var paths = Under(root, t => PathDoor.DoorNumber(t.Name) > 0).OrderBy(t => PathDoor.DoorNumber(t.Name)).ToList();
        // A swinging front door never calls anyone out, so alighting passengers choose among the others.
        bool others = paths.Any(p => !IsClipDoor(p));
        foreach (var path in paths)
        {
            var pos = root.FindDeep(DoorPosPrefix + PathDoor.DoorNumber(path.Name));
            if (pos == null || (others && IsClipDoor(path))) continue;
            doorsPos.Add(pos);
            doorsScripts.Add(path);
        }
        doorsPosTerm = new List<Transform>(doorsPos);
        doorsScriptsTerm = new List<Transform>(doorsScripts);
    }

    private static bool IsClipDoor(Transform path) =>
        path.GameObject.GetComponent<PathDoor>()?.scriptDoor?.scriptAnimDoor?.animDoor != null;

    public static bool IsTaken(GameObject place) => place.Transform.ChildCount > 0;

    public void CorrectArraysAlim() => Convert(numberDoorsAlim);
    public void CorrectArraysLig() => Convert(numberDoorsLig);

    private void Convert(int n)
    {
        ConvertDoorsPos(n);
        ConvertDoorsPosTerm(n);
        ConvertScriptsDoors(n);
        ConvertScriptsDoorsTerm(n);
    }

    public void ConvertDoorsPos(int numberDoors)
    {
        doorsPos = Pick(doorsPos, numberDoors);
        activePosDoor = new List<int>(new int[doorsPos.Count]);
    }

    public void ConvertDoorsPosTerm(int numberDoors) => doorsPosTerm = Pick(doorsPosTerm, numberDoors);
    public void ConvertScriptsDoors(int numberDoors) => doorsScripts = Pick(doorsScripts, numberDoors);
    public void ConvertScriptsDoorsTerm(int numberDoors) => doorsScriptsTerm = Pick(doorsScriptsTerm, numberDoors);

    // Entry i of the new list is the old entry at configDoors[i]; indices the list lacks are left out.
    private List<Transform> Pick(List<Transform> old, int n)
    {
        var list = new List<Transform>();
        for (int i = 0; i < n && i < configDoors.Count; i++)
        {
            int k = configDoors[i];
            if (k >= 0 && k < old.Count) list.Add(old[k]);
        }
        return list;
    }

    /// <summary>Every transform under <paramref name="root"/> (inactive ones too) that passes <paramref name="match"/>, depth first.</summary>
    public static IEnumerable<Transform> Under(Transform root, Func<Transform, bool> match)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        var found = new List<Transform>();
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (match(t)) found.Add(t);
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return found;
    }
}
