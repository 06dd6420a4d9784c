using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Line;

/// <summary>
/// The first drive's spoken tutorial (object "TUTORIAL"): a short clip at each milestone, each
/// played once per scene however often it is sent, and one hint on the overlay while the player
/// has learnt to drive but has not chosen a line yet.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public const string ObjectName = "TUTORIAL";
    public const string Welcome = "WelcomeMessageCompleted", DrivingTraining = "DrivingTrainingCompleted",
        FirstPassengers = "FirstPassengersCompleted", PassengersComeDown = "PassengersComeDownCompleted",
        PassengersComeDownTerminal = "PassengersComeDownTerminalCompleted", LineCompleted = "LineCompleted";
    public const string UnknownMessageLog = "Incorrect intelligence level.";
    public const string GateHint = "Vá para proxímo do portão, para escolher sua linha.";

    public bool welcome, drivingTraining, firstPassengers, passengersComeDown, passComeDownTerminal, lineCompleted;
    public AudioClip? audioWelcome, audioDrivingTraining, audioFirstPassengers, audioPassengersComeDown,
        audioPassengersComeDownTerminal, audioLineCompleted;
    public AudioSource? audioSource;
    /// <summary>The last message sent.</summary>
    public string tutorial = "";
    /// <summary>The scene controller, whose start-up leaves the welcome message for us.</summary>
    public ControlScenes? controlScenes;

    private static readonly OverlayStyle HintStyle = new()
    {
        FontSize = 20f, Bold = true, Wrap = true, Alignment = TextAlign.MiddleCenter,
        Background = new Color(0f, 0f, 0f, 0.55f), TextColor = new Color(1f, 0.92f, 0.3f),
    };

    /// <summary>This is the player's first drive: the welcome was sent in this scene.</summary>
    public bool FirstDrive => welcome;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        // The scene controller may start before or after us; its message waits on it until taken.
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (controlScenes is { pendingTutorialMessage.Length: > 0 } cs)
        {
            var message = cs.pendingTutorialMessage;
            cs.pendingTutorialMessage = "";
            SetTutorialMessage(message);
        }
    }

    public void SetTutorialMessage(string message)
    {
        tutorial = message;
        TutorialMessage();
    }

    private void TutorialMessage()
    {
        switch (tutorial)
        {
            case Welcome: PlayOnce(ref welcome, audioWelcome); break;
            case DrivingTraining: PlayOnce(ref drivingTraining, audioDrivingTraining); break;
            case FirstPassengers: PlayOnce(ref firstPassengers, audioFirstPassengers); break;
            case PassengersComeDown: PlayOnce(ref passengersComeDown, audioPassengersComeDown); break;
            case PassengersComeDownTerminal: PlayOnce(ref passComeDownTerminal, audioPassengersComeDownTerminal); break;
            case LineCompleted: PlayOnce(ref lineCompleted, audioLineCompleted); break;
            default: Engine.Log.Info(UnknownMessageLog); break;
        }
    }

    private void PlayOnce(ref bool played, AudioClip? clip)
    {
        if (played) return;
        played = true;
        if (audioSource == null || clip == null) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>The hint is up while the player can drive but has no line yet.</summary>
    public bool ShowsGateHint => drivingTraining && !firstPassengers;

    protected override void OnOverlay(Overlay gui)
    {
        // Not over the line choice or the pause menu, which hold the game still.
        if (!ShowsGateHint || controlScenes is { pausedGame: true }) return;
        var screen = Engine.UI.ReferenceResolution;
        gui.Label(new Rect(screen.X / 2 - 150, screen.Y / 2 + 50, 500, 50), GateHint, HintStyle);
    }
}
