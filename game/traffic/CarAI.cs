using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Traffic;

/// <summary>
/// The driver of one traffic vehicle. It walks from waypoint to waypoint by its own speed (the
/// kinematic body is given that speed as its velocity, so physics moves it and the bus meets it
/// as a solid), slows for curves and bumps, keeps its distance from what its forward rays see
/// (the bus, other traffic, a closed stop barrier), shows brake, turn and night lights, and
/// hands itself back to its spawner when stuck, at the end of its route or far from the bus.
/// </summary>
public sealed class CarAI : Behaviour
{
    public const string BusTag = "meshBus", CarTag = "carAI", BarrierTag = "semaforo";
    public const float StuckSeconds = 60f, HaltSeconds = 10f, ParkDistance = 1000f, AnimationDistance = 500f;
    public const float CurveSpeed = 5f, ObstacleReplace = 5f, SlowBrake = 10f, HardBrake = 70f, FollowRange = 25f;
    // Within the follow range a car brakes just enough to stand at the stop distance (v² / 2d).
    public const int NightAfter = 17, DayFrom = 6;

    // ---- speed and way ----
    public float speedMove = 5f;
    public float limitOfSpeed = 12f;
    public float torqueSpeed = 3f;
    public Transform? destination;
    public GameObject? auxObjWaypoint;
    public WaypointAI? auxWaypointAI;
    public int distForDest;
    public float distForChange = 3f;
    public float speedLookAt;
    public GameObject? posDiant;

    // ---- rays ----
    public Transform? posRayFrontLeft, posRayFrontRight, posRayFrontRightAux, posRayFrontLeftAux;
    public float distRaycast = 50f;
    /// <summary>What the rays may hit: the bus, traffic and the barriers (the city's walls and ground are left out).</summary>
    public int rayMask = ~0;
    /// <summary>Colliders on this layer belong to the player's bus even when their object carries no tag (its trailers).</summary>
    public int busLayer = -1;
    public bool rayFrontRdetected, rayFrontLdetected;
    public GameObject? objCollisor;
    public Vector3 transformColisor;
    public GameObject? newObjCollisor;
    public Vector3 newTransformColisor;
    public int distColisorFR, auxDistNewObjFR, distObjCollisorFR;
    public int distColisorFL, auxDistNewObjFL, distObjCollisorFL;
    public int distColisorFRA, auxDistNewObjFRA, distObjCollisorFRA;
    public float distOfEnemy;
    public float distEnemyStop = 15f;

    // ---- kind and state ----
    public bool busAI;
    public float timeForDestruct;
    public float currStopped;
    public float lastSpeedMove;
    public bool braking;
    public bool setaON, setaEsqON, setaDirON;
    public float changeTimeSeta = 0.75f;

    // ---- looks ----
    public GameObject? flareFarol, flareBrake, flareSetaDir, flareSetaEsq;
    public Transform? wheelFLTrans, wheelFRTrans, wheelRRTrans;
    public Vector3 rotVectorF = new(57.3f / 0.32f, 0f, 0f), rotVectorR = new(57.3f / 0.32f, 0f, 0f);
    public bool animationWheels = true;
    public MeshRenderer? renderAI;
    public BoxCollider? colliderAI;
    public Rigidbody? body;

    // ---- owners ----
    public Transform? posBus;
    public float distBus;
    public SpawnCarAI? scriptSpawn, origSpawn;
    public bool waitForRespawn;
    public int indArrayWait = -1;
    public SpawnCarAI? spawnWaiting;
    public ControlScenes? controlScenes;
    public Sol? solScript;

    /// <summary>The timer periods drawn for this vehicle (seconds), kept for the tests.</summary>
    public float periodDistance, periodBrake, periodRays;

    private Transform? _kindOf;
    private WaypointKind _kind;
    private bool _leftOn, _rightOn;
    // Standing at a halt point or a traffic bus's stop this frame: no speed regulation.
    private bool _halted;

    /// <summary>What the current destination is, from its tag (looked up again only when the destination changes).</summary>
    public WaypointKind DestinationKind
    {
        get
        {
            if (!ReferenceEquals(_kindOf, destination))
            {
                _kindOf = destination;
                _kind = destination == null ? WaypointKind.Ordinary : WaypointTags.KindOf(destination.GameObject);
            }
            return _kind;
        }
    }

