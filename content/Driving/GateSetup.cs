using LinhaViva.Content.Audio;
using LinhaViva.Game.Line;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The driving scene's garage gate and tutorial: the "TUTORIAL" object with its spoken clips,
/// the milestones that send its messages, and the gate's controller and barrier clips on the
/// map's gate once the map is there.
/// </summary>
public static class GateSetup
{
    public const string GateName = "PortaoGaragem";
    public const string EntryPivot = "CancelaEntrada", ExitPivot = "CancelaSaida";
    public const string EntryArm = "CancelaBracoEntrada", ExitArm = "CancelaBracoSaida";
    /// <summary>Pivot pitch with the arm up: the arm runs along the pivot's +Z, so up is a negative x turn.</summary>
    public const float ArmUpAngle = -85f;
    /// <summary>The clips run 0..100: this speed takes an arm up or down in 0.8 s.</summary>
    public const float BarrierSpeed = 125f;

    /// <summary>Message → clip key in the announcements manifest.</summary>
    public static readonly (string Message, string Key)[] Clips =
    {
        (Tutorial.Welcome, "tutorial/welcome"),
        (Tutorial.DrivingTraining, "tutorial/drivingTraining"),
        (Tutorial.FirstPassengers, "tutorial/firstPassengers"),
        (Tutorial.PassengersComeDown, "tutorial/passengersComeDown"),
        (Tutorial.PassengersComeDownTerminal, "tutorial/passComeDownTerminal"),
        (Tutorial.LineCompleted, "tutorial/lineCompleted"),
    };

    public static Tutorial BuildTutorial(Engine engine, Announcements clips)
    {
        var go = engine.CreateObject(Tutorial.ObjectName);
        // A voice in the driver's ear: not placed in the world, and heard while the game is paused.
        var source = (AudioSource)go.AddComponent(new AudioSource { Volume = 1f, SpatialBlend = 0f, IgnoreListenerPause = true });
        var t = (Tutorial)go.AddComponent(new Tutorial
        {
            audioSource = source,
            audioWelcome = clips.Tutorial(Clips[0].Key),
            audioDrivingTraining = clips.Tutorial(Clips[1].Key),
            audioFirstPassengers = clips.Tutorial(Clips[2].Key),
            audioPassengersComeDown = clips.Tutorial(Clips[3].Key),
            audioPassengersComeDownTerminal = clips.Tutorial(Clips[4].Key),
            audioLineCompleted = clips.Tutorial(Clips[5].Key),
        });
        go.AddComponent(new TutorialCues { tutorial = t });
        go.AddComponent<GateBinder>();
        return t;
    }

    /// <summary>The newer garage's controller and barrier clips on a gate built by the map.</summary>
    public static ControlDoor? Attach(GameObject gate)
    {
        var entry = gate.Transform.Find(EntryPivot);
        var exit = gate.Transform.Find(ExitPivot);
        if (entry == null || exit == null) return null;
        var anim = (Animation)gate.AddComponent(new Animation { PlayAutomatically = false });
        gate.AddComponent(new CreateAnimCancela
        {
            namesTransf = new() { EntryArm, ExitArm },
            auxB1 = entry,
            auxB2 = exit,
            anglesB1 = new() { 0f, ArmUpAngle },
            anglesB2 = new() { 0f, ArmUpAngle },
            speedAnim = BarrierSpeed,
            anim = anim,
        });
        return (ControlDoor)gate.AddComponent(new ControlDoor { portaoObj = gate, newGarage = true, showLines = true });
    }
}

/// <summary>Wires the garage gate of each map that comes in.</summary>
public sealed class GateBinder : Behaviour
{
    protected override void Update()
    {
        var gate = Engine.Find(GateSetup.GateName);
        if (gate != null && gate.GetComponent<ControlDoor>() == null) GateSetup.Attach(gate);
    }
}

/// <summary>
/// The milestones of a first drive that the scene reports to the tutorial: driving off without a
/// line, the first passengers alighting, reaching the terminal and the end-of-line report.
/// </summary>
public sealed class TutorialCues : Behaviour
{
    public const float DrivingSpeed = 5f;

    public Tutorial? tutorial;
    public ControlLine? line;
    public ControlBUS? bus;

    protected override void Update()
    {
        if (tutorial is not { FirstDrive: true } t) return;
        line ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        if (bus == null || bus.IsDestroyed) bus = Engine.FindWithTag(ControlBUS.BusTag)?.GetComponent<ControlBUS>();
        if (line == null || bus == null) return;

        if (!t.drivingTraining && line.lineActive == null && bus.motorOn && !bus.handBrake && bus.currentSpeed > DrivingSpeed)
            t.SetTutorialMessage(Tutorial.DrivingTraining);
        if (line.lineActive == null) return;
        // A bus that reaches the terminal standing still gets its report in the same frame.
        bool report = line.canvasFinalLine is { ActiveSelf: true };
        if (!t.passComeDownTerminal && (line.goInfoHour || report)) t.SetTutorialMessage(Tutorial.PassengersComeDownTerminal);
        else if (!t.passengersComeDown && !line.goInfoHour && !report && line.passengersAlighted > 0) t.SetTutorialMessage(Tutorial.PassengersComeDown);
        // The end of the line waits for the terminal's message to be heard out.
        else if (!t.lineCompleted && report && t.passComeDownTerminal && t.audioSource is not { IsPlaying: true })
            t.SetTutorialMessage(Tutorial.LineCompleted);
    }
}
