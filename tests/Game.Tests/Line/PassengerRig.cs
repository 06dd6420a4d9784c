/*
 * Brings up the driving scene with a chosen line already running, then lets a test serve that
 * line's calls without driving. The constructor fills in the settings, waits for the line choice,
 * and picks the line as the screen would. Every call is named by its index in Info.Chain, whose
 * links carry both a boarding part (EstacaoTubo) and an alighting part (DesembarqueEstacao).
 * Activate switches one call on and PlaceAt moves the bus there; BoardAt and ChooseAlighting do
 * both and wait for the passengers, failing the test if the wait runs out.
 */
using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Line;

/// <summary>
/// The city's driving scene with a line running, for passengers: puts the bus at a call of the
/// line's chain with that call's stop switched on, and opens and closes its doors as the keys do.
/// </summary>
public sealed class PassengerRig
{
    public readonly CanvasRig Rig;
    public readonly ControlLine Line;
    /// <summary>
    /// Known only after the choice is confirmed, so the constructor reads it, and Info from it,
    /// after SetChooseLine.
    /// </summary>
    public readonly LineConfig Config;
    public readonly LineInfo Info;

    public Engine E => Rig.E;
    public ControlScenes Scene => E.Find(ControlScenes.ObjectName)!.GetComponent<ControlScenes>()!;
    public PathBanks Banks => Rig.Bus!.GetComponent<PathBanks>()!;

