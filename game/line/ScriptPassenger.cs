/*
 * Drives one passenger from waiting at a stop to walking away after the ride. Update runs
 * Movement, which acts on the flags in booleans, then StateChecks, which moves those flags to the
 * next stage, then Recovery, which ends a halt before an obstacle. Repeating timers supply the
 * distance to the bus door and the obstacle flag, while the boarding delay and the search for a
 * place run as routines. A passenger with a place disables itself; to alight, a ChoseDoorExit
 * method has to pick a door before SetExitBus starts the walk out. The object's tag and the counts
 * on the bus are what other code reads, so tag changes are generally followed by
 * AtualizeInfoPeoples.
 */
using System.Collections;
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>What the passenger behaviour asks of the figure it moves.</summary>
public interface IPassengerLook
{
    bool Male { get; }
    /// <summary>Inside the bus the figure is drawn unlit (the cabin is lit evenly), outside lit.</summary>
    void SetMaterialLight(bool inside);
    /// <summary>Level of detail on (standing still) or off (walking: always the full figure).</summary>
    void SetLod(bool on);
}

/// <summary>
/// One passenger (on the figure's root): waits at its stop, walks to its door when the bus stands
/// there with the door open, queues, boards through the turnstile, takes a seat or a standing
/// place and pays; when a stop calls it out it walks out through its door and disappears. Its tag
/// is its public state: "optmizeObj" off the bus, "passenger" aboard, "passengerWaitExitN" due
/// to alight.
/// </summary>
public sealed class ScriptPassenger : Behaviour, IAlightingPassenger
{
    /// <summary>
    /// WaitExitTag and ObstacleTag are separate strings: a passenger due to alight carries the
    /// first, while the obstacle ray reacts to the second.
    /// </summary>
    public const string OffBusTag = "optmizeObj", OnBoardTag = ControlLine.PassengerTag, WaitExitTag = ControlLine.WaitExitTag, ObstacleTag = "passengerWaitExit";
    public const string ClipWalk = "Walk", ClipIdle = "Idle", ClipSeated = "Seated";
    public const float ChooseBankTimeout = 15f;

    /// <summary>
    /// Links to the scene objects this passenger works with. The door link changes during the ride:
    /// it is cleared when a seat is taken and set again by ChooseDoor before alighting.
    /// </summary>
    public sealed class Scripts
    {
        public PathDoor? scriptPathDoor;
        public PathBanks? scriptBanks;
        public ControlBUS? scriptControlBus;
        public EstacaoTubo? scriptPonto;
    }

    /// <summary>
    /// Stage flags of the passenger. Nothing enforces that one stage is set at a time, so each
    /// transition has to clear the stage it leaves as well as set the one it enters.
    /// </summary>
    public sealed class Booleans
    {
        public bool waitingForBus = true, aproachOfBus, waitingDoorGetIn, getInBusNow, choosingBank, seated,
            exitingBus, returnToPointStop, waitingDoorExit, chosenPointExit, toWalk, canWalk = true, crashing, aproachCatraca;
    }

    public Scripts scripts = new();
    public Booleans booleans = new();

    /// <summary>
    /// distForChangeDest is the ground distance at which a point counts as reached; Start replaces
    /// it with the bus's own value when a bus is found.
    /// </summary>
    public float speedMove = 5f, speedLookAt = 8f, distRaycast = 5f, distForChangeDest = 1f;
    public Transform? posRay, destination, busTransform, spawnThisPass, pointExit, refQuadril;
    public float distOfDestination, distBus;
    public int doorGetIn = 1;
    public bool chegouBus, canCallRay = true, crashActive = true;
    public float timeOfCrashing, currTimeCrashing;
    public bool passArticulado, terminalPass;
    /// <summary>
    /// Place number in the stop's crowd, used as a divisor in WaitingDoorGetIn: higher numbers wait
    /// closer to the door, and zero or less means no walking up to it.
    /// </summary>
    public float indSpawnThisPass;
    public float distWhenBusArrived;
    public bool verifyingBanks;
    public int indPathForGetIn, indPathForExitBus;
    /// <summary>
    /// One entry per path point, 0 until the point is reached and 1 afterwards, so a point advances
    /// the path index a single time.
    /// </summary>
    public List<float> activePathGetIn = new(), activePathDoorGetOut = new();
    public float distDoor;
    public int indDoorChose;
    /// <summary>
    /// foraDoBus becomes true in LeaveBus and then silences the footsteps, prevents a second
    /// leaving and lets KillPassenger count the passenger as alighted.
    /// </summary>
    public bool foraDoBus, payForWalkInBus, runUpdate = true;
    public float currTimeChooseBank;
    public bool choosingBankPe;
    public float indBankOfBus;
    public Transform? auxBank;
    public bool seatedOne, passengerM, greetingOn;
    public int chosenGreeting;
    public Animation? animPassenger;
    public GameObject? meshPassenger;
    public AudioSource? audioPassenger;
    public Collider? boxCollider;
    public int currSoundWalk;
    public float currTimeSoundWalk, timeForSoundWalk = 0.45f;
    public bool waitForSpeedExit;
    public float currWaitingExit;
    public bool passChooseForExit;
    public int indForExit;
    /// <summary>Physics layers the obstacle ray looks at, and whether trigger volumes count.</summary>
    public int rayLayerMask = ~0;
    public bool rayHitsTriggers = true;
    public IPassengerLook? look;

    public Sol? scriptHours;
    public ControlLine? auxLineControl;
    public BusSelected? busSelected;

    private bool _started;

    public int ExitDoor => scripts.scriptPathDoor?.numDoor ?? 0;

