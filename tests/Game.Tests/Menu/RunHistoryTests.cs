/*
 * Checks how a finished run travels from the recorder to the history file and on to the profile's
 * charts. The first two tests drive a LineRig by hand, with a RunRecorder attached before the
 * start, and then load the file the recorder wrote. The others call RunHistory directly on a
 * temporary folder to test its limit of runs, its handling of damaged text and its correction of
 * odd values. The last one draws a punctuality chart and samples its pixels.
 */
using System.Numerics;
using LinhaViva.Game.Menu;
using LinhaViva.Game.Tests.Line;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Menu;

/// <summary>The run history: a finished run is appended, the file keeps the last 200, and a damaged one is set aside.</summary>
public sealed class RunHistoryTests
{
    [Fact]
    public void Written_on_a_worker_the_run_reaches_the_file_and_is_told_a_few_frames_later()
    {
        var rig = new LineRig(new DateTime(2026, 3, 10, 14, 10, 0), workOffFrame: true);
        var recorder = RunRecorder.Attach(rig.E);
        rig.Start();
        // The bus is moved by hand at 10 m/s while its speed reads 36 km/h. 600 frames are ten
        // seconds, so the run should measure about 100 m.
        for (int i = 0; i < 600; i++)
        {
            rig.Bus.currentSpeed = 36f;
            rig.Bus.Transform.Position += new Vector3(0, 0, 10f * LineRig.Dt);
            rig.Frame();
        }
        rig.Bus.currentSpeed = 0f;
        rig.ArriveAt(rig.Device.LocalNow.AddMinutes(45));
        // The report frame hands the save to a worker; the recorder takes the answer on a later frame.
        // The pool may be busy with the other tests' work: wait for the worker, not for a number of frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Frames must go on while waiting, because the recorder takes the worker's answer in one.
        // After 60 s the loop ends and the next assertion fails, so a lost save cannot hang the
        // test.
        while (recorder.RunsWritten == 0 && waited.Elapsed < TimeSpan.FromSeconds(60)) { Thread.Sleep(5); rig.Frame(); }
        Assert.Equal(1, recorder.RunsWritten);
        Assert.Contains(rig.Log.Lines, l => l.Contains("Run history: Linha 203 with normal"));
        var run = Assert.Single(RunHistory.Load(rig.E.Data, rig.Log).Runs);
        Assert.InRange(run.Length, 95f, 105f);
    }

    [Fact]
    public void A_finished_run_is_appended_with_its_figures_and_speed_every_two_seconds_and_the_profile_charts_it()
    {
        var rig = new LineRig(new DateTime(2026, 3, 10, 14, 10, 0));
        var recorder = RunRecorder.Attach(rig.E);
        rig.Start();
        // Twenty seconds at 36 km/h on the game's scale (10 m/s): 200 m.
        var body = rig.Bus.Transform;
        for (int i = 0; i < 1200; i++)
        {
            rig.Bus.currentSpeed = 36f;
            body.Position += new Vector3(0, 0, 10f * LineRig.Dt);
            rig.Frame();
        }
        rig.Bus.currentSpeed = 0f;
        rig.Scene.allPassengersEnter = 12;
        rig.Scene.penaltysPerson = 1;
        rig.ArriveAt(rig.Device.LocalNow.AddMinutes(45));
        Assert.Equal(1, recorder.RunsWritten);

        var history = RunHistory.Load(rig.E.Data, rig.Log);
        var run = Assert.Single(history.Runs);
        // Fares of 66 for 12 passengers come to 5.50 each; the fine is the single penalty set on
        // the scene above.
        Assert.Equal(("Linha 203", "normal", 12, 66f, 1), (run.line, run.bus, run.passengers, run.fares, run.fines));
        Assert.Equal(rig.Control.delayHorario, run.delay);
        // The run is dated by its arrival: 14:10 plus 45 minutes.
        Assert.Equal("2026-03-10 14:55", run.date);
        Assert.InRange(run.Length, 195f, 205f);
        // Ten samples on the move, then the ten seconds standing at the terminal.
        Assert.InRange(run.speed.Count, 15, 18);
        // The first sample is skipped because it may fall before the bus is up to speed; the next
        // nine lie within the twenty seconds of driving.
        Assert.All(run.speed.Skip(1).Take(9), v => Assert.Equal(36f, v));
        Assert.Equal(0f, run.speed[^1]);
        // Distance and speed are two lists read side by side, so they must stay equally long.
        Assert.Equal(run.distance.Count, run.speed.Count);

        // A second direction is a run of its own; a history damaged meanwhile is set aside and the player told.
        rig.E.Data.WriteAllText(RunHistory.FilePath, "[{]");
        var banner = Platform.UI.UiFactory.CreateCanvas(rig.E, "Aviso");
        // The scene gets its own warning panel and label, hidden at first, so that the recorder
        // has somewhere to show the message about the damaged file.
        rig.Scene.backgWarning = banner.GameObject;
        rig.Scene.textWarning = Platform.UI.UiFactory.CreateLabel(banner.Transform, "TextWarning", "");
        banner.GameObject.SetActive(false);
        rig.Hud.Continue.OnClick.Invoke(rig.Log);
        rig.Frame();
        rig.ArriveAt(rig.Device.LocalNow.AddMinutes(45));
        Assert.StartsWith("HISTÓRICO DE VIAGENS DANIFICADO", rig.Scene.textWarning!.Text);
        Assert.Single(rig.E.Data.ListFiles("/"), f => f.EndsWith(".bad"));
        // One run and not two: the first went aside with the damaged file, and the new history
        // holds the second direction alone.
        Assert.Single(RunHistory.Load(rig.E.Data, rig.Log).Runs);

        // The profile lists the newest first and charts it.
        var view = rig.E.CreateObject("Perfil").AddComponent<RunHistoryView>();
        view.runButtons.Add(Platform.UI.UiFactory.CreateButton(view.Transform, "Viagem0", ""));
        view.chartImage = Platform.UI.UiFactory.CreateImage(view.Transform, "Grafico", null, new(620, 200));
        // The view fills its buttons and draws its chart during a frame, so nothing can be read
        // from it before this one.
        rig.Frame();
        Assert.Equal(0, view.Chosen);
        Assert.StartsWith("2026-03-10 15:40   Linha 203   normal", view.runButtons[0].GetComponentInChildren<Platform.UI.Label>()!.Text);
        Assert.NotNull(view.chartImage.Texture);
    }

