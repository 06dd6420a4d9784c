using System.Globalization;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The driving scene's clock (object "SOL"): the device's hour and minute, read on the first
/// frame and every 10 seconds, on the bus clock label; and the period of the day (sky, ambient
/// light, sun), chosen once per scene.
/// </summary>
public sealed class Sol : Behaviour
{
    public const string ObjectName = "SOL";
    public const float ClockPeriodSeconds = 10f;
    public const int DayFirstHour = 6, DayLastHour = 18;

    public int currHours, currMinutes;
    public string currHoursStr = "00", currMinutesStr = "00";
    public BusSelected? busSelected;
    public ControlLine? controlLine;
    public ControlScenes? controlScenes;

    public Light? sunLight;
    public Transform? sunObj;
    public float speedMoviment;
    public float rotationInicial = 50f;

    // The plain sky of each period (the renderer's sky and horizon colours) and the ambient light.
    public Color skyDay = new(0.33f, 0.56f, 0.86f), horizonDay = new(0.75f, 0.84f, 0.93f);
    public Color skyAfternoon = new(0.55f, 0.45f, 0.55f), horizonAfternoon = new(0.96f, 0.7f, 0.48f);
    public Color skyNight = new(0.02f, 0.03f, 0.08f), horizonNight = new(0.08f, 0.09f, 0.16f);
    public Color colorSkyDay = new(0.42f, 0.45f, 0.52f), colorSkyNightLow = new(0.1f, 0.11f, 0.16f);

    public bool day, night;
    public float currSpeedClock;
    /// <summary>The period applied last (1 day, 2 afternoon, 3 night, 4 night keeping the ambient).</summary>
    public int currentPeriod;

    private Light? Sun => sunLight ?? Engine.Render.Sun;
    private Light? _periodSun;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        controlLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        var prefs = Engine.Settings;

        ReadClock();
        var pivot = sunObj ?? Sun?.Transform;
        if (prefs.GetInt(SettingsKeys.OneExperienceGame) != 0)
        {
            SetPitch(pivot, prefs.GetFloat(SettingsKeys.ValueRotationSun));
        }
        else
        {
            SetPitch(pivot, rotationInicial);
            day = true;
        }
        if (currHours == 0 && currMinutes == 0 && pivot != null && pivot.LocalEulerAngles.X == 0f)
        {
            SetPitch(pivot, rotationInicial);
            day = true;
        }

        InvokeRepeating(ClockSeconds, ClockPeriodSeconds, ClockPeriodSeconds);
        if (controlScenes != null) controlScenes.playInNight = prefs.GetInt(SettingsKeys.PlayInNight) == 1;

        if (prefs.GetInt(SettingsKeys.UseClimateDinamic) != 0)
        {
            if (Sun != null) Sun.Enabled = false;
            return;
        }
        int period = prefs.GetInt(SettingsKeys.CurrPeriodDay);
        if (period == 0) period = PeriodOfHour(Engine.Device.LocalNow.Hour);
        SetPeriod(period);
    }

    protected override void Update()
    {
        // The map brings its own daylight sun and sky when it loads after the period was chosen.
        if (currentPeriod != 0 && Engine.Render.Sun != _periodSun) SetPeriod(currentPeriod);
        if (sunObj == null || speedMoviment == 0f) return;
        var e = sunObj.LocalEulerAngles;
        sunObj.LocalEulerAngles = new(e.X + speedMoviment * Time.DeltaTime, e.Y, e.Z);
    }

    /// <summary>Day from 6:00 to 18:59, night otherwise.</summary>
    public static int PeriodOfHour(int hour) => hour >= DayFirstHour && hour <= DayLastHour ? 1 : 3;

    /// <summary>The repeating clock refresh: the label, then the line-choice clock.</summary>
    public void ClockSeconds()
    {
        ReadClock();
        controlLine?.RefreshTextHour(currHours, currMinutes);
    }

    private void ReadClock()
    {
        var now = Engine.Device.LocalNow;
        currHours = now.Hour;
        currMinutes = now.Minute;
        currHoursStr = currHours.ToString("00", CultureInfo.InvariantCulture);
        currMinutesStr = currMinutes.ToString("00", CultureInfo.InvariantCulture);
        if (busSelected?.textClock != null) busSelected.textClock.Text = currHoursStr + ":" + currMinutesStr + "h";
        currSpeedClock = 0f;
    }

    public void SetPeriod(int ind)
    {
        Engine.Log.Info("PERIODO DO DIA: " + ind);
        var render = Engine.Render;
        switch (ind)
        {
            case 1:
                Sky(skyDay, horizonDay);
                render.AmbientColor = colorSkyDay;
                SunOn(true);
                break;
            case 2:
                Sky(skyAfternoon, horizonAfternoon);
                render.AmbientColor = colorSkyDay;
                SunOn(true);
                break;
            case 3:
                Sky(skyNight, horizonNight);
                render.AmbientColor = colorSkyNightLow;
                SunOn(false);
                break;
            case 4:
                Sky(skyNight, horizonNight);
                SunOn(false);
                break;
            default:
                return;
        }
        currentPeriod = ind;
        _periodSun = Engine.Render.Sun;
        day = ind <= 2;
        night = !day;
    }

    private void Sky(Color sky, Color horizon)
    {
        Engine.Render.SkyColor = sky;
        Engine.Render.HorizonColor = horizon;
    }

    private void SunOn(bool on)
    {
        if (Sun != null) Sun.Enabled = on;
    }

    private static void SetPitch(Transform? t, float pitch)
    {
        if (t == null) return;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new(pitch, e.Y, e.Z);
    }
}
