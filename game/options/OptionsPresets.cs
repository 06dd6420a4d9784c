using LinhaViva.Game.Settings;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Options;

/// <summary>One graphics preset: resolution share, shadow and view distance, and the image effects.</summary>
public readonly record struct GraphicsPreset(int Percent, float Shadow, float ViewDistance,
    bool Ambient, bool Bloom, bool SunShafts, bool AsphaltRealistic, bool ShaderLataria);

/// <summary>Which mirrors are drawn and how finely.</summary>
public readonly record struct MirrorPreset(bool Left, bool Right, bool Center, bool Smooth, bool Passengers);

/// <summary>How busy the world is: passenger level, rain intensity, traffic cars and the dynamic sky.</summary>
public readonly record struct GameplayPreset(float Passengers, float Rain, float Traffic, bool DynamicSky);

/// <summary>
/// The fixed tables behind the options screen: what the first visit writes, the five presets
/// picked by the device's memory, and the resolution arithmetic.
/// </summary>
public static class OptionsPresets
{
    /// <summary>The level recommended for a device with that much memory (3 is offered, never recommended).</summary>
    public static int RecommendedLevel(int memoryMegabytes) =>
        memoryMegabytes <= 1000 ? 0 : memoryMegabytes <= 1500 ? 1 : memoryMegabytes <= 4000 ? 2 : 4;

    public static string RecommendedText(int level) => "NIVEL RECOMENDADO: " + level switch
    {
        0 => "MUITO LEVE",
        1 => "LEVE",
        2 => "MEDIO/PESADO",
        _ => "MUITO PESADO",
    };

    public static string ProcessorText(int cores) =>
        "NIVEL DO PROCESSADOR: " + (cores <= 2 ? "FRACO" : cores <= 4 ? "BOM" : "EXCELENTE");

    public static string MemoryText(int memoryMegabytes) => "MEMORIA RAM: " + memoryMegabytes + " MB";

    public static GraphicsPreset Graphics(int level) => level switch
    {
        <= 0 => new(30, 0, 100, false, false, false, false, false),
        1 => new(50, 25, 125, false, false, false, false, true),
        2 => new(60, 35, 150, false, false, true, true, true),
        3 => new(75, 50, 200, false, true, true, true, true),
        _ => new(100, 100, 250, true, true, true, true, true),
    };

    public static MirrorPreset Mirrors(int level) => level switch
    {
        <= 0 => new(true, false, false, true, false),
        1 or 2 => new(true, true, false, true, false),
        3 => new(true, true, true, false, false),
        _ => new(true, true, true, false, true),
    };

    public static GameplayPreset Gameplay(int level) => level switch
    {
        <= 0 => new(1, 2, 20, false),
        1 or 2 => new(2, 4, 50, false),
        3 => new(3, 8, 100, true),
        _ => new(4, 10, 200, true),
    };

    /// <summary>The smallest game resolution allowed on a screen of that size: 30 % of each side, in whole hundredths.</summary>
    public static (int W, int H) MinimumSize(int deviceWidth, int deviceHeight) => (30 * (deviceWidth / 100), 30 * (deviceHeight / 100));

    /// <summary>A share of the device's size, in whole hundredths of each side.</summary>
    public static (int W, int H) PercentSize(float percent, int deviceWidth, int deviceHeight) =>
        ((int)MathF.Floor(percent * (deviceWidth / 100)), (int)MathF.Floor(percent * (deviceHeight / 100)));

    /// <summary>The refusal shown for a size below the minimum.</summary>
    public static string TooSmall(int minW, int minH) =>
        "RESOLUCAO MENOR QUE " + minW + "X" + minH + ". CONFIGURE CORRETAMENTE. A SUA RESOLUCAO NAO FOI ALTERADA.";

    /// <summary>The list mode of a handheld quotes this size whatever the device's.</summary>
    public const string TooSmallList = "RESOLUCAO MENOR QUE 854 X 427. CONFIGURE CORRETAMENTE. A SUA RESOLUCAO NAO FOI ALTERADA.";
    public const int ListMinWidth = 854, ListMinHeight = 427;

    public const string WarningChange = "ESSA ALTERACAO PODE AFETAR O DESEMPENHO DO JOGO, CASO TENHA PROBLEMAS, DESATIVE-O.";

    /// <summary>The fixed values of the first visit, in the order they are written (the drop-downs' own come from the screen).</summary>
    public static readonly IReadOnlyList<(string Key, float Value, bool IsInt)> FirstRun = new (string, float, bool)[]
    {
        (SettingsKeys.OneExperienceGame, 1, true),
        (SettingsKeys.UseClutch, 1, true),
        (SettingsKeys.SensitivitySteer, 1.3f, false),
        (SettingsKeys.ReturnSteer, 1.2f, false),
        (SettingsKeys.SensitivityAcelerometer, 1.2f, false),
        (SettingsKeys.MinDetectAcelerometer, 0.01f, false),
        (SettingsKeys.ViewWithSteer, 0, true),
        (SettingsKeys.RealLimitSpeed, 0, true),
        (SettingsKeys.Volume, 1, false),
        (SettingsKeys.SensTrothle, 0.75f, false),
        (SettingsKeys.PossibilityRain, 2, true),
        (SettingsKeys.SensitivityCamInt, 0.4f, false),
        (SettingsKeys.SensitivityCamExt, 250, false),
        (SettingsKeys.SensitivityZoom, 0.6f, false),
        (SettingsKeys.AlphaWindow, 0.2f, false),
        (SettingsKeys.AlphaCanvas, 0.5f, false),
        (SettingsKeys.UseGPS, 1, true),
    };

    /// <summary>
    /// Writes the first-visit values that are not stored yet, so a run started before the options
    /// were ever opened drives with them too. <c>OneExperienceGame</c> is left to its owners.
    /// </summary>
    public static void WriteMissingFirstRun(ISettingsStore s)
    {
        foreach (var (key, value, isInt) in FirstRun)
        {
            if (key == SettingsKeys.OneExperienceGame || s.HasKey(key)) continue;
            if (isInt) s.SetInt(key, (int)value);
            else s.SetFloat(key, value);
        }
    }
}
