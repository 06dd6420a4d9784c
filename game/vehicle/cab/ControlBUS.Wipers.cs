using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using WrapMode = LinhaViva.Platform.Animation.WrapMode;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The windscreen wipers and the rain on the glass: the sweep clips of both wipers loop while
/// they run and finish their sweep when switched off; raining, the glass shows drops, and the
/// windscreen's rain fades in and out under the running wipers.
/// </summary>
public sealed partial class ControlBUS
{
    public const string WindowRainName = "WindowRain", WindowIntName = "WindowInt", WindowExtName = "WindowExt", WindowBannerName = "WindowBanner";
    /// <summary>Rain glass colour alpha while it rains (the drops' texture keeps the clear parts see-through).</summary>
    public const float RainAlpha = 1.5f;

    public bool parabriseON;
    public Animation? parabriseObjEsq, parabriseObjDir;
    public AudioSource? soundParabrisa;
    public AnimParabrisaVidro? scriptAnimLimpador;
    public Image? buttonParabrisa;

    public Material? matGlass, matGlassRain, matGlassRainStatic;
    public List<MeshRenderer?> windowsBusRain = new(), windowsBusRainStatic = new();
    /// <summary>The bus shows rain through material lists on its glass (two looks per window).</summary>
    public bool useWindowRainBackg;
    public MeshRenderer? windowBackBus;
    public List<GameObject> meshsAdesivesWind = new();
    public float currAlphaRain;

    private bool HasWipers => parabriseObjEsq != null || parabriseObjDir != null;
    private bool Raining => controlScenes is { chuvaON: true };

    public void ActiveParabrisa()
    {
        if (!HasWipers) return;
        if (parabriseON)
        {
            parabriseON = false;
            if (scriptAnimLimpador != null) scriptAnimLimpador.Enabled = false;
            if (!Raining) return;
            if (useWindowRainBackg) SetStaticPair(matGlassRainStatic, matGlassRainStatic);
            else SetAll(windowsBusRainStatic, matGlassRainStatic, RainAlpha);
            SetAll(windowsBusRain, matGlassRainStatic, RainAlpha);
            return;
        }
        if (stateMotorBus == 0) return;
        parabriseON = true;
        SetONParabrise(1);
        if (soundParabrisa != null)
        {
            soundParabrisa.Loop = true;
            soundParabrisa.Play();
        }
        parabriseObjEsq?.Play();
        parabriseObjDir?.Play();
        if (scriptAnimLimpador != null)
        {
            scriptAnimLimpador.Enabled = true;
            scriptAnimLimpador.index = RainAlpha;
        }
        if (!Raining) return;
        if (useWindowRainBackg) AnimRain(1);
        else SetAll(windowsBusRainStatic, matGlassRainStatic, RainAlpha);
        SetAll(windowsBusRain, matGlassRain, RainAlpha);
    }

    /// <summary>1: both sweeps loop; 0: they end after the current sweep and the motor stops.</summary>
    public void SetONParabrise(int mode)
    {
        var wrap = mode == 1 ? WrapMode.Loop : WrapMode.Once;
        SetWrap(parabriseObjEsq, wrap);
        SetWrap(parabriseObjDir, wrap);
        Tint(buttonParabrisa, mode == 1);
        if (mode == 1 || soundParabrisa == null) return;
        soundParabrisa.Stop();
        soundParabrisa.Loop = false;
    }

    private static void SetWrap(Animation? anim, WrapMode wrap)
    {
        if (anim == null) return;
        var states = anim.States;
        for (int i = 0; i < states.Count; i++) states[i].WrapMode = wrap;
    }

    /// <summary>The wipers' sweep is over (<c>checkParabrise</c>) and they are off: stop them there.</summary>
    private void WiperEndStep()
    {
        if (!parabriseON && controlScenes is { checkParabrise: true } && (SweepPlaying(parabriseObjEsq) || SweepPlaying(parabriseObjDir) || soundParabrisa is { IsPlaying: true }))
            SetONParabrise(0);
    }

    private static bool SweepPlaying(Animation? a) => a != null && a.IsPlaying();

