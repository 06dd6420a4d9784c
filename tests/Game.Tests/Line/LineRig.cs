using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Line;

/// <summary>
/// A small driving scene without map or bus model: the scene controller with its money screens
/// and money keeper, the bus hub, a still bus body, the clock, one feeder line and the line
/// controller with its real screens.
/// </summary>
public sealed class LineRig
{
    public const float Dt = 1f / 60f;
    public readonly Engine E;
    public readonly FakeDevice Device;
    public readonly MemoryLog Log = new();
    public ControlScenes Scene = null!;
    public BusSelected Hub = null!;
    public ControlBUS Bus = null!;
    public Sol Sol = null!;
    public LineConfig Line = null!;
    public LineHud.Parts Hud = null!;
    public EconomyHudControls Economy = null!;
    public ControlLine Control => Hud.Line;
    public MoneyController Money => Scene.moneyController!;
    public DataPerfilCompany Profile => Money.dataPerfilCompany;
    /// <summary>The player's money once the scene is up (a first start: the new-player money).</summary>
    public readonly float MoneyAtStart;

    public LineRig(DateTime now, int tripMinutes = 40, int departures = 4, Action<ISettingsStore>? settings = null, bool workOffFrame = false)
    {
        Device = new FakeDevice { LocalNow = now, Kind = DeviceKind.Desktop };
        E = new Engine(new EngineServices { TestDoubles = true, Log = Log, Device = Device, WorkOffFrame = workOffFrame });
        E.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        E.Settings.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
        E.Settings.SetString(SettingsKeys.NameBus, "normal");
        E.Settings.SetString(SettingsKeys.NamePerson, "Ana");
        E.Settings.SetString(SettingsKeys.NameCompany, "Viação Pinhal");
        settings?.Invoke(E.Settings);
        E.Scenes.Register("LinhaTeste", (e, s) =>
        {
            Scene = e.CreateObject(ControlScenes.ObjectName).AddComponent<ControlScenes>();
            Economy = EconomyHud.Build(e, Scene);
            Hub = (BusSelected)e.CreateObject(BusSelected.ObjectName).AddComponent(new BusSelected { loadScenes = false });
            var body = e.CreateObject("Body");
            body.Tag = ControlBUS.BusTag;
            // A still bus: the test sets its speed and pedals.
            Bus = (ControlBUS)body.AddComponent(new ControlBUS { Enabled = false });
            var line = e.CreateObject("Linha 203");
            line.Tag = LineConfig.TagFeeder;
            Line = (LineConfig)line.AddComponent(new LineConfig { clockExitMin = new List<int>(new int[departures * 2]), medTimeMin = tripMinutes, texturesLine = { "203 JD ERVEIRAS" } });
            // Another category's line goes away on the first frame.
            var other = e.CreateObject("Linha 500");
            other.Tag = LineConfig.TagLigeirinho;
            other.AddComponent(new LineConfig { clockExitMin = { 0, 0 } });
            Hud = LineHud.Build(e, e.CreateObject(ControlLine.ObjectName), Hub);
            Sol = e.CreateObject(Sol.ObjectName).AddComponent<Sol>();
        });
        E.Scenes.Load("LinhaTeste");
        Run(0.1f);
        MoneyAtStart = Money.Money;
    }

    public void Frame() => E.Tick(Dt);

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) E.Tick(Dt);
    }

    /// <summary>Starts the line at departure <paramref name="departure"/> through the screen's start button.</summary>
    public void Start(int departure = 0)
    {
        Control.dropHoursLine!.SetValueWithoutNotify(departure);
        Hud.Start.OnClick.Invoke(Log);
        Frame();
    }

    /// <summary>
    /// One direction driven to its report: the line starts, <paramref name="passengers"/> pay,
    /// an optional speed-camera fine is charged, and the bus stands at the terminal 45 minutes on.
    /// </summary>
    public void DriveRun(int passengers, float fine = 0f)
    {
        Start();
        Scene.allPassengersEnter = passengers;
        if (fine > 0f)
        {
            Scene.AddCostPenaltys(fine);
            Scene.penaltysPerson++;
        }
        ArriveAt(Device.LocalNow.AddMinutes(45));
        Assert.True(Control.canvasFinalLine!.ActiveSelf, "no report");
    }

    /// <summary>The clock reaches <paramref name="at"/> (the 10-second refresh included) and the terminal is reached.</summary>
    public void ArriveAt(DateTime at)
    {
        Device.LocalNow = at;
        Run(Sol.ClockPeriodSeconds + 0.1f);
        Control.goInfoHour = true;
        Frame();
    }
}
