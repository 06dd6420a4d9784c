using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;

namespace LinhaViva.Game.Line;

/// <summary>
/// The garage gate: raises the entry barrier while the bus is near, the exit barrier when
/// something passes through the gate's trigger volume, lowers them once the bus has gone, and,
/// the first time the bus stands still, makes the line choice due.
/// </summary>
public sealed class ControlDoor : Behaviour
{
    public const string Entry = "ENTRADA", Exit = "SAIDA";
    public const float NearDistance = 75f;
    public const int TriggerRearmSeconds = 5;
    public const string OpenEntryLog = "PLAY OPEN CANCELA ENTRADA";
    public const string NoNetworkLog = "Error. Check internet connection!";
    public const string OpenEntryClip = "OpenCancelaE", CloseEntryClip = "CloseCancelaE",
        OpenExitClip = "OpenCancelaS", CloseExitClip = "CloseCancelaS", OpenOldClip = "OpenCancela", OpenCtClip = "OpenDoorCT";

    /// <summary>The gate, carrying the animation with the barrier clips.</summary>
    public GameObject? portaoObj;
    /// <summary>The newer garage: separate entry and exit barriers.</summary>
    public bool newGarage;
    /// <summary>The older gate opens with "OpenDoorCT" in place of "OpenCancela".</summary>
    public bool ct;
    /// <summary>The line choice is still to be raised once.</summary>
    public bool showLines;
    public bool openedDoorE, openedDoorS;
    public float distBus;
    public int oneShowAdsExp;
    /// <summary>Whole seconds of game time of the last trigger that counted.</summary>
    public int lastMoment;
    public Transform? posBus;
    public ControlBUS? scriptBus;
    public BusSelected? busSelected;
    public ControlScenes? controlScenes;
    public ControlLine? lineControl;
    public GameObject? showAdsObj;
    /// <summary>Seconds between distance checks, drawn once at start (0: every frame).</summary>
    public int distancePeriod;

    private Animation? _anim;
    private bool _triggered, _rearmed;

    private Animation? Anim => _anim ??= portaoObj?.GetComponent<Animation>() ?? GetComponent<Animation>();
    private bool ClipPlaying => Anim?.IsPlaying() ?? false;

    protected override void Start()
    {
        portaoObj ??= GameObject;
        FindParts();
        oneShowAdsExp = Engine.Settings.GetInt(SettingsKeys.OneExpAdsShow);
        distancePeriod = Engine.Random.Range(0, 5);
        if (distancePeriod > 0) InvokeRepeating(AtualizeDistance, 0f, distancePeriod);
    }

    private void FindParts()
    {
        // The bus body is tagged before its driving components are fitted.
        if (posBus == null || posBus.GameObject.IsDestroyed || scriptBus == null)
        {
            var bus = Engine.FindWithTag(ControlBUS.BusTag);
            posBus = bus?.Transform;
            scriptBus = bus?.GetComponent<ControlBUS>();
        }
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        lineControl ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
    }

    /// <summary>Distance to the bus: near, the entry barrier rises; far, the barriers fall.</summary>
    public void AtualizeDistance()
    {
        if (posBus == null) return;
        distBus = Vector3.Distance(Transform.Position, posBus.Position);
        if (distBus < NearDistance) AproachBus(Entry);
        else if (newGarage || ct) BusExiting();
    }

    public void AproachBus(string type)
    {
        var anim = Anim;
        if (type == Exit)
        {
            if (openedDoorS || ClipPlaying) return;
            openedDoorS = true;
            if (newGarage) { anim?.Play(OpenExitClip); return; }
            if (!ct && !openedDoorE) return;
            anim?.Play(ct ? OpenCtClip : OpenOldClip);
        }
        else if (type == Entry)
        {
            if (openedDoorE) return;
            if (newGarage && !ClipPlaying)
            {
                openedDoorE = true;
                anim?.Play(OpenEntryClip);
                Engine.Log.Info(OpenEntryLog);
            }
            if (!newGarage && !ClipPlaying)
            {
                openedDoorE = true;
                anim?.Play(OpenOldClip);
                Engine.Log.Info(OpenEntryLog);
            }
        }
    }

    public void BusExiting()
    {
        var anim = Anim;
        if (openedDoorS && !ClipPlaying)
        {
            openedDoorS = false;
            if (newGarage) anim?.Play(CloseExitClip);
        }
        if (openedDoorE && !ClipPlaying)
        {
            openedDoorE = false;
            anim?.Play(CloseEntryClip);
        }
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        int now = (int)Time.Time;
        // The first pass always counts, however early in the scene it comes.
        if (_triggered && now - lastMoment < TriggerRearmSeconds) return;
        _triggered = true;
        lastMoment = now;
        AproachBus(Exit);
        RearmLineChoice(other);
    }

    /// <summary>
    /// A player who closed the line choice without a line gets it again by driving up to the
    /// gate: the next standstill raises it, as the tutorial's hint says.
    /// </summary>
    private void RearmLineChoice(GameObject other)
    {
        if (showLines || posBus == null || lineControl == null || controlScenes == null) return;
        if (lineControl.lineActive != null || controlScenes.ctComplete || !IsBus(other)) return;
        showLines = true;
        _rearmed = true;
    }

    private bool IsBus(GameObject other)
    {
        for (var t = other.Transform; t != null; t = t.Parent)
            if (t == posBus) return true;
        return false;
    }

    protected override void Update()
    {
        if (scriptBus == null || controlScenes == null || lineControl == null) FindParts();
        if (distancePeriod == 0) AtualizeDistance();
        if (!showLines || scriptBus == null || controlScenes == null || scriptBus.currentSpeed > 1f) return;
        // A choice asked for again is raised at the gate, not at the next red light.
        if (_rearmed && (posBus == null || Vector3.Distance(Transform.Position, posBus.Position) >= NearDistance)) return;
        _rearmed = false;

        var cs = controlScenes;
        if (!cs.ctComplete && !newGarage)
        {
            Anim?.Play(OpenOldClip);
            openedDoorS = true;
        }
        showLines = false;
        showAdsObj = busSelected?.showAdsObj;
        if (Engine.Device.NetworkReachable)
        {
            if (!cs.ctComplete) AproachBus(Exit);
            cs.ctComplete = true;
            showAdsObj?.SetActive(true);
            if (oneShowAdsExp == 0 && !cs.versionPC)
            {
                oneShowAdsExp = 1;
                Engine.Settings.SetInt(SettingsKeys.OneExpAdsShow, 1);
            }
        }
        else
        {
            Engine.Log.Info(NoNetworkLog);
            if (!cs.ctComplete) AproachBus(Exit);
            cs.ctComplete = true;
        }
    }
}
