/*
 * Runs a two-direction traffic light as a small state machine stepped by Update. A green phase
 * ends by raising both directions' barriers, and the yellow phase that follows ends by opening the
 * direction that had been waiting and closing the other. colisor1on carries the turn from one
 * phase to the next. A separate repeating check measures the distance to the bus and sets
 * activeSinal, without which Update does nothing.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Traffic;

/// <summary>
/// A signalised junction: its two conflicting directions take turns through green, yellow (both
/// barriers up) and red. Only the barriers' active state reaches the traffic, through the rays.
/// A light far from the bus freezes in its phase.
/// </summary>
public sealed class Sinaleiro : Behaviour
{
    public const float ActiveDistance = 3500f;

    /// <summary>The stop barriers of each direction (one per approach); active: that direction stops.</summary>
    public List<GameObject> colisor1 = new(), colisor2 = new();
    public bool colisor1on, colisor2on;
    public float timeGreen = 20f, timeYellow = 5f;
    public float currTimeGreen, currTimeYellow;
    public bool stateGreen, stateYellow;
    public List<MeshRenderer> rendVermCol1 = new(), rendAmarCol1 = new(), rendVerdCol1 = new();
    public List<MeshRenderer> rendVermCol2 = new(), rendAmarCol2 = new(), rendVerdCol2 = new();
    public Material? matLuzApag, matLuzVermAc, matLuzAmarAc, matLuzVerdAc;
    public bool activeSinal = true;
    public Transform? posBus;
    public float distBus;
    public float periodCheck;

    protected override void Start()
    {
        // Direction 1 is marked as the waiting one, so the first change hands it the green.
        // Barriers and lamps are not touched here: they keep their scene state until the first
        // green time runs out.
        colisor1on = true;
        stateGreen = true;
        activeSinal = true;
        periodCheck = Engine.Random.Range(5, 15);
        InvokeRepeating(VerificaDistancia, 0f, periodCheck);
    }

    public void VerificaDistancia()
    {
        if (posBus == null || posBus.IsDestroyed)
        {
            // The tick that finds the bus does not measure it; activeSinal keeps its value until
            // the next tick, and starts true, so the light runs while no bus exists.
            posBus = Engine.FindWithTag(CarAI.BusTag)?.Transform;
            return;
        }
        distBus = Vector3.Distance(Transform.Position, posBus.Position);
        activeSinal = distBus <= ActiveDistance;
    }

    protected override void Update()
    {
        // Leaving before the timers advance is what freezes the phase: it later resumes with the
        // time already counted.
        if (!activeSinal) return;
        float dt = Time.DeltaTime;
        if (stateGreen)
        {
            currTimeGreen += dt;
            if (currTimeGreen < timeGreen) return;
            SetBarriers(colisor1, true);
            SetBarriers(colisor2, true);
            // The flags still describe the green phase just ended: with colisor1on set, direction
            // 2 had the green, so its yellow lamps light. The waiting direction keeps its red.
            Paint(colisor1on ? rendAmarCol2 : rendAmarCol1, matLuzAmarAc);
            Paint(rendVerdCol1, matLuzApag);
            Paint(rendVerdCol2, matLuzApag);
            currTimeGreen = 0f;
            stateGreen = false;
            stateYellow = true;
        }
        else if (stateYellow)
        {
            currTimeYellow += dt;
            if (currTimeYellow < timeYellow) return;
            Paint(rendAmarCol1, matLuzApag);
            Paint(rendAmarCol2, matLuzApag);
            // The waiting direction gets its turn, and Green and Red swap the flags for the next
            // round. With 20 s green and 5 s yellow, each direction opens once every 50 s.
            if (colisor1on)
            {
                Green(1);
                Red(2);
            }
            else
            {
                Green(2);
                Red(1);
            }
            currTimeYellow = 0f;
            stateYellow = false;
            stateGreen = true;
        }
    }

    private void Green(int direction)
    {
        if (direction == 1)
        {
            SetBarriers(colisor1, false);
            colisor1on = false;
            Paint(rendVerdCol1, matLuzVerdAc);
            Paint(rendVermCol1, matLuzApag);
        }
        else
        {
            SetBarriers(colisor2, false);
            colisor2on = false;
            Paint(rendVerdCol2, matLuzVerdAc);
            Paint(rendVermCol2, matLuzApag);
        }
    }

    private void Red(int direction)
    {
        if (direction == 1)
        {
            // The barriers are already up since the yellow began, so normally only the flag and
            // the lamps change here.
            SetBarriers(colisor1, true);
            colisor1on = true;
            Paint(rendVermCol1, matLuzVermAc);
            Paint(rendVerdCol1, matLuzApag);
        }
        else
        {
            SetBarriers(colisor2, true);
            colisor2on = true;
            Paint(rendVermCol2, matLuzVermAc);
            Paint(rendVerdCol2, matLuzApag);
        }
    }

    /// <summary>True when traffic of that direction (1 or 2) must stop.</summary>
    public bool Closed(int direction)
    {
        var list = direction == 1 ? colisor1 : colisor2;
        // One active barrier is enough to close the direction, so during yellow both directions
        // read as closed; an empty list reads as open.
        for (int i = 0; i < list.Count; i++) if (list[i] != null && list[i].ActiveSelf) return true;
        return false;
    }

    private static void SetBarriers(List<GameObject> barriers, bool active)
    {
        for (int i = 0; i < barriers.Count; i++)
            if (barriers[i] != null && barriers[i].ActiveSelf != active) barriers[i].SetActive(active);
    }

    private static void Paint(List<MeshRenderer> lamps, Material? m)
    {
        // Without a material the lamps keep their look, while barriers and timing carry on.
        if (m == null) return;
        for (int i = 0; i < lamps.Count; i++) if (lamps[i] != null) lamps[i].Material = m;
    }
}