    // The records are per passenger: a copy must not share them with its model.
    protected override void OnCloned(CloneMap map)
    {
        // The copy points at the same scene objects but owns its record. A field added to Scripts
        // or Booleans has to be added here too, otherwise a copied passenger starts with that
        // field's default.
        scripts = new Scripts
        {
            scriptPathDoor = scripts.scriptPathDoor, scriptBanks = scripts.scriptBanks,
            scriptControlBus = scripts.scriptControlBus, scriptPonto = scripts.scriptPonto,
        };
        var b = booleans;
        booleans = new Booleans
        {
            waitingForBus = b.waitingForBus, aproachOfBus = b.aproachOfBus, waitingDoorGetIn = b.waitingDoorGetIn,
            getInBusNow = b.getInBusNow, choosingBank = b.choosingBank, seated = b.seated, exitingBus = b.exitingBus,
            returnToPointStop = b.returnToPointStop, waitingDoorExit = b.waitingDoorExit, chosenPointExit = b.chosenPointExit,
            toWalk = b.toWalk, canWalk = b.canWalk, crashing = b.crashing, aproachCatraca = b.aproachCatraca,
        };
    }

    protected override void Awake()
    {
        booleans.waitingForBus = true;
        animPassenger ??= meshPassenger?.GetComponent<Animation>() ?? GetComponentInChildren<Animation>(true);
        boxCollider ??= GetComponent<Collider>();
        // The collider stays off while the passenger waits; StartApproach turns it on and taking a
        // place turns it off again.
        if (boxCollider != null) boxCollider.Enabled = false;
        look ??= GetComponent<IPassengerLook>();
        audioPassenger ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        // Has to come first: the arrival distance and the recount below both need the bus found
        // here.
        FindScene();
        // Passengers measure at different moments so a crowd does not all search in one frame.
        InvokeRepeating(RefreshDistBus, 0f, Engine.Random.Range(2, 5));
        // The result of the ray is up to a second old, so a passenger may walk on a little before
        // it notices an obstacle, and may halt a little after the way is free.
        InvokeRepeating(CastRay, 0f, Engine.Random.Range(0.5f, 1f));
        if (scripts.scriptControlBus != null) distForChangeDest = scripts.scriptControlBus.distChangeThisBus;
        AtualizeInfoPeoples();
        GameObject.Tag = OffBusTag;
        _started = true;
    }

    /// <summary>
    /// Fills in only the links that are still null, so it can be repeated: CheckWaiting calls it
    /// again for as long as there is no bus.
    /// </summary>
    private void FindScene()
    {
        auxLineControl ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        var body = Engine.FindWithTag(ControlBUS.BusTag);
        scripts.scriptBanks ??= body?.GetComponent<PathBanks>();
        scripts.scriptControlBus ??= body?.GetComponent<ControlBUS>();
        scriptHours ??= Engine.Find(Sol.ObjectName)?.GetComponent<Sol>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
    }

    // ------------------------------------------------------------------ reading the scene

    private ControlBUS? Bus => scripts.scriptControlBus;
    /// <summary>
    /// Without a bus this reads 0, the same as a bus standing still, so the stages that need a real
    /// bus test for it separately.
    /// </summary>
    private float BusSpeed => Bus?.currentSpeed ?? 0f;
    private ControlDoorBus? Door => scripts.scriptPathDoor?.scriptDoor;
    private bool DoorOpen => Door?.openDoor1 ?? false;
    /// <summary>
    /// A door without an animation script does not hold passengers back, whereas a missing door
    /// counts as closed in DoorOpen.
    /// </summary>
    private bool CanAprox => Door?.scriptAnimDoor?.canAprox ?? true;
    private bool LineRuns => auxLineControl?.lineActive != null;
    /// <summary>
    /// Callers pair this with HasRoom because a passenger already aboard is part of a full bus and
    /// must not be sent back by it.
    /// </summary>
    private bool IsOnBoard => GameObject.Tag == OnBoardTag;
    /// <summary>
    /// Strictly less than: with 40 places, a count of 39 lets one more on and 40 does not. A
    /// missing bus or seat list means no room.
    /// </summary>
    private bool HasRoom => Bus != null && scripts.scriptBanks != null && Bus.passengers < scripts.scriptBanks.posAvailable;
    // Read several times a frame by every walker: no list made when there is no door.
    private static readonly List<Transform> NoPath = new();
    private List<Transform> PathIn => scripts.scriptPathDoor?.pathDoorGetIn ?? NoPath;
    private List<Transform> PathOut => scripts.scriptPathDoor?.pathDoorGetOut ?? NoPath;

    /// <summary>At a terminal or articulated stop the waiting crowd holds back while many still alight.</summary>
    private bool ManyStillAlighting =>
        scripts.scriptPonto is { } stop && (stop.pointArticuled || stop.pointFinal) && (Bus?.passengersExit ?? 0) > 3;

    // Walkers reach points over the ground; heights are snapped, never walked.
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
    /// <summary>
    /// A missing target is infinitely far away, so tests for having arrived fail instead of
    /// succeeding by accident.
    /// </summary>
    private float DistTo(Transform? t) => t == null ? float.PositiveInfinity : Flat(Transform.Position, t.Position);

    // ------------------------------------------------------------------ timers

    public void RefreshDistBus()
    {
        // The door is looked up by a name built from doorGetIn, and looked up again if it has been
        // destroyed. Update does nothing until this succeeds, and distBus is the distance to this
        // door, refreshed every 2 to 4 seconds rather than every frame.
        if (busTransform == null || busTransform.IsDestroyed)
            busTransform = Engine.Find(PathDoor.Prefix + doorGetIn + PathDoor.Suffix)?.Transform;
        if (busTransform != null) distBus = Vector3.Distance(Transform.Position, busTransform.Position);
    }

