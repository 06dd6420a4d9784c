/*
 * Plays a line's day against a chosen device clock and reads back the texts, money and flags that
 * result. A test of a trip builds a LineRig at a given time, calls Start to take a departure and
 * ArriveAt to reach the terminal, then reads the report or clicks one of its buttons. The choice
 * screen is already open when the rig is built, so tests of that screen skip Start. The trip lasts
 * 40 minutes unless tripMinutes says otherwise, and the expected times are worked out from that.
 * Only the delay arithmetic is tested without a rig.
 */
using LinhaViva.Game.Line;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The line-choice screen, departures, planned arrival and the end-of-line report.</summary>
public sealed class LineRunTests
{
    /// <summary>
    /// The date is fixed so that a test names only the time of day. It matters only against
    /// NextDay, which is one day later.
    /// </summary>
    private static DateTime At(int h, int m) => new(2026, 3, 10, h, m, 0);
    /// <summary>
    /// For arrivals past midnight: 00:03 has to come after a 23:18 departure, which the hour and
    /// minute alone can't express.
    /// </summary>
    private static DateTime NextDay(int h, int m) => new(2026, 3, 11, h, m, 0);

    [Fact]
    public void Line_choice_opens_paused_with_the_chosen_category_and_the_clock()
    {
        var rig = new LineRig(At(9, 5));
        Assert.True(rig.Control.canvasHoursLine!.ActiveSelf);
        // The pause is checked twice because it lives in two places: the engine's time scale and
        // the scene's own flag.
        Assert.Equal(0f, rig.E.Time.TimeScale);
        Assert.True(rig.Scene.pausedGame);
        Assert.Equal(new[] { "Linha 203" }, rig.Control.dropLines!.Options);
        // The other category's line can't even be found by name, so it isn't merely left out of
        // the drop-down.
        Assert.Null(rig.E.Find("Linha 500"));
        Assert.Equal("09:05", rig.Control.textLineHour!.Text);
        Assert.Equal("TEMPO DE VIAGEM: 40 MINUTOS", rig.Control.textTimeForTrip!.Text);
    }

    /// <summary>
    /// Four departures are offered, the first at the current minute. From 23:58 the second is 23:58
    /// + 5 = 24:03, which has to read 00:03.
    /// </summary>
    [Theory]
    [InlineData(23, 58, "23:58,00:03,00:08,00:13")]
    [InlineData(8, 0, "08:00,08:05,08:10,08:15")]
    [InlineData(0, 0, "00:00,00:05,00:10,00:15")]
    public void Departures_every_five_minutes_from_the_device_minute_round_midnight(int h, int m, string expected)
    {
        // The 42 extra seconds must be dropped, not rounded up: 08:00:42 still offers 08:00 first.
        var rig = new LineRig(At(h, m).AddSeconds(42));
        Assert.Equal(expected.Split(','), rig.Control.dropHoursLine!.Options);
    }

    /// <summary>
    /// The departure is an index into the five-minute list, so 10:00 with index 2 leaves at 10:10
    /// and is due 45 minutes later, at 10:55. The 23:15 row lands exactly on 1440 minutes, which
    /// has to wrap to 00:00 and not show 24:00.
    /// </summary>
    [Theory]
    [InlineData(23, 30, 45, 0, "00:15h")]
    [InlineData(23, 15, 45, 0, "00:00h")]
    [InlineData(10, 0, 45, 2, "10:55h")]
    public void Planned_arrival_adds_the_trip_time_to_the_chosen_departure(int h, int m, int trip, int departure, string expected)
    {
        var rig = new LineRig(At(h, m), tripMinutes: trip);
        rig.Start(departure);
        Assert.Equal(expected, rig.Hub.textClockExit!.Text);
        // Starting the line must also undo the pause of the choice screen, or the game would stand
        // still behind it.
        Assert.Equal(1f, rig.E.Time.TimeScale);
        Assert.False(rig.Control.canvasHoursLine!.ActiveSelf);
        Assert.Same(rig.Line.GameObject, rig.Control.lineActive);
        Assert.True(rig.Line.lineInOperation);
        Assert.Equal(new[] { "203 JD ERVEIRAS" }, rig.Control.texturesLine);
    }

