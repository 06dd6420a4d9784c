using System.Collections;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Line;

/// <summary>A passenger on board who waits to alight: the door it chose and the call that sends it out.</summary>
public interface IAlightingPassenger
{
    int ExitDoor { get; }
    void SetExitBus();
}

/// <summary>
/// The controller of one bus door (on the object tagged "door" + <see cref="numDoor"/>, with the
/// door's audio source): toggles the door, plays its sound, tints its button, switches its lamp
/// and, once a moving-parts door stands open, calls the passengers who alight there one by one.
/// </summary>
public sealed class ControlDoorBus : Behaviour, IBusDoor
{
    public const float MaxSpeedToToggle = 1f;
    public const string NoPassengersLog = "Sem passageiros com tag";

    public List<GameObject?> passForExit = new();
    public AudioClip? soundDoorOpen, soundDoorClose;
    public AnimDoorBus? scriptAnimDoor;
    public Image? buttonDoor1;
    public bool openDoor1;
    public int numDoor = 1;
    /// <summary>This door's boarding and exit paths; the path registers itself.</summary>
    public PathDoor? scriptPathDoor;
    public Image? component;
    public BusSelected? busSelected;
    public string nameDoorOpen = "", nameDoorClose = "";
    public GameObject? flareLightDoor;
    public Animation? animPlataforma;

    private static readonly Color White = new(1f, 1f, 1f, 1f), Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public bool IsOpen => openDoor1;
    public int NumDoor => numDoor;

    protected override void Start()
    {
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        component = busSelected?.DoorButton(numDoor);
        SetDefault();
        buttonDoor1 = component;
    }

    /// <summary>Greys the door's button.</summary>
    public void SetDefault()
    {
        if (component != null) component.Color = Grey;
    }

    /// <summary>Opens a closed door and closes an open one; only at a standstill (1 km/h at most).</summary>
    public void ControlDoor1()
    {
        var bus = busSelected?.scriptControlBus;
        if (bus != null && bus.currentSpeed > MaxSpeedToToggle) return;
        component = buttonDoor1 ?? component;
        var audio = GetComponent<AudioSource>();
        var anim = scriptAnimDoor;
        if (anim == null) return;

        if (anim.animDoor != null)
        {
            var clips = anim.animDoor;
            if (clips.IsPlaying()) return;
            if (openDoor1)
            {
                clips.Play(nameDoorClose);
                if (numDoor != 1) PassengerLamp(false);
                Sound(audio, numDoor is 2 or 3 or 4 ? soundDoorClose : soundDoorOpen);
                openDoor1 = false;
                flareLightDoor?.SetActive(false);
                Tint(Grey);
            }
            else
            {
                Sound(audio, soundDoorOpen);
                clips.Play(nameDoorOpen);
                openDoor1 = true;
                flareLightDoor?.SetActive(true);
                Tint(White);
                // A coach's swinging door is its only way out: there it calls the alighting passengers
                // out as a moving door does (elsewhere the bus's other doors do, and this one never).
                if (IsExitDoor()) StartRoutine(Sort());
            }
            return;
        }

        if (anim.openingDoor || anim.closingDoor) return;
        if (anim.transformRot3 != null) animPlataforma = anim.transformRot3.GameObject.GetComponent<Animation>();
        if (openDoor1)
        {
            PassengerLamp(false);
            Sound(audio, numDoor == 1 ? soundDoorOpen : soundDoorClose);
            Tint(Grey);
            flareLightDoor?.SetActive(false);
            anim.closingDoor = true;
        }
        else
        {
            Sound(audio, soundDoorOpen);
            Tint(White);
            flareLightDoor?.SetActive(true);
            anim.openingDoor = true;
            if (anim.typeAnim == AnimDoorBus.KindPlatformOld && anim.transformRot3 != null)
                animPlataforma?.Play(anim.transformRot3.Name + "-Open");
        }
    }

    /// <summary>Whether alighting passengers choose this door (a swinging one only on a bus without others).</summary>
    private bool IsExitDoor()
    {
        var banks = busSelected?.scriptControlBus?.GetComponent<PathBanks>();
        if (banks == null) return false;
        foreach (var t in banks.doorsScripts)
            if (ReferenceEquals(t.GameObject.GetComponent<PathDoor>()?.scriptDoor, this)) return true;
        return false;
    }

    private void PassengerLamp(bool on) => busSelected?.scriptControlBus?.scriptPainel?.SetLightPass(on);

    private static void Sound(AudioSource? audio, AudioClip? clip)
    {
        if (audio == null || clip == null) return;
        audio.Clip = clip;
        audio.Play();
    }

    private void Tint(Color c)
    {
        if (component != null) component.Color = c;
    }

    // ------------------------------------------------------------------ release routine

    /// <summary>First half of the release routine: the alighting passengers, nearest first, then a second's wait.</summary>
    public IEnumerator Sort()
    {
        var cs = busSelected?.scriptControlBus?.controlScenes ?? Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        passForExit = cs != null
            ? cs.SortPassExit(numDoor, GameObject).Select(g => (GameObject?)g).ToList()
            : new List<GameObject?>();
        yield return Wait.Seconds(1f);
        StartRoutine(AtualizePassExit());
    }

    /// <summary>Second half: keeps this door's passengers and sends them out 0.7 s apart.</summary>
    public IEnumerator AtualizePassExit()
    {
        for (int i = 0; i < passForExit.Count; i++)
        {
            var p = passForExit[i];
            if (p == null) continue;
            // A passenger who left meanwhile ends the call-out; nobody is sent.
            if (!p.IsAlive) yield break;
            var rider = p.GetComponent<IAlightingPassenger>();
            if (rider == null || rider.ExitDoor != numDoor) passForExit[i] = null;
        }
        yield return Wait.Seconds(0.5f);
        if (passForExit.Count == 0)
        {
            Engine.Log.Info(NoPassengersLog);
            yield break;
        }
        foreach (var p in passForExit)
        {
            if (p == null || !p.IsAlive) continue;
            var rider = p.GetComponent<IAlightingPassenger>();
            if (rider == null) continue;
            if (rider is Behaviour b) b.Enabled = true;
            rider.SetExitBus();
            yield return Wait.Seconds(0.7f);
        }
    }
}
