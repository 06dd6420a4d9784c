using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Settings;

/// <summary>
/// Every key of the settings store, in one place. Keys are case-sensitive; a key never written
/// reads 0, 0.0 or "". Booleans are 0/1 integers and readers treat exactly 1 as on. The families
/// built at run time (per bus, per skin folder) are functions below.
/// </summary>
public static class SettingsKeys
{
    // ---- Menu choices and progress ----
    /// <summary>int 0/1: 1 once the first-run set-up has run.</summary>
    public const string OneExperienceGame = "OneExperienceGame";
    /// <summary>string: name of the chosen bus model; also its skin folder and fuel record name.</summary>
    public const string NameBus = "NameBus";
    /// <summary>string: name of the chosen map scene.</summary>
    public const string NameMap = "NameMap";
    /// <summary>string: line type tag of the chosen bus category.</summary>
    public const string TypeLineChose = "TypeLineChose";
    /// <summary>int 0..2: map detail level (2 fills the garage bus park).</summary>
    public const string DetailsMap = "DetailsMap";
    /// <summary>int 0..2: gearbox mode, 0 automatic, 1 H-pattern, 2 sequential.</summary>
    public const string ModeCambioBus = "ModeCambioBus";
    /// <summary>int 0/1: 1 hides the clutch controls and counts the clutch as held.</summary>
    public const string UseClutch = "UseClutch";
    /// <summary>int 0/1: rear window takes the bus's livery.</summary>
    public const string UseBanner = "UseBanner";
    /// <summary>int 0/1: keeps the front plate object.</summary>
    public const string UsePlacaFrontal = "UsePlacaFrontal";
    /// <summary>int ≥ 1: index of the next trip goal (0 is rewritten as 1).</summary>
    public const string MetaTrips = "MetaTrips";
    /// <summary>int: amount of the last trip-goal bonus paid. The name is deliberately unremarkable.</summary>
    public const string LastBonus = "cfg_lb_7f3a";
    /// <summary>int 0/1: the garage gate's one-time advertisement was shown.</summary>
    public const string OneExpAdsShow = "OneExpAdsShow";
    /// <summary>int: written 0 when a departure is set; nothing reads it.</summary>
    public const string ShowHour = "ShowHour";
    /// <summary>int: written 0 whenever the driving scene loads its settings; nothing reads it.</summary>
    public const string CollisionCars = "CollisionCars";

    // ---- Store rentals (values stored doubled, halved when read) ----
    /// <summary>int: 2 × category index of the last rented bus.</summary>
    public const string RentalCategory = "cfg_rc_91d2";
    /// <summary>int: 2 × index of the last rented bus in its category list.</summary>
    public const string RentalBus = "cfg_rb_4e6c";
    /// <summary>int: 2 × day of the month of the last rental; nothing reads it.</summary>
    public const string RentalDay = "cfg_rd_b805";

    // ---- Driving controls and sensitivities ----
    public const string CurrSteerMode = "CurrSteerMode";
    public const string SteerMode = "SteerMode";
    public const string CurrStartMode = "CurrStartMode";
    public const string PedalMode = "PedalMode";
    public const string SensitivitySteer = "SensitivitySteer";
    public const string ReturnSteer = "ReturnSteer";
    public const string SensitivityAcelerometer = "SensitivityAcelerometer";
    public const string MinDetectAcelerometer = "MinDetectAcelerometer";
    public const string SensTrothle = "SensTrothle";
    public const string RealLimitSpeed = "RealLimitSpeed";
    public const string ViewWithSteer = "ViewWithSteer";
    public const string SensitivityCamInt = "SensitivityCamInt";
    public const string SensitivityCamExt = "SensitivityCamExt";
    public const string SensitivityZoom = "SensitivityZoom";
    public const string UseGPS = "UseGPS";
    public const string GPSChanged = "GPSChanged";

