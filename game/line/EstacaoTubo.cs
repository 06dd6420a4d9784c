/*
 * Runs one stop from the approach of the bus until its crowd is out, then wakes its successor.
 * AtualizeDistance refreshes posBus on a timer; Update makes sure of the door each frame and then
 * calls Announce, TrySwitchOff and CreatePassengers, each with its own distance limit.
 * CreatePassengers draws the crowd and sets arriveBus, without which TrySwitchOff will not end the
 * visit. DisableScript enables the next stop along with its DesembarqueEstacao and clears this
 * visit's counters, so the same stop can serve again later.
 */
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>
/// One stop of a line's chain (kerbside stop, tube station or terminal, told apart by the tag):
/// while it is the active stop it creates the waiting passengers as the bus comes, plays its
/// announcement, and once served switches itself off and hands over to the next stop.
/// </summary>
public sealed class EstacaoTubo : Behaviour, IBoardingStop
{
    public const string TubeTag = "estacaoTubo", TerminalTag = "estacaoTuboTerm";
    public const string IntermodalSimples = "INTERMODAL SIMPLES";
    public const float FarAway = 600f, TubeArriveDistance = 30f;

    public List<Transform> posSpawns = new();
    public Transform? posAproachStreet;
    public float distForSpawn = 200f;
    public int minPassenger = 2, maxPassenger = 6;
    public bool passengersSpawn = true;
    /// <summary>
    /// Size of the crowd drawn for this visit, which passengersOn counts up to; passengersDef tells
    /// a draw of zero from no draw yet.
    /// </summary>
    public float passengers;
    public bool passengersDef;
    public int passengersOn;
    public float timeForSpawn = 2f, currTimeSpawn;
    public bool arriveBus;
    public float posBus;
    public AudioClip? soundLine;
    public bool playSoundLine;
    public int typeStop;
    public AudioSource? audioSourceBus;
    public bool pointInicial, pointFinal, pointArticuled, pointDualLine;
    private bool _thisPointIsInit;
    public int doorGetIn = 1;
    public PathDoor? scriptPathDoor;
    public Transform? busPosition;
    public EstacaoTubo? scriptProxTerm;
    public DesembarqueEstacao? scriptDesembProxTerm;
    public ChangeGPS? scriptGPS;
    public CaixaDeSom? scriptCaixaDeSom;
    public ControlBUS? scriptControlBus;
    public PathBanks? pathBanks;
    public ControlLine? auxLineControl;
    public ControlScenes? controlScenes;
    public ScriptPassenger? scriptPass;
    public GameObject? currPassObj;
    public GameObject? caixaDeSomObj;

    /// <summary>The line was started here.</summary>
    public bool thisPointIsInit { get => _thisPointIsInit; set => _thisPointIsInit = value; }

    public bool IsTube => GameObject.Tag == TubeTag;
    public bool IsTerminal => GameObject.Tag == TerminalTag;
    /// <summary>
    /// Final and articulated stops board through the door numbered doorGetIn; the others take door
    /// 1 whatever that field holds.
    /// </summary>
    private bool UsesOwnDoor => pointFinal || pointArticuled;
    /// <summary>
    /// The controller is looked up once and kept, but its line config is read anew at each use, so
    /// a change of line is seen at once.
    /// </summary>
    private LineConfig? Config => (auxLineControl ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>())?.auxLineConfig;

    public void MarkRouteSwitchOneExp()
    {
        if (scriptGPS != null) scriptGPS.oneExp = true;
    }

