using System.Numerics;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene.Sky;

/// <summary>One weather of the dynamic sky: how far clouds cover it and how hard it rains.</summary>
public readonly record struct WeatherProfile(string Name, float Clouds);

/// <summary>
/// The dynamic sky (scene "ClimateAzureSky", with <c>UseClimateDinamic</c> 1): the sky's colours,
/// the sun (or the moon) and the light follow the time of day continuously; the weather is drawn
/// at once and every 300 seconds and blends to its profile; rain profiles thunder, and the sky
/// flashes with each clap. Stores the memory figure every 10 seconds.
/// </summary>
public sealed class ClimateAzureSky : Behaviour
{
    public const string ObjectName = "ClimateAzureSky";
    public const float WeatherPeriodSeconds = 300f, MemoryPeriodSeconds = 10f;

    public ControlScenes? controlScenes;
    /// <summary>The sky's own sun by day and moon by night; the map's sun is switched off.</summary>
    public Light? sunLight;
    /// <summary>Hour of the day, 0 to 24.</summary>
    public float timeOfDay = 12f;
    /// <summary>True: the hour is the device's; false: it runs on from the period's hour at the clock's pace.</summary>
    public bool followDevice = true;
    /// <summary>Profile 0 is clear; the others rain, harder and darker the higher.</summary>
    public List<WeatherProfile> profiles = new()
    {
        new("Limpo", 0f), new("Chuva fraca", 0.55f), new("Chuva", 0.8f), new("Tempestade", 1f),
        new("Tempestade forte", 1f),
    };
    /// <summary>Parts of the way to the new profile's clouds per second.</summary>
    public float blendSpeed = 0.08f;
    public float rainFogShare = 0.55f;

    public int currentProfile;
    public int weatherDraws;
    /// <summary>Clouds now, 0 to 1, on their way to the profile's.</summary>
    public float clouds;