    // ---- Display, audio and world ----
    public const string Volume = "Volume";
    public const string AlphaCanvas = "AlphaCanvas";
    public const string AlphaWindow = "AlphaWindow";
    public const string CurrQualityLevel = "CurrQualityLevel";
    public const string DistanceRender = "DistanceRender";
    public const string ShadowDistance = "ShadowDistance";
    public const string ModeResolution = "ModeResolution";
    public const string ResolPercent = "ResolPercent";
    public const string ResolutionX = "ResolutionX";
    public const string ResolutionY = "ResolutionY";
    public const string EffectAmbient = "EffectAmbient";
    public const string ColorCorrection = "ColorCorrection";
    public const string Bloom = "Bloom";
    public const string SunShafts = "SunShafts";
    public const string AsphaltRealistic = "AsphaltRealistic";
    public const string ShaderLataria = "ShaderLataria";
    public const string ShaderAsphalt = "ShaderAsphalt";
    public const string LimitQualitySkin = "LimitQualitySkin";
    public const string UseLetreiroMOD = "UseLetreiroMOD";
    public const string UseConsoleErrors = "UseConsoleErrors";
    public const string LastVersion = "LastVersion";
    public const string CurrPeriodDay = "CurrPeriodDay";
    public const string PlayInNight = "PlayInNight";
    public const string DelayClock = "DelayClock";
    public const string ValueRotationSun = "ValueRotationSun";
    public const string BusPark = "BusPark";
    public const string UseClimateDinamic = "UseClimateDinamic";
    public const string MaxParticleRain = "MaxParticleRain";
    public const string TotalMemoryUsage = "TotalMemoryUsage";
    public const string PossibilityRain = "PossibilityRain";
    public const string MaxCarsActive = "MaxCarsActive";
    public const string NivelPassenger = "NivelPassenger";
    public const string ShowMirrorLeft = "ShowMirrorLeft";
    public const string ShowMirrorRight = "ShowMirrorRight";
    public const string ShowMirrorCenter = "ShowMirrorCenter";
    public const string UseSmoothMirrors = "UseSmoothMirrors";
    public const string ShowPassengers = "ShowPassengers";
    /// <summary>float 0..1: volume of the simple graphics menu.</summary>
    public const string VolumeSimpleMenu = "VOLUME";
    public const string ModoJanela = "modoJanela";
    public const string Resolucao = "RESOLUCAO";
    public const string QualidadeGrafica = "qualidadeGrafica";

    // ---- Skins, company and seat view ----
    public const string UtilPadronSkin = "UtilPadronSkin";
    public const string UtilPadronVol = "UtilPadronVol";
    public const string UtilAdesivesWindow = "UtilAdesivesWindow";
    public const string ViewSkinPreview = "ViewSkinPreview";
    public const string ViewSkinPreviewVol = "ViewSkinPreviewVol";
    public const string PathBanner = "PathBanner";
    public const string BannerName = "BannerName";
    public const string DirectoryInFocus = "DirectoryInFocus";
    public const string OptionForSkin = "OptionForSkin";
    public const string PathForGallery = "PathForGallery";
    public const string DirectoryBus = "DirectoryBus";
    public const string NameCompany = "NameCompany";
    public const string NamePerson = "NamePerson";
    public const string NameFunction = "NameFunction";
    public const string PathFoto = "PathFoto";
    public const string NameFoto = "NameFoto";

    // ---- Online account ----
    public const string UserId = "userID";
    public const string FirstName = "firstname";
    public const string LastName = "lastname";
    public const string Country = "country";
    public const string Username = "username";
    public const string Email = "email";
    public const string Age = "age";
    public const string TempUser = "TempUser";