    public void CastRay()
    {
        // Standing passengers switch canCallRay off, which leaves crashing as it was at the last
        // ray.
        if (!canCallRay || posRay == null) return;
        var world = PhysicsWorld.Of(Engine);
        if (!world.Raycast(posRay.Position, posRay.Forward, distRaycast, out var hit, rayLayerMask, rayHitsTriggers, GameObject))
        {
            booleans.crashing = false;
            return;
        }
        // Three outcomes: no hit clears crashing, a hit on one of the three listed tags stops the
        // passenger, and a hit on anything else changes nothing. While crashActive is off, a
        // listed tag is ignored as well.
        var tag = hit.GameObject.Tag;
        if (crashActive && tag is OnBoardTag or OffBusTag or ObstacleTag)
        {
            booleans.canWalk = false;
            booleans.crashing = true;
        }
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        // A passenger with a place needs no frame work; SetExitBus clears seated and sets
        // runUpdate so that the checks can go on.
        if (!runUpdate || busTransform == null || booleans.seated) return;
        float dt = Engine.Time.DeltaTime;
        // Movement comes before the checks, so a change of toWalk made by StateChecks shows in the
        // next frame's step.
        Movement(dt);
        StateChecks(dt);
        // StateChecks may have destroyed this passenger, so nothing more may be done with it in
        // this frame.
        if (IsDestroyed || !GameObject.IsAlive) return;
        Recovery(dt);
    }

    private void Movement(float dt)
    {
        var b = booleans;
        if (b.choosingBank) return;
        // Before boarding, nobody moves unless a line is active; passengers aboard or alighting
        // are not held by this.
        if ((b.waitingForBus || b.aproachOfBus || b.waitingDoorGetIn) && !LineRuns) return;
        if (animPassenger != null) animPassenger.Enabled = true;
        if (destination == null || b.waitingForBus) return;

        var to = destination.Position - Transform.Position;
        to.Y = 0f;
        // The length test avoids normalising a zero vector when the passenger stands on its
        // target. Capping the blend at 1 keeps a long frame from turning past the target: at speed
        // 8 a frame of 0.2 seconds would give 1.6.
        if (to.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.LookRotation(Vector3.Normalize(to)), MathF.Min(1f, speedLookAt * dt));

        if (b.toWalk && !b.crashing)
        {
            look?.SetLod(false);
            var fwd = Transform.Forward;
            fwd.Y = 0f;
            // The step goes where the figure faces, not straight at the target, so it walks a
            // curve while still turning. At speed 5 a frame of 0.02 seconds moves it 0.1 units.
            if (fwd.LengthSquared() > 1e-6f) Transform.Position += Vector3.Normalize(fwd) * speedMove * dt;
            // Starts the clip only if it is not already playing, so the fade is not restarted
            // every frame.
            if (animPassenger != null && !animPassenger.IsPlaying(ClipWalk)) animPassenger.CrossFade(ClipWalk);
            bool inside = (b.getInBusNow && indPathForGetIn > 1) || b.exitingBus;
            if (inside && !foraDoBus) Footsteps(dt);
        }
        else if (!b.seated && animPassenger != null && animPassenger.IsPlaying(ClipWalk))
        {
            animPassenger.CrossFade(ClipIdle);
            look?.SetLod(true);
        }
    }

    /// <summary>
    /// Called only for frames walked inside the bus, so the interval counts walking time: with 0.45
    /// seconds, standing still neither plays nor brings forward the next step. A sound is drawn
    /// each frame, but the one drawn when the interval runs out is played.
    /// </summary>
    private void Footsteps(float dt)
    {
        var sounds = scripts.scriptBanks?.soundsWalk;
        if (sounds == null || sounds.Count == 0 || audioPassenger == null) return;
        currSoundWalk = Engine.Random.Range(0, sounds.Count);
        currTimeSoundWalk += dt;
        if (currTimeSoundWalk < timeForSoundWalk) return;
        currTimeSoundWalk = 0f;
        audioPassenger.Clip = sounds[currSoundWalk];
        audioPassenger.Play();
    }

    /// <summary>
    /// Runs the stages in the order a passenger goes through them. Each flag is tested after the
    /// previous stage has run, so one frame can carry a passenger from waiting to approaching to
    /// queuing. A check that returns false skips everything below it.
    /// </summary>
    private void StateChecks(float dt)
    {
        var b = booleans;
        if (b.crashing) b.toWalk = false;
        distOfDestination = DistTo(destination);
        // chegouBus records that the bus has been near. Once it is then more than 100 units away
        // it has left without this passenger, who is removed.
        if (chegouBus && distBus > 100f)
        {
            Engine.Destroy(GameObject);
            return;
        }
        if (b.waitingForBus && !CheckWaiting()) return;
        if (b.aproachOfBus && !CheckApproach()) return;
        if (b.waitingDoorGetIn && !CheckQueue()) return;
        if (b.getInBusNow)
        {
            // Until the second path point is passed, the passenger halts if the door closes. From
            // index 2 on it is past the door and keeps going; terminal passengers are not held
            // here.
            if (indPathForGetIn <= 1 && !terminalPass && !b.crashing) b.toWalk = DoorOpen;
            // Reaching the end of the path, or having an empty one, switches to the search for a
            // place. Clearing getInBusNow here makes the GetInBus call below return at once.
            if (indPathForGetIn >= PathIn.Count)
            {
                b.waitingDoorGetIn = b.waitingForBus = b.toWalk = b.getInBusNow = false;
                b.choosingBank = true;
                if (scripts.scriptBanks != null) scripts.scriptBanks.bankActive = true;
                AtualizeInfoPeoples();
            }
            GetInBus();
        }
        if (b.choosingBank) ChooseBank(dt);
        if (b.exitingBus && !CheckExiting()) return;
        // Second half of SetReturnToStopPoint: back at its spawn point the passenger takes up its
        // old direction and waits again, ready for another bus.
        if (b.returnToPointStop && spawnThisPass != null && DistTo(spawnThisPass) <= distForChangeDest)
        {
            b.waitingForBus = true;
            b.returnToPointStop = false;
            b.toWalk = false;
            animPassenger?.CrossFade(ClipIdle);
            Transform.Rotation = spawnThisPass.Rotation;
        }
    }

