using System.Globalization;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene.Sky;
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

    // The plain sky of each period (sky, horizon, fog and sun colours) and the ambient light of
    // the period table.
    public SkyLook lookDay = SkyLook.Day, lookAfternoon = SkyLook.Afternoon, lookNight = SkyLook.Night;
    public Color colorSkyDay = SkyLook.Day.Ambient, colorSkyNightLow = SkyLook.Night.Ambient;
    /// <summary>The faint light that gives the city its shape at night while the sun is off (optional).</summary>
    public Light? moonLight;
    /// <summary>How fast rain clouds gather and clear, in parts of a full overcast per second.</summary>
    public float overcastSpeed = 0.12f;
    /// <summary>The fog's end in heavy rain, as a share of the map's.</summary>
    public float rainFogShare = 0.55f;

    public bool day, night;
    public float currSpeedClock;
    /// <summary>The period applied last (1 day, 2 afternoon, 3 night, 4 night keeping the ambient).</summary>
    public int currentPeriod;

    private Light? Sun => sunLight ?? Engine.Render.Sun;
    private Light? _periodSun;
    private SkyLook _look;
    private float _overcast, _fogStart, _fogEnd;
    private bool _fogKnown;

    /// <summary>How far rain clouds cover the plain sky now (0 clear, 1 heavy rain).</summary>
    public float Overcast => _overcast;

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
        if (currentPeriod != 0) FollowRain();
        if (sunObj == null || speedMoviment == 0f) return;
        var e = sunObj.LocalEulerAngles;
        sunObj.LocalEulerAngles = new(e.X + speedMoviment * Time.DeltaTime, e.Y, e.Z);
    }

    // Stars belong to this scene's night: the next scene's sky starts without them.
    protected override void OnDestroy() => Engine.Render.StarBrightness = 0f;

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
        var look = ind switch { 1 => lookDay, 2 => lookAfternoon, 3 or 4 => lookNight, _ => default };
        if (ind < 1 || ind > 4) return;
        // The period's ambient: the day's by day and in the afternoon, the low night one, or (4) as it is.
        look = look with { Ambient = ind switch { 1 or 2 => colorSkyDay, 3 => colorSkyNightLow, _ => render.AmbientColor } };
        // A map that just loaded brings its fog distances: they are what rain pulls nearer.
        if (!_fogKnown || render.Sun != _periodSun)
        {
            (_fogStart, _fogEnd, _fogKnown) = (render.FogStart, render.FogEnd, true);
        }
        _look = look;
        currentPeriod = ind;
        _periodSun = render.Sun;
        day = ind <= 2;
        night = !day;
        SunOn(day);
        if (moonLight != null) moonLight.Enabled = night;
        ApplyLook();
    }

    // Rain (the scene controller's chuvaON) greys the period's sky and brings the fog nearer, slowly.
    private void FollowRain()
    {
        float target = controlScenes is { chuvaON: true } ? 1f : 0f;
        if (_overcast == target) return;
        float step = overcastSpeed * Time.DeltaTime;
        _overcast = _overcast < target ? MathF.Min(target, _overcast + step) : MathF.Max(target, _overcast - step);
        ApplyLook();
    }

    private void ApplyLook()
    {
        var render = Engine.Render;
        var look = _look.Overcast(_overcast);
        look.Apply(render, day ? Sun : moonLight);
        if (!_fogKnown) return;
        float share = 1f + (rainFogShare - 1f) * _overcast;
        render.FogStart = _fogStart * share;
        render.FogEnd = _fogEnd * share;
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