    protected override void Start()
    {
        caixaDeSomObj = Engine.Find(ChangeGPS.BusPointName);
        audioSourceBus = Engine.Find("Camera")?.GetComponent<AudioSource>() ?? caixaDeSomObj?.GetComponent<AudioSource>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        auxLineControl ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        scriptCaixaDeSom ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<CaixaDeSom>();
        if (scriptCaixaDeSom != null && caixaDeSomObj?.GetComponent<AudioSource>() is { } speaker) scriptCaixaDeSom.audioBus = speaker;
        var body = Engine.FindWithTag(ControlBUS.BusTag);
        scriptControlBus = body?.GetComponent<ControlBUS>();
        pathBanks = body?.GetComponent<PathBanks>();

        if (scriptControlBus?.typeVehicle == IntermodalSimples)
        {
            // On this vehicle a LIGEIRINHO line shifts the stop's door by two, so door 1 becomes
            // door 3. On other lines a stop asking for a door above 3 gives up its turn straight
            // away.
            if (Config?.typeLine == "LIGEIRINHO") doorGetIn += 2;
            else if (doorGetIn > 3)
            {
                DisableScript();
                return;
            }
        }
        if (!FindDoor()) return;
        // The distance is measured at intervals, not every frame, so posBus can lag behind the
        // bus.
        InvokeRepeating(AtualizeDistance, 0f, Engine.Random.Range(3, 5));
        if (passengersSpawn)
        {
            float level = controlScenes?.nivelPassenger ?? 2f;
            // Overwrites the limits set on the component: level 2 gives 2 and 4, level 3 gives 4
            // and 6, and level 1 starts from 0.
            minPassenger = (int)(2f * level - 2f);
            maxPassenger = (int)(2f * level);
        }
        timeForSpawn = 0.25f;
    }

    /// <summary>The door this stop's passengers use, on the player's bus; false when the stop switched itself off.</summary>
    private bool FindDoor()
    {
        if (!UsesOwnDoor) return TakeDoor(1);
        var path = BusPath(doorGetIn);
        if (path != null)
        {
            var door = path.GetComponent<PathDoor>();
            // A path that exists but is no real door ends the stop. So does a missing path, except
            // number 2, which falls back to door 1 below.
            if (door is { isRealDoor: true })
            {
                scriptPathDoor = door;
                busPosition = path.Transform;
                return true;
            }
            DisableScript();
            return false;
        }
        if (doorGetIn == 2)
        {
            // Buses without a second door board terminal passengers at the front; found next frame.
            doorGetIn = 1;
            return true;
        }
        Engine.Log.Info("N ACHOU A PORTA " + doorGetIn);
        DisableScript();
        return false;
    }

    private bool TakeDoor(int n)
    {
        var path = BusPath(n);
        scriptPathDoor = path?.GetComponent<PathDoor>();
        busPosition = path?.Transform;
        return true;
    }

    // Under the player's bus only: the parked fleet carries the same door paths. Terminals look
    // every frame, so the last find is kept while it stays on that bus.
    private GameObject? BusPath(int n)
    {
        var body = scriptControlBus?.GameObject ?? Engine.FindWithTag(ControlBUS.BusTag);
        if (body == null) return null;
        var root = body.Transform.Root;
        // The last find is reused only for the same number, while alive and under the same root,
        // so a changed bus forces a new search. A failed search is stored as null, which cannot
        // match here, so it is repeated on the next call.
        if (_found.Number == n && _found.Path is { IsAlive: true } known && known.Transform.Root == root) return known;
        string name = PathDoor.Prefix + n + PathDoor.Suffix;
        var path = PathBanks.Under(root, t => t.Name == name).FirstOrDefault()?.GameObject;
        _found = (n, path);
        return path;
    }

    private (int Number, GameObject? Path) _found;

    public void AtualizeDistance()
    {
        if (caixaDeSomObj == null || caixaDeSomObj.IsDestroyed) caixaDeSomObj = Engine.Find(ChangeGPS.BusPointName);
        if (caixaDeSomObj != null) posBus = Vector3.Distance(caixaDeSomObj.Transform.Position, Transform.Position);
    }