    /// <summary>
    /// The delay is counted from the planned arrival, the trip time from the departure. Leaving at
    /// 14:10 the bus is due at 14:50, so 14:35 is 15 minutes early after a 25-minute trip, and
    /// 15:02 is 12 late after 52. Arriving on the minute takes the late wording with 0, so only a
    /// negative delay reads as early.
    /// </summary>
    [Theory]
    [InlineData(14, 10, 14, 35, false, "ADIANTADO EM: 15 MINUTOS", "TEMPO DE VIAGEM: 25 MINUTOS")]
    [InlineData(14, 10, 15, 2, false, "ATRASO DE: 12 MINUTOS", "TEMPO DE VIAGEM: 52 MINUTOS")]
    [InlineData(14, 10, 14, 50, false, "ATRASO DE: 0 MINUTOS", "TEMPO DE VIAGEM: 40 MINUTOS")]
    // Due 23:58, in at 00:03 the next day: five minutes late, not a day early.
    [InlineData(23, 18, 0, 3, true, "ATRASO DE: 5 MINUTOS", "TEMPO DE VIAGEM: 45 MINUTOS")]
    // Due 00:05, in at 23:55 the day before: ten minutes early.
    [InlineData(23, 25, 23, 55, false, "ADIANTADO EM: 10 MINUTOS", "TEMPO DE VIAGEM: 30 MINUTOS")]
    public void Report_gives_the_delay_round_the_clock_and_the_trip_time(int dh, int dm, int ah, int am, bool nextDay, string delay, string trip)
    {
        var rig = new LineRig(At(dh, dm), tripMinutes: 40);
        rig.Start();
        rig.ArriveAt(nextDay ? NextDay(ah, am) : At(ah, am));
        Assert.True(rig.Control.canvasFinalLine!.ActiveSelf);
        Assert.Equal(delay, rig.Control.textDelay!.Text);
        Assert.Equal(trip, rig.Control.textTimeTrip!.Text);
        Assert.Equal($"CHEGADA REAL: {ah:00}:{am:00}h", rig.Control.textHourChegada!.Text);
    }

    /// <summary>
    /// The rows are planned hour and minute, then actual hour and minute. The first passes 1439 as
    /// the minutes, so the method has to work from the total and not expect a minute below 60. The
    /// 12:00 against 00:00 row is exactly half a day, which must come out as -720 because +720 is
    /// outside the range.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1439, 0)]
    [InlineData(23, 58, 0, 3)]
    [InlineData(0, 3, 23, 58)]
    [InlineData(12, 0, 0, 0)]
    [InlineData(11, 59, 0, 0)]
    public void Delay_stays_within_half_a_day_either_way(int ph, int pm, int ah, int am)
    {
        // The arrival goes in first and the planned time second, the reverse of the test's own
        // parameters.
        int d = ControlLine.DelayMinutes(ah, am, ph, pm);
        Assert.InRange(d, -720, 719);
        // Going back by the delay from the arrival lands on the planned minute of the day.
        Assert.Equal(0, ((ah * 60 + am - d - (ph * 60 + pm)) % 1440 + 1440) % 1440);
    }

