using LinhaViva.Game.Settings;
using LinhaViva.Game.Skins;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene;

public sealed partial class ControlScenes
{
    // ---- skins: filled in by the bus set-up, the pictures by the loaders ----
    /// <summary>The bus body's paint, and the second body material that shares the livery (the same one on our buses).</summary>
    public Material? skinBusMaterial, skinBusMaterialStatic;
    /// <summary>Window stickers over the side glass: only when <c>UtilAdesivesWindow</c> is 1.</summary>
    public Material? skinWindBusMaterial;
    public List<Platform.GameObject> skinWindStickers = new();
    public Material? skinBusMaterialVolante, materialBanner;
    public TextureBase? bannerPadrao;
    public Texture? currSkinTexture, currSkinTextureVol;
    /// <summary>Turns the body and the steering wheel to their picture-carrying meshes when a picture is put on.</summary>
    public LiveryPaint? skinBusPaint, skinVolantePaint;
    /// <summary>The bus model actually built (the settings' name may be one the game no longer has).</summary>
    public string skinBusName = "";
    /// <summary>The rear window, which shows the banner when <c>UseBanner</c> is 1.</summary>
    public MeshRenderer? bannerWindow;

    /// <summary>The bus whose skin keys are read: the one built, else <c>NameBus</c>.</summary>
    public string SkinBus => skinBusName.Length > 0 ? skinBusName : Engine.Settings.GetString(SettingsKeys.NameBus);

    /// <summary>The bus set-up's skin step: the window stickers' material, then the three checks (the standard looks skip theirs).</summary>
    public void SkinChecks()
    {
        if (Engine.Settings.GetInt(SettingsKeys.UtilAdesivesWindow) != 1) skinWindBusMaterial = null;
        if (Engine.Settings.GetInt(SettingsKeys.UtilPadronSkin) != 1) VerifySkin();
        if (Engine.Settings.GetInt(SettingsKeys.UtilPadronVol) != 1) VerifySkinVolante();
        VerifyBanner();
        if (bannerWindow != null && materialBanner != null && Engine.Settings.GetInt(SettingsKeys.UseBanner) == 1) bannerWindow.Material = materialBanner;
    }

    public void VerifySkin()
    {
        if (Engine.Settings.GetString(SettingsKeys.PathSkin(SkinBus)).Length > 0) GameObject.AddComponent(new ImageDownloader { controlScenes = this });
    }

    public void VerifySkinVolante()
    {
        if (Engine.Settings.GetString(SettingsKeys.PathVolante(SkinBus)).Length > 0) GameObject.AddComponent(new ImageDownloaderVolante { controlScenes = this });
    }

    public void VerifyBanner()
    {
        if (Engine.Settings.GetString(SettingsKeys.PathBanner).Length > 0) GameObject.AddComponent(new ImageDownloaderBanner { controlScenes = this });
        else if (materialBanner != null) materialBanner.MainTexture = bannerPadrao;
    }
}