    private static RunEntry Entry(int n) => new() { line = "Linha " + n, distance = { 0f, 10f }, speed = { 0f, 20f } };

    [Fact]
    public void The_history_keeps_the_last_200_runs()
    {
        var data = DataFolder.Temporary();
        var h = RunHistory.Load(data, new MemoryLog());
        // Of 205 runs the oldest five are dropped, so the file begins with run 6 and ends with run
        // 205, oldest first.
        for (int i = 1; i <= 205; i++) h.Append(data, Entry(i));
        var again = RunHistory.Load(data, new MemoryLog());
        Assert.Equal(RunHistory.MaxRuns, again.Runs.Count);
        Assert.Equal(("Linha 6", "Linha 205"), (again.Runs[0].line, again.Runs[^1].line));
        data.DeleteTemporary();
    }

    /// <summary>
    /// Three kinds of damage: text that is no JSON, valid JSON that is an object where a list is
    /// expected, and a list whose field has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ isto não é json")]
    [InlineData("{\"line\": 3}")]
    [InlineData("[{\"speed\": \"rápido\"}]")]
    public void A_damaged_history_is_set_aside_told_and_a_new_one_started(string text)
    {
        var data = DataFolder.Temporary();
        var log = new MemoryLog();
        data.WriteAllText(RunHistory.FilePath, text);
        var h = RunHistory.Load(data, log);
        Assert.Empty(h.Runs);
        Assert.StartsWith("HISTÓRICO DE VIAGENS DANIFICADO", h.Problem);
        var aside = Assert.Single(data.ListFiles("/"), f => f.EndsWith(".bad"));
        // The damaged text is kept unchanged under its new name, so nothing the player had is lost
        // when a new history begins.
        Assert.Equal(text, data.ReadAllText(aside, 1 << 16));
        Assert.Single(log.Lines, l => l.StartsWith("WARN") && l.Contains("Run history"));
        h.Append(data, Entry(1));
        Assert.Single(RunHistory.Load(data, log).Runs);
        data.DeleteTemporary();
    }

    [Fact]
    public void Hand_edited_values_are_brought_back_into_range()
    {
        var data = DataFolder.Temporary();
        data.WriteAllText(RunHistory.FilePath, "[{\"line\":\"L\",\"distance\":[0,5,9],\"speed\":[-4,30],\"stops\":[{\"name\":\"P\",\"planned\":1500,\"actual\":-5}],\"passengers\":-3}]");
        var r = Assert.Single(RunHistory.Load(data, new MemoryLog()).Runs);
        // The lists are cut to the shorter of the two, so the third distance goes. The negative
        // speed becomes 0.
        Assert.Equal(new List<float> { 0f, 5f }, r.distance);
        Assert.Equal(new List<float> { 0f, 30f }, r.speed);
        // Times wrap round a day of 1440 minutes: 1500 becomes 60 and -5 becomes 1435. A count
        // cannot wrap, so -3 passengers become 0.
        Assert.Equal((60, 1435, 0), (r.stops[0].planned, r.stops[0].actual, r.passengers));
        data.DeleteTemporary();
    }

    [Fact]
    public void Each_stop_gets_a_bar_coloured_by_its_punctuality_round_the_clock()
    {
        var run = Entry(1);
        // 23:58 is minute 1438, and 3 - 1438 is -1435; adding a day of 1440 gives the 5 minutes
        // late.
        run.stops.Add(new RunStop { planned = 23 * 60 + 58, actual = 3 });          // 5 late, past midnight
        run.stops.Add(new RunStop { planned = 600, actual = 597 });                  // 3 early
        run.stops.Add(new RunStop { planned = 600, actual = 600 });
        Assert.Equal(new[] { 5, -3, 0 }, run.stops.Select(s => s.Delay));
        // Three stops share 300 pixels, so the bars are centred at 50, 150 and 250. The middle
        // line is at row 40 and rows count downwards: row 30 lies in a late bar, row 50 in an
        // early one.
        var bars = RunHistoryView.DrawPunctuality(run, 300, 80);
        Color At(int x, int y) => bars.GetPixel(x, y);
        Assert.Equal(RunHistoryView.Late.R, At(50, 30).R, 0.01f);    // above the middle line
        Assert.Equal(RunHistoryView.Early.B, At(150, 50).B, 0.01f);  // below it
        Assert.Equal(RunHistoryView.OnTime.G, At(250, 39).G, 0.01f);
    }
}
