using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

// Plain data the map builder leaves on its objects, for the game's stop, line, traffic and
// camera components to read when they are attached. No behaviour of their own.

/// <summary>A physical stop: kerbside shelter, tube station or terminal.</summary>
public sealed class StopInfo : Component
{
    public MapStop? Stop;
    /// <summary>Where waiting passengers appear (at least eight).</summary>
    public List<Transform> SpawnPoints = new();
    /// <summary>The first point passengers walk to, at the kerb or platform edge; also the door platform's target.</summary>
    public Transform? Approach;
    /// <summary>Bay start points of a terminal, one per bay.</summary>
    public List<Transform> Bays = new();
}

/// <summary>One link of a line's stop chain: the stop it serves and the next link.</summary>
public sealed class LineStopInfo : Component
{
    public string LineId = "";
    public int Index;
    public GameObject? Stop;
    public GameObject? Next;
    /// <summary>First stop of the chain (the line starts here).</summary>
    public bool Initial;
    /// <summary>The far terminal, where the first direction ends.</summary>
    public bool Final;
    public bool Terminal;
    /// <summary>Where this call's passengers wait and first walk to; a tube station has a pair per side it is served from.</summary>
    public List<Transform> Spawns = new();
    public Transform? Approach;
    /// <summary>Which side of the stop's own frame the bus passes on (1: its right, as the stop faces).</summary>
    public int Side = 1;
}

/// <summary>A line object (tagged with its category): its chain, start points, signs and guidance.</summary>
public sealed class LineInfo : Component
{
    public MapLine? Line;
    public List<GameObject> Chain = new();
    /// <summary>Start points: the two garage start points first, then one at each terminal.</summary>
    public List<GameObject> StartPoints = new();
    /// <summary>The chain link each start point begins at, same order.</summary>
    public List<GameObject> StartStops = new();
    public GameObject? Terminal;
    public GameObject? RouteGoing, RouteComeBack, RouteToGarage;
    /// <summary>Triggers at the two terminals that switch the guidance to the other direction.</summary>
    public List<GameObject> RouteSwitches = new();
    public List<string> SignTexts = new();
    public List<string> SignNumbers = new();
    public List<(int Hour, int Minute)> Departures = new();
}

/// <summary>A traffic waypoint on a lane; cars drive from point to point.</summary>
public sealed class Waypoint : Component
{
    public List<Waypoint> Next = new();
    public string Road = "";
    /// <summary>For a curve point: the turn goes left.</summary>
    public bool LeftCurve;
    /// <summary>Metres per second for traffic on this stretch.</summary>
    public float SpeedLimit = 11f;
}

/// <summary>A traffic spawner: where cars enter the lane network.</summary>
public sealed class TrafficSpawner : Component
{
    public Waypoint? First;
}

/// <summary>A traffic light head with its lamps and the stop barrier of its approach.</summary>
public sealed class SignalInfo : Component
{
    /// <summary>Approaches of one phase turn green together (0 east-west, 1 north-south).</summary>
    public int Phase;
    public GameObject? Red, Amber, Green, Barrier;
}

/// <summary>A speed camera: its limit in the speed-label unit, trigger volume and two-digit display.</summary>
public sealed class SpeedCameraInfo : Component
{
    public int Limit;
    public GameObject? Trigger, Display;
}
