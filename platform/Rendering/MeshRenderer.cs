using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. <see cref="Static"/> renderers are
/// merged into batched chunks when their scene loads: they must not move afterwards (a move is
/// not seen until the batch is rebuilt).
/// </summary>
public sealed class MeshRenderer : RenderComponent
{
    private Mesh? _mesh;
    private Material? _material;
    private Mesh? _lodMesh;
    private bool _static;
    private float _lodDistance;
    private float _cullDistance;
    private float _minDistance;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;
    internal object? StaticGroupKey;

    public MeshRenderer() { }
    public MeshRenderer(Mesh? mesh, Material? material, bool isStatic = false)
    {
        _mesh = mesh;
        _material = material;
        _static = isStatic;
    }

    public Mesh? Mesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; StaticInputsChanged(); } }
    public Material? Material { get => _material; set { if (_material == value) return; _material = value; StaticInputsChanged(); } }

    /// <summary>Merged with other static renderers of its scene that share the material.</summary>
    public bool Static { get => _static; set { if (_static == value) return; _static = value; StaticInputsChanged(); } }

    /// <summary>Kept for the settings screen; this renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>A simpler mesh drawn from <see cref="LodDistance"/> metres on (null: always the full mesh).</summary>
    public Mesh? LodMesh { get => _lodMesh; set { if (_lodMesh == value) return; _lodMesh = value; StaticInputsChanged(); } }
    public float LodDistance { get => _lodDistance; set { if (_lodDistance == value) return; _lodDistance = value; StaticInputsChanged(); } }

    /// <summary>Not drawn beyond this many metres (0: only the camera's far plane and the fog limit it).</summary>
    public float CullDistance { get => _cullDistance; set { if (_cullDistance == value) return; _cullDistance = value; StaticInputsChanged(); } }

    /// <summary>
    /// Not drawn nearer than this many metres, measured like <see cref="CullDistance"/> (0: no limit).
    /// A far stand-in for an object made of several renderers takes over where their cull distance
    /// ends. Static renderers with one are drawn one by one, not batched.
    /// </summary>
    public float MinDistance { get => _minDistance; set { if (_minDistance == value) return; _minDistance = value; StaticInputsChanged(); } }

    public int Layer => GameObject.Layer;

    /// <summary>World box of the full mesh, recomputed only when the object or the mesh changed.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = _mesh;
            if (m == null) return Bounds.Empty;
            var t = Transform;
            if (t.Version != _boundsTransformVersion || m != _boundsMesh || m.Version != _boundsMeshVersion)
            {
                _worldBounds = m.Bounds.Transformed(t.WorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsMesh = m;
                _boundsMeshVersion = m.Version;
            }
            return _worldBounds;
        }
    }

    public Matrix4x4 WorldMatrix => Transform.WorldMatrix;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        StaticGroupKey = null;
        _boundsTransformVersion = -1;
        _boundsMesh = null;
    }
}
