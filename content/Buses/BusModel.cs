using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Buses;

/// <summary>A bus model as its data file describes it. Lengths in metres, positions in the section's frame (X right, Y up, Z forward, origin on the ground under the section's middle).</summary>
public sealed record BusModel
{
    public required string Name { get; init; }
    /// <summary>The bus-type word the driving logic reads ("NORMAL", "LIGEIRINHO", ...).</summary>
    public required string Type { get; init; }
    public string DisplayName { get; init; } = "";
    public float Width { get; init; } = 2.55f;
    public float Height { get; init; } = 3.1f;
    public float FloorHeight { get; init; } = 0.42f;
    public float WindowBottom { get; init; } = 1.25f;
    public float WindowTop { get; init; } = 2.5f;
    public required BusLivery Livery { get; init; }
    public BusSigns Signs { get; init; } = new();
    public required BusWheelSetup Wheels { get; init; }
    public required IReadOnlyList<BusSection> Sections { get; init; }
    /// <summary>Top speed of each automatic band, in the speed-label unit.</summary>
    public required IReadOnlyList<int> Gears { get; init; }
    public int Torque { get; init; } = 250;
    public float BrakeScale { get; init; } = 2f;
    /// <summary>Where the engine sounds come from, in the last section's frame.</summary>
    public IReadOnlyList<Vector3> EngineSounds { get; init; } = Array.Empty<Vector3>();
    public BusCab Cab { get; init; } = new();
    /// <summary>The engine noise also comes from the six-layer mixer driven by the driven wheel, beside the gearbox's loop.</summary>
    public bool EngineLayers { get; init; } = true;
    /// <summary>Coach-style body: single door, luggage bays, higher floor.</summary>
    public string Style { get; init; } = "urbano";
    public int DoorCount => Sections.Sum(s => s.Doors.Count);
}

public sealed record BusLivery(Color Body, Color Skirt, Color Stripe, Color Roof, Color Seats, Color Interior);

public sealed record BusSigns
{
    public string Front { get; init; } = "";
    public string Side { get; init; } = "";
    public string Number { get; init; } = "";
}

public sealed record BusWheelSetup
{
    public float Radius { get; init; } = 0.5f;
    public float TyreWidth { get; init; } = 0.3f;
    public float Mass { get; init; } = 60f;
    public float SuspensionDistance { get; init; } = 0.3f;
    public float Spring { get; init; } = 40000f;
    public float Damper { get; init; } = 4000f;
    public float TargetPosition { get; init; } = 0.4f;
    public float ForwardStiffness { get; init; } = 1f;
    public float SidewaysStiffness { get; init; } = 1f;
    public Color RimColour { get; init; } = new(0.75f, 0.76f, 0.78f);
}

public sealed record BusCab
{
    /// <summary>Driver's seat position in the first section (the wheel is in front of it).</summary>
    public Vector3 Seat { get; init; } = new(-0.75f, 0.95f, 4.9f);
    public float SteeringTilt { get; init; } = 35f;
}

public sealed record BusSection
{
    public required float Length { get; init; }
    public required float Mass { get; init; }
    public required Vector3 CenterOfMass { get; init; }
    public float AngularDrag { get; init; } = 0.5f;
    public required IReadOnlyList<BusAxle> Axles { get; init; }
    public IReadOnlyList<BusDoor> Doors { get; init; } = Array.Empty<BusDoor>();
    public IReadOnlyList<BusSeatRun> Seats { get; init; } = Array.Empty<BusSeatRun>();
    public IReadOnlyList<BusStanding> Standing { get; init; } = Array.Empty<BusStanding>();
    /// <summary>Gap to the section in front (bellows), metres; 0 for the first section.</summary>
    public float JointGap { get; init; } = 0.9f;
}

public sealed record BusAxle(float Z, bool Steered, bool Driven, bool Twin);

/// <summary>A door: number 1..7, centre along the section, leaf width, side (+1 right, -1 left) and kind.</summary>
public sealed record BusDoor(int Number, float Z, float Width, int Side, string Kind, bool Turnstile);

/// <summary>A run of seat rows from <see cref="From"/> to <see cref="To"/> (Z) with a row pitch; sides: -1 left, +1 right, 0 both.</summary>
public sealed record BusSeatRun(float From, float To, float Pitch, int Side, int PerSide);

/// <summary>Standing places spread along the aisle between two Z values.</summary>
public sealed record BusStanding(float From, float To, int Count);
