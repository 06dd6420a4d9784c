using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;

namespace LinhaViva.Game.Line;

/// <summary>
/// The driver's hands and feet: each is pressed and let go through the very operation the desktop
/// key calls (see <see cref="ControlsPC"/>), once per change, as a held key would be.
/// </summary>
public sealed partial class ScriptedDriver
{
    private bool _throttle, _brake, _left, _right;

    private void Throttle(ControlBUS bus, bool on)
    {
        if (on == _throttle) return;
        _throttle = on;
        if (on) bus.Acceleration(); else bus.NoAcceleration();
    }

    private void Brake(ControlBUS bus, bool on)
    {
        if (on == _brake) return;
        _brake = on;
        _brakeHeld = 0f;
        if (on) bus.Braking(); else bus.NoBrake();
    }

    private void SteerLeft(ControlBUS bus, ControlScenes? cs, bool on)
    {
        if (on == _left) return;
        _left = on;
        if (on)
        {
            SteerRight(bus, cs, false);
            bus.NoMoveRight();
            bus.MoveSteerLeft();
            CancelRecentring(cs);
        }
        else bus.NoMoveLeft();
    }

    private void SteerRight(ControlBUS bus, ControlScenes? cs, bool on)
    {
        if (on == _right) return;
        _right = on;
        if (on)
        {
            SteerLeft(bus, cs, false);
            bus.NoMoveLeft();
            bus.MoveSteerRight();
            CancelRecentring(cs);
        }
        else bus.NoMoveRight();
    }

    private static void CancelRecentring(ControlScenes? cs)
    {
        if (cs == null || !cs.returnSteerBlocked || !cs.returningSteerCenter) return;
        cs.returningSteerCenter = false;
        cs.returnSteer = 0f;
    }

    /// <summary>Lets go of every pedal and steering key.</summary>
    private void HandsOff(ControlBUS bus, ControlScenes? cs)
    {
        Throttle(bus, false);
        Brake(bus, false);
        SteerLeft(bus, cs, false);
        SteerRight(bus, cs, false);
    }

    /// <summary>
    /// Keyboard steering moves the wheel at a fixed rate while a key is held and lets it run back
    /// when none is: holding the key that closes the gap, and letting go inside a small band,
    /// keeps the wheel near any position.
    /// </summary>
    private void SteerTowards(ControlBUS bus, ControlScenes? cs, float target)
    {
        float cur = bus.currSteerWheel;
        const float band = 0.025f;
        if (cur < target - band) SteerRight(bus, cs, true);
        else if (cur > target + band) SteerLeft(bus, cs, true);
        else
        {
            SteerLeft(bus, cs, false);
            SteerRight(bus, cs, false);
        }
    }
}