    /// <summary>
    /// The line and the type must belong together: only lines of the chosen category are offered,
    /// so "Linha 500" needs TagLigeirinho.
    /// </summary>
    public PassengerRig(string line = "Linha 203", float level = 2f, string bus = "NORMAL", string type = LineConfig.TagFeeder,
        Action<ISettingsStore>? settings = null)
    {
        Rig = CanvasRig.Loaded(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, type);
            s.SetString(SettingsKeys.NameBus, bus);
            s.SetFloat(SettingsKeys.NivelPassenger, level);
            // Runs last, so a test can override the values set above.
            settings?.Invoke(s);
        });
        Line = E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(Rig.RunUntil(() => Line.canvasHoursLine!.ActiveSelf, 3f), "no line choice");
        Assert.NotEmpty(Line.passengerObj);
        // The position in linesConfig is used as the drop-down's value, so both must keep the same
        // order.
        int index = Line.linesConfig.FindIndex(o => o.Name == line);
        Assert.True(index >= 0, $"{line} is not offered");
        // The value is set without a change notice, so RefreshSpawns is called by hand before the
        // choice is confirmed.
        Line.dropLines!.SetValueWithoutNotify(index);
        Line.RefreshSpawns();
        Line.SetChooseLine();
        Config = Line.auxLineConfig!;
        Info = Config.GetComponent<LineInfo>()!;
        Rig.Run(0.2f);
    }

    public GameObject Link(int i) => Info.Chain[i];
    public EstacaoTubo Stop(int i) => Link(i).GetComponent<EstacaoTubo>()!;
    public DesembarqueEstacao Alight(int i) => Link(i).GetComponent<DesembarqueEstacao>()!;

    /// <summary>Makes call <paramref name="i"/> the active one, as if the calls before it were served.</summary>
    public void Activate(int i, bool alighting = true)
    {
        // All links go off first, since a served stop switches on the next one, and two active
        // calls would mix their passengers.
        foreach (var link in Info.Chain)
        {
            link.GetComponent<EstacaoTubo>()!.Enabled = false;
            link.GetComponent<DesembarqueEstacao>()!.Enabled = false;
        }
        Stop(i).Enabled = true;
        Alight(i).Enabled = alighting;
    }

    /// <summary>Stands the bus still with its front door where a driver stops it at call <paramref name="i"/>.</summary>
    public void PlaceAt(int i)
    {
        var ls = Link(i).GetComponent<LineStopInfo>()!;
        var stop = ls.Stop!.Transform;
        var info = ls.Stop.GetComponent<StopInfo>()!;
        var root = Rig.Hub.auxBusObject!.Transform;
        Vector3 door; Quaternion rot = stop.Rotation;
        switch (Link(i).Tag)
        {
            case EstacaoTubo.TubeTag:
            {
                var road = Road(ls);
                // Half the median plus half a lane reaches the middle of the lane beside it: a 4 m
                // median and 3 m lanes would give 3.5 m. The sign of Side mirrors the point to the
                // other side of the road, and the bus is then turned round to match.
                float x = road.Median / 2 + road.LaneWidth / 2;
                door = stop.TransformPoint(new Vector3(ls.Side * x, 0.02f, ls.Side * MapBuilder.TubeDoorZ));
                if (ls.Side < 0) rot = stop.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            }
            case EstacaoTubo.TerminalTag:
                door = info.Bays[0].Position + stop.Forward * 4.85f + new Vector3(0, 0.02f, 0);
                break;
            default:
                door = stop.TransformPoint(new Vector3(-1.95f, -MapBuilder.KerbHeight + 0.02f, 6.5f));
                break;
        }
        // The rotation has to be final before the door's offset is measured, because the offset is
        // taken in world axes. The root first stands on the door's target and then moves back by
        // that offset, which brings the door there. Height is left out, so the root keeps the
        // target's.
        root.SetPositionAndRotation(door, rot);
        var front = root.FindDeep("PathDoor1GetIn")!;
        var off = front.Position - root.Position;
        root.Position = door - new Vector3(off.X, 0, off.Z);
        // Every body of the bus is stopped, or speed from before the move would carry it away from
        // the stop.
        foreach (var rb in root.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Rig.Run(0.5f);
    }

    /// <summary>
    /// Loaded once, on first use, and shared by all rigs. The map must be the one named in the
    /// constructor's settings, or the road lookup would not fit the scene.
    /// </summary>
    private static readonly Lazy<MapModel> City = new(() => LinhaViva.Content.Format.MapFormat.Load(ContentScenes.Source, ContentScenes.MapFile("NovaPinheira")));

    private static MapRoad Road(LineStopInfo ls) => City.Value.Road(ls.Stop!.GetComponent<StopInfo>()!.Stop!.Road)!;

    /// <summary>Serves call <paramref name="i"/>: its passengers board through door 1 and pay, then the door shuts. Returns how many.</summary>
    public int BoardAt(int i)
    {
        Activate(i);
        PlaceAt(i);
        var stop = Stop(i);
        // passengersDef is needed as well, because the comparison alone also holds while both
        // counts are zero.
        Assert.True(RunUntil(() => stop.passengersDef && stop.passengersOn >= stop.passengers, 8f), "no passengers were created");
        int created = (int)stop.passengers;
        // The scene's count runs on through the line, so payments are measured from here and a
        // second call still works.
        int paid = Scene.allPassengersEnter;
        ToggleDoors(1);
        Assert.True(RunUntil(() => Scene.allPassengersEnter == paid + created, 60f), $"{Scene.allPassengersEnter - paid} of {created} paid");
        ToggleDoors(1);
        return created;
    }

    /// <summary>Brings the bus to call <paramref name="i"/> with exactly <paramref name="count"/> drawn to alight there; waits until they are chosen.</summary>
    public void ChooseAlighting(int i, int count)
    {
        var alight = Alight(i);
        // The upper bound is exclusive, so count and count + 1 leave only count to be drawn. Both
        // must be set before Activate, as the stop draws once and then switches itself off.
        alight.minExit = count;
        alight.maxExit = count + 1;
        Activate(i);
        PlaceAt(i);
        Assert.True(RunUntil(() => !alight.Enabled, 5f), "the stop did not choose who alights");
    }

    public IEnumerable<ControlDoorBus> Doors => Rig.Hub.auxBusObject!.GetComponentsInChildren<ControlDoorBus>().OrderBy(d => d.numDoor);

    /// <summary>Toggles doors as their keys do; all doors when none are named.</summary>
    public void ToggleDoors(params int[] numbers)
    {
        // Each call flips a door, so the same call again shuts what it opened.
        foreach (var d in Doors)
            if (numbers.Length == 0 || numbers.Contains(d.numDoor)) d.ControlDoor1();
    }

    /// <summary>
    /// Covers riders off the bus, aboard and waiting to get off. Aboard takes only the second
    /// group, so a rider chosen to alight is missing there.
    /// </summary>
    public List<ScriptPassenger> Passengers => E.FindAllWithTag(ScriptPassenger.OffBusTag).Concat(E.FindAllWithTag(ScriptPassenger.OnBoardTag))
        .Concat(E.FindAllWithTag(ScriptPassenger.WaitExitTag)).Select(g => g.GetComponent<ScriptPassenger>()).OfType<ScriptPassenger>().ToList();

    public List<ScriptPassenger> Aboard => E.FindAllWithTag(ScriptPassenger.OnBoardTag).Select(g => g.GetComponent<ScriptPassenger>()).OfType<ScriptPassenger>().ToList();

    public bool RunUntil(Func<bool> done, float seconds) => Rig.RunUntil(done, seconds);
}