    /// <summary>Waiting at the stop; false ends this frame's checks.</summary>
    private bool CheckWaiting()
    {
        var b = booleans;
        b.getInBusNow = false;
        // Nothing about the bus is judged until the door's animation allows an approach.
        if (!CanAprox) return false;
        if (Bus == null)
        {
            FindScene();
            return false;
        }
        // With a full bus the passenger stays in the waiting stage, so it tries again in later
        // frames if places come free.
        if (!HasRoom && !IsOnBoard)
        {
            b.toWalk = false;
            return false;
        }
        if (passArticulado)
        {
            // Both kinds of stop hold the crowd while four or more are alighting. With canCallRay
            // off, people passing in front do not put a standing passenger into the obstacle
            // state.
            if (ManyStillAlighting) { canCallRay = false; return false; }
            if (BusSpeed > 1f) return false;
            if (!DoorOpen) { b.toWalk = false; canCallRay = false; return true; }
            if (distBus < 50f) chegouBus = true;
            if (distBus > 200f && chegouBus) { KillPassenger(); return false; }
            if (!LineRuns) return false;
            // At a platform the bus must be nearly still and its door within 6 units; the kerb
            // branch below has neither condition and sets off as soon as the door is open.
            if (distBus < 6f) StartApproach(walk: true);
            return true;
        }
        if (ManyStillAlighting) { canCallRay = false; b.toWalk = false; return false; }
        if (!DoorOpen) { b.toWalk = false; canCallRay = false; return true; }
        if (distBus < 100f) chegouBus = true;
        if (distBus > 200f && chegouBus) { KillPassenger(); return false; }
        if (!LineRuns) return false;
        auxLineControl?.PassengersCount();
        StartApproach(walk: !b.crashing);
        return true;
    }

    /// <summary>
    /// Leaves the waiting stage. The ray and the collider, both off while standing, are needed
    /// again from here on.
    /// </summary>
    private void StartApproach(bool walk)
    {
        booleans.waitingForBus = false;
        booleans.aproachOfBus = true;
        booleans.toWalk = walk;
        canCallRay = true;
        if (boxCollider != null) boxCollider.Enabled = true;
    }

    private bool CheckApproach()
    {
        var b = booleans;
        if (!HasRoom && !IsOnBoard) { b.toWalk = false; return false; }
        if (!LineRuns) return false;
        if (passArticulado)
        {
            if (BusSpeed < 1f && distBus < 20f)
            {
                // Platform passengers join the boarding path at its third point, index 2, so
                // GetInBus never visits the first two for them. Door and greeting steps tied to
                // those points therefore do not apply.
                if (!terminalPass && PathIn.Count > 2)
                {
                    destination = PathIn[2];
                    indPathForGetIn = 2;
                }
                b.aproachOfBus = false;
                b.waitingDoorGetIn = true;
            }
        }
        else
        {
            if (ManyStillAlighting) return false;
            // Kerb passengers start queuing at the first path point while the bus is still
            // rolling, below speed 15; they are let on only later, when it has nearly stopped.
            if (BusSpeed < 15f && distBus < 20f && PathIn.Count > 0)
            {
                destination = PathIn[0];
                b.aproachOfBus = false;
                b.waitingDoorGetIn = true;
            }
            if (b.crashing) b.toWalk = false;
        }
        if (distBus < 50f) chegouBus = true;
        // Terminal passengers stand while a moving bus is more than 15 units away: at 16 units
        // they wait, at 14 they walk. Others walk until they reach their target.
        if (distBus < 300f)
        {
            if (DistTo(destination) <= distForChangeDest) { b.toWalk = false; canCallRay = false; }
            else if (!terminalPass) b.toWalk = true;
            else b.toWalk = !(distBus > 15f && BusSpeed != 0f);
        }
        return true;
    }

    private bool CheckQueue()
    {
        var b = booleans;
        // The bus may have filled since this passenger set off, so room is tested every frame and
        // a late one is sent back to its spawn point.
        if (!HasRoom && !IsOnBoard) { SetReturnToStopPoint(); return false; }
        if (!LineRuns) return false;
        if (terminalPass && distBus > 1.5f && BusSpeed != 0f) b.toWalk = false;
        if (passArticulado) WaitingDoorGetInArticuled();
        else WaitingDoorGetIn();
        return true;
    }