    protected override void Update()
    {
        // False means DisableScript has already run, so nothing more may be done for this visit.
        if (UsesOwnDoor && !FindDoor()) return;
        if (!UsesOwnDoor && (scriptPathDoor == null || scriptPathDoor.IsDestroyed)) TakeDoor(1);
        if (posBus > FarAway) return;
        if (audioSourceBus == null || audioSourceBus.IsDestroyed)
        {
            audioSourceBus = caixaDeSomObj?.GetComponent<AudioSource>();
            return;
        }
        // Zero stands for a distance not measured yet; taken literally it would lie under all the
        // limits and set off announcement and crowd at once.
        if (posBus == 0f) return;
        var config = Config;
        // With the line out of operation DisableScript only resets this stop and wakes no
        // successor, so the chain halts here.
        if (config is not { lineInOperation: true })
        {
            DisableScript();
            Engine.Log.Info(GameObject.Name + " /Desativou: LineOperation");
            return;
        }
        // Chartered lines take and leave passengers at their ends only.
        if (config.lineFretado && !pointInicial && !pointFinal)
        {
            // Once the bus is nearer than distForSpawn, a stop in between passes its turn on
            // without announcement or passengers.
            if (posBus < distForSpawn) DisableScript();
            return;
        }
        Announce(config);
        if (TrySwitchOff()) return;
        CreatePassengers();
    }

    private void Announce(LineConfig config)
    {
        // Starts 100 beyond distForSpawn, so below 300 with the default 200. At any time scale
        // other than 1 the announcement is not used up, only put off to a later frame.
        if (posBus >= distForSpawn + 100f || Engine.Time.TimeScale != 1f || playSoundLine || soundLine == null) return;
        var source = audioSourceBus!;
        if (config.typeLine != "LIGEIRINHO")
        {
            source.Clip = soundLine;
            source.Play();
        }
        else if (!source.IsPlaying && scriptCaixaDeSom != null)
        {
            scriptCaixaDeSom.AnnounceStop(soundLine, typeStop, source);
            Engine.Log.Info(GameObject.Name + " /Type: " + typeStop);
        }
        playSoundLine = true;
    }

    private bool TrySwitchOff()
    {
        // The crowd must be drawn and counted in full. As arriveBus is set at the end of
        // CreatePassengers, which Update calls after this method, a visit lasts at least until the
        // following frame.
        if (!arriveBus || !passengersDef || passengers > passengersOn) return false;
        if (IsTube)
        {
            if (posBus >= TubeArriveDistance) return false;
            DisableScript();
            return true;
        }
        string? reason = null;
        // With distForSpawn at 200, a first or final stop that has a sound closes below 150 and
        // the rest below 100. At 120, a final stop with a sound gets reason "1", while one without
        // a sound stays active.
        if (soundLine != null)
        {
            if ((pointInicial || pointFinal) && posBus < distForSpawn - 50f) reason = "1";
            else if (posBus < distForSpawn - 100f) reason = "2";
        }
        else if (posBus < distForSpawn - 100f) reason = "3";
        if (reason == null) return false;
        Engine.Log.Info(GameObject.Name + " /Desativou: " + reason);
        DisableScript();
        return true;
    }

    private void CreatePassengers()
    {
        if (posBus >= distForSpawn + 50f) return;
        if (!passengersDef)
        {
            ClearLeftovers();
            passengers = Engine.Random.Range(minPassenger, maxPassenger);
            passengersDef = true;
        }
        currTimeSpawn += Engine.Time.DeltaTime;
        // Clearing the timer inside the loop spaces the passengers out, one per timeForSpawn. A
        // crowd of zero skips the loop, yet arriveBus is still set and the stop can close.
        while (passengersOn < passengers && currTimeSpawn >= timeForSpawn)
        {
            currTimeSpawn = 0f;
            SpawnPassenger();
            auxLineControl?.SetPositionIndPoint(Transform);
        }
        arriveBus = true;
    }