    // ---- Families built at run time ----
    /// <summary>string: full path of the chosen livery image of bus <paramref name="bus"/>.</summary>
    public static string PathSkin(string bus) => bus + "PathSkin";
    /// <summary>string: file name of that livery.</summary>
    public static string SkinName(string bus) => "SkinName" + bus;
    /// <summary>string: full path of the chosen steering-wheel image of bus <paramref name="bus"/>.</summary>
    public static string PathVolante(string bus) => bus + "PathVolante";
    /// <summary>string: file name of that steering-wheel image.</summary>
    public static string SkinVolName(string bus) => "SkinVolName" + bus;
    /// <summary>float: saved driver-seat camera rotation of the bus with skin folder <paramref name="folder"/>.</summary>
    public static string RotXBank(string folder) => "rotXBank-" + folder;
    public static string PosYBank(string folder) => "posYBank-" + folder;
    public static string PosZBank(string folder) => "posZBank-" + folder;
    /// <summary>int: saved driver-view field of view in degrees (≤ 0 is rewritten as 60).</summary>
    public static string ClampCam(string folder) => "clampCam-" + folder;

    /// <summary>The four keys whose names are not their meaning.</summary>
    public static readonly IReadOnlyList<string> HiddenKeys = new[] { RentalCategory, RentalBus, RentalDay, LastBonus };

    /// <summary>
    /// The keys whose kind and range the readers rely on. A stored value of another kind is refused
    /// at load; a number outside its range is brought into it (0, the value of a key never
    /// written, is left alone: several readers treat it as "use the default").
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SettingRule> Rules = new Dictionary<string, SettingRule>(StringComparer.Ordinal)
    {
        [NameBus] = SettingRule.AnyString,
        [NameMap] = SettingRule.AnyString,
        [TypeLineChose] = SettingRule.AnyString,
        [DetailsMap] = SettingRule.Int(0, 2),
        [ModeCambioBus] = SettingRule.Int(0, 2),
        [MetaTrips] = SettingRule.Int(1),
        [SensitivitySteer] = SettingRule.Float(0.1f, 2.5f),
        [ReturnSteer] = SettingRule.Float(0.1f, 2f),
        [SensitivityAcelerometer] = SettingRule.Float(1f, 2f),
        [MinDetectAcelerometer] = SettingRule.Float(0.01f, 1f),
        [Volume] = SettingRule.Float(0f, 1f),
        [AlphaCanvas] = SettingRule.Float(0f, 1f),
        [CurrPeriodDay] = SettingRule.Int(0, 4),
        [NivelPassenger] = SettingRule.Float(1f, 4f),
        [VolumeSimpleMenu] = SettingRule.Float(0f, 1f),
        [OptionForSkin] = SettingRule.Int(0, 3),
    };
}

/// <summary>The game's own keyboard bindings: one settings key per action, with its default key name.</summary>
public static class KeyBindingKeys
{
    public static readonly IReadOnlyList<(string Key, string DefaultKey)> All = new (string, string)[]
    {
        ("AcelerarTeclado", "W"),
        ("FrearTeclado", "S"),
        ("VirarEsquerda", "A"),
        ("VirarDireita", "D"),
        ("Embreagem", "LeftShift"),
        ("OnOffMotor", "M"),
        ("OnOffHandbrake", "Space"),
        ("OlharEsquerda", "Q"),
        ("OlharDireita", "E"),
        ("SinalLight", "J"),
        ("LuzesBus", "L"),
        ("LuzInterna", "K"),
        ("PiscaDir", "Period"),
        ("PiscaEsq", "Comma"),
        ("PiscaAlerta", "F"),
        ("Buzina", "H"),
        ("MarchaDrive", "B"),
        ("MarchaNeutral", "N"),
        ("MarchaRe", "R"),
        ("Limpadores", "O"),
        ("AjusteBanco", "Keypad8"),
        ("Letreiro", "Keypad7"),
        ("SairDoBus", "Keypad9"),
        ("Porta1", "F1"),
        ("Porta2", "F2"),
        ("Porta3", "F3"),
        ("Porta4", "F4"),
        ("Porta5", "F5"),
    };
}
