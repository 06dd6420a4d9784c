using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Passengers;

/// <summary>On the figure's root: look switches the behaviour calls.</summary>
public sealed class PassengerLook : Component, LinhaViva.Game.Line.IPassengerLook
{
    /// <summary>Beyond this many metres a figure with level of detail on is drawn as its far stand-in.</summary>
    public const float NearDistance = 25f;
    // The stand-in starts a little before the parts stop, so no frame shows neither.
    internal const float Overlap = 1f;

    public bool Male;
    bool LinhaViva.Game.Line.IPassengerLook.Male => Male;

    private MeshRenderer[] _near = Array.Empty<MeshRenderer>();
    private MeshRenderer[] _far = Array.Empty<MeshRenderer>();
    private GameObject? _lod1;
    private bool _lod;
    private bool _inside;
    private bool _bound;

    public bool LodOn => _lod;
    public bool Inside => _inside;
    /// <summary>The detailed figure's renderers (not the far stand-in's).</summary>
    public IReadOnlyList<MeshRenderer> NearRenderers => _near;

    internal void Bind(MeshRenderer[] near, MeshRenderer[] far, GameObject lod1)
    {
        _near = near;
        _far = far;
        _lod1 = lod1;
        _bound = false;
        foreach (var r in far) r.MinDistance = NearDistance - Overlap;
    }

    /// <summary>inside the bus: unlit (flat-bright) material; outside: normal lit material.</summary>
    public void SetMaterialLight(bool inside)
    {
        _inside = inside;
        var m = inside ? PassengerFigure.UnlitMaterial : PassengerFigure.LitMaterial;
        foreach (var r in _near) r.Material = m;
        foreach (var r in _far) r.Material = m;
    }

    /// <summary>level-of-detail on (far figures drawn with the cheap Lod1 mesh) or off (always the detailed figure).</summary>
    public void SetLod(bool on)
    {
        // Walkers ask every frame; only a change touches the renderers.
        if (_lod == on && _bound) return;
        _bound = true;
        _lod = on;
        foreach (var r in _near) r.CullDistance = on ? NearDistance : 0f;
        _lod1?.SetActive(on);
    }
}
