using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using LinhaViva.Platform;

namespace LinhaViva.Physics;

/// <summary>The nearest thing a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>The object that owns the collider that was hit.</summary>
    public GameObject GameObject;
    public Rigidbody? Rigidbody;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly string Name => GameObject.Name;
    public readonly string Tag => GameObject.Tag;
}

/// <summary>
/// The physics service of an engine: bodies, colliders, triggers, ray casts, wheels and joints on
/// Jitter2, stepped once per fixed step after the behaviours' fixed-step calls.
///
/// One step: pending colliders and bodies are built; objects moved by game code since the last
/// step are synced (a dynamic body is teleported, a kinematic body gets the velocity that carries
/// it to its new pose within the step, a static collider is moved); forces, wheels and drag are
/// applied as velocity changes; Jitter steps; dynamic bodies write their pose to their
/// transforms; triggers are tested and enter/exit calls go out.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable, ITransformWatcher
{
    /// <summary>A kinematic body moved further than this in one step is teleported instead of swept.</summary>
    public const float TeleportDistance = 10f;

    /// <summary>Solver substeps per fixed step.</summary>
    public const int Substeps = 2;

    /// <summary>A body asking for swept contacts gets them above this speed, m/s (slower, a step moves it less than any wall is thick).</summary>
    public const float SweptSpeed = 6f;

    /// <summary>A spinning wheel (off the ground or beyond grip) stops speeding up here, rad/s; the engine model limits it sooner.</summary>
    public const float MaxWheelSpin = 300f;

    private readonly World _world;
    private Engine? _engine;
    private readonly uint[] _layerMatrix = new uint[32];

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly HashSet<Rigidbody> _dirtyBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    // The same colliders as a set: a city marks thousands pending, and a list's Contains made that quadratic.
    private readonly HashSet<Collider> _pendingSet = new();
    private readonly HashSet<Collider> _staticColliders = new();
    // Static colliders by transform, and the transforms that moved since the last step: a city's
    // thousands of statics are visited only when one of them moves.
    private readonly Dictionary<Transform, List<Collider>> _staticsAt = new();
    private readonly HashSet<Transform> _movedStatics = new();

    void ITransformWatcher.Moved(Transform transform) => _movedStatics.Add(transform);
    private readonly List<Collider> _triggers = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<WheelCollider> _pendingWheels = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly HashSet<(ulong, ulong)> _joined = new();
    private bool _structureDirty;
    private int _substep;

    // Trigger overlaps: raw pairs (trigger collider, other collider) -> the object that stands for
    // the other side; calls go out per (trigger, object), counted over the colliders that touch.
    private readonly record struct RawPair(Collider Trigger, Collider Other);
    private Dictionary<RawPair, GameObject> _overlaps = new();
    private Dictionary<RawPair, GameObject> _current = new();
    private readonly Dictionary<(Collider, GameObject), int> _overlapCounts = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly List<RawPair> _scratchPairs = new();

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }
    private readonly List<(EventKind Kind, Collider? Trigger, GameObject A, GameObject B)> _events = new();

    // Solid contacts, counted per body pair from Jitter's begin/end events.
    private readonly Dictionary<(ulong, ulong), int> _contactCounts = new();
    private readonly List<(RigidBody, RigidBody)> _newContacts = new();

    // Ray cast filter state (one query at a time; the world is stepped on one thread).
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;
    private GameObject? _rayIgnoreObject;
    private RigidBody? _rayIgnoreBody;

    public PhysicsWorld()
    {
        _world = new World { AllowDeactivation = true };
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.DynamicTree.Filter = PairFilter;
        // Two substeps: a bus swept into a wall at a glancing angle turns as it hits, and one pass
        // leaves its corner too deep in a thin wall. The wheels still run once per step.
        _world.SubstepCount = Substeps;
        _world.PreSubStep += _ => WheelShares();
        for (int i = 0; i < 32; i++) _layerMatrix[i] = ~0u;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>The engine's physics world, made and registered on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetSystem<PhysicsWorld>();
        if (w == null)
        {
            w = new PhysicsWorld();
            engine.AddFixedSystem(w);
        }
        w._engine ??= engine;
        return w;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set { if (Rigidbody.IsFinite(value)) _world.Gravity = value; }
    }

    /// <summary>Solver and relaxation iterations per step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _staticColliders.Count;
    /// <summary>Static bodies moved to follow their transforms since the world was made.</summary>
    internal int StaticMoves { get; private set; }
    /// <summary>Wall-clock milliseconds of the last step, for diagnostics and benchmarks.</summary>
    public double LastStepMilliseconds { get; private set; }

    // ---------------------------------------------------------------- layers

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger each other).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31; b &= 31;
        if (collide) { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        else { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    public bool GetLayerCollision(int a, int b) => LayersCollide(a, b);

    internal bool LayersCollide(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    // Which overlapping proxies become pairs at all. Two static shapes never meet: the city's
    // neighbouring road triangles and buildings would otherwise make tens of thousands of pairs
    // for the narrow phase to throw away while the map's bodies settle to sleep.
    private static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape { RigidBody: { } ba } || b is not RigidBodyShape { RigidBody: { } bb }) return true;
        return ba != bb && !(ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape sa && b is RigidBodyShape sb)
            {
                if (sa.RigidBody == sb.RigidBody) return false;
                // Bodies joined by a hinge (a bus and its trailer) never push each other.
                if (owner._joined.Count > 0 && sa.RigidBody != null && sb.RigidBody != null && owner._joined.Contains(PairKey(sa.RigidBody, sb.RigidBody))) return false;
            }
            var ca = OwnerOf(a);
            var cb = OwnerOf(b);
            if (ca == null || cb == null) return true;
            // Triggers are tested by our own overlap pass, never by the solver.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }

    internal static Collider? OwnerOf(object proxy) => proxy switch
    {
        ColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };

    // ---------------------------------------------------------------- registration

    internal void AddBody(Rigidbody rb)
    {
        _engine ??= rb.Engine;
        rb.InWorld = true;
        _pendingBodies.Add(rb);
        _structureDirty = true;
    }

    internal void BodyChanged(Rigidbody rb)
    {
        if (rb.Body == null) return;   // built with the new values anyway
        _dirtyBodies.Add(rb);
        _structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.InWorld) return;
        rb.InWorld = false;
        _pendingBodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        _bodies.Remove(rb);
        foreach (var c in rb.Colliders) SendExitsFor(c);
        if (rb.Body != null)
        {
            var body = rb.Body;
            foreach (var j in _joints)
                if (j.Bound1 == body || j.Bound2 == body) { Unjoin(j); j.Joint = null; j.Bound1 = j.Bound2 = null; }
            PurgeContacts(body, null);
            _world.Remove(body);
            rb.Body = null;
        }
        foreach (var c in rb.Colliders)
        {
            c.HostBody = null;
            c.Shapes.Clear();
            _triggers.Remove(c);
            if (c.InWorld) MarkPending(c);
        }
        rb.Colliders.Clear();
        foreach (var w in rb.Wheels)
        {
            w.HostBody = null;
            if (w.InWorld) _pendingWheels.Add(w);
        }
        rb.Wheels.Clear();
        _structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        _engine ??= c.Engine;
        c.InWorld = true;
        MarkPending(c);
    }

    internal void ColliderChanged(Collider c)
    {
        // Overlaps stay recorded: the next trigger pass sends exits only for what really ended.
        Detach(c);
        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        if (_pendingSet.Remove(c)) _pendingColliders.Remove(c);
        SendExitsFor(c);
        Detach(c);
    }

    private void MarkPending(Collider c)
    {
        if (_pendingSet.Add(c)) _pendingColliders.Add(c);
        _structureDirty = true;
    }

    internal void AddWheel(WheelCollider w)
    {
        _engine ??= w.Engine;
        w.InWorld = true;
        _wheels.Add(w);
        _pendingWheels.Add(w);
        _structureDirty = true;
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (!w.InWorld) return;
        w.InWorld = false;
        _wheels.Remove(w);
        _pendingWheels.Remove(w);
        w.HostBody?.Wheels.Remove(w);
        w.HostBody = null;
        w.Grounded = false;
    }

    internal void AddJoint(HingeJoint j)
    {
        j.InWorld = true;
        _joints.Add(j);
        _structureDirty = true;
    }

    internal void JointChanged(HingeJoint j)
    {
        Unjoin(j);
        DestroyJoint(j);
        _structureDirty = true;
    }

    internal void RemoveJoint(HingeJoint j)
    {
        if (!j.InWorld) return;
        j.InWorld = false;
        _joints.Remove(j);
        Unjoin(j);
        DestroyJoint(j);
    }

    private void Unjoin(HingeJoint j)
    {
        if (j.Bound1 != null && j.Bound2 != null) _joined.Remove(PairKey(j.Bound1, j.Bound2));
    }

    private static void DestroyJoint(HingeJoint j)
    {
        if (j.Joint != null && j.Bound1 is { IsValid: true } && j.Bound2 is { IsValid: true })
        {
            try { j.Joint.Remove(); } catch (InvalidOperationException) { /* already gone with a body */ }
        }
        j.Joint = null;
        j.Bound1 = j.Bound2 = null;
    }

    // ---------------------------------------------------------------- building

    /// <summary>Builds bodies and shapes for everything added or changed since the last step.</summary>
    public void SyncTransforms()
    {
        Flush();
        SyncStatics();
    }

    /// <summary>Colliders and bodies waiting to be built at the next step.</summary>
    public int PendingCount => _pendingColliders.Count + _pendingBodies.Count;

    /// <summary>
    /// Builds up to <paramref name="max"/> of the pending static colliders, in the order they came,
    /// so a loading map's thousands of static shapes go in over several frames; once none is left,
    /// everything else pending (bodies, what they hold, wheels) is built at once, a building scene's
    /// too. Returns how many colliders and bodies are still pending.
    /// </summary>
    public int BuildPending(int max)
    {
        // Static colliders (no body above them) stand alone: build the first few, keep the rest in order.
        int built = 0, kept = 0;
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (built < max && c.InWorld && FindOwner(c.Transform) == null)
            {
                _pendingSet.Remove(c);
                Attach(c);
                built++;
                continue;
            }
            _pendingColliders[kept++] = c;
        }
        _pendingColliders.RemoveRange(kept, _pendingColliders.Count - kept);
        // Nothing static left: bodies and what they hold go in together, as in a step.
        if (built < max) { _structureDirty = true; Flush(all: true); }
        return PendingCount;
    }

    /// <summary>
    /// Builds what is pending. The bodies and colliders of a scene still being built in steps wait
    /// (unless <paramref name="all"/>): its build puts them in a slice at a time (<see cref="BuildPending"/>).
    /// </summary>
    private void Flush(bool all = false)
    {
        if (!_structureDirty) return;
        _structureDirty = false;

        if (_pendingBodies.Count > 0)
        {
            var newBodies = _pendingBodies.ToArray();
            _pendingBodies.Clear();
            foreach (var rb in newBodies)
            {
                if (!rb.InWorld || rb.Body != null) continue;
                if (!all && Waits(rb)) { _pendingBodies.Add(rb); _structureDirty = true; continue; }
                CreateBody(rb);
                _bodies.Add(rb);
                _dirtyBodies.Add(rb);
                // Colliders and wheels below that stood alone (or on an outer body) now belong here.
                foreach (var c in rb.GetComponentsInChildren<Collider>())
                    if (c.InWorld && c.HostBody != rb && FindOwner(c.Transform) == rb) { Detach(c); MarkPending(c); }
                foreach (var w in rb.GetComponentsInChildren<WheelCollider>())
                    if (w.InWorld && w.HostBody != rb) _pendingWheels.Add(w);
            }
        }

        if (_pendingColliders.Count > 0)
        {
            var cols = _pendingColliders.ToArray();
            _pendingColliders.Clear();
            _pendingSet.Clear();
            foreach (var c in cols)
            {
                if (!c.InWorld) continue;
                if (!all && Waits(c)) { _pendingColliders.Add(c); _pendingSet.Add(c); _structureDirty = true; continue; }
                Attach(c);
            }
        }

        if (_pendingWheels.Count > 0)
        {
            foreach (var w in _pendingWheels)
            {
                if (!w.InWorld) continue;
                var host = FindOwner(w.Transform);
                if (host == w.HostBody) continue;
                w.HostBody?.Wheels.Remove(w);
                host?.Wheels.Add(w);
                w.HostBody = host;
            }
            _pendingWheels.Clear();
        }

        if (_dirtyBodies.Count > 0)
        {
            foreach (var rb in _dirtyBodies) if (rb.InWorld && rb.Body != null) RebuildBody(rb);
            _dirtyBodies.Clear();
        }

        foreach (var j in _joints) EnsureJoint(j);
    }

    private static bool Waits(Component c) => c.GameObject.Scene is { IsBuilding: true };

    /// <summary>The nearest enabled rigid body at or above <paramref name="t"/>.</summary>
    private static Rigidbody? FindOwner(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var comps = x.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { InWorld: true } rb) return rb;
        }
        return null;
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        // Our own drag replaces Jitter's damping, so drag values mean what the formula says.
        body.Damping = (0f, 0f);
        body.Friction = rb.Friction;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.BeginCollide += a => OnBeginCollide(body, a);
        body.EndCollide += a => OnEndCollide(body, a);
        rb.Body = body;
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c.Transform);
        if (owner != null && c is MeshCollider)
        {
            _engine?.Log.Warn($"MeshCollider on '{c.Name}' is under a Rigidbody; mesh colliders are static only, left out");
            return;
        }
        if (owner != null)
        {
            c.HostBody = owner;
            if (!owner.Colliders.Contains(c)) owner.Colliders.Add(c);
            _dirtyBodies.Add(owner);
        }
        else BuildStatic(c);
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }

    /// <summary>Takes a collider's shapes out of the world; no calls are sent.</summary>
    private void Detach(Collider c)
    {
        _triggers.Remove(c);
        if (c.StaticBody != null)
        {
            PurgeContacts(c.StaticBody, null);
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _staticColliders.Remove(c);
            if (_staticsAt.TryGetValue(c.Transform, out var here) && here.Remove(c) && here.Count == 0)
            {
                _staticsAt.Remove(c.Transform);
                if (c.Transform.Watcher == this) c.Transform.Watcher = null;
            }
        }
        else if (c.HostBody != null)
        {
            var rb = c.HostBody;
            if (rb.Body != null && c.Shapes.Count > 0)
            {
                var ids = new HashSet<ulong>();
                foreach (var s in c.Shapes) ids.Add(s.ShapeId);
                PurgeContacts(rb.Body, ids);
                rb.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
            rb.Colliders.Remove(c);
            if (rb.InWorld) { _dirtyBodies.Add(rb); _structureDirty = true; }
        }
        c.HostBody = null;
        c.Shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.Shapes.Clear();
        try { c.BuildShapes(c.Shapes, Quaternion.Identity, c.Center * scale, scale); }
        catch (Exception e) { _engine?.Log.Error($"Collider on '{c.Name}' could not be built: {e.Message}"); c.Shapes.Clear(); }
        if (c.Shapes.Count == 0) return;
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = 0.6f;
        // Placed before its shapes go in: each move of a body refits every shape it holds in the broad phase.
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        // A static shape never moves by itself: out of the tree's per-step refit (a move refits it at once).
        foreach (var sh in c.Shapes) _world.DynamicTree.DeactivateProxy(sh);
        c.StaticBody = body;
        c.SyncedVersion = t.Version;
        _staticColliders.Add(c);
        if (!_staticsAt.TryGetValue(t, out var here)) _staticsAt[t] = here = new List<Collider>(1);
        here.Add(c);
        t.Watcher = this;
    }

    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        if (body.Shapes.Count > 0)
        {
            PurgeContacts(body, null);
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var t = rb.Transform;
        var rbPos = t.Position;
        var rbRot = t.Rotation;
        var rbScale = t.LossyScale;
        var invRot = Quaternion.Inverse(rbRot);
        var all = new List<RigidBodyShape>();
        var solid = new List<RigidBodyShape>();
        foreach (var c in rb.Colliders)
        {
            c.Shapes.Clear();
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            var relPos = Vector3.Transform(ct.Position - rbPos, invRot);
            var translation = relPos + Vector3.Transform(c.Center * scale, relRot);
            try { c.BuildShapes(c.Shapes, relRot, translation, scale); }
            catch (Exception e) { _engine?.Log.Error($"Collider on '{c.Name}' could not be built: {e.Message}"); c.Shapes.Clear(); }
            all.AddRange(c.Shapes);
            if (!c.IsTrigger) solid.AddRange(c.Shapes);
        }

        // Jitter's body origin is the centre of mass: shapes are placed around it.
        Vector3 com;
        if (rb.CenterOfMassSet) com = rb.CenterOfMassValue * rbScale;
        else
        {
            com = Vector3.Zero;
            float total = 0f;
            foreach (var s in solid)
            {
                s.CalculateMassInertia(out _, out var c, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                com += (Vector3)c * m;
                total += m;
            }
            if (total > 0f) com /= total;
        }
        rb.ComLocal = SafeDivide(com, rbScale);
        foreach (var s in all)
            if (s is ColliderShape cs) cs.Translation = (Vector3)cs.Translation - com;

        if (all.Count > 0) body.AddShapes(all, MassInertiaUpdateMode.Preserve);

        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var s in solid)
        {
            s.CalculateMassInertia(out var inert, out _, out var m);
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            inertia = Add(inertia, inert);
            unitMass += m;
        }
        try
        {
            if (unitMass > 0f) body.SetMassInertia(Scale(inertia, rb.Mass / unitMass), rb.Mass, false);
            else body.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException) { body.SetMassInertia(rb.Mass); }

        body.Orientation = rbRot;
        body.Position = rbPos + Vector3.Transform(com, rbRot);
        rb.SyncedVersion = t.Version;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        MathF.Abs(s.X) > 1e-6f ? v.X / s.X : v.X,
        MathF.Abs(s.Y) > 1e-6f ? v.Y / s.Y : v.Y,
        MathF.Abs(s.Z) > 1e-6f ? v.Z / s.Z : v.Z);

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) => new(
        a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(in JSymmetricMatrix a, float k) => new(
        a.M11 * k, a.M12 * k, a.M13 * k, a.M22 * k, a.M23 * k, a.M33 * k);

    private void EnsureJoint(HingeJoint j)
    {
        if (!j.InWorld || !j.IsAttached) return;
        var self = j.GameObject.GetComponent<Rigidbody>();
        if (self is not { InWorld: true, Body: not null }) return;
        RigidBody other;
        if (j.ConnectedBody == null) other = _world.NullBody;
        else if (j.ConnectedBody is { InWorld: true, Body: not null } cb) other = cb.Body;
        else return;
        if (j.Joint != null && j.Bound1 == self.Body && j.Bound2 == other) return;
        Unjoin(j);
        DestroyJoint(j);
        if (self.Body == other) return;
        try
        {
            j.Create(_world, self.Body, other);
            if (other != _world.NullBody) _joined.Add(PairKey(self.Body, other));
        }
        catch (Exception e) { _engine?.Log.Error($"HingeJoint on '{j.Name}' could not be made: {e.Message}"); j.Joint = null; }
    }

    // ---------------------------------------------------------------- stepping

    public void FixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        Flush();
        SyncStatics();
        SyncBodies(dt);
        foreach (var rb in _bodies)
            if (rb.Wheels.Count > 0 && rb.Body != null) StepWheels(rb, dt);
        ApplyDrag(dt);
        PrepareSweeps();
        _substep = 0;
        _world.Step(dt, false);
        foreach (var rb in _bodies)
        {
            // What contacts and joints did: the step's change less the wheels' later shares and gravity.
            if (rb.Body is { MotionType: MotionType.Dynamic } b)
                rb.ContactVelocityChange = (Vector3)b.Velocity - rb.PreStepVelocity - rb.WheelShareDv * (Substeps - 1)
                    - (b.AffectedByGravity && b.IsActive ? (Vector3)_world.Gravity * dt : Vector3.Zero);
            rb.WheelShareDv = rb.WheelShareDw = Vector3.Zero;
        }
        WriteBack();
        UpdateTriggers();
        Dispatch();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // Swept contacts cost more work: only for bodies asking for them, and only while they move fast
    // enough to cross a thin wall or post within a step. The velocity kept here measures the contacts' push.
    private void PrepareSweeps()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic) continue;
            var v = (Vector3)body.Velocity;
            rb.PreStepVelocity = v;
            bool swept = rb.ContinuousCollision && v.LengthSquared() > SweptSpeed * SweptSpeed;
            if (body.EnableCcd != swept) body.EnableCcd = swept;
        }
    }

    // The wheels' later shares, one at the start of each substep after the first.
    private void WheelShares()
    {
        if (_substep++ == 0) return;
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null || (rb.WheelShareDv == Vector3.Zero && rb.WheelShareDw == Vector3.Zero)) continue;
            body.Velocity = (Vector3)body.Velocity + rb.WheelShareDv;
            body.AngularVelocity = (Vector3)body.AngularVelocity + rb.WheelShareDw;
        }
    }

    private void SyncStatics()
    {
        if (_movedStatics.Count == 0) return;
        foreach (var moved in _movedStatics)
        {
            if (!_staticsAt.TryGetValue(moved, out var here)) continue;
            foreach (var c in here) SyncStatic(c);
        }
        _movedStatics.Clear();
    }

    private void SyncStatic(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion || c.StaticBody == null) return;
        c.SyncedVersion = t.Version;
        // Reparenting marks a whole subtree as moved (the map under the bus hub) while its world
        // pose stays as it was; moving a static body refits all its shapes in the broad phase.
        if (SamePose(c.StaticBody, t.Position, t.Rotation)) return;
        StaticMoves++;
        c.StaticBody.Position = t.Position;
        c.StaticBody.Orientation = t.Rotation;
    }

    /// <summary>True when the body already stands at this pose (within float noise of recomputing it).</summary>
    internal static bool SamePose(RigidBody body, Vector3 position, Quaternion rotation)
    {
        var q = (Quaternion)body.Orientation;
        return Vector3.DistanceSquared((Vector3)body.Position, position) < 1e-8f
            && MathF.Abs(Quaternion.Dot(q, rotation)) > 1f - 1e-7f;
    }

    private void SyncBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            var t = rb.Transform;
            bool moved = t.Version != rb.SyncedVersion;
            rb.MovedByTransform = false;
            var com = rb.ComLocal * t.LossyScale;

            if (body.MotionType == MotionType.Dynamic)
            {
                if (moved)
                {
                    body.Orientation = t.Rotation;
                    body.Position = t.Position + Vector3.Transform(com, t.Rotation);
                }
                if (rb.HasRotateTarget) body.Orientation = rb.RotateTarget;
                if (rb.HasMoveTarget) body.Position = rb.MoveTarget + Vector3.Transform(com, (Quaternion)body.Orientation);
                if (rb.PendingLinearImpulse != Vector3.Zero || rb.PendingDv != Vector3.Zero)
                    body.Velocity = (Vector3)body.Velocity + rb.PendingLinearImpulse / body.Mass + rb.PendingDv;
                if (rb.PendingAngularImpulse != Vector3.Zero || rb.PendingDw != Vector3.Zero)
                {
                    JVector l = rb.PendingAngularImpulse;
                    var dw = JVector.Transform(l, body.Data.InverseInertiaWorld);
                    body.AngularVelocity = (Vector3)body.AngularVelocity + (Vector3)dw + rb.PendingDw;
                }
            }
            else
            {
                bool driven = false;
                Vector3 targetPos = body.Position;
                Quaternion targetRot = body.Orientation;
                if (moved)
                {
                    targetRot = t.Rotation;
                    targetPos = t.Position + Vector3.Transform(com, targetRot);
                    driven = true;
                    rb.MovedByTransform = true;
                }
                if (rb.HasRotateTarget) { targetRot = rb.RotateTarget; driven = true; }
                if (rb.HasMoveTarget) { targetPos = rb.MoveTarget + Vector3.Transform(com, targetRot); driven = true; }
                if (driven)
                {
                    var delta = targetPos - (Vector3)body.Position;
                    if (delta.Length() > TeleportDistance)
                    {
                        body.Position = targetPos;
                        body.Orientation = targetRot;
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                    else
                    {
                        body.Velocity = delta / dt;
                        body.AngularVelocity = MathX.AngularDelta(body.Orientation, targetRot) / dt;
                    }
                }
                else
                {
                    body.Velocity = rb.StoredVelocity;
                    body.AngularVelocity = rb.StoredAngularVelocity;
                }
            }
            rb.PendingLinearImpulse = rb.PendingAngularImpulse = rb.PendingDv = rb.PendingDw = Vector3.Zero;
        }
    }


    private void ApplyDrag(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            // The wheels' shares still to come are damped with the rest, as if given at once.
            if (rb.Drag > 0f)
            {
                float k = 1f / (1f + rb.Drag * dt);
                var v = (Vector3)body.Velocity;
                body.Velocity = v * k;
                rb.WheelShareDv *= k;
                if (rb.DragHeight != 0f) DragMoment(rb, body, v * (k - 1f));
            }
            if (rb.AngularDrag > 0f)
            {
                float k = 1f / (1f + rb.AngularDrag * dt);
                body.AngularVelocity = (Vector3)body.AngularVelocity * k;
                rb.WheelShareDw *= k;
            }
        }
    }

    // A drag held below the centre of mass also turns the body: braking dips the nose, as brakes
    // working at the tyres do. Only the part along the ground plane of the body turns it.
    private static void DragMoment(Rigidbody rb, RigidBody body, Vector3 dv)
    {
        var up = Vector3.Transform(Vector3.UnitY, (Quaternion)body.Orientation);
        var along = dv - up * Vector3.Dot(dv, up);
        if (along.LengthSquared() < 1e-12f) return;
        var arm = -up * rb.DragHeight;
        var impulse = along * body.Mass;
        Vector3 dw = JVector.Transform((JVector)Vector3.Cross(arm, impulse), body.Data.InverseInertiaWorld);
        body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            bool write = body.MotionType == MotionType.Dynamic
                ? body.IsActive || rb.HasMoveTarget || rb.HasRotateTarget
                : !rb.MovedByTransform && (rb.HasMoveTarget || rb.HasRotateTarget || ((Vector3)body.Velocity).LengthSquared() > 0f || ((Vector3)body.AngularVelocity).LengthSquared() > 0f);
            rb.HasMoveTarget = rb.HasRotateTarget = false;
            var t = rb.Transform;
            if (write)
            {
                Quaternion rot = body.Orientation;
                var com = rb.ComLocal * t.LossyScale;
                t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(com, rot), rot);
            }
            rb.SyncedVersion = t.Version;
        }
        foreach (var j in _joints)
            if (j.Joint != null && j.ConnectedBody != null && j.ConnectedBody.IsAttached)
                j.ConnectedWorldAnchor = j.ConnectedBody.Transform.TransformPoint(j.ConnectedLocalAnchor);
    }

    // ---------------------------------------------------------------- wheels

    private void StepWheels(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        bool dynamic = body.MotionType == MotionType.Dynamic;
        var wheels = rb.Wheels;
        if (dynamic && !body.IsActive)
        {
            bool wake = false;
            foreach (var w in wheels) if (w.InWorld && w.MotorTorque != 0f) wake = true;
            if (!wake) return;   // parked and asleep: keep the last contact state
            body.SetActivationState(true);
        }

        Vector3 v = body.Velocity, om = body.AngularVelocity, com = body.Position;
        float invMass = dynamic ? 1f / body.Mass : 0f;
        JSymmetricMatrix invI = dynamic ? body.Data.InverseInertiaWorld : JSymmetricMatrix.Zero;

        foreach (var w in wheels)
        {
            if (!w.InWorld) continue;
            var parentRot = w.ParentRotation();
            var up = Vector3.Transform(Vector3.UnitY, parentRot);
            var top = w.Transform.Position;
            var heading = Vector3.Transform(Vector3.UnitZ, w.SteerFrame());
            float travel = MathF.Max(0f, w.SuspensionDistance);
            float radius = w.Radius;
            w.DriveImpulse = 0f;

            if (!RaycastCore(top, -up, travel + radius, w.LayerMask, false, null, body, out var hit))
            {
                w.Grounded = false;
                w.Extension = travel;
                w.Hit = default;
                // Off the ground the wheel spins up under the motor and down under the brake.
                float inertia = MathF.Max(0.01f, 0.5f * MathF.Max(w.Mass, 0.1f) * radius * radius);
                w.AngularSpeed = Math.Clamp(w.AngularSpeed + w.MotorTorque / inertia * dt, -MaxWheelSpin, MaxWheelSpin);
                float brakeDw = w.BrakeTorque / inertia * dt;
                w.AngularSpeed = MathF.Abs(w.AngularSpeed) <= brakeDw ? 0f : w.AngularSpeed - MathF.Sign(w.AngularSpeed) * brakeDw;
                w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularSpeed * dt);
                continue;
            }

            w.Grounded = true;
            float ext = Math.Clamp(hit.Distance - radius, 0f, travel);
            w.Extension = ext;
            var gv = hit.Rigidbody != null && hit.Rigidbody.Body != null ? hit.Rigidbody.GetPointVelocity(hit.Point) : Vector3.Zero;
            var vTop = v + Vector3.Cross(om, top - com) - gv;
            float extRate = Vector3.Dot(vTop, up);
            float rest = travel * (1f - Math.Clamp(w.TargetPosition, 0f, 1f));
            float force = w.Spring * (rest - ext) - w.Damper * extRate;
            if (!(force > 0f) || !float.IsFinite(force)) force = 0f;

            var n = hit.Normal;
            var f = heading - n * Vector3.Dot(heading, n);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Transform(Vector3.UnitZ, parentRot);
            var s = Vector3.Normalize(Vector3.Cross(n, f));
            var p = top - up * ext;   // tyre forces act at the wheel centre

            w.SolvePoint = p;
            w.SolveForward = f;
            w.SolveSide = s;
            w.GroundVelocity = gv;
            w.Hit = new WheelHit
            {
                Collider = hit.Collider, GameObject = hit.GameObject, Point = hit.Point, Normal = n,
                Force = force, ForwardDir = f, SidewaysDir = s,
                ForwardSlip = w.Hit.ForwardSlip, SidewaysSlip = w.Hit.SidewaysSlip,
            };

            if (!dynamic) continue;
            w.SuspensionImpulse = up * (force * dt);
            w.SuspensionPoint = top;

            var r = p - com;
            w.MassForward = EffectiveMass(invMass, invI, r, f);
            w.MassSide = EffectiveMass(invMass, invI, r, s);
            w.LimitForward = w.ForwardFriction.Coefficient(w.Hit.ForwardSlip) * force * dt;
            w.LimitSide = w.SidewaysFriction.Coefficient(w.Hit.SidewaysSlip) * force * dt;
            float want = w.MotorTorque / radius * dt;
            w.Spinning = MathF.Abs(want) > w.LimitForward;
            w.DriveImpulse = Math.Clamp(want, -w.LimitForward, w.LimitForward);
            w.BrakeLimit = MathF.Min(MathF.Max(0f, w.BrakeTorque) / radius * dt, MathF.Max(0f, w.LimitForward - MathF.Abs(w.DriveImpulse)));
            w.AccumForward = w.AccumSide = 0f;
        }

        if (dynamic)
        {
            // Springs and motors all act on the state the step began with, so no wheel sees
            // another's push first (that would tilt a symmetric body).
            foreach (var w in wheels)
            {
                if (!w.InWorld || !w.Grounded) continue;
                ApplyImpulse(ref v, ref om, com, invMass, invI, w.SuspensionImpulse, w.SuspensionPoint);
                ApplyImpulse(ref v, ref om, com, invMass, invI, w.SolveForward * w.DriveImpulse, w.SolvePoint);
            }
            // Sideways grip and brakes as velocity constraints, solved together so the wheels
            // share the body (a few Gauss-Seidel passes), each clamped to its friction limit.
            for (int iter = 0; iter < 6; iter++)
            {
                // Sweeps alternate direction so no wheel is always served first.
                for (int k = 0; k < wheels.Count; k++)
                {
                    var w = wheels[(iter & 1) == 0 ? k : wheels.Count - 1 - k];
                    if (!w.InWorld || !w.Grounded) continue;
                    var r = w.SolvePoint - com;
                    var vr = v + Vector3.Cross(om, r) - w.GroundVelocity;
                    float old = w.AccumSide;
                    w.AccumSide = Math.Clamp(old - Vector3.Dot(vr, w.SolveSide) * w.MassSide, -w.LimitSide, w.LimitSide);
                    ApplyImpulse(ref v, ref om, com, invMass, invI, w.SolveSide * (w.AccumSide - old), w.SolvePoint);
                    if (w.BrakeLimit > 0f)
                    {
                        vr = v + Vector3.Cross(om, r) - w.GroundVelocity;
                        old = w.AccumForward;
                        w.AccumForward = Math.Clamp(old - Vector3.Dot(vr, w.SolveForward) * w.MassForward, -w.BrakeLimit, w.BrakeLimit);
                        ApplyImpulse(ref v, ref om, com, invMass, invI, w.SolveForward * (w.AccumForward - old), w.SolvePoint);
                    }
                }
            }
            // Gravity comes a share per substep; so do the wheels, or the springs would lift the body.
            Vector3 v0 = body.Velocity, om0 = body.AngularVelocity;
            rb.WheelShareDv = (v - v0) / Substeps;
            rb.WheelShareDw = (om - om0) / Substeps;
            body.Velocity = v0 + rb.WheelShareDv;
            body.AngularVelocity = om0 + rb.WheelShareDw;
        }

        foreach (var w in wheels)
        {
            if (!w.InWorld || !w.Grounded) continue;
            var r = w.SolvePoint - com;
            var vr = v + Vector3.Cross(om, r) - w.GroundVelocity;
            float vf = Vector3.Dot(vr, w.SolveForward);
            float roll = vf / w.Radius;
            float inertia = MathF.Max(0.01f, 0.5f * MathF.Max(w.Mass, 0.1f) * w.Radius * w.Radius);
            if (dynamic && w.Spinning)
            {
                // Torque beyond grip spins the wheel up past rolling speed.
                float excess = (MathF.Abs(w.MotorTorque) * dt - w.LimitForward * w.Radius) / inertia * MathF.Sign(w.MotorTorque);
                float spun = w.AngularSpeed + excess;
                w.AngularSpeed = MathF.Sign(w.MotorTorque) > 0 ? MathF.Max(spun, roll) : MathF.Min(spun, roll);
                w.AngularSpeed = Math.Clamp(w.AngularSpeed, -MaxWheelSpin, MaxWheelSpin);
            }
            else if (dynamic && w.BrakeTorque / w.Radius * dt > w.LimitForward && MathF.Abs(vf) > 0.5f)
                w.AngularSpeed = 0f;   // locked
            else
                w.AngularSpeed = roll;
            w.Hit.ForwardSlip = w.AngularSpeed * w.Radius - vf;
            w.Hit.SidewaysSlip = Vector3.Dot(vr, w.SolveSide);
            w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularSpeed * dt);
        }
    }

    private static float WrapAngle(float a) => a % (2f * MathF.PI);

    private static float EffectiveMass(float invMass, in JSymmetricMatrix invI, Vector3 r, Vector3 d)
    {
        var rd = Vector3.Cross(r, d);
        Vector3 irc = JVector.Transform((JVector)rd, invI);
        float k = invMass + Vector3.Dot(rd, irc);
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static void ApplyImpulse(ref Vector3 v, ref Vector3 om, Vector3 com, float invMass, in JSymmetricMatrix invI, Vector3 impulse, Vector3 point)
    {
        v += impulse * invMass;
        Vector3 dw = JVector.Transform((JVector)Vector3.Cross(point - com, impulse), invI);
        om += dw;
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest collider along a ray. Colliders whose layer is not in <paramref name="layerMask"/>,
    /// triggers (unless asked for), colliders of <paramref name="ignore"/> (its subtree and its rigid
    /// body), and colliders the ray starts inside are skipped. Bodies are where the last step left
    /// them; colliders added since are built first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = ~0, bool includeTriggers = false, GameObject? ignore = null)
    {
        Flush();
        // An object with a body of its own is skipped by comparing bodies, which is cheaper.
        RigidBody? ignoreBody = null;
        if (ignore != null)
        {
            var comps = ignore.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { InWorld: true, Body: not null } own) { ignoreBody = own.Body; ignore = null; break; }
        }
        return RaycastCore(origin, direction, maxDistance, layerMask, includeTriggers, ignore, ignoreBody, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(origin, direction, maxDistance, out _, layerMask);

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers,
        GameObject? ignore, RigidBody? ignoreBody, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-8f) || !Rigidbody.IsFinite(origin) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayIgnoreObject = ignore;
        _rayIgnoreBody = ignoreBody;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = float.IsFinite(maxDistance)
                ? _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda)
                : _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayIgnoreObject = null;
            _rayIgnoreBody = null;
        }
        if (!found || proxy == null || lambda > maxDistance) return false;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        hit = new RaycastHit
        {
            Collider = c,
            GameObject = c.GameObject,
            Rigidbody = c.HostBody,
            Point = origin + dir * lambda,
            Normal = normal,
            Distance = lambda,
        };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c == null || !c.InWorld) return false;
        if (((1 << (c.GameObject.Layer & 31)) & _rayMask) == 0) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnoreBody != null && ((RigidBodyShape)proxy).RigidBody == _rayIgnoreBody) return false;
        if (_rayIgnoreObject != null)
        {
            if (c.Transform.IsChildOf(_rayIgnoreObject.Transform)) return false;
            if (c.HostBody != null && c.HostBody.GameObject == _rayIgnoreObject) return false;
        }
        return true;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal: not a hit.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    // ---------------------------------------------------------------- triggers

    private void UpdateTriggers()
    {
        _current.Clear();
        foreach (var trig in _triggers)
        {
            if (!trig.InWorld) continue;
            bool trigStatic = trig.StaticBody != null;
            foreach (var shape in trig.Shapes)
            {
                var tb = shape.RigidBody;
                if (tb == null) continue;
                _query.Clear();
                var box = shape.WorldBoundingBox;
                // A static trigger meets only what moves: the few bodies' shapes, not the tree's
                // thousands of sleeping road and building shapes around a stop or a gate.
                if (trigStatic) BodyShapesIn(in box);
                else _world.DynamicTree.Query(_query, in box);
                foreach (var p in _query)
                {
                    if (p is not RigidBodyShape other || other.RigidBody == tb || other.RigidBody == null) continue;
                    var oc = OwnerOf(p);
                    if (oc == null || oc == trig || !oc.InWorld) continue;
                    if (trigStatic && oc.StaticBody != null) continue;
                    // Two triggers: the pair is found once, from the older one.
                    if (oc.IsTrigger && oc.Id < trig.Id) continue;
                    var key = new RawPair(trig, oc);
                    if (_current.ContainsKey(key)) continue;
                    if (!LayersCollide(trig.GameObject.Layer, oc.GameObject.Layer)) continue;
                    RigidBodyShape a = shape;
                    var ob = other.RigidBody;
                    JQuaternion oa = tb.Orientation, oo = ob.Orientation;
                    JVector pa = tb.Position, po = ob.Position;
                    if (!NarrowPhase.Overlap(in a, in other, in oa, in oo, in pa, in po)) continue;
                    _current[key] = oc.Identity;
                }
            }
        }

        foreach (var kv in _overlaps)
            if (!_current.ContainsKey(kv.Key)) Leave(kv.Key.Trigger, kv.Value, queue: true);
        foreach (var kv in _current)
            if (!_overlaps.ContainsKey(kv.Key)) Join(kv.Key.Trigger, kv.Value);
        (_overlaps, _current) = (_current, _overlaps);
        _current.Clear();
    }

    private void BodyShapesIn(in JBoundingBox box)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body) continue;
            foreach (var sh in body.Shapes)
            {
                var wb = sh.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(in wb, in box)) _query.Add(sh);
            }
        }
    }

    private void Join(Collider trigger, GameObject other)
    {
        var key = (trigger, other);
        _overlapCounts.TryGetValue(key, out int n);
        _overlapCounts[key] = n + 1;
        if (n == 0) _events.Add((EventKind.TriggerEnter, trigger, trigger.GameObject, other));
    }

    private void Leave(Collider trigger, GameObject other, bool queue)
    {
        var key = (trigger, other);
        if (!_overlapCounts.TryGetValue(key, out int n)) return;
        if (n > 1) { _overlapCounts[key] = n - 1; return; }
        _overlapCounts.Remove(key);
        if (queue) _events.Add((EventKind.TriggerExit, trigger, trigger.GameObject, other));
        else SendTrigger(EventKind.TriggerExit, trigger, other);
    }

    /// <summary>Ends every overlap of a collider that leaves the world (disabled, deactivated, destroyed).</summary>
    private void SendExitsFor(Collider c)
    {
        if (_overlaps.Count == 0) return;
        _scratchPairs.Clear();
        foreach (var k in _overlaps.Keys) if (k.Trigger == c || k.Other == c) _scratchPairs.Add(k);
        foreach (var k in _scratchPairs)
        {
            var obj = _overlaps[k];
            _overlaps.Remove(k);
            Leave(k.Trigger, obj, queue: false);
        }
    }

    // Calls go to the trigger's object (and its rigid body's object, if another) and to the
    // object that stands for the other side.
    private void SendTrigger(EventKind kind, Collider trigger, GameObject other)
    {
        var engine = _engine;
        if (engine == null) return;
        var self = trigger.GameObject;
        var hostObj = trigger.HostBody?.GameObject;
        if (kind == EventKind.TriggerEnter)
        {
            engine.SendTriggerEnter(self, other);
            if (hostObj != null && hostObj != self && hostObj != other) engine.SendTriggerEnter(hostObj, other);
            if (other != self) engine.SendTriggerEnter(other, self);
        }
        else
        {
            engine.SendTriggerExit(self, other);
            if (hostObj != null && hostObj != self && hostObj != other) engine.SendTriggerExit(hostObj, other);
            if (other != self) engine.SendTriggerExit(other, self);
        }
    }

    // ---------------------------------------------------------------- solid contacts

    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // Both bodies of a pair raise the event when both are ours; count it once, from body 1.
    private static bool Counts(RigidBody raiser, Arbiter a) => raiser == a.Body1 || a.Body1.Tag is not Rigidbody;

    private void OnBeginCollide(RigidBody raiser, Arbiter a)
    {
        if (!Counts(raiser, a)) return;
        var key = PairKey(a.Body1, a.Body2);
        _contactCounts.TryGetValue(key, out int n);
        _contactCounts[key] = n + 1;
        if (n == 0) _newContacts.Add((a.Body1, a.Body2));
    }

    private void OnEndCollide(RigidBody raiser, Arbiter a)
    {
        if (!Counts(raiser, a)) return;
        var key = PairKey(a.Body1, a.Body2);
        if (!_contactCounts.TryGetValue(key, out int n)) return;
        if (n <= 1) _contactCounts.Remove(key); else _contactCounts[key] = n - 1;
    }

    // Contacts that vanish with a removed body or shape raise no end event: uncount them here.
    private void PurgeContacts(RigidBody body, HashSet<ulong>? shapeIds)
    {
        foreach (var a in body.Contacts)
        {
            if (shapeIds != null)
            {
                var k = a.Handle.Data.Key;
                if (!shapeIds.Contains(k.Key1) && !shapeIds.Contains(k.Key2)) continue;
            }
            var key = PairKey(a.Body1, a.Body2);
            if (!_contactCounts.TryGetValue(key, out int n)) continue;
            if (n <= 1) _contactCounts.Remove(key); else _contactCounts[key] = n - 1;
        }
    }

    // What the step's contacts did to a body: its change of velocity over Jitter's step (gravity came before).
    private void NoteImpact(RigidBody b)
    {
        if (b.Tag is not Rigidbody rb || b.MotionType != MotionType.Dynamic) return;
        var dv = rb.ContactVelocityChange;
        float speed = dv.Length();
        rb.LastImpactSpeed = float.IsFinite(speed) ? speed : 0f;
        rb.LastImpactDirection = speed > 1e-6f ? dv / speed : Vector3.Zero;
    }

    private static GameObject? ObjectOf(RigidBody b) => b.Tag switch
    {
        Rigidbody rb when rb.IsAttached => rb.GameObject,
        Collider c when c.IsAttached => c.GameObject,
        _ => null,
    };

    private void Dispatch()
    {
        foreach (var (b1, b2) in _newContacts)
        {
            NoteImpact(b1);
            NoteImpact(b2);
            var o1 = ObjectOf(b1);
            var o2 = ObjectOf(b2);
            if (o1 != null && o2 != null) _events.Add((EventKind.CollisionEnter, null, o1, o2));
        }
        _newContacts.Clear();
        if (_events.Count == 0) return;
        var engine = _engine;
        // Game code may add or remove things while it hears the calls; they land on the next pass.
        var events = _events.ToArray();
        _events.Clear();
        if (engine == null) return;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    // An exit already sent (the other side left the world meanwhile) cancels a queued enter.
                    if (_overlapCounts.ContainsKey((e.Trigger!, e.B))) SendTrigger(EventKind.TriggerEnter, e.Trigger!, e.B);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(EventKind.TriggerExit, e.Trigger!, e.B);
                    break;
                case EventKind.CollisionEnter:
                    engine.SendCollisionEnter(e.A, e.B);
                    engine.SendCollisionEnter(e.B, e.A);
                    break;
            }
        }
    }

    // ---------------------------------------------------------------- warm-up

    /// <summary>
    /// Runs every kind of contact, ray and overlap once in a scratch world, so the first real
    /// contacts do not stall a frame (their code runs for the first time here, while loading).
    /// Also builds everything pending.
    /// </summary>
    public void WarmUp()
    {
        SettleStatics();
        if (_codeWarm) return;
        _codeWarm = true;
        WarmUpCode();
    }

    /// <summary>
    /// Builds everything pending and, while nothing that moves is in the world, takes the step in
    /// which Jitter puts new static bodies to sleep (thousands of them for a city), so it is taken
    /// while loading. The first part of <see cref="WarmUp"/>, for a load to run as a step of its own.
    /// </summary>
    public void SettleStatics()
    {
        Flush();
        SyncStatics();
        if (_bodies.Count == 0 && _staticColliders.Count > _asleepStatics)
        {
            _world.Step(1e-4f, false);
            _asleepStatics = _staticColliders.Count;
        }
    }

    /// <summary>Compiles this layer's and Jitter's code on a worker thread (see <see cref="Platform.Hosting.CodeWarmUp"/>).</summary>
    public static void CompileInBackground() => Platform.Hosting.CodeWarmUp.Start(typeof(PhysicsWorld), typeof(World));

    private bool _codeWarm;
    private int _asleepStatics;

    /// <summary>The scratch world's contacts, rays and overlaps: their code's first run, once per world.</summary>
    private void WarmUpCode()
    {
        var w = new World();
        try
        {
            var ground = w.CreateRigidBody();
            ground.AddShape(new TransformedShape(new BoxShape(40f, 1f, 40f), new JVector(0, -0.5f, 0), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            var ramp = w.CreateRigidBody();
            var tris = new[] { new JTriangle(new JVector(5, 0.01f, 5), new JVector(5, 0.01f, 9), new JVector(9, 0.01f, 5)),
                               new JTriangle(new JVector(9, 0.01f, 5), new JVector(5, 0.01f, 9), new JVector(9, 0.01f, 9)) };
            var mesh = new TriangleMesh(tris, true);
            var triShapes = new List<RigidBodyShape>();
            for (int i = 0; i < mesh.Indices.Length; i++) triShapes.Add(new TriangleShape(mesh, i));
            ramp.AddShapes(triShapes, MassInertiaUpdateMode.Preserve);
            ramp.MotionType = MotionType.Static;
            RigidBodyShape[] kinds =
            {
                new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.Identity),
                new TransformedShape(new SphereShape(0.5f), JVector.Zero, JMatrix.Identity),
                new TransformedShape(new CapsuleShape(0.4f, 1f), JVector.Zero, JMatrix.Identity),
            };
            var bodies = new List<RigidBody>();
            for (int i = 0; i < kinds.Length; i++)
            {
                foreach (var x in new[] { 0f, 7f })
                {
                    var b = w.CreateRigidBody();
                    b.AddShape(i == 0 && x == 0f ? kinds[i] : new TransformedShape(((TransformedShape)kinds[i]).OriginalShape, JVector.Zero, JMatrix.Identity));
                    b.Position = new JVector(x + i * 0.3f, 1f + i * 1.2f, x);
                    bodies.Add(b);
                }
            }
            var kin = w.CreateRigidBody();
            kin.AddShape(new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.Identity));
            kin.MotionType = MotionType.Kinematic;
            kin.Position = new JVector(-3, 0.5f, 0);
            kin.Velocity = new JVector(5, 0, 0);
            for (int i = 0; i < 30; i++) w.Step(0.02f, false);
            for (int i = 0; i < bodies.Count; i++)
            {
                w.DynamicTree.RayCast(bodies[i].Position + new JVector(0, 5, 0), -JVector.UnitY, 10f, null, null, out _, out _, out _);
                RigidBodyShape a = bodies[i].Shapes[0], b = bodies[(i + 1) % bodies.Count].Shapes[0], t = triShapes[0];
                JQuaternion qa = bodies[i].Orientation, qb = bodies[(i + 1) % bodies.Count].Orientation, qt = JQuaternion.Identity;
                JVector pa = bodies[i].Position, pb = bodies[(i + 1) % bodies.Count].Position, pt = JVector.Zero;
                NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
                NarrowPhase.Overlap(in a, in t, in qa, in qt, in pa, in pt);
            }
            _query.Clear();
            var box = new JBoundingBox(new JVector(-10), new JVector(10));
            w.DynamicTree.Query(_query, in box);
            _query.Clear();
        }
        finally { w.Dispose(); }
    }

    public void Dispose() => _world.Dispose();
}