    private float _flash, _fogStart, _fogEnd;
    private bool _fogKnown;
    private int _thunderProfile;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        var prefs = Engine.Settings;
        float? start = prefs.GetInt(SettingsKeys.CurrPeriodDay) switch { 1 => 10f, 2 => 17f, 3 => 20f, 4 => 0f, _ => null };
        if (start is { } h) { timeOfDay = h; followDevice = false; }
        else ReadDevice();
        InvokeRepeating(StoreMemory, 0f, MemoryPeriodSeconds);
        InvokeRepeating(DrawWeather, 0f, WeatherPeriodSeconds);
        Apply();
    }

    protected override void Update()
    {
        if (followDevice) ReadDevice();
        else timeOfDay = (timeOfDay + Time.DeltaTime / 3600f) % 24f;
        float target = profiles.Count > 0 ? profiles[Math.Clamp(currentProfile, 0, profiles.Count - 1)].Clouds : 0f;
        // Rain asked for by the scene controller (key 8) brings the clouds of a plain rain with it.
        if (controlScenes is { chuvaON: true } && profiles.Count > 1) target = MathF.Max(target, profiles[Math.Min(2, profiles.Count - 1)].Clouds);
        float step = blendSpeed * Time.DeltaTime;
        clouds = clouds < target ? MathF.Min(target, clouds + step) : MathF.Max(target, clouds - step);
        if (_flash > 0f) _flash = MathF.Max(0f, _flash - Time.DeltaTime * 4f);
        Apply();
    }

    // Stars belong to this scene's night: the next scene's sky starts without them.
    protected override void OnDestroy() => Engine.Render.StarBrightness = 0f;

    private void ReadDevice()
    {
        var now = Engine.Device.LocalNow;
        timeOfDay = now.Hour + now.Minute / 60f + now.Second / 3600f;
    }

    /// <summary>The application's reserved memory, in whole megabytes.</summary>
    public void StoreMemory() =>
        Engine.Settings.SetInt(SettingsKeys.TotalMemoryUsage, (int)(Environment.WorkingSet / 1_000_000));

    /// <summary>The weather draw; the scene's first draw ends on a clear sky whatever it drew.</summary>
    public void DrawWeather()
    {
        int p = WeatherDraw.Draw(Engine.Random, Engine.Settings.GetInt(SettingsKeys.PossibilityRain),
            Engine.Settings.GetFloat(SettingsKeys.MaxParticleRain));
        if (p >= 0) SetWeather(p);
        if (weatherDraws++ == 0) SetWeather(0);
    }

    /// <summary>Switches the weather: clear stops the rain and the thunder; rain starts both when it is not raining yet.</summary>
    public void SetWeather(int profile)
    {
        var cs = controlScenes;
        if (profile <= 0)
        {
            profile = 0;
            if (cs != null) { cs.chuvaON = false; cs.activeAnimRain = true; }
            StopThunder();
        }
        else if (cs is { chuvaON: false })
        {
            cs.activeAnimRain = true;
            cs.chuvaON = true;
            StopThunder();
            _thunderProfile = profile;
            cs.thunderON = true;
            InvokeRepeating(Clap, 0f, WeatherDraw.ThunderPeriod(profile));
        }
        currentProfile = profile;
    }

    private void StopThunder()
    {
        CancelInvoke(Clap);
        if (controlScenes != null) controlScenes.thunderON = false;
    }

    private void Clap()
    {
        _flash = 1f;
        controlScenes?.Thunder(_thunderProfile);
    }

    /// <summary>The look of the sky at an hour of the day, under clear skies.</summary>
    public static SkyLook LookAt(float hour)
    {
        hour = ((hour % 24f) + 24f) % 24f;
        return hour switch
        {
            < 5f => SkyLook.Night,
            < 6.5f => SkyLook.Lerp(SkyLook.Night, SkyLook.Dawn, (hour - 5f) / 1.5f),
            < 8f => SkyLook.Lerp(SkyLook.Dawn, SkyLook.Day, (hour - 6.5f) / 1.5f),
            < 15.5f => SkyLook.Day,
            < 17.5f => SkyLook.Lerp(SkyLook.Day, SkyLook.Afternoon, (hour - 15.5f) / 2f),
            < 18.5f => SkyLook.Lerp(SkyLook.Afternoon, SkyLook.Dawn, hour - 17.5f),
            < 19.5f => SkyLook.Lerp(SkyLook.Dawn, SkyLook.Night, hour - 18.5f),
            _ => SkyLook.Night,
        };
    }

    /// <summary>Whether the sun is up at that hour (otherwise the light is the moon's).</summary>
    public static bool SunUp(float hour) => hour >= 5.75f && hour < 18.75f;

    private void Apply()
    {
        var render = Engine.Render;
        // The map brings its own sun when it loads: the sky's light takes over from it.
        if (sunLight != null && render.Sun != sunLight)
        {
            if (render.Sun != null) render.Sun.Enabled = false;
            render.Sun = sunLight;
            _fogKnown = false;
        }
        // The plain sun's clock switches "the sun" off on its first frame, which may be this one.
        if (sunLight is { Enabled: false }) sunLight.Enabled = true;
        if (!_fogKnown && render.Fog) (_fogStart, _fogEnd, _fogKnown) = (render.FogStart, render.FogEnd, true);

        var look = LookAt(timeOfDay).Overcast(clouds);
        if (_flash > 0f)
        {
            var white = new Color(0.85f, 0.88f, 1f);
            float f = _flash * 0.6f;
            look = look with
            {
                Sky = Color.Lerp(look.Sky, white, f), Horizon = Color.Lerp(look.Horizon, white, f * 0.7f),
                Ambient = Color.Lerp(look.Ambient, white, f * 0.8f),
            };
        }
        look.Apply(render, sunLight);
        if (sunLight != null) sunLight.Transform.Rotation = SunTurn(timeOfDay);
        if (_fogKnown)
        {
            float share = 1f + (rainFogShare - 1f) * clouds;
            render.FogStart = _fogStart * share;
            render.FogEnd = _fogEnd * share;
        }
    }

    /// <summary>The light's turn: the sun rises in the east at 6, stands highest at noon and sets at 18; the moon hangs high by night.</summary>
    public static Quaternion SunTurn(float hour)
    {
        if (!SunUp(hour)) return MathX.Euler(55f, 210f, 0f);
        float t = (hour - 6f) / 12f;
        // Never lower than 30 degrees: a grazing sun leaves the streets dull long before it sets,
        // and the look of the hour already dims and warms it.
        float height = MathF.Max(30f, 62f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)));
        float heading = 90f + 180f * t;
        return MathX.Euler(height, heading - 180f, 0f);
    }
}
