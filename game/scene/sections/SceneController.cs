using LinhaViva.Game.Traffic;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene.Sections;

/// <summary>
/// Sits on the root of a map section's scene. It knows the section's border waypoints: the lane
/// ends that lead into a neighbouring section (<see cref="borderExits"/>, with the key of the lane
/// they lead into) and the lane starts a neighbour's traffic comes in by (<see cref="borderEntries"/>).
/// Joining two loaded sections links both ways; a section that unloads unlinks itself and hands
/// its traffic back to a spawner that stays, so no car is left on a road that is gone.
/// </summary>
public sealed class SceneController : Behaviour
{
    public ControlScenes? scriptControlScenes;
    /// <summary>The bus body, handed over by the section loader.</summary>
    public Transform? posBus;
    /// <summary>Where this section's spawners put their cars: outside the section, so unloading it destroys none.</summary>
    public Transform? objCarsSpawn;
    /// <summary>This section's lane ends that lead out, and the key of the lane each one leads into (one entry per pair).</summary>
    public List<GameObject> borderExits = new();
    public List<string> borderExitTo = new();
    /// <summary>This section's lane starts entered from a neighbour, and their keys.</summary>
    public List<GameObject> borderEntries = new();
    public List<string> borderEntryKeys = new();
    /// <summary>The loaded sections this one is joined to.</summary>
    public List<SceneController> neighbours = new();

    /// <summary>The entry waypoint of this section whose lane has <paramref name="key"/>; null when it has none.</summary>
    public GameObject? Entry(string key)
    {
        int i = borderEntryKeys.IndexOf(key);
        return i < 0 ? null : borderEntries[i];
    }

    /// <summary>Links this section's border exits to <paramref name="other"/>'s entries, and its exits to ours.</summary>
    public void Join(SceneController other)
    {
        if (ReferenceEquals(other, this) || neighbours.Contains(other)) return;
        neighbours.Add(other);
        other.neighbours.Add(this);
        DefineScriptPoints(other);
        other.DefineScriptPoints(this);
    }

    /// <summary>Every exit of this section that leads into <paramref name="other"/> gets that lane's first point as a next point.</summary>
    public void DefineScriptPoints(SceneController other)
    {
        for (int i = 0; i < borderExits.Count; i++)
        {
            var entry = other.Entry(borderExitTo[i]);
            var ai = borderExits[i].GetComponent<WaypointAI>();
            if (entry == null || ai == null || ai.pointsForNext.Contains(entry)) continue;
            ai.pointsForNext.Add(entry);
        }
    }

    /// <summary>
    /// The section is about to unload: the neighbours forget its entries, and every car on its
    /// roads, heading for them or waiting at its spawners goes back to a spawner that stays.
    /// </summary>
    public void Leave(SpawnCarController? traffic)
    {
        foreach (var n in neighbours)
        {
            n.neighbours.Remove(this);
            for (int i = 0; i < n.borderExits.Count; i++)
                n.borderExits[i].GetComponent<WaypointAI>()?.pointsForNext.RemoveAll(p => p.Transform.IsChildOf(Transform));
        }
        neighbours.Clear();
        if (traffic != null) HandBackTraffic(traffic);
    }

    /// <summary>How many cars were handed back the last time the section left.</summary>
    public int handedBack;

    private void HandBackTraffic(SpawnCarController traffic)
    {
        handedBack = 0;
        // The spawners that stay share the cars out, each into a free place of its waiting list.
        var keepers = new List<SpawnCarAI>();
        foreach (var go in Engine.FindAllWithTag(SpawnCarAI.SpawnTag))
            if (!go.Transform.IsChildOf(Transform) && go.GetComponent<SpawnCarAI>() is { } sp) keepers.Add(sp);
        int next = 0;
        foreach (var car in traffic.cars)
        {
            if (car == null || car.IsDestroyed) continue;
            bool onHere = car.Transform.IsChildOf(Transform) || Here(car.destination) || Here(car.scriptSpawn?.Transform) || Here(car.spawnWaiting?.Transform);
            if (!onHere) continue;
            handedBack++;
            // Out of the section first: its objects go at the end of the frame.
            if (traffic.posForWaiting != null) car.Transform.SetParent(traffic.posForWaiting, keepWorld: false);
            if (car.spawnWaiting is { } waiting && car.indArrayWait >= 0 && car.indArrayWait < waiting.objCarsActive.Count
                && ReferenceEquals(waiting.objCarsActive[car.indArrayWait], car.GameObject))
                waiting.objCarsActive[car.indArrayWait] = null;
            car.spawnWaiting = null;
            car.indArrayWait = -1;
            var keeper = FreeKeeper(keepers, ref next);
            car.scriptSpawn = keeper;
            car.waitForRespawn = false;
            car.destination = null;
            car.auxWaypointAI = null;
            if (keeper != null) car.DefaultPosition();
            else { car.Enabled = false; car.GameObject.SetActive(false); }
        }
        if (handedBack > 0) Engine.Log.Info($"{handedBack} carros devolvidos ao spawn ({GameObject.Name})");
    }

    private static SpawnCarAI? FreeKeeper(List<SpawnCarAI> keepers, ref int next)
    {
        for (int tries = 0; tries < keepers.Count; tries++)
        {
            var k = keepers[next++ % keepers.Count];
            if (k.objCarsActive.Count == 0 || k.objCarsActive.IndexOf(null) >= 0) return k;
        }
        return null;
    }

    private bool Here(Transform? t) => t != null && (t.IsDestroyed || t.IsChildOf(Transform));
}
