using System.Collections;
using System.Globalization;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene;

/// <summary>
/// A speed camera, on its trigger volume: a body that drives in has its speed shown on the
/// two-digit display for 2 seconds, and one above the limit plus the tolerance is fined at once,
/// freezing the game on the camera's own view of it.
/// </summary>
public sealed class RadarController : Behaviour
{
    public const float DisplaySeconds = 2f;
    public const float RearmSeconds = 5f;

    public int maxSpeed;
    public int tolerance = 4;
    public float costMoneyMult = 150f;
    /// <summary>Game time of the last fine; none yet at the start.</summary>
    public float lastTime = float.NegativeInfinity;
    public string stringSpeed = "";

    /// <summary>Segments of the tens digit and of the units digit.</summary>
    public List<MeshRenderer?> meshsIndAlg1 = new(), meshsIndAlg2 = new();
    /// <summary>Segment looks; entry 0 is the unlit one.</summary>
    public List<Material?> materialState = new();
    /// <summary>Per digit value, one look index per segment.</summary>
    public List<int> stateIndNumber0 = new(), stateIndNumber1 = new(), stateIndNumber2 = new(), stateIndNumber3 = new(),
        stateIndNumber4 = new(), stateIndNumber5 = new(), stateIndNumber6 = new(), stateIndNumber7 = new(),
        stateIndNumber8 = new(), stateIndNumber9 = new();

    /// <summary>Where the camera looks at the offending vehicle from.</summary>
    public GameObject? camPrintVehicle;
    public bool testRadar;
    public int auxCount;
    public string countTest = "";
    public ControlScenes? controlScenes;

    private Routine? _clearRoutine;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
    }

    protected override void OnTriggerEnter(GameObject other) => Measure(other);

    /// <summary>Reads the speed of a body entering the camera's volume.</summary>
    public void Measure(GameObject? other)
    {
        if (other == null || Time.Time - lastTime < RearmSeconds) return;
        var body = other.GetComponent<Rigidbody>();
        if (body == null) return;

        float kmh = body.Velocity.Length() * 2.5f;
        int v = float.IsFinite(kmh) ? (int)MathF.Min(MathF.Floor(kmh), 9999f) : 0;
        stringSpeed = v.ToString("00", CultureInfo.InvariantCulture);
        Engine.Log.Info("Velocity radar: " + stringSpeed[..2]);

        if (testRadar)
        {
            auxCount = 0;
            CancelInvoke(TesteNumbers);
            InvokeRepeating(TesteNumbers, 0f, DisplaySeconds);
        }
        else
        {
            SetNumberAlgOne(stringSpeed[..1]);
            SetNumberAlgTwo(stringSpeed.Substring(1, 1));
            if (_clearRoutine != null) StopRoutine(_clearRoutine);
            _clearRoutine = StartRoutine(ClearDisplay());
            if (v > maxSpeed + tolerance)
            {
                PenalizeVehicle(v);
                lastTime = Time.Time;
            }
        }
        Engine.Log.Info("ENTROU NO RADAR");
    }

    public void PenalizeVehicle(int velocityVehicle)
    {
        var cs = controlScenes;
        if (camPrintVehicle == null || cs == null) return;
        cs.AddCostPenaltys(costMoneyMult);
        cs.JumpToSpeedCamera(camPrintVehicle.Transform);
        cs.ShowPenaltyCanvas(maxSpeed, velocityVehicle);
    }

    public void SetNumberAlgOne(string number) => ShowDigit(meshsIndAlg1, number);
    public void SetNumberAlgTwo(string number) => ShowDigit(meshsIndAlg2, number);

    /// <summary>The look indices of a digit's segments.</summary>
    public List<int> SegmentMap(int digit) => digit switch
    {
        0 => stateIndNumber0, 1 => stateIndNumber1, 2 => stateIndNumber2, 3 => stateIndNumber3, 4 => stateIndNumber4,
        5 => stateIndNumber5, 6 => stateIndNumber6, 7 => stateIndNumber7, 8 => stateIndNumber8, _ => stateIndNumber9,
    };

    private void ShowDigit(List<MeshRenderer?> segments, string number)
    {
        if (number.Length != 1 || number[0] < '0' || number[0] > '9') return;
        var map = SegmentMap(number[0] - '0');
        for (int i = 0; i < segments.Count; i++)
        {
            int look = i < map.Count ? map[i] : 0;
            SetLook(segments[i], look);
        }
    }

    private void SetLook(MeshRenderer? segment, int look)
    {
        if (segment == null || look < 0 || look >= materialState.Count) return;
        segment.Material = materialState[look];
    }

    private IEnumerator ClearDisplay()
    {
        yield return Wait.Seconds(DisplaySeconds);
        foreach (var s in meshsIndAlg1) SetLook(s, 0);
        foreach (var s in meshsIndAlg2) SetLook(s, 0);
        _clearRoutine = null;
    }

    /// <summary>The display test: 0 to 9 on both digits, two seconds each, then back to 0, where it stops.</summary>
    private void TesteNumbers()
    {
        // The 9 stays up its two seconds like every other digit; the step after it shows 0 and ends.
        bool last = auxCount > 9;
        if (last)
        {
            auxCount = 0;
            CancelInvoke(TesteNumbers);
        }
        countTest = auxCount.ToString(CultureInfo.InvariantCulture);
        SetNumberAlgOne(countTest);
        SetNumberAlgTwo(countTest);
        if (!last) auxCount++;
    }
}
