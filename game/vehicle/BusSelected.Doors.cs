using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>What the hub needs of a bus door: its number, whether it stands open, and its toggle.</summary>
public interface IBusDoor
{
    bool IsOpen { get; }
    int NumDoor => 0;
    void ControlDoor1() { }
}

public sealed partial class BusSelected
{
    public const int MaxDoors = 7;

    /// <summary>Entry i is the door tagged "door" + (i + 1); the scene sets the length.</summary>
    public List<IBusDoor?> allDoors = new();
    /// <summary>Door numbers on the tube-station side.</summary>
    public List<int> doorsTub = new();
    public Image? buttonDoor1, buttonDoor2, buttonDoor3, buttonDoor4, buttonDoor5, buttonDoor6, buttonDoor7, buttonDoorTub;
    public IBusDoor? scriptDoor1, scriptDoor2, scriptDoor3, scriptDoor4, scriptDoor5, scriptDoor6, scriptDoor7;

    /// <summary>The on-screen button of door <paramref name="n"/> (1 to 7), or null.</summary>
    public Image? DoorButton(int n) => n switch
    {
        1 => buttonDoor1, 2 => buttonDoor2, 3 => buttonDoor3, 4 => buttonDoor4,
        5 => buttonDoor5, 6 => buttonDoor6, 7 => buttonDoor7, _ => null,
    };

    /// <summary>Fills the door list from the objects tagged "door1" … by their door controllers.</summary>
    public void SearchDoors()
    {
        for (int i = 0; i < allDoors.Count; i++)
        {
            var door = DoorByTag(i + 1);
            if (door != null) allDoors[i] = door;
        }
    }

    private IBusDoor? DoorByTag(int n) => Engine.FindWithTag("door" + n)?.GetComponent<IBusDoor>();

    /// <summary>The drive lock: set while any door is open, with the bus held by drag.</summary>
    public void CheckDoorsState()
    {
        var bus = scriptControlBus;
        if (bus == null) return;
        if (allDoors.Count == 0 || allDoors[0] == null)
        {
            // Doors not found yet: look again, and judge on the next call.
            SearchDoors();
            return;
        }
        bus.lockEngineBus = false;
        if (!bus.braked && !bus.handBrake) bus.BrakeWithDrag(0f);
        foreach (var door in allDoors)
        {
            if (door is not { IsOpen: true }) continue;
            bus.lockEngineBus = true;
            bus.BrakeWithDrag(10f);
        }
    }

    public void Door1()
    {
        // Door 1 is looked up once and kept; the others on every press.
        scriptDoor1 ??= DoorByTag(1);
        scriptDoor1?.ControlDoor1();
    }

    public void Door2() => (scriptDoor2 = DoorByTag(2))?.ControlDoor1();
    public void Door3() => (scriptDoor3 = DoorByTag(3))?.ControlDoor1();
    public void Door4() => (scriptDoor4 = DoorByTag(4))?.ControlDoor1();
    public void Door5() => (scriptDoor5 = DoorByTag(5))?.ControlDoor1();
    public void Door6() => (scriptDoor6 = DoorByTag(6))?.ControlDoor1();
    public void Door7() => (scriptDoor7 = DoorByTag(7))?.ControlDoor1();

    /// <summary>Presses door <paramref name="n"/>'s button (1 to 7); other numbers do nothing.</summary>
    public void Door(int n)
    {
        switch (n)
        {
            case 1: Door1(); break;
            case 2: Door2(); break;
            case 3: Door3(); break;
            case 4: Door4(); break;
            case 5: Door5(); break;
            case 6: Door6(); break;
            case 7: Door7(); break;
        }
    }

    /// <summary>Opens (true) or closes every door; long articulated buses leave their rear doors alone.</summary>
    public void ChangeAllDoors(bool mode)
    {
        string type = scriptControlBus?.typeVehicle ?? "";
        int n = type switch
        {
            "ARTICULADO EXPRESSO" => 4,
            "BIARTICULADO" => 5,
            _ => allDoors.Count,
        };
        for (int i = 0; i < n && i < allDoors.Count; i++)
        {
            var door = allDoors[i];
            if (door != null && door.IsOpen != mode) door.ControlDoor1();
        }
    }

    /// <summary>Opens (true) or closes the doors on the tube-station side.</summary>
    public void ChangeDoorsTubo(bool mode)
    {
        foreach (var door in allDoors)
            if (door != null && doorsTub.Contains(door.NumDoor) && door.IsOpen != mode) door.ControlDoor1();
    }

    /// <summary>Hides the buttons of doors 2 to 7 the bus does not have.</summary>
    public void VerifyDoors()
    {
        for (int n = 2; n <= MaxDoors; n++)
            if (Engine.FindWithTag("door" + n) == null) DoorButton(n)?.GameObject.SetActive(false);
    }
}