    /// <summary>Kerb queue: the passengers nearer the front of the stop wait closer to the door.</summary>
    public void WaitingDoorGetIn()
    {
        var b = booleans;
        float d = DistTo(destination);
        if (BusSpeed < 15f)
        {
            if (!HasRoom && !IsOnBoard) { SetReturnToStopPoint(); return; }
            float k = terminalPass ? 10f : 2f;
            // Sets how far from the door point this passenger stops. With an arrival distance of
            // 1, number 1 stops at 1 + 0.7 + 2 = 3.7 and number 4 at 1 + 0.7 + 0.5 = 2.2; at a
            // terminal the same two stop at 11.7 and 4.2. Number 0 gets an infinite bound, which
            // also avoids the division.
            float bound = indSpawnThisPass <= 0f ? float.PositiveInfinity : distForChangeDest + 0.7f + k / indSpawnThisPass;
            if (d > bound)
            {
                b.toWalk = true;
                canCallRay = true;
            }
            else if (DoorOpen && BusSpeed < 2f && !verifyingBanks)
            {
                // Stored once, at the first chance to board, because it sets the length of the
                // wait. Zero means not yet measured, and the infinite distance of a missing target
                // is replaced by zero so that the wait stays finite.
                if (distWhenBusArrived == 0f) distWhenBusArrived = float.IsFinite(d) ? d : 0f;
                StartRoutine(WaitForVerifyBanks());
            }
            else
            {
                b.toWalk = false;
                canCallRay = false;
            }
        }
        else if (indSpawnThisPass <= 0f || d <= distForChangeDest + 10f / indSpawnThisPass)
        {
            b.toWalk = false;
            canCallRay = false;
        }
    }

    /// <summary>Platform queue: only at a standstill, close to the door and next to its boarding point.</summary>
    public void WaitingDoorGetInArticuled()
    {
        var b = booleans;
        float d = DistTo(destination);
        if (BusSpeed < 1f)
        {
            if (!HasRoom && !IsOnBoard) { SetReturnToStopPoint(); return; }
            // verifyingBanks is true while a boarding wait is running and keeps further frames
            // from starting another. This queue does not store distWhenBusArrived, so with that
            // left at 0 the wait is one second.
            if (DoorOpen && d <= distForChangeDest && distBus < 10f && !verifyingBanks)
                StartRoutine(WaitForVerifyBanks());
            if (d > distForChangeDest + 1f) b.toWalk = true;
            else if (DoorOpen)
            {
                if (distBus < 10f && !verifyingBanks) StartRoutine(WaitForVerifyBanks());
                else b.toWalk = false;
            }
        }
        else if (d <= distForChangeDest) b.toWalk = false;
    }

    /// <summary>Lets the passenger on after a wait that grows with its distance from the door when the bus came.</summary>
    public IEnumerator WaitForVerifyBanks()
    {
        var b = booleans;
        // A second routine that begins after the passenger has boarded ends here, before it can
        // change any stage.
        if (IsOnBoard) yield break;
        if (!b.seated)
        {
            b.toWalk = false;
            verifyingBanks = true;
            // Spreads the boarding out: a passenger 3 units from the door waits 4 seconds, one
            // right beside it 1 second.
            yield return Wait.Seconds(distWhenBusArrived + 1f);
        }
        verifyingBanks = false;
        AtualizeInfoPeoples();
        // Others may have boarded during the wait, so the count is refreshed above and room is
        // tested again before the passenger goes aboard.
        if (!HasRoom && !IsOnBoard)
        {
            SetReturnToStopPoint();
            yield break;
        }
        if (!b.seated) b.getInBusNow = true;
        GameObject.Tag = OnBoardTag;
        AtualizeInfoPeoples();
        // As a child of the door the passenger is carried along when the bus moves; keeping the
        // world position avoids a visible jump.
        if (scripts.scriptPathDoor != null) Transform.SetParent(scripts.scriptPathDoor.Transform, keepWorld: true);
        b.waitingForBus = b.waitingDoorGetIn = false;
        b.toWalk = true;
        canCallRay = true;
    }

    /// <summary>One frame along the boarding path: through the turnstile on door 1, greeting the driver.</summary>
    public void GetInBus()
    {
        var path = PathIn;
        int i = indPathForGetIn;
        if (!booleans.getInBusNow || i >= path.Count) return;
        var point = path[i];
        if (destination != point)
        {
            // Jumps to the height of the new point only when it differs from the last one by more
            // than a thousandth, for instance at a step. Both heights are taken in the parent's
            // space, so the bus's own position does not matter.
            if (destination == null || MathF.Abs(LocalHeight(point) - LocalHeight(destination)) > 1e-3f) SnapHeight(point);
            destination = point;
        }
        int door = scripts.scriptPathDoor?.numDoor ?? 0;
        float d = DistTo(point);
        if (door == 1 && point.Name == PathDoor.TurnstilePoint)
        {
            // Plays the turnstile sound once, on first heading for that point, not on each frame
            // of the walk towards it.
            if (!booleans.aproachCatraca)
            {
                var bus = Bus;
                if (bus?.audCatraca != null && bus.soundCatraca != null)
                {
                    bus.audCatraca.Clip = bus.soundCatraca;
                    bus.audCatraca.Play();
                }
                booleans.aproachCatraca = true;
            }
            if (d <= distForChangeDest) SnapHeight(point);
        }
        while (activePathGetIn.Count < path.Count) activePathGetIn.Add(0f);
        // The flag list was just padded to the length of the path, so the index is valid even on
        // the first frame.
        if (d <= distForChangeDest && activePathGetIn[i] == 0f)
        {
            if (door == 1 && i == 1 && !greetingOn) Greet();
            activePathGetIn[i] = 1f;
            indPathForGetIn = i + 1;
            // Index 3 means the third point has been reached; from there the figure is drawn with
            // the cabin's lighting.
            if (indPathForGetIn == 3) SetMaterialLight(true);
        }
    }

