using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Puts life into a built bus's cab and ride once it is drivable: the instrument panel and its
/// lamps, the gear and handbrake levers, the turning engine parts, the stabiliser and dirt, the
/// steered trailer axles and the articulation plates.
/// </summary>
public static class DashboardFitter
{
    /// <summary>Nose dive under hard braking the brake-dive height is chosen for, degrees.</summary>
    public const float BrakeDiveDegrees = 2.2f;
    /// <summary>The spring the standard anti-roll stiffness is meant for, newtons per metre.</summary>
    public const float StandardSpring = 30000f;
    /// <summary>Speed of the hard stop the dive is set for, metres per second.</summary>
    public const float DiveSpeed = 15f;

    public static AnimPainelInstr Fit(GameObject root, GameObject body, ControlBUS bus, BusModel model)
    {
        var t = root.Transform;
        var panel = Add(body, Panel(t, bus));
        bus.scriptPainel = panel;

        var box = bus.Gearbox ?? body.GetComponent<CaixaDeMarcha>();
        if (t.FindDeep("CambioPivot") is { } lever && box != null)
            box.animCambio = Add(lever.GameObject, new AnimCambioBus { transformRot1 = lever, cambioMesh = lever.Find("CambioMesh") });

        if (t.FindDeep("HandbrakePivot") is { } hb)
        {
            var clips = Add(hb.GameObject, new Animation { PlayAutomatically = false });
            hb.GameObject.AddComponent(new CreateAnimsBus { refHandbrake = hb, animationThis = clips, anglesPerFrame = new[] { 18f, -24f }, correctPosition = false });
            panel.animHandbrake = clips;
        }

        var sections = model.Sections.Count;
        var last = sections == 1 ? body : t.FindDeep($"Trailer{sections - 1}")?.GameObject ?? body;
        var motor = new MotorAnimBUS { pitchMotor = box?.audioMotor };
        for (int i = 0; i < Dashboard.EngineParts.Length; i++)
        {
            motor.motorRot[i] = last.Transform.Find(Dashboard.EngineParts[i] + "-Pivo");
            motor.objsMotorRot[i] = last.Transform.Find(Dashboard.EngineParts[i]);
        }
        last.AddComponent(motor);

        var ride = Stabiliser(body, bus.wheelRL, bus.wheelRR, model);
        ride.trailerAxles.AddRange(TrailerAxles(t, model));
        body.AddComponent(ride);
        FitSteeredAxles(t, bus, model);
        for (int i = 1; i < sections; i++)
            if (t.Find($"PlacaGiratoria{i}") is { } plate && t.FindDeep($"RefArticulacao{i}") is { } reference)
                plate.GameObject.AddComponent(new AnimArtic { partBusRef = reference });
        return panel;
    }

    private static T Add<T>(GameObject go, T component) where T : Component
    {
        go.AddComponent(component);
        return component;
    }

    private static AnimPainelInstr Panel(Transform t, ControlBUS bus)
    {
        var print = DashboardPrint.Texture;
        Material Look(string name, Shading shading, Color colour) => new(name, colour, shading) { MainTexture = print };
        MeshRenderer? Lamp(DashboardPrint.Symbol s) => t.FindDeep(Dashboard.LampName(s))?.GameObject.GetComponent<MeshRenderer>();
        MeshRenderer? R(string name) => t.FindDeep(name)?.GameObject.GetComponent<MeshRenderer>();
        var dim = new Color(0.2f, 0.2f, 0.2f);
        return new AnimPainelInstr
        {
            pontSpeed = t.FindDeep(Dashboard.Holders[0]), pontRPM = t.FindDeep(Dashboard.Holders[1]), pontPressionAir = t.FindDeep(Dashboard.Holders[2]),
            auxSpeed = R(Dashboard.Needles[0]), auxRPM = R(Dashboard.Needles[1]), auxPressionAir = R(Dashboard.Needles[2]),
            painelInd = R(Dashboard.Faces),
            piscaEsqInd = Lamp(DashboardPrint.Symbol.ArrowLeft), piscaDirInd = Lamp(DashboardPrint.Symbol.ArrowRight),
            luzFreioDeMao = Lamp(DashboardPrint.Symbol.Handbrake), luzFreio = Lamp(DashboardPrint.Symbol.Brake),
            luzPiscaAlerta = Lamp(DashboardPrint.Symbol.Hazard), luzFarolBaixo = Lamp(DashboardPrint.Symbol.Dipped),
            luzFarolAlto = Lamp(DashboardPrint.Symbol.MainBeam), luzPessoasSair = Lamp(DashboardPrint.Symbol.StopRequest),
            luzReverse = Lamp(DashboardPrint.Symbol.Reverse),
            materialsSeta = new[] { Look("LuzApagada", Shading.Lit, dim), Look("LuzAcesa", Shading.Unlit, Color.White) },
            materialsLightPainel = new[] { Look("PainelApagado", Shading.Lit, dim), Look("PainelAceso", Shading.Unlit, Color.White) },
            materialsPainelFace = new[] { Look("Painel", Shading.Lit, Color.White), Look("PainelIluminado", Shading.Unlit, new Color(1f, 0.97f, 0.9f)) },
            controlBus = bus,
        };
    }

