using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;

namespace LinhaViva.Game.Traffic;

/// <summary>
/// The traffic controller on "ControlScenes": the vehicle templates (cars, and traffic buses
/// drawn now and then), and the parking place of parked vehicles.
/// </summary>
public sealed class SpawnCarController : Behaviour
{
    public List<GameObject> carTemplates = new();
    public List<GameObject> busTemplates = new();
    /// <summary>One traffic vehicle in this many is a bus, when there are bus templates.</summary>
    public int busOneIn = 12;
    public Transform? posForWaiting;
    /// <summary>Every vehicle created so far (parked ones too) and the scene's traffic lights, for the scripted driver.</summary>
    public List<CarAI> cars = new();
    public List<Sinaleiro> lights = new();
    /// <summary>Vehicles on the road now (created and not parked).</summary>
    public int ActiveCount()
    {
        int n = 0;
        for (int i = 0; i < cars.Count; i++) if (cars[i].Enabled && cars[i].GameObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>Copies made ahead, behind the loading screen, a few a frame (0: none); raising it starts them again.</summary>
    public int prewarmCopies
    {
        get => _prewarmTarget;
        set { _prewarmTarget = value; if (_prewarmed < value) Enabled = true; }
    }
    private int _prewarmTarget;
    public const int PrewarmPerFrame = 8;
    /// <summary>Where the copies made ahead wait, switched off (the templates' own inactive holder).</summary>
    public Transform? prewarmHolder;
    private readonly Dictionary<GameObject, Stack<GameObject>> _ready = new(ReferenceEqualityComparer.Instance);
    private int _prewarmed;

    /// <summary>Copies made ahead and not yet taken.</summary>
    public int ReadyCount { get { int n = 0; foreach (var s in _ready.Values) n += s.Count; return n; } }

    // A vehicle made while driving lives for the rest of the run: the first collections would copy it
    // (and its hundred-odd objects) from generation to generation, frames of their own. Made ahead, it
    // is settled with the rest of the load.
    protected override void Update()
    {
        // Done once the copies are made: nothing of this behaviour runs per frame after that.
        if (_prewarmed >= prewarmCopies) { Enabled = false; return; }
        int cars = carTemplates.Count, buses = busTemplates.Count;
        if (cars + buses == 0) { _prewarmed = prewarmCopies; return; }
        for (int k = 0; k < PrewarmPerFrame && _prewarmed < prewarmCopies; k++, _prewarmed++)
        {
            // As the draw gives them: one in busOneIn a bus, the rest spread over the car models.
            int i = _prewarmed;
            GameObject template = buses > 0 && (cars == 0 || i % busOneIn == busOneIn - 1)
                ? busTemplates[(i / busOneIn) % buses]
                : carTemplates[i % Math.Max(1, cars)];
            var copy = Engine.Instantiate(template, prewarmHolder ?? template.Transform.Parent ?? Transform);
            copy.SetActive(false);
            if (!_ready.TryGetValue(template, out var stack)) _ready[template] = stack = new Stack<GameObject>();
            stack.Push(copy);
        }
    }

    /// <summary>A copy of <paramref name="template"/> at a pose under <paramref name="parent"/>, switched on: one made ahead when there is one.</summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation, Transform parent)
    {
        if (_ready.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            var copy = stack.Pop();
            copy.Transform.SetParent(parent, keepWorld: false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
            return copy;
        }
        var made = Engine.Instantiate(template, position, rotation, parent);
        made.SetActive(true);
        return made;
    }

    /// <summary>A random template: mostly cars, now and then a traffic bus.</summary>
    public GameObject? PickTemplate(Platform.Services.IRandomService rnd)
    {
        if (busTemplates.Count > 0 && (carTemplates.Count == 0 || rnd.Range(0, busOneIn) == 0))
            return busTemplates[rnd.Range(0, busTemplates.Count)];
        return carTemplates.Count > 0 ? carTemplates[rnd.Range(0, carTemplates.Count)] : null;
    }
}

/// <summary>
/// A traffic spawner (tag "SpawnAI"): creates vehicles at its spawn waypoints while the bus is
/// near, up to the scene's limit, and afterwards restarts the parked vehicles of its waiting list
/// at free waypoints near the bus.
/// </summary>
public sealed class SpawnCarAI : Behaviour
{
    public const string SpawnTag = "SpawnAI";
    public const int WaitingSlots = 50;
    public const float CreateClearance = 100f, RestartClearance = 30f;
    /// <summary>No vehicle appears this close to the player's bus: it would appear inside it.</summary>
    public const float BusClearance = 25f;

    public List<GameObject> spawns = new();
    public List<GameObject?> lastsCar = new();
    public List<GameObject?> objCarsActive = new();
    public GameObject? auxObjCar;
    public List<GameObject> spawnsInMap = new();
    public List<GameObject> scriptSpawn = new();
    public int distForSpawn = 200;
    public int distBus;
    public float distLastCar;
    public bool spawnBus;
    public float maxCarActive = 20f;
    public SpawnCarController? spawnCarController;
    public ControlScenes? controlScenes;
    public Platform.UI.Label? textMemory;
    public Transform? posBus;
    /// <summary>Where new copies go (the map's traffic group); the spawner itself when unset.</summary>
    public Transform? objCarsSpawn;
    public int auxIndSpawn;
    public GameObject? currCarAiObj;
    /// <summary>The spawn tick's period, drawn once.</summary>
    public float periodSpawn;
    private int _shownCount = -1;
    [ThreadStatic] private static (int Count, string Text) _vehiclesText;

    private static string VehiclesText(int count)
    {
        if (_vehiclesText.Text == null || _vehiclesText.Count != count) _vehiclesText = (count, "Veiculos: " + count);
        return _vehiclesText.Text;
    }

    protected override void Start()
    {
        objCarsActive = new List<GameObject?>(new GameObject?[WaitingSlots]);
        lastsCar = new List<GameObject?>(new GameObject?[spawns.Count]);
        spawnsInMap = Engine.FindAllWithTag(SpawnTag);
        if (spawnBus) return;
        var cs = controlScenes ?? Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        float min = cs == null || cs.versionPC ? 0.5f : 0.3f;
        periodSpawn = Engine.Random.Range(min, 1f);
        InvokeRepeating(SpawnAICar, 0f, periodSpawn);
    }

    public void SearchScripts() => scriptSpawn = Engine.FindAllWithTag(SpawnTag);

    /// <summary>The spawn tick: create a vehicle at a free waypoint near the bus, or reuse parked ones once the limit is reached.</summary>
    public void SpawnAICar()
    {
        if (controlScenes == null)
        {
            var hub = Engine.Find(ControlScenes.ObjectName);
            controlScenes = hub?.GetComponent<ControlScenes>();
            spawnCarController ??= hub?.GetComponent<SpawnCarController>();
            if (controlScenes == null) return;
            textMemory ??= controlScenes.textVehicles;
        }
        // Every spawner ticks about once a second: the label's text is made once per count, for all of them.
        if (textMemory != null && _shownCount != controlScenes.carsActive)
        {
            _shownCount = controlScenes.carsActive;
            textMemory.Text = VehiclesText(_shownCount);
        }
        if (spawns.Count == 0) return;
        int a = Engine.Random.Range(0, spawns.Count);
        var spawn = spawns[a].Transform;
        if (a < lastsCar.Count && lastsCar[a] is { } last)
        {
            distLastCar = Vector3.Distance(last.Transform.Position, spawn.Position);
            if (distLastCar < CreateClearance) return;
        }
        if (posBus == null || posBus.IsDestroyed)
        {
            posBus = Engine.FindWithTag(CarAI.BusTag)?.Transform;
            return;
        }
        distBus = (int)Vector3.Distance(posBus.Position, Transform.Position);
        if (controlScenes.carsActive >= controlScenes.maxCarsActive)
        {
            DetectSpawnEmpty();
            return;
        }
        if (spawnBus || distBus >= distForSpawn) return;
        if (Vector3.Distance(posBus.Position, spawn.Position) < BusClearance) return;
        currCarAiObj = spawnCarController?.PickTemplate(Engine.Random);
        if (currCarAiObj == null) return;
        var parent = objCarsSpawn ?? Transform;
        GameObject copy;
        if (spawnCarController != null) copy = spawnCarController.Take(currCarAiObj, spawn.Position, spawn.Rotation, parent);
        else
        {
            copy = Engine.Instantiate(currCarAiObj, spawn.Position, spawn.Rotation, parent);
            copy.SetActive(true);
        }
        var car = copy.GetComponent<CarAI>();
        if (car == null) Engine.Log.Warn("CARRO AI SEM SCRIPT: " + copy.Name);
        else
        {
            spawnCarController?.cars.Add(car);
            car.scriptSpawn = this;
            car.auxWaypointAI = spawns[a].GetComponent<WaypointAI>();
            var next = car.auxWaypointAI?.pointsForNext;
            if (next is { Count: > 0 }) car.SetDestination(next[Engine.Random.Range(0, next.Count)]);
            else car.SetDestination(spawns[a]);
        }
        controlScenes.carsActive++;
        if (a < lastsCar.Count) lastsCar[a] = copy;
    }

    /// <summary>A parked vehicle joins the waiting list; its object is switched off half a second later.</summary>
    public void IncludeCarInList(GameObject objCar)
    {
        if (ReferenceEquals(objCar, auxObjCar) && objCarsActive.Contains(objCar)) return;
        if (objCarsActive.Count == 0) objCarsActive = new List<GameObject?>(new GameObject?[WaitingSlots]);
        int slot = objCarsActive.IndexOf(null);
        if (slot < 0)
        {
            // A full list keeps the vehicle out of use rather than losing one already listed.
            Engine.Log.Warn("Lista de espera cheia: " + objCar.Name);
            StartRoutine(SetObjState(objCar));
            return;
        }
        objCarsActive[slot] = objCar;
        auxObjCar = objCar;
        var car = objCar.GetComponent<CarAI>();
        if (car != null) { car.indArrayWait = slot; car.spawnWaiting = this; }
        StartRoutine(SetObjState(objCar));
    }

    public System.Collections.IEnumerator SetObjState(GameObject obj)
    {
        yield return Wait.Seconds(0.5f);
        var car = obj.GetComponent<CarAI>();
        // Reused in the meantime: it stays on the road.
        if (car != null && car.Enabled) yield break;
        obj.SetActive(false);
    }

    /// <summary>Tries to restart every parked vehicle of the waiting list.</summary>
    public void DetectSpawnEmpty()
    {
        for (int i = 0; i < objCarsActive.Count; i++)
        {
            var car = objCarsActive[i];
            if (car == null) continue;
            var ai = car.GetComponent<CarAI>();
            if (ai != null) ai.spawnWaiting = null;
            RespawnCarAI(car);
        }
    }

    /// <summary>Places a parked vehicle at a free spawn waypoint of the first spawner near the bus; false when none is free.</summary>
    public bool RespawnCarAI(GameObject objectCar)
    {
        if (posBus == null) return false;
        var list = spawnsInMap;
        for (int i = 0; i < list.Count; i++)
        {
            var sp = list[i];
            if (sp == null || sp.IsDestroyed) continue;
            int d = (int)Vector3.Distance(posBus.Position, sp.Transform.Position);
            if (d >= distForSpawn) continue;
            var other = sp.GetComponent<SpawnCarAI>();
            if (other == null || other.spawns.Count == 0) return false;
            int c = Engine.Random.Range(0, other.spawns.Count);
            var wp = other.spawns[c];
            if (other.lastsCar.Count != other.spawns.Count) other.lastsCar = new List<GameObject?>(new GameObject?[other.spawns.Count]);
            // Only a vehicle on the road holds the waypoint: a parked one stands elsewhere, switched off.
            if (other.lastsCar[c] is { } last && last.ActiveInHierarchy && last.GetComponent<CarAI>() is { Enabled: true }
                && Vector3.Distance(last.Transform.Position, wp.Transform.Position) < RestartClearance)
                return false;
            if (Vector3.Distance(posBus.Position, wp.Transform.Position) < BusClearance) return false;
            var car = objectCar.GetComponent<CarAI>();
            if (car == null) return false;
            objectCar.Transform.SetParent(other.objCarsSpawn ?? sp.Transform, keepWorld: false);
            objectCar.Transform.SetPositionAndRotation(wp.Transform.Position, wp.Transform.Rotation);
            car.SetDestination(wp);
            car.speedMove = 0f;
            car.scriptSpawn = this;
            car.waitForRespawn = false;
            car.currStopped = 0f;
            car.timeForDestruct = 0f;
            other.lastsCar[c] = objectCar;
            int slot = objCarsActive.IndexOf(objectCar);
            if (slot >= 0) objCarsActive[slot] = null;
            if (ReferenceEquals(auxObjCar, objectCar)) auxObjCar = null;
            car.indArrayWait = -1;
            car.Enabled = true;
            if (car.renderAI != null) car.renderAI.Enabled = true;
            objectCar.SetActive(true);
            Engine.Log.Info(objectCar.Name + " APARECEU EM OUTRO SPAWN!");
            return true;
        }
        return false;
    }
}
