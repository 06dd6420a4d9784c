using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using LinhaViva.Platform;

namespace LinhaViva.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> up the
/// object tree (a compound body); with none up the tree it is static and follows its transform
/// when game code moves it. A trigger detects overlaps and never pushes anything.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal bool InWorld;
    /// <summary>The body this collider is part of, or null while static.</summary>
    internal Rigidbody? HostBody;
    /// <summary>The world's own body for a static collider.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal List<RigidBodyShape> Shapes = new();
    internal int SyncedVersion = -1;

    /// <summary>Detects overlaps (enter/exit calls) instead of colliding.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => HostBody;

    /// <summary>
    /// The object that stands for this collider in contact calls: a trigger is its own object;
    /// a solid collider speaks for its rigid body's object (a compound body is one thing), or
    /// for its own object when static.
    /// </summary>
    internal GameObject Identity => _isTrigger ? GameObject : HostBody?.GameObject ?? GameObject;

    protected void Changed() { if (InWorld) World?.ColliderChanged(this); }

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        World.AddCollider(this);
    }

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected override void OnCloned(CloneMap map)
    {
        // A copy gets its own shapes and body when it is enabled.
        Id = Interlocked.Increment(ref _nextId);
        World = null;
        InWorld = false;
        HostBody = null;
        StaticBody = null;
        Shapes = new();
        SyncedVersion = -1;
    }

    /// <summary>
    /// Adds the shapes of this collider, placed by <paramref name="rotation"/> and
    /// <paramref name="translation"/> in the host body's frame; sizes are scaled by <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 translation, Vector3 scale);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;
}

/// <summary>A convex shape placed in its body's frame, knowing which collider made it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape inner, Quaternion rotation, Vector3 translation)
        : base(inner, (JVector)translation, JMatrix.CreateFromQuaternion((JQuaternion)rotation))
    {
        Owner = owner;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public readonly Collider Owner;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        var box = new BoxShape(Positive(s.X, 0.01f), Positive(s.Y, 0.01f), Positive(s.Z, 0.01f));
        into.Add(new ColliderShape(this, box, rotation, translation));
    }
}

/// <summary>
/// Many boxes as one static collider: a city block's buildings, a street's tree trunks. One body
/// for the lot keeps the world's body count down; each box is still its own shape for the
/// broad phase, so a ray or a bus only tests the boxes near it.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    /// <summary>One box in the object's local space: centre, full edge lengths, turn about the vertical in degrees.</summary>
    public readonly record struct Box(Vector3 Centre, Vector3 Size, float Yaw = 0f);

    private readonly List<Box> _boxes = new();

    public IReadOnlyList<Box> Boxes => _boxes;

    public void Add(Vector3 centre, Vector3 size, float yaw = 0f)
    {
        if (Keep(new Box(centre, size, yaw))) Changed();
    }

    /// <summary>Many boxes at once (the shapes are rebuilt once).</summary>
    public void Add(IEnumerable<Box> boxes)
    {
        bool any = false;
        foreach (var b in boxes) any |= Keep(b);
        if (any) Changed();
    }

    private bool Keep(Box b)
    {
        if (!(b.Size.X > 0f && b.Size.Y > 0f && b.Size.Z > 0f) || !float.IsFinite(b.Centre.X + b.Centre.Y + b.Centre.Z + b.Yaw)) return false;
        _boxes.Add(b);
        return true;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        foreach (var b in _boxes)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Yaw * MathF.PI / 180f);
            var s = Vector3.Abs(b.Size * scale);
            var box = new BoxShape(Positive(s.X, 0.01f), Positive(s.Y, 0.01f), Positive(s.Z, 0.01f));
            into.Add(new ColliderShape(this, box, rotation * turn, translation + Vector3.Transform(b.Centre * scale, rotation)));
        }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        var sphere = new SphereShape(Positive(_radius * MaxAbs(scale), 0.01f));
        into.Add(new ColliderShape(this, sphere, rotation, translation));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    /// <summary>Total height, end caps included.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }
    /// <summary>Axis of the capsule in local space: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? a.X : _direction == 2 ? a.Z : a.Y;
        float radiusScale = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = Positive(_radius * radiusScale, 0.01f);
        float length = MathF.Max(0.001f, _height * axisScale - 2f * r);
        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        var axis = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
            : Quaternion.Identity;
        into.Add(new ColliderShape(this, new CapsuleShape(r, length), rotation * axis, translation));
    }
}

/// <summary>
/// A static triangle mesh (roads, kerbs, ramps, bumps). Always static: under a rigid body it is
/// left out with a warning, since a triangle soup has no volume to give it mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles (three indices each, in the object's local space). Bad triangles are skipped.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        Changed();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        var tris = new List<JTriangle>(_indices.Length / 3);
        int skipped = 0;
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length) { skipped++; continue; }
            var va = Vector3.Transform(_vertices[a] * scale, rotation) + translation;
            var vb = Vector3.Transform(_vertices[b] * scale, rotation) + translation;
            var vc = Vector3.Transform(_vertices[c] * scale, rotation) + translation;
            if (!IsFinite(va) || !IsFinite(vb) || !IsFinite(vc) || Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-12f) { skipped++; continue; }
            tris.Add(new JTriangle(va, vb, vc));
        }
        if (skipped > 0 && IsAttached) Engine.Log.Warn($"MeshCollider on '{Name}': {skipped} bad triangle(s) skipped");
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(tris.ToArray(), true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