    /// <summary>The rain's alpha under running wipers: a triangle wave over 2 × <see cref="duration"/> seconds.</summary>
    public void ChangeAlpha()
    {
        float d = duration > 0f ? duration : 1f;
        float t = Time.Time % (2f * d);
        currAlphaRain = (d - MathF.Abs(t - d)) / d;
        if (useWindowRainBackg)
        {
            if (matGlassRain != null) matGlassRain.Color = matGlassRain.Color with { A = Math.Clamp(currAlphaRain, 0f, 1f) };
        }
        else if (controlScenes is { alphaWindow: > 0f } cs && windowsBusRain.Count > 0 && windowsBusRain[0]?.Material is { } m)
        {
            m.Color = m.Color with { A = cs.alphaWindow };
        }
    }

    // ------------------------------------------------------------------ rain on the glass

    /// <summary>The glass follows the weather: drops while it rains, clear glass when it stops.</summary>
    public void SetChuvaAnim()
    {
        var cs = controlScenes;
        if (cs == null) return;
        cs.activeAnimRain = false;
        if (!cs.chuvaON)
        {
            ResetMaterialsGlass();
            return;
        }
        if (useWindowRainBackg) AnimRain(1);
        else SetAll(windowsBusRainStatic, matGlassRainStatic, RainAlpha);
        if (useWindowRainBackg) SetAll(windowsBusRain, matGlassRain, null);
        else SetAll(windowsBusRain, parabriseON ? matGlassRain : matGlassRainStatic, RainAlpha);
        if (cs.camIntON) cs.rainIntBus?.SetActive(true);
    }

    public void AnimRain(int ind)
    {
        if (ind == 1)
        {
            if (matGlassRain != null)
            {
                matGlassRain.Color = matGlassRain.Color with { A = 1f };
                if (scriptAnimLimpador != null) scriptAnimLimpador.matVidro = matGlassRain;
            }
            SetStaticPair(matGlassRainStatic, matGlassRain);
        }
        else SetStaticPair(matGlass, matGlass);
    }

    public void ResetMaterialsGlass()
    {
        controlScenes?.rainIntBus?.SetActive(false);
        if (useWindowRainBackg) AnimRain(0);
        else SetAll(windowsBusRainStatic, matGlass, null);
        SetAll(windowsBusRain, matGlass, null);
    }

    // Our renderers carry one material each: of a window's pair, the outer glass takes the second.
    private void SetStaticPair(Material? inner, Material? outer)
    {
        if (windowsBusRainStatic.Count > 0 && windowsBusRainStatic[0] is { } a && inner != null) a.Material = inner;
        if (windowsBusRainStatic.Count > 1 && windowsBusRainStatic[1] is { } b && outer != null) b.Material = outer;
    }

    private static void SetAll(List<MeshRenderer?> list, Material? mat, float? alpha)
    {
        if (mat == null) return;
        if (alpha is float a) mat.Color = mat.Color with { A = a };
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } r) r.Material = mat;
    }

    // ------------------------------------------------------------------ window set-up

    /// <summary>Finds the windscreen, side and rear glass of the bus; the rear window shows the livery when banners are on.</summary>
    public void DefineWindowsObjs()
    {
        var root = Transform.Root;
        MeshRenderer? R(string name) => root.FindDeep(name)?.GameObject.GetComponent<MeshRenderer>();
        windowBackBus ??= R(WindowBannerName);
        if (windowsBusRainStatic.Count == 0)
        {
            windowsBusRainStatic.Add(R(WindowIntName));
            windowsBusRainStatic.Add(R(WindowExtName));
        }
        if (windowsBusRain.Count == 0) windowsBusRain.Add(R(WindowRainName));
        if (windowBackBus != null)
        {
            var m = Engine.Settings.GetInt(Settings.SettingsKeys.UseBanner) == 1 ? materialThisBus : matGlass;
            if (m != null) windowBackBus.Material = m;
        }
        if (scriptAnimLimpador != null && windowsBusRain.Count > 0 && windowsBusRain[0] != null)
            scriptAnimLimpador.windowRain ??= windowsBusRain[0];
    }

    /// <summary>The glass's tint from the scene's window setting (a stored 0 keeps the model's own tint).</summary>
    public void DefineAlphaWindows()
    {
        if (matGlass == null || controlScenes is not { alphaWindow: > 0f } cs) return;
        matGlass.Color = matGlass.Color with { A = cs.alphaWindow };
        if (windowBackBus != null && Engine.Settings.GetInt(Settings.SettingsKeys.UseBanner) == 0) windowBackBus.Material = matGlass;
    }

    public void DisableAdesivesWindows()
    {
        for (int i = 0; i < meshsAdesivesWind.Count; i++) meshsAdesivesWind[i]?.SetActive(false);
    }
}
