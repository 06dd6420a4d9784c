using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene;

/// <summary>A map material that looks otherwise at night: lit windows in place of dark glass, unlit.</summary>
public sealed class NightLook
{
    public required Material Material { get; init; }
    public TextureBase? DayTexture { get; init; }
    public TextureBase? NightTexture { get; init; }
    public System.Numerics.Vector2 DayScale { get; init; } = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 NightScale { get; init; } = System.Numerics.Vector2.One;
}

/// <summary>
/// The map's night (on the map): street lights on and lit windows from 19:00 to 5:59 by the
/// device's hour, checked on the first frame and every 60 seconds.
/// </summary>
public sealed class NightControl : Behaviour
{
    public const float CheckPeriodSeconds = 60f;

    /// <summary>The street lights (their glows and the few real lamps), active at night only.</summary>
    public GameObject? lightStreets;
    /// <summary>The map material that changes at night, with its night and day textures.</summary>
    public Material? mapNightObj;
    public TextureBase? mapNightMaterial, mapDayMaterial;
    /// <summary>The texture scale of each look (a night texture may hold several window bays).</summary>
    public System.Numerics.Vector2 mapDayScale = System.Numerics.Vector2.One, mapNightScale = System.Numerics.Vector2.One;
    /// <summary>Further materials with a night look of their own (shop fronts, other facades).</summary>
    public List<NightLook> moreNightLooks = new();
    /// <summary>Lamp lenses: they give off this light at night and none by day.</summary>
    public List<(Material Material, Color Night)> glowMaterials = new();

    /// <summary>Whether the night look is on.</summary>
    public bool nightOn;
    private bool _applied;

    /// <summary>Night is a device hour below 6 or above 18.</summary>
    public static bool IsNight(int hour) => hour < 6 || hour > 18;

    protected override void Start()
    {
        var banner = Engine.Settings.GetString(SettingsKeys.PathBanner);
        if (banner.Length > 0) Engine.Log.Info("Path banner for load in game: " + LogCut(banner));
        InvokeRepeating(CheckNight, 0f, CheckPeriodSeconds);
    }

    public void CheckNight() => SetNight(IsNight(Engine.Device.LocalNow.Hour));

    public void SetNight(bool night)
    {
        if (_applied && night == nightOn) return;
        _applied = true;
        nightOn = night;
        if (night) lightStreets?.SetActive(true);
        else if (lightStreets is { ActiveSelf: true }) lightStreets.SetActive(false);
        if (mapNightObj != null) Look(mapNightObj, night, night ? mapNightMaterial : mapDayMaterial, night ? mapNightScale : mapDayScale);
        foreach (var l in moreNightLooks) Look(l.Material, night, night ? l.NightTexture : l.DayTexture, night ? l.NightScale : l.DayScale);
        foreach (var (m, glow) in glowMaterials) m.Emission = night ? glow : Color.Black;
    }

    // Unlit with the night texture (its windows light themselves), lit with the day one.
    private static void Look(Material m, bool night, TextureBase? texture, System.Numerics.Vector2 scale)
    {
        m.Shading = night ? Shading.Unlit : Shading.Lit;
        if (texture != null) m.MainTexture = texture;
        m.TextureScale = scale;
    }

    private static string LogCut(string s) => s.Length <= 200 ? s : s[..200];
}
