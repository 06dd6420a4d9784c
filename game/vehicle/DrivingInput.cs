using LinhaViva.Platform;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The steering-wheel controller's named axes. The pedals read their raw travel, −1 up to 1
/// floored (the driving code maps that to 0..1 itself); the wheel reads −1 (left) .. 1 (right).
/// </summary>
public static class DrivingInput
{
    public const string Throttle = "AceleradorG27";
    public const string Brake = "FreioG27";
    public const string Wheel = "VolanteG27";
    public const string Clutch = "EmbreagemG27";

    // Pad axes as the input backend numbers them: 0 left stick X, 3 right stick Y, 4 left trigger, 5 right trigger.
    public const int WheelAxis = 0, ClutchAxis = 3, BrakeAxis = 4, ThrottleAxis = 5;

    /// <summary>Defines the four axes with their default bindings, leaving ones already defined (or rebound) alone.</summary>
    public static void Define(InputActions actions)
    {
        if (!actions.IsDefined(Wheel)) actions.DefineAxis(Wheel, InputBinding.ForAxis(WheelAxis, deadZone: 0.02f));
        if (!actions.IsDefined(Throttle)) actions.DefineAxis(Throttle, PedalTravel(ThrottleAxis, invert: false));
        if (!actions.IsDefined(Brake)) actions.DefineAxis(Brake, PedalTravel(BrakeAxis, invert: false));
        // A pad has no third pedal: the right stick pushed up is the clutch going down.
        if (!actions.IsDefined(Clutch)) actions.DefineAxis(Clutch, InputBinding.ForAxis(ClutchAxis, invert: true, deadZone: 0.1f));
    }

    /// <summary>A pedal binding that keeps the raw −1..1 travel (the pedal mapping with a full output range).</summary>
    private static InputBinding PedalTravel(int axis, bool invert)
    {
        var b = InputBinding.ForPedal(axis, invert, deadZone: 0f);
        b.OutputMin = -1f;
        b.OutputMax = 1f;
        return b;
    }

    /// <summary>A pedal's travel; with no controller connected it reads fully up.</summary>
    public static float Pedal(Engine engine, string name)
    {
        var input = engine.Input;
        bool any = false;
        for (int i = 0; i < InputSystem.MaxGamepads; i++) any |= input.IsGamepadConnected(i);
        return any ? Math.Clamp(input.Actions.GetAxis(name), -1f, 1f) : -1f;
    }
}