    /// <summary>Decided once at door 1: 11 passengers in 19 greet, women by the hour of the day.</summary>
    private void Greet()
    {
        // Set before the draw, so a passenger who stays silent is not asked again.
        greetingOn = true;
        if (Engine.Random.Range(0, 19) > 10) return;
        var line = auxLineControl;
        if (line == null || audioPassenger == null) return;
        var set = GreetingsFor(passengerM, scriptHours?.currHours ?? Engine.Device.LocalNow.Hour, line);
        if (set.Count == 0) return;
        chosenGreeting = Engine.Random.Range(0, set.Count);
        var clip = set[chosenGreeting];
        if (clip == null) return;
        audioPassenger.Clip = clip;
        audioPassenger.Play();
    }

    /// <summary>
    /// The male list ignores the hour. Otherwise 6 to 11 picks greetingsGoodDayF, 12 to 19
    /// greetingsGoodMorningF, and the rest, such as 23 or 3, greetingsGoodNightF.
    /// </summary>
    public static List<AudioClip?> GreetingsFor(bool male, int hour, ControlLine line) =>
        male ? line.greetingsM : hour switch
        {
            >= 6 and <= 11 => line.greetingsGoodDayF,
            >= 12 and <= 19 => line.greetingsGoodMorningF,
            _ => line.greetingsGoodNightF,
        };

    private void ChooseBank(float dt)
    {
        // Time adds up while the passenger has no place. After 15 seconds the error is logged once
        // and the search turns from seats to standing places, because choosingBankPe stays set.
        currTimeChooseBank += dt;
        if (currTimeChooseBank > ChooseBankTimeout && !choosingBankPe)
        {
            Engine.Log.Error("(" + GameObject.Name + ") está escolhendo banco há tempo demais! Algo está errado!");
            choosingBankPe = true;
        }
        booleans.getInBusNow = false;
        // Called on every frame of this stage, so several searches can be waiting at once; each
        // has to cope with an earlier one having succeeded.
        StartRoutine(choosingBankPe ? SitPeArticuled() : SitArticuled());
    }

    /// <summary>Takes the first free seat of the list; the last seat is left for nobody.</summary>
    public IEnumerator SitArticuled()
    {
        yield return Wait.Seconds(0.1f);
        var seats = scripts.scriptBanks?.banksOfBus ?? new List<GameObject>();
        if (seats.Count == 0 && !booleans.seated) choosingBankPe = true;
        for (int i = 0; i < seats.Count; i++)
        {
            // An earlier search may have seated this passenger during the short wait; without this
            // test it would move to another seat.
            if (booleans.seated) yield break;
            // Reaching the last index means no earlier seat was free, so the next search looks for
            // standing room. Of 3 seats only the first two can be taken, and a list of one sends
            // everybody to stand.
            if (i == seats.Count - 1)
            {
                choosingBankPe = true;
                yield break;
            }
            var seat = seats[i];
            if (seat == null || PathBanks.IsTaken(seat)) continue;
            TakeSeat(seat.Transform, i);
            yield break;
        }
    }

    private void TakeSeat(Transform seat, int index)
    {
        var b = booleans;
        if (animPassenger != null) animPassenger.Enabled = true;
        auxBank = seat;
        if (boxCollider != null) boxCollider.Enabled = false;
        // Entry is over, so the door link is dropped: ExitDoor reads 0 and both door paths are
        // empty until ChooseDoor picks a way out.
        scripts.scriptPathDoor = null;
        indBankOfBus = index;
        if (Bus is { passengers: > 3, soundPeople: { } crowd }) crowd.SetActive(true);
        b.seated = true;
        b.choosingBank = b.getInBusNow = false;
        seatedOne = true;
        // Sampling applies the seated pose at once. The hip position measured further down would
        // otherwise come from the previous pose.
        animPassenger?.Play(ClipSeated);
        animPassenger?.Sample();
        Transform.SetParent(seat, keepWorld: false);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
        if (scripts.scriptBanks is { correctPosBanks: true } && refQuadril != null)
        {
            // Put the hip reference, not the feet, on the seat.
            var hip = Transform.InverseTransformPoint(refQuadril.Position);
            // The passenger sits at the seat's origin at this point, so moving it by minus the hip
            // offset brings the hip there: a hip at height 0.9 gives a local height of -0.9, at
            // scale 1.
            Transform.LocalPosition = -hip;
        }
        WaitForDesative();
    }