    /// <summary>
    /// The fare works out at R$ 5.50: 20 passengers bring 110, and 110 less 30 of fines shows a
    /// balance of 80.
    /// </summary>
    [Fact]
    public void Twenty_passengers_and_thirty_reais_of_fines_fill_the_report_and_pay_the_fares()
    {
        var rig = new LineRig(At(14, 10));
        rig.Start();
        // The counters are set by hand, after Start and before ArriveAt, because the report reads
        // them when it opens.
        rig.Scene.allPassengersEnter = 20;
        rig.Scene.currCostPenaltys = 30f;
        rig.Scene.penaltysPerson = 2;
        rig.Hub.countBrakedHard = 3;
        rig.ArriveAt(At(14, 55));

        var c = rig.Control;
        Assert.Equal("MOTORISTA: Ana", c.textNameDriver!.Text);
        Assert.Equal("EMPRESA: Viação Pinhal", c.textCompany!.Text);
        Assert.Equal("LINHA: Linha 203", c.textNameLine!.Text);
        Assert.Equal("ÔNIBUS: NORMAL", c.textNameVehicle!.Text);
        Assert.Equal("CHEGADA PREVISTA: 14:50h", c.textHourExit!.Text);
        Assert.Equal("FREADAS BRUSCAS: 3", c.textHardBraked!.Text);
        Assert.Equal("MULTAS: 2", c.textPenaltys!.Text);
        Assert.Equal("PASSAGENS: R$ 110", c.textMoneyRoute!.Text);
        Assert.Equal("MULTAS: R$30", c.textCostPenaltys!.Text);
        Assert.Equal("SALDO: R$80", c.textResultMoney!.Text);

        // Only the fares are paid here; the fines were charged when they happened.
        Assert.Equal(rig.MoneyAtStart + 110f, rig.Money.Money);
        // The run's counts are added to the player's profile: 3 hard brakes, 2 fines and one trip,
        // with none counted as online.
        Assert.Equal((3, 2, 1, 0), (rig.Profile.highBrakes, rig.Profile.penaltys, rig.Profile.allTrips, rig.Profile.tripsOnline));
        // The run's counters have to return to zero once reported, or the next direction would
        // show and pay them again.
        Assert.Equal((0, 0f, 0f, 0, 0), (rig.Scene.allPassengersEnter, rig.Scene.currMoneyRoute, rig.Scene.currCostPenaltys, rig.Scene.penaltysPerson, rig.Hub.countBrakedHard));
        Assert.False(c.goInfoHour);
        Assert.True(rig.E.UI.CursorVisible);
    }

    /// <summary>
    /// Speed and pedals can each hold the report back. A speed of exactly 1.0 is still too fast,
    /// while the 0.9 used further down is slow enough.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(4f, true, false)]
    public void Report_waits_until_the_bus_stands_with_pedals_released(float speed, bool accelerating, bool braking)
    {
        var rig = new LineRig(At(14, 10));
        rig.Start();
        rig.Scene.allPassengersEnter = 4;
        rig.Bus.currentSpeed = speed;
        rig.Bus.acceleration = accelerating;
        rig.Bus.braked = braking;
        rig.ArriveAt(At(14, 50));
        // A full second passes, so the report is shown to be held back and not just a frame late.
        rig.Run(1f);
        Assert.False(rig.Control.canvasFinalLine!.ActiveSelf);
        Assert.Equal(rig.MoneyAtStart, rig.Money.Money);

        rig.Bus.currentSpeed = 0.9f;
        rig.Bus.acceleration = false;
        rig.Bus.braked = false;
        // One frame is enough: the arrival stays pending and needs no second trigger.
        rig.Frame();
        Assert.True(rig.Control.canvasFinalLine!.ActiveSelf);
        // The fares are paid together with the report, not on arrival: 4 x 5.50 = 22.
        Assert.Equal(rig.MoneyAtStart + 22f, rig.Money.Money);
    }

    /// <summary>
    /// Continuing before the planned 14:50 doesn't start the return but asks whether to wait or
    /// leave. Leaving now counts from the clock: 14:35 + 40 = 15:15.
    /// </summary>
    [Fact]
    public void Early_arrival_offers_the_panel_and_leaving_now_sticks_for_later_returns()
    {
        var rig = new LineRig(At(14, 10), tripMinutes: 40);
        rig.Start();
        rig.ArriveAt(At(14, 35));
        rig.Hud.Continue.OnClick.Invoke(rig.Log);
        Assert.True(rig.Control.canvasDefinedHor!.ActiveSelf);
        Assert.False(rig.Control.canvasFinalLine!.ActiveSelf);
        Assert.Equal("14:35h", rig.Control.textHourAtual!.Text);
        Assert.Equal("14:50h", rig.Control.textHourDefined!.Text);
        Assert.Contains(rig.Log.Lines, l => l.Contains(ControlLine.EarlyPanelLog));

        rig.Hud.LeaveNow.OnClick.Invoke(rig.Log);
        Assert.False(rig.Control.canvasHorario!.ActiveSelf);
        Assert.Equal("15:15h", rig.Hub.textClockExit!.Text);

        // Late at the other end: the next return leaves at the moment of continuing again.
        rig.ArriveAt(At(15, 30));
        Assert.Equal("ATRASO DE: 15 MINUTOS", rig.Control.textDelay!.Text);
        // The earlier choice still holds, so the return counts from the clock, 15:30 + 40 = 16:10,
        // and not from the planned 15:15, which would give 15:55.
        rig.Hud.Continue.OnClick.Invoke(rig.Log);
        Assert.False(rig.Control.canvasHorario!.ActiveSelf);
        Assert.Equal("16:10h", rig.Hub.textClockExit!.Text);
    }

