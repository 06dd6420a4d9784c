namespace LinhaViva.Platform.Rendering;

/// <summary>
/// Scene-wide look (the engine's <c>Render</c>): ambient light, linear fog, sky colours, quality
/// level, the screen size the host reports, and the set of things to draw in <see cref="World"/>.
/// </summary>
public sealed class RenderSettings
{
    private int _quality = 3;
    private string[] _qualityNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    public RenderSettings() => World = new RenderWorld(this);

    public RenderWorld World { get; }

    /// <summary>Light reaching every surface; the renderer brightens upward-facing surfaces a little.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.72f, 0.78f, 0.85f);
    /// <summary>Linear fog: clear up to start, fully fog-coloured from end (metres from the camera).</summary>
    public float FogStart { get; set; } = 50f;
    public float FogEnd { get; set; } = 300f;

    /// <summary>Colour at the top of the sky; it fades to <see cref="HorizonColor"/> (the fog colour when fog is on).</summary>
    public Color SkyColor { get; set; } = new(0.33f, 0.56f, 0.86f);
    public Color HorizonColor { get; set; } = new(0.75f, 0.84f, 0.93f);
    public Color EffectiveHorizon => Fog ? FogColor : HorizonColor;
    /// <summary>How brightly stars show over the sky gradient, 0 (none, by day) to 1 (a clear night).</summary>
    public float StarBrightness { get; set; }

    /// <summary>The sun, if set; otherwise the brightest enabled directional light is used.</summary>
    public Light? Sun { get; set; }

    public IReadOnlyList<string> QualityNames => _qualityNames;

    /// <summary>Replaces the quality level names (at least one); the level is kept in range.</summary>
    public void SetQualityNames(IEnumerable<string> names)
    {
        var list = names.Where(n => n != null).ToArray();
        if (list.Length == 0) return;
        _qualityNames = list;
        _quality = Math.Clamp(_quality, 0, _qualityNames.Length - 1);
    }

    public int QualityLevel { get => _quality; set => _quality = Math.Clamp(value, 0, _qualityNames.Length - 1); }
    public string QualityName => _qualityNames[_quality];

    /// <summary>Multiplies every level-of-detail distance; lower qualities switch to simple models sooner.</summary>
    public float LodBias { get; set; } = 1f;

    /// <summary>
    /// A run of back faces inside a static batch is left out (at the price of one more draw call)
    /// only when it holds at least this many triangles; 0 leaves out every one.
    /// </summary>
    public int MinSkippedFaces { get; set; } = 256;

    /// <summary>
    /// Lamps lit per pixel (round pools of light on big surfaces) instead of per vertex. On a
    /// software rasteriser this costs several milliseconds a frame wherever lamps reach.
    /// </summary>
    public bool PixelLights { get; set; }

    /// <summary>
    /// How wet the ground is, 0 dry to 1 soaked: materials with a "_Wet" float darken and take a
    /// sheen of the sky at grazing angles, in the renderer's wet variant (dry costs nothing).
    /// </summary>
    public float Wetness { get; set; }

    /// <summary>A material's float: the share of <see cref="Wetness"/> it takes (asphalt 1, unset 0).</summary>
    public const string WetProperty = "_Wet";

    /// <summary>Stored for the options screen; the renderer draws no shadows.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>The window's drawable size in pixels, reported by the host (the test default is 1280x720).</summary>
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0) (ScreenWidth, ScreenHeight) = (width, height);
    }

    /// <summary>What the renderer drew in its last frame, for benchmarks and diagnostics.</summary>
    public RenderStats LastFrame { get; set; }

    /// <summary>The light used as the sun this frame, or null.</summary>
    public Light? ActiveSun
    {
        get
        {
            if (Sun is { IsActive: true, Type: LightType.Directional }) return Sun;
            Light? best = null;
            var lights = World.Lights;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }

    /// <summary>The camera tagged "MainCamera", else the lowest-depth camera drawing to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? lowest = null;
            var cameras = World.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                if (c.TargetTexture == null && (lowest == null || c.Depth < lowest.Depth)) lowest = c;
            }
            return lowest;
        }
    }
}

/// <summary>Counts of one drawn frame.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Triangles, int Batches, int Culled, double Milliseconds);
