using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene.Sections;

/// <summary>How many of a list's points a park fills at a detail level: all at 2, half (rounded down) at 1, none otherwise.</summary>
public static class ParkDetail
{
    public const float Range = 600f;

    public static int Filled(int detail, int points) => detail switch { 2 => points, 1 => points / 2, _ => 0 };

    /// <summary>The park's timer: true once the bus is known and nearer than the range; looks the bus up while it is missing.</summary>
    public static bool Near(Engine engine, ref Transform? posBus, Transform park)
    {
        if (posBus == null || posBus.IsDestroyed) { posBus = engine.FindWithTag(ControlBUS.BusTag)?.Transform; return false; }
        return System.Numerics.Vector3.Distance(posBus.Position, park.Position) < Range;
    }

    /// <summary>Puts a copy of <paramref name="model"/> on the point, as its child; false for an empty entry, which ends the filling.</summary>
    public static bool Put(Engine engine, Transform? point, GameObject? model)
    {
        if (point == null || point.IsDestroyed || model == null || model.IsDestroyed) return false;
        var copy = engine.Instantiate(model, point.Position, point.Rotation, point);
        copy.SetActive(true);
        return true;
    }
}

/// <summary>
/// The garage's park by bus size: three lists of spawn points with one bus model each (or one
/// list of models drawn at random for all, <see cref="newBusesPark"/>). Armed when the bus comes
/// within 600 m, it fills the points the menu's detail level asks for (<c>DetailsMap</c>) and
/// removes itself; at detail 0 it removes itself without filling.
/// </summary>
public sealed class BusPark : Behaviour
{
    public List<Transform?> posSpawnPeq = new(), posSpawnPeq2 = new(), posSpawnGrand = new();
    public GameObject? busPeq, busPeq2, busGrand;
    public List<GameObject?> spawnsBusNew = new();
    public bool newBusesPark;
    public bool activeScript;
    public Transform? posBus;
    public int indDetail;
    public ControlScenes? controlScenes;

    protected override void Awake()
    {
        controlScenes = Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        InvokeRepeating(VerificaDistancia, Engine.Random.Range(1, 4), 3f);
    }

    public void VerificaDistancia()
    {
        if (ParkDetail.Near(Engine, ref posBus, Transform)) activeScript = true;
    }

    protected override void Update()
    {
        if (!activeScript) return;
        indDetail = Engine.Settings.GetInt(SettingsKeys.DetailsMap);
        if (indDetail is 1 or 2) Fill();
        activeScript = false;
        Engine.Destroy(this);
    }

    private void Fill()
    {
        var rnd = Engine.Random;
        foreach (var (points, model) in new[] { (posSpawnPeq, busPeq), (posSpawnPeq2, busPeq2), (posSpawnGrand, busGrand) })
        {
            int n = ParkDetail.Filled(indDetail, points.Count);
            for (int i = 0; i < n; i++)
            {
                var m = newBusesPark ? (spawnsBusNew.Count > 0 ? spawnsBusNew[rnd.Range(0, spawnsBusNew.Count)] : null) : model;
                if (!ParkDetail.Put(Engine, points[i], m)) return;
            }
        }
    }
}

/// <summary>
/// The garage's park from one row of spawn points (the direct children of <see cref="refSpawns"/>),
/// each given a bus model drawn from <see cref="busModels"/>; armed and filled as <see cref="BusPark"/>.
/// </summary>
public sealed class NewBusPark : Behaviour
{
    public Transform? refSpawns;
    public List<Transform?> spawnsBus = new();
    public List<GameObject?> busModels = new();
    public bool activeScript;
    public Transform? posBus;
    public int indDetail;

    protected override void Awake()
    {
        if (refSpawns != null)
        {
            spawnsBus.Clear();
            foreach (var child in refSpawns.Children) spawnsBus.Add(child);
        }
        InvokeRepeating(VerifiyDistance, Engine.Random.Range(1, 4), 3f);
    }

    public void VerifiyDistance()
    {
        if (ParkDetail.Near(Engine, ref posBus, Transform)) activeScript = true;
    }

    protected override void Update()
    {
        if (!activeScript) return;
        indDetail = Engine.Settings.GetInt(SettingsKeys.DetailsMap);
        int n = ParkDetail.Filled(indDetail, spawnsBus.Count);
        for (int i = 0; i < n; i++)
        {
            var model = busModels.Count > 0 ? busModels[Engine.Random.Range(0, busModels.Count)] : null;
            if (!ParkDetail.Put(Engine, spawnsBus[i], model)) break;
        }
        activeScript = false;
        Engine.Destroy(this);
    }
}