    /// <summary>
    /// Without a "leave now" choice a late bus keeps to the timetable: the return counts from the
    /// planned 14:50 and is due at 15:30. Counting from the actual 15:02 would give 15:42.
    /// </summary>
    [Fact]
    public void Late_arrival_continues_from_the_planned_time()
    {
        var rig = new LineRig(At(14, 10), tripMinutes: 40);
        rig.Start();
        rig.ArriveAt(At(15, 2));
        rig.Hud.Continue.OnClick.Invoke(rig.Log);
        Assert.False(rig.Control.canvasHorario!.ActiveSelf);
        Assert.Equal("15:30h", rig.Hub.textClockExit!.Text);
        Assert.False(rig.E.UI.CursorVisible);
    }

    [Fact]
    public void Returning_to_the_garage_ends_the_line()
    {
        var rig = new LineRig(At(14, 10));
        rig.Start();
        rig.ArriveAt(At(14, 50));
        rig.Hud.Garage.OnClick.Invoke(rig.Log);
        Assert.Null(rig.Control.lineActive);
        Assert.False(rig.Line.lineInOperation);
        Assert.True(rig.Control.returnGarage);
        // The signs change to the garage set, so the bus no longer shows the line it has just
        // left.
        Assert.Equal(rig.Control.texturesLineRecolhe, rig.Control.texturesLine);
        Assert.False(rig.Control.canvasHorario!.ActiveSelf);

        // The garage gate asks for the line choice again.
        rig.Scene.ctComplete = true;
        rig.Frame();
        Assert.True(rig.Control.canvasHoursLine!.ActiveSelf);
    }

    /// <summary>
    /// Rejecting leaves the same returnGarage flag as ending a line does, and showLines stays on
    /// with no line active.
    /// </summary>
    [Fact]
    public void Rejecting_the_choice_closes_it_and_resumes()
    {
        var rig = new LineRig(At(7, 0));
        rig.Hud.Reject.OnClick.Invoke(rig.Log);
        Assert.False(rig.Control.canvasHoursLine!.ActiveSelf);
        Assert.Equal(1f, rig.E.Time.TimeScale);
        Assert.True(rig.Control.returnGarage);
        Assert.Null(rig.Control.lineActive);
        Assert.True(rig.Control.showLines);
    }

    /// <summary>
    /// Riders are counted by tag. Those waiting to get off go only into passengersExit, so the bus
    /// reads 3 and 2, not 5.
    /// </summary>
    [Fact]
    public void Passenger_counts_reach_the_bus()
    {
        var rig = new LineRig(At(7, 0));
        for (int i = 0; i < 3; i++) rig.E.CreateObject("P" + i).Tag = ControlLine.PassengerTag;
        for (int i = 0; i < 2; i++) rig.E.CreateObject("S" + i).Tag = ControlLine.WaitExitTag;
        rig.Control.PassengersCount();
        Assert.Equal(3, rig.Control.passengers.Count);
        Assert.Equal((3, 2), (rig.Bus.passengers, rig.Bus.passengersExit));
    }

    [Fact]
    public void Next_stop_marker_moves_over_the_stop_at_its_own_height()
    {
        var rig = new LineRig(At(7, 0));
        var marker = rig.E.CreateObject("Marcador");
        marker.Transform.Position = new(0, 6, 0);
        var stop = rig.E.CreateObject("Parada");
        stop.Transform.Position = new(12, 1, -30);
        stop.Transform.Rotation = MathX.Euler(0, 90, 0);
        rig.Control.indicatePoint = marker.Transform;
        rig.Control.SetPositionIndPoint(stop.Transform);
        Assert.Equal(new System.Numerics.Vector3(12, 6, -30), marker.Transform.Position);
        // Without a next stop the marker stays where it was.
        rig.Control.SetPositionIndPoint(null);
        Assert.Equal(new System.Numerics.Vector3(12, 6, -30), marker.Transform.Position);
    }
}