    private bool SlowPoint => DestinationKind is WaypointKind.Curve or WaypointKind.Bump;

    protected override void Start()
    {
        colliderAI ??= GetComponentInChildren<BoxCollider>(includeInactive: true);
        body ??= GetComponent<Rigidbody>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        solScript ??= Engine.Find(Sol.ObjectName)?.GetComponent<Sol>();
        var rnd = Engine.Random;
        periodDistance = rnd.Range(2, 10);
        periodBrake = rnd.Range(0.1f, 1f);
        periodRays = rnd.Range(0.1f, 0.5f);
        InvokeRepeating(VerificaDistancia, 0f, periodDistance);
        InvokeRepeating(VerifyFlareBrake, 0f, periodBrake);
        InvokeRepeating(RaycastUpdate, 0f, periodRays);
        if (flareFarol != null && solScript != null) flareFarol.SetActive(IsNight(solScript.currHours));
        origSpawn = scriptSpawn;
    }

    public static bool IsNight(int hour) => hour < DayFrom || hour > NightAfter;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (animationWheels) Animate(dt);
        _halted = false;
        float moved = Walk(dt);
        if (Enabled && !_halted)
        {
            DistanceKeeping(dt);
            CruiseControl(dt);
        }
        HoldAfterHit();
        if (objHit != null) moved = 0f;
        Drive(moved, dt);
    }

    // ------------------------------------------------------------------ looks

    private void Animate(float dt)
    {
        if (wheelFLTrans != null && speedMove != 0f)
        {
            var f = rotVectorF * (speedMove * dt);
            wheelFLTrans.Rotate(f);
            wheelFRTrans?.Rotate(f);
            wheelRRTrans?.Rotate(rotVectorR * (speedMove * dt));
        }
        if (!setaON) return;
        bool lit = (long)(Time.Time / changeTimeSeta) % 2 == 0;
        SetLamp(flareSetaEsq, ref _leftOn, setaEsqON && lit);
        SetLamp(flareSetaDir, ref _rightOn, setaDirON && lit);
    }

    private static void SetLamp(GameObject? lamp, ref bool state, bool on)
    {
        if (lamp == null || state == on) return;
        state = on;
        lamp.SetActive(on);
    }

    private void StopIndicating()
    {
        setaON = setaEsqON = setaDirON = false;
        _leftOn = _rightOn = true;
        SetLamp(flareSetaEsq, ref _leftOn, false);
        SetLamp(flareSetaDir, ref _rightOn, false);
    }

    // ------------------------------------------------------------------ walking

    /// <summary>One frame of the walk; returns the speed the vehicle moves forward at this frame.</summary>
    private float Walk(float dt)
    {
        if (speedMove == 0f)
        {
            timeForDestruct += dt;
            if (timeForDestruct >= StuckSeconds) { DefaultPosition(); return 0f; }
        }
        else timeForDestruct = 0f;

        if (destination == null)
        {
            TakeSpawnFromScene();
            return 0f;
        }

        var pos = Transform.Position;
        var to = destination.Position - pos;
        var rot = Transform.Rotation;
        if (to.LengthSquared() > 1e-6f)
        {
            var q = MathX.LookRotation(to);
            float a = DestinationKind == WaypointKind.Curve ? speedMove * 1.5f : q.X <= 0.5f ? 1000f : speedMove * 3f;
            speedLookAt = MathF.Max(q.X * a, 4f);
            if (q.Y != 0f) rot = Quaternion.Slerp(rot, q, MathX.Clamp01(speedLookAt * dt));
        }
        _turnTo = rot;
        _turning = true;
        distForDest = (int)to.Length();

        if (DestinationKind == WaypointKind.Halt)
        {
            speedMove = 0f;
            _halted = true;
            currStopped += dt;
            if (currStopped > HaltSeconds)
            {
                if (auxWaypointAI is not { pointsForNext.Count: > 0 }) { DefaultPosition(); return 0f; }
                TakeNext();
                currStopped = 0f;
            }
        }

        if (distForChange >= distForDest)
        {
            var kind = DestinationKind;
            if (busAI && kind is WaypointKind.BusStop or WaypointKind.Halt)
            {
                // A traffic bus serves its stop: it stands for the halt's time, then goes on.
                if (kind == WaypointKind.BusStop)
                {
                    speedMove = 0f;
                    _halted = true;
                    currStopped += dt;
                    if (currStopped <= HaltSeconds) return 0f;
                    currStopped = 0f;
                    if (auxWaypointAI is not { pointsForNext.Count: > 0 }) { DefaultPosition(); return 0f; }
                    TakeNext();
                    timeForDestruct = 0f;
                }
                return 0f;
            }
            if (kind == WaypointKind.End) { DefaultPosition(); return 0f; }
            if (auxWaypointAI is not { pointsForNext.Count: > 0 })
            {
                Engine.Log.Info("DESATIVEI: Sem pontos");
                DefaultPosition();
                return 0f;
            }
            TakeNext();
            if (DestinationKind == WaypointKind.Curve)
            {
                if (!setaON)
                {
                    setaON = true;
                    setaEsqON = auxWaypointAI!.esqCurve;
                    setaDirON = !setaEsqON;
                }
            }
            else if (setaON) StopIndicating();
        }
        return speedMove;
    }

    /// <summary>Makes a random successor of the current waypoint the destination.</summary>
    private void TakeNext()
    {
        var next = auxWaypointAI!.pointsForNext;
        var go = next[Engine.Random.Range(0, next.Count)];
        SetDestination(go);
    }

    public void SetDestination(GameObject? point)
    {
        auxObjWaypoint = point;
        destination = point?.Transform;
        auxWaypointAI = point?.GetComponent<WaypointAI>();
    }

    private void TakeSpawnFromScene()
    {
        if (controlScenes == null) return;
        controlScenes.SearchSpawnsCar();
        var spawners = controlScenes.scriptSpawn;
        if (spawners.Count == 0) return;
        var spawner = spawners[Engine.Random.Range(0, spawners.Count)].GetComponent<SpawnCarAI>();
        if (spawner == null || spawner.spawns.Count == 0) return;
        scriptSpawn = spawner;
        var wp = spawner.spawns[Engine.Random.Range(0, spawner.spawns.Count)];
        SetDestination(wp);
        Transform.SetPositionAndRotation(wp.Transform.Position, wp.Transform.Rotation);
        speedMove = 0f;
    }

    private Quaternion _turnTo;
    private bool _turning;

    /// <summary>
    /// Hands the frame's motion to the body as velocities; physics moves the vehicle in its next
    /// steps. Without a body in the world (a parked copy) the transform is moved directly.
    /// </summary>
    private void Drive(float speed, float dt)
    {
        var rot = Transform.Rotation;
        var target = _turning ? _turnTo : rot;
        _turning = false;
        var forward = MathX.Forward(target);
        if (body != null && body.IsActiveAndEnabled && dt > 0f)
        {
            body.Velocity = forward * speed;
            body.AngularVelocity = MathX.AngularDelta(rot, target) / dt;
            return;
        }
        Transform.SetPositionAndRotation(Transform.Position + forward * (speed * dt), target);
    }


    private Vector3 FrontPoint => posDiant != null ? posDiant.Transform.Position : Transform.Position;

    // ------------------------------------------------------------------ speed

    private void DistanceKeeping(float dt)
    {
        if (objCollisor == null || !IsObstacle(objCollisor.Tag)) return;
        distOfEnemy = Vector3.Distance(transformColisor, FrontPoint);
        if (destination == null) return;
        bool slow = SlowPoint;
        if (speedMove > 0f)
        {
            if (slow)
            {
                distEnemyStop = 2f;
                if (speedMove > CurveSpeed) speedMove -= (distOfEnemy < 2f ? HardBrake : SlowBrake) * dt;
                else if (distOfEnemy < 2f) speedMove -= HardBrake * dt;
                else { speedMove = CurveSpeed; return; }
            }
            else
            {
                distEnemyStop = 4f;
                if (distOfEnemy < 4f) speedMove -= HardBrake * dt;
                else if (distOfEnemy < FollowRange) speedMove -= Math.Min(HardBrake, speedMove * speedMove / (2f * MathF.Max(distOfEnemy - distEnemyStop, 0.25f))) * dt;
                else if (speedMove < 3f) speedMove += torqueSpeed * dt;
            }
            if (speedMove < 0f) speedMove = 0f;
        }
        else
        {
            distEnemyStop = DestinationKind == WaypointKind.Curve ? 2f : 4f;
            if (distOfEnemy < distEnemyStop) speedMove = 0f;
            else if (speedMove < 3f) speedMove += torqueSpeed * dt;
        }
    }

    private void CruiseControl(float dt)
    {
        if (destination == null) return;
        bool following = objCollisor != null;
        if (SlowPoint && !following)
        {
            distOfEnemy = Vector3.Distance(destination.Position, FrontPoint);
            if (speedMove > CurveSpeed) speedMove -= SlowBrake * dt;
            if (speedMove < CurveSpeed) speedMove = CurveSpeed;
        }
        else if (!following && speedMove < limitOfSpeed)
            speedMove = MathF.Min(limitOfSpeed, speedMove + torqueSpeed * dt);
    }

    public static bool IsObstacle(string tag) => tag == BusTag || tag == CarTag || tag == BarrierTag;

    // ------------------------------------------------------------------ rays

    /// <summary>Casts the forward rays and chooses the obstacle to follow (on its timer).</summary>
    public void RaycastUpdate()
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        var world = PhysicsWorld.Of(Engine);
        if (posRayFrontRight == null) Engine.Log.Warn("FALTA OBJETO NA VARIAVEL DO CARRO: " + Name);
        else Ray(world, posRayFrontRight, right: true, ref distColisorFR, ref auxDistNewObjFR, ref distObjCollisorFR);
        if (posRayFrontLeft != null) Ray(world, posRayFrontLeft, right: false, ref distColisorFL, ref auxDistNewObjFL, ref distObjCollisorFL);
        if (posRayFrontRightAux != null) Ray(world, posRayFrontRightAux, right: true, ref distColisorFRA, ref auxDistNewObjFRA, ref distObjCollisorFRA);
        if (posRayFrontLeftAux != null) Ray(world, posRayFrontLeftAux, right: false, ref distColisorFRA, ref auxDistNewObjFRA, ref distObjCollisorFRA);
    }

    private void Ray(PhysicsWorld world, Transform marker, bool right, ref int d1, ref int d2, ref int d3)
    {
        GameObject? hitObj = null;
        if (world.Raycast(marker.Position, marker.Forward, distRaycast, out var hit, rayMask, ignore: GameObject))
            hitObj = ObstacleOf(hit);
        if (hitObj == null)
        {
            if (right) rayFrontRdetected = false; else rayFrontLdetected = false;
            if (!rayFrontRdetected && !rayFrontLdetected) objCollisor = null;
            return;
        }
        if (right) rayFrontRdetected = true; else rayFrontLdetected = true;
        newObjCollisor = hitObj;
        newTransformColisor = hit.Point;
        if (objCollisor == null)
        {
            objCollisor = hitObj;
            transformColisor = hit.Point;
            return;
        }
        var front = FrontPoint;
        d1 = (int)Vector3.Distance(transformColisor, objCollisor.Transform.Position);
        d2 = (int)Vector3.Distance(hit.Point, front);
        d3 = (int)Vector3.Distance(transformColisor, front);
        if (d2 < d3 || d1 > ObstacleReplace)
        {
            objCollisor = hitObj;
            transformColisor = hit.Point;
        }
    }

    /// <summary>The tagged object a ray hit stands for: its own, its body's, its parent's, or the bus for an untagged part of it.</summary>
    private GameObject? ObstacleOf(in RaycastHit hit)
    {
        var tagged = Tagged(hit, IsObstacle);
        if (tagged != null) return tagged;
        if (busLayer >= 0 && hit.GameObject.Layer == busLayer) return hit.Rigidbody?.GameObject ?? hit.GameObject;
        return null;
    }

    /// <summary>The first of the hit collider's object, its body's object and its parent whose tag passes.</summary>
    public static GameObject? Tagged(in RaycastHit hit, Func<string, bool> tagged)
    {
        var go = hit.GameObject;
        if (tagged(go.Tag)) return go;
        var owner = hit.Rigidbody?.GameObject;
        if (owner != null && tagged(owner.Tag)) return owner;
        var parent = go.Transform.Parent?.GameObject;
        return parent != null && tagged(parent.Tag) ? parent : null;
    }

    // ------------------------------------------------------------------ timers

    public void VerifyFlareBrake()
    {
        if (flareBrake == null || !Enabled) return;
        braking = speedMove == 0f || speedMove < lastSpeedMove;
        if (flareBrake.ActiveSelf != braking) flareBrake.SetActive(braking);
        lastSpeedMove = speedMove;
    }

    public void VerificaDistancia()
    {
        if (!Enabled) return;
        if (posBus == null || posBus.IsDestroyed)
        {
            posBus = Engine.FindWithTag(BusTag)?.Transform;
            return;
        }
        if (solScript != null)
        {
            bool night = IsNight(solScript.currHours);
            // Only a scene that has both window looks switches them (without, the buildings would lose theirs).
            if (controlScenes is { matWindowNight: not null, matWindowDay: not null } && controlScenes.activeNight != night) controlScenes.ActiveWindows(night);
            if (flareFarol != null && flareFarol.ActiveSelf != night) flareFarol.SetActive(night);
        }
        distBus = Vector3.Distance(Transform.Position, posBus.Position);
        if (distBus > ParkDistance && !waitForRespawn)
        {
            waitForRespawn = true;
            DefaultPosition();
        }
        animationWheels = distBus <= AnimationDistance;
    }

    // ------------------------------------------------------------------ collisions and parking

    /// <summary>What the car touched; it stands until that has moved off (a kinematic car would shove the bus aside, and from inside it its rays see nothing).</summary>
    public GameObject? objHit;
    private float _hitDistance;
    public const float HitRelease = 3f;

    protected override void OnCollisionEnter(GameObject other)
    {
        speedMove = 0f;
        objHit = other;
        _hitDistance = Vector3.Distance(other.Transform.Position, Transform.Position);
    }

    // A kinematic car is never pushed back: after touching the bus it holds still until the bus
    // has gone on, or it would drive on into it, under it or shove it aside.
    private void HoldAfterHit()
    {
        if (objHit == null) return;
        var to = objHit.Transform.Position - Transform.Position;
        if (!objHit.ActiveInHierarchy || to.Length() > _hitDistance + HitRelease)
        {
            objHit = null;
            return;
        }
        speedMove = 0f;
    }

    /// <summary>Parks the vehicle: into a spawner's waiting list, hidden and switched off until it is reused.</summary>
    public void DefaultPosition()
    {
        if (waitForRespawn && scriptSpawn != null)
        {
            Engine.Log.Info(Name + " está procurando um spawn!");
            scriptSpawn.SearchScripts();
            var list = scriptSpawn.scriptSpawn;
            var pick = list.Count > 0 ? list[Engine.Random.Range(0, list.Count)].GetComponent<SpawnCarAI>() : null;
            if (pick != null) scriptSpawn = pick;
            scriptSpawn.IncludeCarInList(GameObject);
            if (scriptSpawn.spawns.Count > 0)
            {
                var wp = scriptSpawn.spawns[Engine.Random.Range(0, scriptSpawn.spawns.Count)];
                SetDestination(wp);
                // Still solid for half a second: never onto the bus standing there.
                if (posBus == null || Vector3.Distance(posBus.Position, wp.Transform.Position) >= SpawnCarAI.BusClearance)
                    Transform.SetPositionAndRotation(wp.Transform.Position, wp.Transform.Rotation);
            }
            speedMove = 0f;
        }
        else
        {
            scriptSpawn?.IncludeCarInList(GameObject);
            speedMove = 0f;
            var place = scriptSpawn?.spawnCarController?.posForWaiting;
            if (place != null)
            {
                Transform.SetParent(place, keepWorld: false);
                Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
        timeForDestruct = 0f;
        objCollisor = null;
        objHit = null;
        rayFrontLdetected = rayFrontRdetected = false;
        if (setaON) StopIndicating();
        if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        if (renderAI != null) renderAI.Enabled = false;
        Enabled = false;
    }
}