    /// <summary>Takes the first free standing place; a passenger who finds none stays where it is, paying.</summary>
    public IEnumerator SitPeArticuled()
    {
        // The random delay of up to a second keeps passengers who arrive together from all
        // searching at the same moment.
        yield return Wait.Seconds(Engine.Random.Range(0f, 1f));
        var places = scripts.scriptBanks?.banksPe ?? new List<GameObject>();
        if (places.Count == 0)
        {
            booleans.choosingBank = false;
            WaitForDesative();
            yield break;
        }
        bool placed = false;
        foreach (var place in places)
        {
            if (place == null) continue;
            // The place this passenger already holds does not count as taken for it, so an
            // overlapping search settles on the same one. Once placed, the remaining entries only
            // repeat StandStill.
            if (PathBanks.IsTaken(place) && place.Transform != auxBank || placed)
            {
                StandStill();
                continue;
            }
            placed = true;
            var b = booleans;
            // Also stops Update from starting more searches during the three seconds below, while
            // choosingBank is still set.
            b.seated = true;
            seatedOne = true;
            choosingBankPe = true;
            auxBank = place.Transform;
            if (boxCollider != null) boxCollider.Enabled = false;
            animPassenger?.Play(ClipIdle);
            Transform.SetParent(place.Transform, keepWorld: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            // Lets the idle clip play for a moment before StandStill switches the animation off.
            yield return Wait.Seconds(3f);
            StandStill();
        }
    }

    /// <summary>
    /// Ends the search whether or not a place was found, so it also runs for places held by others.
    /// Repeated calls do not add fares, because WaitForDesative counts each passenger once.
    /// </summary>
    private void StandStill()
    {
        if (animPassenger != null) animPassenger.Enabled = false;
        booleans.choosingBank = false;
        WaitForDesative();
    }

    /// <summary>The fare: counted once per passenger; then the behaviour rests until called out.</summary>
    public void WaitForDesative()
    {
        if (!payForWalkInBus)
        {
            payForWalkInBus = true;
            var cs = Bus?.controlScenes ?? Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
            if (cs != null) cs.allPassengersEnter += 1;
        }
        // Nothing in this class sets Enabled back to true, so the code that calls the passenger
        // out has to do that for Update to resume.
        Enabled = false;
    }

    // ------------------------------------------------------------------ alighting

    public void ChoseDoorExit() => ChooseDoor(scripts.scriptBanks?.doorsPos, scripts.scriptBanks?.doorsScripts);
    public void ChoseDoorExitTerm() => ChooseDoor(scripts.scriptBanks?.doorsPosTerm, scripts.scriptBanks?.doorsScriptsTerm);

    /// <summary>
    /// Picks the nearest door by straight distance. The two lists are parallel, with entry i of
    /// each describing the same door. A passenger seated earlier has no door link until this has
    /// run.
    /// </summary>
    private void ChooseDoor(List<Transform>? positions, List<Transform>? doors)
    {
        if (positions == null || doors == null) return;
        distDoor = 0f;
        for (int i = 0; i < positions.Count; i++)
        {
            float d = Vector3.Distance(Transform.Position, positions[i].Position);
            // The first door is accepted whatever its distance, which gives the others something
            // to beat. On a tie the earlier door wins: distances 4, 2, 2 choose index 1.
            if (i != 0 && d >= distDoor) continue;
            distDoor = d;
            destination = positions[i];
            indDoorChose = i;
            if (i < doors.Count) scripts.scriptPathDoor = doors[i].GameObject.GetComponent<PathDoor>();
        }
    }

    /// <summary>Called by the door's release routine: off the seat and out through the door.</summary>
    public void SetExitBus()
    {
        var b = booleans;
        var door = scripts.scriptPathDoor;
        // Attaches the passenger to the exit path's reference, or to the door itself if there is
        // none, so that exit heights are measured in that space.
        Transform.SetParent(door?.refPathGetOut ?? door?.Transform, keepWorld: true);
        b.seated = false;
        GameObject.Tag = WaitExitTag;
        // No new obstacle rays on the way out, so people near the door cannot halt an alighting
        // passenger.
        canCallRay = false;
        if (GetComponent<Rigidbody>() is { } rb) rb.Constraints = RigidbodyConstraints.None;
        runUpdate = true;
        if (animPassenger != null)
        {
            animPassenger.Enabled = true;
            animPassenger.CrossFade(ClipWalk);
        }
        if (audioPassenger != null) audioPassenger.Enabled = true;
        b.toWalk = true;
        b.exitingBus = true;
        waitForSpeedExit = false;
    }

    private bool CheckExiting()
    {
        var b = booleans;
        AtualizeInfoPeoples();
        if (Bus is { passengers: <= 3, soundPeople: { } crowd }) crowd.SetActive(false);
        // While the target is not the stop's exit point, the passenger is still on the door's
        // path; after that it only has to reach that point and disappear.
        if (destination != pointExit || pointExit == null)
        {
            ExitingBusArticuled();
            if (BusSpeed > 2f)
            {
                // If the bus moves off, a passenger at index 2 or lower stays aboard and stands
                // still; one further along is taken off the path and sent straight to the exit
                // point.
                if (indPathForExitBus <= 2)
                {
                    b.toWalk = false;
                    return false;
                }
                HeadForStop();
            }
            else b.toWalk = !b.crashing;
            if (indPathForExitBus >= PathOut.Count) HeadForStop();
        }
        else if (DistTo(pointExit) < 1f)
        {
            if (!foraDoBus) LeaveBus();
            KillPassenger();
            return false;
        }
        return true;
    }

    private void HeadForStop()
    {
        if (pointExit == null) return;
        destination = pointExit;
        // The guard matters because CheckExiting can get here twice in one frame, once for the
        // moving bus and once for the finished path.
        if (!foraDoBus) LeaveBus();
    }

    /// <summary>One frame along the exit path.</summary>
    public void ExitingBusArticuled()
    {
        booleans.toWalk = !booleans.crashing;
        var path = PathOut;
        int j = indPathForExitBus;
        if (j >= path.Count) return;
        var point = path[j];
        if (destination != point)
        {
            // Always takes the height at the first point, since the previous target was a door
            // position chosen by ChooseDoor and not part of this path.
            if (j == 0 || destination == null || MathF.Abs(LocalHeight(point) - LocalHeight(destination)) > 1e-3f) SnapHeight(point);
            destination = point;
        }
        float d = DistTo(point);
        if (d <= distForChangeDest + 1f) SnapHeight(point);
        while (activePathDoorGetOut.Count < path.Count) activePathDoorGetOut.Add(0f);
        if (d <= distForChangeDest && activePathDoorGetOut[j] == 0f)
        {
            activePathDoorGetOut[j] = 1f;
            indPathForExitBus = j + 1;
            // Street lighting returns when only the last point remains: on a path of 4 points,
            // after the third has been reached.
            if (indPathForExitBus == path.Count - 1) SetMaterialLight(false);
        }
    }

    private void LeaveBus()
    {
        GameObject.Tag = OffBusTag;
        AtualizeInfoPeoples();
        // Detaching has to come before the height is set: the stop's height is a world value, and
        // from here on the bus must no longer carry the passenger.
        Transform.SetParent(null, keepWorld: true);
        foraDoBus = true;
        // Off the bus the street is the floor: stand at the stop's height.
        if (pointExit != null) Transform.Position = Transform.Position with { Y = pointExit.Position.Y };
    }

    // ------------------------------------------------------------------ heights

    /// <summary>Height of a point in the passenger's parent space (world when it has no parent).</summary>
    private float LocalHeight(Transform t)
    {
        var parent = Transform.Parent;
        return parent == null ? t.Position.Y : parent.InverseTransformPoint(t.Position).Y;
    }

    private void SnapHeight(Transform point)
    {
        var p = Transform.LocalPosition;
        // The height written is local, which is why LocalHeight converts the point into the same
        // parent space; a world height would be wrong for any passenger attached to the bus.
        Transform.LocalPosition = p with { Y = LocalHeight(point) };
    }

    // ------------------------------------------------------------------ the rest

    public void SetMaterialLight(bool state) => look?.SetMaterialLight(state);

    /// <summary>The bus is full: back to the spawn point to wait for the next one.</summary>
    public void SetReturnToStopPoint()
    {
        var b = booleans;
        destination = spawnThisPass;
        b.aproachOfBus = b.waitingDoorGetIn = b.getInBusNow = false;
        b.returnToPointStop = true;
        // It must walk back even when it had stopped at the door.
        b.toWalk = true;
        // A passenger turned away must not travel with the bus or keep a tag that marks it as
        // aboard.
        Transform.SetParent(null, keepWorld: true);
        GameObject.Tag = OffBusTag;
    }

    public void KillPassenger()
    {
        if (!booleans.waitingForBus) AtualizeInfoPeoples();
        // Only those who really got off count; a passenger removed because its bus drove away does
        // not.
        if (foraDoBus && auxLineControl != null) auxLineControl.passengersAlighted++;
        Engine.Destroy(GameObject);
    }

    public void SetForExit(int ind)
    {
        passChooseForExit = true;
        indForExit = ind;
    }

    public void DecreasePassenger() => AtualizeInfoPeoples();
    public void LoserExit() => AtualizeInfoPeoples();

    /// <summary>Recounts the passengers and refreshes the bus's labels and stop sign.</summary>
    public void AtualizeInfoPeoples()
    {
        var line = auxLineControl;
        // Recount first, because the labels and the stop sign below show the numbers it leaves on
        // the bus.
        line?.PassengersCount();
        var bus = Bus;
        var hub = busSelected;
        if (bus == null) return;
        if (hub?.textPeoplesInBus != null) hub.textPeoplesInBus.Text = bus.passengers + "/" + (scripts.scriptBanks?.posAvailable ?? 0);
        if (hub?.textExitPeople != null) hub.textExitPeople.Text = bus.passengersExit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With nobody left to alight, a count below zero is reset to 0, the label is written again
        // and the stop request is cleared.
        if (bus.passengersExit <= 0)
        {
            bus.passengersExit = 0;
            if (hub?.textExitPeople != null) hub.textExitPeople.Text = "0";
            bus.iComingExit = false;
            hub?.ControlParadaSol("false");
        }
    }

    /// <summary>Obstacle recovery: after a stop of a random half second to four, walk on and ignore obstacles meanwhile.</summary>
    private void Recovery(float dt)
    {
        var b = booleans;
        if (b.aproachOfBus || (b.waitingDoorGetIn && !DoorOpen)) return;
        // Zero means no pause length has been drawn; the end of a recovery sets it back to zero so
        // that the next obstacle gets a new one.
        if (timeOfCrashing == 0f) timeOfCrashing = Engine.Random.Range(0.5f, 4f);
        if (b.canWalk) return;
        currTimeCrashing += dt;
        // From the first frame after a hit, crashing is cleared and further hits are ignored. When
        // the time is up, toWalk and canWalk are set again and the ray counts once more.
        b.crashing = false;
        crashActive = false;
        if (currTimeCrashing < timeOfCrashing) return;
        crashActive = true;
        b.toWalk = true;
        b.canWalk = true;
        currTimeCrashing = 0f;
        timeOfCrashing = 0f;
    }

    public bool Started => _started;

    /// <summary>
    /// Someone is still getting on or off: walking to or queuing at a door, on the boarding path,
    /// or due to alight and not yet off the bus. A driver keeps the doors open meanwhile.
    /// </summary>
    private static readonly string[] WalkerTags = { OffBusTag, OnBoardTag };

    // Asked every frame while the bus stands at a stop: one list a thread (engines may run side by side), filled anew each time.
    [ThreadStatic] private static List<GameObject>? _walkers;

    public static bool StopBusy(Engine engine)
    {
        // One passenger due to alight settles the answer without going through the crowd.
        if (engine.FindWithTag(WaitExitTag) != null) return true;
        var walkers = _walkers ??= new List<GameObject>();
        foreach (var tag in WalkerTags)
        {
            engine.FindAllWithTag(tag, walkers);
            foreach (var go in walkers)
            {
                var p = go.GetComponent<ScriptPassenger>();
                // Passengers at rest in their places have disabled themselves, so they do not keep
                // the doors open.
                if (p == null || !p.Enabled) continue;
                var b = p.booleans;
                // Passengers of a stop further on also set off when a door opens, but stop at their own kerb.
                bool near = p.busTransform != null && Vector3.Distance(p.Transform.Position, p.busTransform.Position) < 20f;
                if ((b.aproachOfBus && near) || b.waitingDoorGetIn || b.getInBusNow || p.verifyingBanks || (b.exitingBus && !p.foraDoBus)) return true;
            }
        }
        return false;
    }
}