    /// <summary>The stabiliser of a built bus body, with its rear wheels and the model's tuning.</summary>
    public static EstabilizarVeiculo Stabiliser(GameObject body, WheelCollider? rearLeft, WheelCollider? rearRight, BusModel model)
    {
        var front = model.Sections[0];
        var dirt = body.Transform.Find("SujeiraSKIN")?.GameObject.GetComponent<MeshRenderer>()?.Material;
        return new EstabilizarVeiculo
        {
            rodaTrazEsq = rearLeft, rodaTrazDir = rearRight, dirtMesh = dirt,
            // The model's own centre of mass is already the low one the ride is tuned for.
            correctRigidbody = true, centerMassFixed = front.CenterOfMass,
            antiRollScale = model.Wheels.Spring / StandardSpring,
            brakeDiveHeight = BrakeDiveHeight(model), brakeDiveDrag = model.BrakeScale, brakeDiveSpeed = DiveSpeed,
        };
    }

    /// <summary>
    /// How far below the centre of mass the brakes should seem to act so that a hard stop (the
    /// body drag at full brake from 15 m/s) dips the nose by <see cref="BrakeDiveDegrees"/>:
    /// the pitch stiffness of the springs over the braking force.
    /// </summary>
    public static float BrakeDiveHeight(BusModel model)
    {
        var sec = model.Sections[0];
        float stiffness = 0f;
        foreach (var a in sec.Axles) stiffness += 2f * model.Wheels.Spring * (a.Z - sec.CenterOfMass.Z) * (a.Z - sec.CenterOfMass.Z);
        float force = sec.Mass * model.BrakeScale * DiveSpeed;
        return force > 0f ? BrakeDiveDegrees * MathX.Deg2Rad * stiffness / force : 0f;
    }

    /// <summary>The wheel pairs of every axle behind the first section.</summary>
    public static IEnumerable<(WheelCollider, WheelCollider)> TrailerAxles(Transform root, BusModel model)
    {
        int axle = model.Sections[0].Axles.Count;
        for (int s = 1; s < model.Sections.Count; s++)
            foreach (var _ in model.Sections[s].Axles)
            {
                var (l, r) = BusParts.AxleKeys(axle++);
                if (root.FindDeep("Wheel" + l)?.GameObject.GetComponent<WheelCollider>() is { } wl
                    && root.FindDeep("Wheel" + r)?.GameObject.GetComponent<WheelCollider>() is { } wr)
                    yield return (wl, wr);
            }
    }

    // The plain (not driven) axles behind an articulation steer against the front wheels.
    private static void FitSteeredAxles(Transform root, ControlBUS bus, BusModel model)
    {
        int axle = 0;
        for (int s = 0; s < model.Sections.Count; s++)
            foreach (var a in model.Sections[s].Axles)
            {
                if (s > 0 && !a.Driven && !a.Steered)
                {
                    var (l, r) = BusParts.AxleKeys(axle);
                    var section = s == 0 ? null : root.FindDeep($"Trailer{s}");
                    var wl = root.FindDeep("Wheel" + l)?.GameObject.GetComponent<WheelCollider>();
                    var wr = root.FindDeep("Wheel" + r)?.GameObject.GetComponent<WheelCollider>();
                    section?.GameObject.AddComponent(new EixoDirecional
                    {
                        wheelRef = bus.wheelFL, wheelL = wl, wheelR = wr,
                        wheelLTransf = root.FindDeep(BusParts.MeshName(l)), wheelRTransf = root.FindDeep(BusParts.MeshName(r)),
                    });
                }
                axle++;
            }
    }
}
