using System.Numerics;
using LinhaViva.Game.Line;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Line;

public enum DoorKind { Clip, Plain, Platform, PlatformOld }

/// <summary>A passenger waiting to alight: notes when it was called out.</summary>
public sealed class TestPassenger : Behaviour, IAlightingPassenger
{
    public int Door;
    public float? CalledAt;
    public int ExitDoor => Door;
    public void SetExitBus() => CalledAt = Time.Time;
}

/// <summary>Door units hung on the stand-in bus of <see cref="DrivingRig"/>, built the way a bus model carries them.</summary>
public sealed class DoorBench
{
    public readonly DrivingRig Rig;
    public readonly AudioClip OpenSound = new Signal(8000, 0.2f).ToClip("teste-abre");
    public readonly AudioClip CloseSound = new Signal(8000, 0.2f).ToClip("teste-fecha");

    public DoorBench(string type = "NORMAL", RigOptions? options = null)
    {
        Rig = DrivingRig.Create(options);
        Rig.Bus.typeVehicle = type;
        Rig.Bus.scriptPainel = Rig.Bus.GameObject.AddComponent<AnimPainelInstr>();
    }

    public BusSelected Hub => Rig.Hub;
    public Engine E => Rig.E;

    /// <summary>Adds doors 1..n of one kind, fills the hub's door list and lets them start.</summary>
    public List<ControlDoorBus> AddDoors(int count, DoorKind kind, Action<AnimDoorBus>? tune = null)
    {
        var list = Enumerable.Range(1, count).Select(n => AddDoor(n, kind, tune)).ToList();
        Hub.allDoors = new List<IBusDoor?>(new IBusDoor?[count]);
        Rig.Frame();
        Hub.SearchDoors();
        return list;
    }

    public ControlDoorBus AddDoor(int n, DoorKind kind, Action<AnimDoorBus>? tune = null)
    {
        var body = Rig.Bus.Transform;
        var door = E.CreateObject("Door" + n, body);
        door.Tag = "door" + n;
        door.Transform.LocalPosition = new Vector3(1.25f, 0.3f, 4f - 3f * n);
        door.AddComponent<AudioSource>();
        var p1 = E.CreateObject($"Door{n}-Pivot1", door.Transform);
        p1.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var p2 = E.CreateObject($"Door{n}-Pivot2", door.Transform);
        p2.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var lamp = E.CreateObject($"Door{n}-Lamp", door.Transform);
        lamp.SetActive(false);

        var control = new ControlDoorBus { numDoor = n, soundDoorOpen = OpenSound, soundDoorClose = CloseSound, flareLightDoor = lamp };
        var anim = new AnimDoorBus { scriptControlDoor = control, leafAxis = TurnAxis.Y };
        control.scriptAnimDoor = anim;
        switch (kind)
        {
            case DoorKind.Clip:
                var clips = (Animation)door.AddComponent(new Animation { PlayAutomatically = false });
                control.nameDoorOpen = $"Door{n}-Open";
                control.nameDoorClose = $"Door{n}-Close";
                clips.AddClip(Leaves(n, control.nameDoorOpen, 0f, 90f));
                clips.AddClip(Leaves(n, control.nameDoorClose, 90f, 0f));
                anim.animDoor = clips;
                break;
            case DoorKind.Plain:
                anim.transformRot1 = p1.Transform;
                anim.transformRot2 = p2.Transform;
                break;
            default:
                anim.transformRot1 = p1.Transform;
                anim.transformRot2 = p2.Transform;
                var plat = E.CreateObject($"Door{n}-Plataforma", door.Transform);
                anim.transformRot3 = plat.Transform;
                anim.platformAxis = TurnAxis.Z;
                var reference = E.CreateObject($"Door{n}-RefPlataforma", door.Transform);
                reference.Transform.LocalPosition = new Vector3(0.7f, 0, 0);
                anim.posRefPlataforma = reference.Transform;
                if (kind == DoorKind.Platform)
                {
                    anim.typeAnim = AnimDoorBus.KindPlatform;
                }
                else
                {
                    anim.typeAnim = AnimDoorBus.KindPlatformOld;
                    var slide = E.CreateObject("Slide", plat.Transform);
                    var turn = E.CreateObject("Turn", plat.Transform);
                    var b1 = E.CreateObject($"Door{n}-PlatB1", door.Transform);
                    b1.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
                    E.CreateObject($"Door{n}-PlatB2", door.Transform);
                    plat.AddComponent(new CreateAnimPlat
                    {
                        namesTransf = new() { $"Door{n}-PlatB1", $"Door{n}-PlatB2" },
                        auxB1 = slide.Transform, auxB2 = turn.Transform,
                        anglesB1 = new() { 0f, 0.6f },
                        speedAnim = 100f, // the clips run 0..100: one second
                    });
                }
                break;
        }
        tune?.Invoke(anim);
        door.AddComponent(control);
        door.AddComponent(anim);
        return control;
    }

    private static AnimationClip Leaves(int n, string name, float from, float to)
    {
        var c = new AnimationClip(name);
        c.SetCurve($"Door{n}-Pivot1", AnimatedProperty.LocalEulerY, AnimationCurve.Linear(0f, -from, 1f, -to));
        c.SetCurve($"Door{n}-Pivot2", AnimatedProperty.LocalEulerY, AnimationCurve.Linear(0f, from, 1f, to));
        return c;
    }

    /// <summary>A waiting passenger of door <paramref name="door"/> at a point of the world.</summary>
    public TestPassenger Passenger(int door, Vector3 at)
    {
        var go = E.CreateObject("Passageiro");
        go.Tag = "passengerWaitExitN";
        go.Transform.Position = at;
        var p = go.AddComponent<TestPassenger>();
        p.Door = door;
        p.Enabled = false;
        return p;
    }

    /// <summary>Toggles a door and runs until it stands still.</summary>
    public void Toggle(ControlDoorBus door, float maxSeconds = 8f)
    {
        door.ControlDoor1();
        Rig.RunUntil(() => !door.scriptAnimDoor!.openingDoor && !door.scriptAnimDoor.closingDoor && !(door.scriptAnimDoor.animDoor?.IsPlaying() ?? false), maxSeconds);
    }
}
