using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The stops' rules on the city's lines: how many appear and when, who alights, the special buses and lines.</summary>
public sealed class StopRuleTests
{
    [Theory]
    [InlineData(1f, 0, 2)]
    [InlineData(2f, 2, 4)]
    [InlineData(4f, 6, 8)]
    public void The_passenger_level_sets_the_bounds_and_passengers_appear_a_quarter_second_apart(float level, int min, int max)
    {
        var p = new PassengerRig(level: level);
        p.PlaceAt(1);
        p.Activate(1);
        var stop = p.Stop(1);
        p.Rig.Frame();
        Assert.Equal((min, max), (stop.minPassenger, stop.maxPassenger));
        Assert.True(stop.posSpawns.Count >= max - 1);
        var frames = new List<int>();
        int last = 0, drawn = 0;
        // The stop switches off (and forgets its count) once all are out and the bus is close.
        for (int f = 0; f < 8 * 60 && stop.Enabled; f++)
        {
            p.Rig.Frame();
            drawn = Math.Max(drawn, (int)stop.passengers);
            if (stop.passengersOn > last) { frames.Add(f); last = stop.passengersOn; }
        }
        Assert.False(stop.Enabled, "the stop never finished");
        Assert.InRange(drawn, min, max - 1);
        Assert.Equal(drawn, frames.Count);
        for (int i = 1; i < frames.Count; i++) Assert.InRange(frames[i] - frames[i - 1], 14, 16);
    }

    [Fact]
    public void Fewer_aboard_than_drawn_to_alight_lets_half_of_them_off()
    {
        var p = new PassengerRig(level: 2f);
        int boarded = p.BoardAt(1);
        p.ChooseAlighting(3, boarded + 3);
        Assert.Equal(boarded / 2, p.Rig.Bus!.passengersExit);
        Assert.Contains(p.Rig.Log.Lines, l => l.Contains(DesembarqueEstacao.ExitLog + boarded / 2));
    }

    [Fact]
    public void An_intermediate_stop_of_a_chartered_line_creates_nobody_and_hands_over_when_the_bus_comes_near()
    {
        var p = new PassengerRig(line: "Linha 900", type: LineConfig.TagCharter);
        Assert.True(p.Config.lineFretado, p.Config.GameObject.Name + " " + p.Config.GameObject.Tag);
        p.Activate(2);
        p.PlaceAt(2);
        Assert.True(p.RunUntil(() => !p.Stop(2).Enabled, 6f), $"the chartered line's stop stayed on: {p.Stop(2).posBus} {p.Stop(2).audioSourceBus} {p.Stop(2).Tag} {p.Config.lineInOperation}");
        Assert.Equal(0, p.Stop(2).passengersOn);
        Assert.Empty(p.Passengers);
        // Intermediate stops near the bus hand over in turn; the chain moves on ahead of it.
        Assert.Contains(p.Info.Chain.Skip(3), l => l.GetComponent<EstacaoTubo>()!.Enabled);
    }

    [Theory]
    // line, bus, terminal door number, outcome: door used, or 0 when the terminal switches off
    [InlineData("Linha 203", LineConfig.TagFeeder, "NORMAL", 4, 0)]
    [InlineData("Linha 500", LineConfig.TagLigeirinho, "LIGEIRINHO", 1, 3)]
    public void An_intermodal_simples_bus_shifts_or_drops_terminal_doors(string line, string type, string bus, int doorGetIn, int used)
    {
        var p = new PassengerRig(line: line, bus: bus, type: type);
        p.Rig.Bus!.typeVehicle = EstacaoTubo.IntermodalSimples;
        int far = p.Info.Chain.FindIndex(l => l.GetComponent<LineStopInfo>()!.Final);
        var stop = p.Stop(far);
        stop.doorGetIn = doorGetIn;
        p.Activate(far);
        p.Rig.Frame();
        if (used == 0)
        {
            Assert.False(stop.Enabled);
            Assert.True(p.Stop(far + 1).Enabled);
        }
        else
        {
            Assert.True(stop.Enabled);
            Assert.Equal(used, stop.doorGetIn);
            Assert.Equal(PathDoor.Prefix + used + PathDoor.Suffix, stop.busPosition!.Name);
        }
    }

    [Theory]
    [InlineData(false, 5, "night")]
    [InlineData(false, 6, "day")]
    [InlineData(false, 11, "day")]
    [InlineData(false, 12, "afternoon")]
    [InlineData(false, 19, "afternoon")]
    [InlineData(false, 20, "night")]
    [InlineData(true, 9, "male")]
    [InlineData(true, 22, "male")]
    public void Greetings_follow_the_hour_for_women_and_are_the_same_all_day_for_men(bool male, int hour, string set)
    {
        var line = new ControlLine();
        var sets = new Dictionary<string, List<AudioClip?>>
        {
            ["day"] = line.greetingsGoodDayF, ["afternoon"] = line.greetingsGoodMorningF,
            ["night"] = line.greetingsGoodNightF, ["male"] = line.greetingsM,
        };
        Assert.Same(sets[set], ScriptPassenger.GreetingsFor(male, hour, line));
    }

    [Theory]
    [InlineData(3.5f, 4.5f)]
    [InlineData(0f, 1f)]
    public void The_boarding_check_waits_one_second_more_than_the_distance_at_arrival(float distance, float seconds)
    {
        var e = new Engine(EngineServices.ForTests());
        ScriptPassenger p = null!;
        e.Scenes.Register("Pass", (eng, s) => p = (ScriptPassenger)eng.CreateObject("P").AddComponent(new ScriptPassenger { distWhenBusArrived = distance }));
        e.Scenes.Load("Pass");
        e.Tick(1f / 60f);
        p.StartRoutine(p.WaitForVerifyBanks());
        float t = 0f;
        while (p.verifyingBanks && t < 10f) { e.Tick(1f / 60f); t += 1f / 60f; }
        Assert.InRange(t, seconds - 0.05f, seconds + 0.05f);
    }
}

/// <summary>A stop visited again after the bus drove past it with its doors shut.</summary>
public sealed class StopRevisitTests
{
    [Fact]
    public void Passengers_left_from_a_passed_visit_make_way_for_the_next_visits_crowd()
    {
        var p = new PassengerRig(level: 3f);
        p.Activate(1);
        p.PlaceAt(1);
        var stop = p.Stop(1);
        Assert.True(p.RunUntil(() => stop.passengersDef && stop.passengersOn >= stop.passengers, 8f));
        var first = p.Passengers.ToList();
        Assert.NotEmpty(first);
        // Gone by with the doors shut; the stop comes round again.
        Assert.True(p.RunUntil(() => !stop.Enabled, 6f));
        p.Activate(1);
        Assert.True(p.RunUntil(() => stop.passengersDef && stop.passengersOn >= stop.passengers, 8f));
        int drawn = (int)stop.passengers;
        p.Rig.Frame();
        Assert.All(first, s => Assert.False(s.GameObject.IsAlive));
        Assert.Equal(drawn, p.Passengers.Count(s => s.scripts.scriptPonto == stop));
    }
}
