/*
 * Turns a gear number into a two-axis tilt of the lever and plays it out over frames. A caller
 * sets proxMarcha and then calls PlayEngate, which looks up the slot's angles and starts a move on
 * each axis that needs one. Update advances both axes through Step and writes the angles to the
 * pivot. The stateX and stateY labels change only on arrival, and the next PlayEngate or
 * PlayNeutral reads them to choose what to move.
 */
using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The gear lever: it travels the H-pattern, forward-back (X) and sideways (Y) at
/// <see cref="speedRot"/> degrees per second, both axes at once, to the slot of <see cref="proxMarcha"/>.
/// </summary>
public sealed class AnimCambioBus : Behaviour
{
    public const float Forward = -30f, Back = 30f, Left = -20f, Right = 20f;

    public Transform? transformRot1;
    public Transform? cambioMesh;
    public bool searchDoors;
    public float speedRot = 50f;
    /// <summary>
    /// Time limits in seconds; at 50 degrees per second the longest throws, 60 degrees forward-back
    /// and 40 sideways, need 1.2 s and 0.8 s, so the speed normally decides.
    /// </summary>
    public float timeForAnimX = 2f, timeForAnimY = 1.5f;
    public int proxMarcha, stateMarcha;
    public float moveX, moveY;
    public float currRot1, currRot2;
    public float currTimeAnimX, currTimeAnimY;
    public bool movingUp, movingDown, movingLeft, movingRight;
    public string stateX = "Center", stateY = "Center";

    protected override void Start()
    {
        transformRot1 ??= Transform;
        if (searchDoors && cambioMesh != null && cambioMesh.Parent != transformRot1)
        {
            // The pivot must move before the mesh is attached: the mesh then turns about its own
            // origin, and keepWorld leaves it where it was.
            transformRot1.Position = cambioMesh.Position;
            cambioMesh.SetParent(transformRot1, keepWorld: true);
        }
    }

    /// <summary>Moves the lever to the slot of <see cref="proxMarcha"/>.</summary>
    public void PlayEngate()
    {
        stateMarcha = proxMarcha;
        var (x, y) = Slot(proxMarcha);
        if (x == 0f && y == 0f) { PlayNeutral(0); return; }
        // Smaller angles count as up. From gear 1 to 2, X goes from -30 to 30 by MoveDown, while Y
        // is already "Left" and stays put.
        if (StateXFor(x) != stateX) { if (x < currRot1) MoveUp(x); else MoveDown(x); }
        if (StateYFor(y) != stateY) { if (y < currRot2) MoveLeft(y); else MoveRight(y); }
    }

    /// <summary>Target angles of a gear's slot: forward-back, then sideways.</summary>
    public static (float X, float Y) Slot(int gear) => gear switch
    {
        1 => (Forward, Left),
        2 => (Back, Left),
        3 => (Forward, 0f),
        4 => (Back, 0f),
        5 => (Forward, Right),
        -1 => (Back, Right),
        _ => (0f, 0f),
    };

    public void PlayNeutral(int mode)
    {
        if (mode != 0) return;
        // An axis already resting at 0 also gets a move, which finishes on the next Update.
        if (stateX == "Up") MoveDown(0f); else MoveUp(0f);
        if (stateY == "Left") MoveRight(0f); else MoveLeft(0f);
    }

    public void MoveUp(float move) { moveX = move; movingUp = true; movingDown = false; currTimeAnimX = 0f; }
    public void MoveDown(float move) { moveX = move; movingDown = true; movingUp = false; currTimeAnimX = 0f; }
    public void MoveLeft(float move) { moveY = move; movingLeft = true; movingRight = false; currTimeAnimY = 0f; }
    public void MoveRight(float move) { moveY = move; movingRight = true; movingLeft = false; currTimeAnimY = 0f; }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (movingUp || movingDown)
            if (Step(ref currRot1, moveX, movingUp, ref currTimeAnimX, timeForAnimX, dt))
            {
                movingUp = movingDown = false;
                stateX = StateXFor(moveX);
            }
        if (movingLeft || movingRight)
            if (Step(ref currRot2, moveY, movingLeft, ref currTimeAnimY, timeForAnimY, dt))
            {
                movingLeft = movingRight = false;
                stateY = StateYFor(moveY);
            }
        if (transformRot1 != null) transformRot1.LocalEulerAngles = new Vector3(currRot1, 0f, currRot2);
    }

    // One axis a frame towards its target; true when it has arrived (or ran out of time and snapped there).
    private bool Step(ref float angle, float target, bool down, ref float timer, float limit, float dt)
    {
        float step = speedRot * dt;
        // Clamping returns the target itself, so the exact comparison below, and those in
        // StateXFor and StateYFor, hold despite float steps.
        angle = down ? MathF.Max(target, angle - step) : MathF.Min(target, angle + step);
        timer += dt;
        if (angle != target && timer < limit) return false;
        angle = target;
        timer = 0f;
        return true;
    }

    private static string StateXFor(float x) => x == Forward ? "Up" : x == Back ? "Down" : "Center";
    private static string StateYFor(float y) => y == Left ? "Left" : y == Right ? "Right" : "Center";
}