    /// <summary>
    /// Those still waiting here from a visit the bus drove past with its doors shut make way for
    /// this visit's crowd, which takes the same spawn points.
    /// </summary>
    private void ClearLeftovers()
    {
        foreach (var go in Engine.FindAllWithTag(ScriptPassenger.OffBusTag))
        {
            var p = go.GetComponent<ScriptPassenger>();
            // Only those who belong to this stop, are still waiting and have chegouBus unset are
            // removed; the crowds of other stops share the tag.
            if (p != null && p.scripts.scriptPonto == this && p.booleans.waitingForBus && !p.chegouBus) Engine.Destroy(go);
        }
    }

    /// <summary>Creates the next passenger at its spawn point, told which door and stop are its own.</summary>
    public void SpawnPassenger()
    {
        int k = passengersOn;
        // Counted before the checks, so a passenger that cannot be created still moves the count
        // on. With 3 spawn points and a crowd of 5, numbers 3 and 4 are only logged, but the count
        // reaches 5 and TrySwitchOff can succeed.
        passengersOn = k + 1;
        var models = auxLineControl?.passengerObj;
        if (models == null || models.Count == 0 || k >= posSpawns.Count)
        {
            if (k >= posSpawns.Count) Engine.Log.Warn($"{GameObject.Name}: no spawn point for passenger {k}");
            return;
        }
        var spawn = posSpawns[k];
        var model = models[Engine.Random.Range(0, models.Count)];
        var go = Engine.Instantiate(model, spawn.Position, spawn.Rotation);
        go.Name = model.Name;
        currPassObj = go;
        var p = go.GetComponent<ScriptPassenger>();
        scriptPass = p;
        if (p != null)
        {
            p.destination = posAproachStreet;
            p.scripts.scriptPathDoor = scriptPathDoor;
            p.busTransform = busPosition;
            p.scripts.scriptPonto = this;
            p.spawnThisPass = spawn;
            p.indSpawnThisPass = k;
            if (IsTube) p.passArticulado = true;
            else if (IsTerminal)
            {
                // An articulated terminal that is the line's pointInicial sets neither flag, and
                // nor does a terminal that is neither final nor articulated.
                if (pointFinal && !pointArticuled) p.terminalPass = true;
                else if (pointArticuled && Config?.pointInicial != this)
                {
                    p.passArticulado = true;
                    p.terminalPass = true;
                }
            }
            // Without a known door the stop's own number is used.
            p.doorGetIn = scriptPathDoor?.numDoor ?? doorGetIn;
        }
        // Activated last, so that a model kept inactive wakes with its door, stop and spawn point
        // already filled in.
        go.SetActive(true);
    }

    /// <summary>This stop is done: the next one of the chain takes over.</summary>
    public void DisableScript()
    {
        var config = Config;
        if (config is { lineInOperation: true })
        {
            if (IsTerminal)
            {
                if (scriptDesembProxTerm != null) scriptDesembProxTerm.Enabled = true;
                if (scriptProxTerm != null) scriptProxTerm.Enabled = true;
                if (scriptGPS != null) scriptGPS.Enabled = true;
            }
            else
            {
                var next = scriptProxTerm;
                var nextDes = scriptDesembProxTerm;
                // The branch replaces both successors together. If pointDifferenceDes is not a
                // DesembarqueEstacao, no alighting script is enabled, rather than that of the
                // usual next stop.
                if (pointDualLine && config.pointDifference is EstacaoTubo branch)
                {
                    next = branch;
                    nextDes = config.pointDifferenceDes as DesembarqueEstacao;
                }
                if (next != null) next.Enabled = true;
                if (nextDes != null) nextDes.Enabled = true;
            }
        }
        // Enabling the component again resumes Update with whatever these fields hold; a
        // passengersDef left true would skip the next draw.
        playSoundLine = passengersDef = arriveBus = false;
        passengersOn = 0;
        passengers = 0f;
        currTimeSpawn = 0f;
        // The door this stop used is given the stop's approach point as its reference; without a
        // door or its animation nothing is set.
        if (scriptPathDoor?.scriptDoor?.scriptAnimDoor is { } anim) anim.posRefTubo = posAproachStreet;
        Enabled = false;
    }
}
