using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;

namespace LinhaViva.Game.Line;

/// <summary>The local axis a door part turns about; the negative ones turn the other way.</summary>
public enum TurnAxis { X, Y, Z, NegX, NegY, NegZ }

/// <summary>
/// Moves a door's leaves and, on tube-station buses, its fold-out platform. A clip door
/// (<see cref="animDoor"/> set) only carries the clips; the other kinds move frame by frame:
/// the plain door turns its leaves, the platform door turns the platform out first and in last,
/// the old-style platform door plays the platform's clips instead.
/// </summary>
public sealed class AnimDoorBus : Behaviour
{
    public const string KindNormal = "Normal", KindPlatform = "ComPlataforma", KindPlatformOld = "ComPlataformaAntigo";
    public const string PhasePlatform = "PlatOpening", PhaseLeaves = "OpenDoors";
    public const float OpenTimeLimit = 5f, CloseTimeLimit = 3f, PlatformLeafTimeLimit = 3f;

    public ControlDoorBus? scriptControlDoor;
    public bool inverseRot;
    public bool openingDoor, closingDoor;
    public bool playAnimClose;
    public Transform? transformRot1, transformRot2, transformRot3;
    public float speedMove = 0.1f;
    public float speedMovePlat = 0.1f;
    public float speedRot = 50f;
    public float limitRot1 = -90f, limitRot2 = 90f;
    public float currRot1, currRot2, currRot3;
    public float currMove1, currMove2, currMove3;
    public float moveInit1, moveInit2, moveInit3;
    public float currTimeAnim, currTimeAnimPlat;
    public Animation? animDoor;
    public Animation? animPlat;
    public string typeAnim = KindNormal;
    public string stateAnim = PhaseLeaves;
    public string styleDoor = "Urbano";
    public float distancePlat;
    public float maxMovePlat;
    public int anglePlatOpen = -95;
    public float distCanAprox = 1.5f;
    public Transform? posRefPlataforma;
    public Transform? posRefTubo;
    public bool canAprox = true;
    public bool searchDoors;
    /// <summary>Which local axis the leaves and the platform turn about (the model decides).</summary>
    public TurnAxis leafAxis = TurnAxis.Z, platformAxis = TurnAxis.Y;

    private Vector3 _leafBase1, _leafBase2, _platBase;

    private bool Plain => typeAnim == KindNormal;

    protected override void Start()
    {
        if (distCanAprox != 5f) distCanAprox = 10f;
        speedMove /= 300f;
        if (transformRot1 != null)
        {
            moveInit1 = transformRot1.LocalPosition.X;
            moveInit2 = transformRot2?.LocalPosition.X ?? 0f;
            if (transformRot3 != null) moveInit3 = transformRot3.LocalPosition.X;
        }
        if (!Plain)
        {
            stateAnim = PhasePlatform;
            canAprox = false;
            currMove3 = moveInit3;
            animPlat = transformRot3?.GameObject.GetComponent<Animation>();
        }
        if (searchDoors) SearchDoors();
        _leafBase1 = transformRot1?.LocalEulerAngles ?? Vector3.Zero;
        _leafBase2 = transformRot2?.LocalEulerAngles ?? Vector3.Zero;
        _platBase = transformRot3?.LocalEulerAngles ?? Vector3.Zero;
    }

    protected override void Update()
    {
        if (openingDoor)
        {
            if (Plain) PlayOpenDoor();
            else PlayOpenDoorPlat();
        }
        if (closingDoor)
        {
            if (Plain) PlayCloseDoor();
            else PlayCloseDoorPlat();
        }
        if (scriptControlDoor is { openDoor1: true } && !Plain && posRefTubo != null && posRefPlataforma != null)
        {
            distancePlat = Vector3.Distance(posRefTubo.Position, posRefPlataforma.Position);
            canAprox = distancePlat <= distCanAprox;
        }
    }

    // ------------------------------------------------------------------ plain door

    public void PlayOpenDoor()
    {
        float dt = Time.DeltaTime;
        currTimeAnim += dt;
        currRot1 -= speedRot * dt;
        currMove1 += speedMove * dt;
        currRot2 += speedRot * dt;
        currMove2 += speedMove * dt;
        ApplyLeaves();
        bool done = inverseRot ? currRot2 <= limitRot2 : currRot2 >= limitRot2;
        if (done || currTimeAnim >= OpenTimeLimit) SetOpenDoor();
    }

    public void PlayCloseDoor()
    {
        float dt = Time.DeltaTime;
        currTimeAnim += dt;
        currRot1 += speedRot * dt;
        currRot2 -= speedRot * dt;
        ApplyLeaves();
        if (speedMove != 0f)
        {
            currMove1 -= speedMove * dt;
            currMove2 -= speedMove * dt;
        }
        bool done = inverseRot ? currRot1 <= 0f : currRot1 >= 0f;
        if (done || currTimeAnim >= CloseTimeLimit) SetCloseDoor();
    }

    // ------------------------------------------------------------------ platform doors

    public void PlayOpenDoorPlat()
    {
        float dt = Time.DeltaTime;
        if (stateAnim == PhasePlatform)
        {
            currTimeAnimPlat += dt;
            if (typeAnim == KindPlatformOld)
            {
                if (animPlat == null || !animPlat.IsPlaying()) stateAnim = PhaseLeaves;
                return;
            }
            currRot3 -= speedRot * dt;
            currMove3 += speedMove * dt;
            ApplyPlatform();
            if (speedMove != 0f && transformRot3 != null)
            {
                var p = transformRot3.LocalPosition;
                transformRot3.LocalPosition = new Vector3(currMove3, p.Y, p.Z);
            }
            if (currRot3 <= anglePlatOpen) stateAnim = PhaseLeaves;
            return;
        }

        currTimeAnim += dt;
        currRot1 -= speedRot * dt;
        currMove1 += speedMove * dt;
        currRot2 += speedRot * dt;
        currMove2 += speedMove * dt;
        ApplyLeaves();
        if (speedMove != 0f) SlideLeaves();
        if (currRot2 >= 90f || currTimeAnim >= PlatformLeafTimeLimit) SetOpenDoor();
    }

    public void PlayCloseDoorPlat()
    {
        float dt = Time.DeltaTime;
        if (stateAnim == PhaseLeaves)
        {
            currTimeAnim += dt;
            if (currRot1 < 0f) { currRot1 += speedRot * dt; ApplyLeaves(); }
            if (currRot2 > 0f) { currRot2 -= speedRot * dt; ApplyLeaves(); }
            if (currMove1 > moveInit1 && speedMove != 0f)
            {
                currMove1 -= speedMove * dt;
                currMove2 -= speedMove * dt;
                SlideLeaves();
            }
            if (currRot1 >= 0f || currTimeAnim >= PlatformLeafTimeLimit) stateAnim = PhasePlatform;
            return;
        }

        currTimeAnimPlat += dt;
        if (typeAnim == KindPlatformOld)
        {
            if (!playAnimClose)
            {
                if (transformRot3 != null) animPlat?.Play(transformRot3.Name + "-Close");
                playAnimClose = true;
            }
            else if (animPlat == null || !animPlat.IsPlaying())
            {
                SetCloseDoor();
                return;
            }
        }
        else
        {
            if (currRot3 < 0f) { currRot3 += speedRot * dt; ApplyPlatform(); }
            if (currRot3 >= 0f) { SetCloseDoor(); return; }
        }
        if (currTimeAnimPlat >= CloseTimeLimit) SetCloseDoor();
    }

    // ------------------------------------------------------------------ end states

    public void SetOpenDoor()
    {
        currRot1 = limitRot1;
        currRot2 = limitRot2;
        currRot3 = anglePlatOpen;
        ApplyLeaves();
        if (typeAnim != KindPlatformOld && transformRot3 != null) ApplyPlatform();
        if (speedMovePlat != 0f) currMove3 = maxMovePlat;
        openingDoor = false;
        closingDoor = false;
        var door = scriptControlDoor;
        if (door != null)
        {
            door.openDoor1 = true;
            door.StartRoutine(door.Sort());
        }
        currTimeAnim = 0f;
        currTimeAnimPlat = 0f;
    }

    public void SetCloseDoor()
    {
        currRot1 = currRot2 = currRot3 = 0f;
        if (speedMove != 0f)
        {
            currMove1 = moveInit1;
            currMove2 = moveInit2;
            if (transformRot3 != null) transformRot3.LocalPosition = new Vector3(moveInit3, 0f, 0f);
        }
        if (speedMovePlat != 0f) currMove3 = moveInit3;
        ApplyLeaves();
        if (typeAnim != KindPlatformOld && transformRot3 != null) ApplyPlatform();
        openingDoor = false;
        closingDoor = false;
        if (scriptControlDoor != null) scriptControlDoor.openDoor1 = false;
        currTimeAnim = 0f;
        currTimeAnimPlat = 0f;
        playAnimClose = false;
        if (!Plain) canAprox = false;
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>Hangs the door meshes found by name ("Door{N}_1-Mesh", ...) on the pivots.</summary>
    public void SearchDoors()
    {
        int n = scriptControlDoor?.numDoor ?? 0;
        Transform? Find(string name) => Engine.Find(name)?.Transform;
        var mesh1 = Find($"Door{n}_1-Mesh");
        var mesh2 = Find($"Door{n}_2-Mesh");
        if (styleDoor == "Rodoviario")
        {
            var reference = Find($"PosDoor{n}-Ref");
            if (mesh2 != null && transformRot2 != null)
            {
                transformRot2.Position = mesh2.Position;
                mesh2.SetParent(transformRot2);
                transformRot1?.SetParent(transformRot2);
            }
            if (mesh1 != null && reference != null) mesh1.SetParent(reference);
        }
        else
        {
            mesh1 ??= Find($"Door{n}_1-Mesh");
            mesh2 ??= Find($"Door{n}_2-Mesh");
            if (mesh1 != null && transformRot2 != null)
            {
                transformRot2.Position = mesh1.Position;
                mesh1.SetParent(transformRot2);
            }
            if (mesh2 != null && transformRot1 != null)
            {
                transformRot1.Position = mesh2.Position;
                mesh2.SetParent(transformRot1);
            }
        }
        if (Plain) return;
        var plat = Find($"PlatDoor{n}-Mesh");
        if (typeAnim == KindPlatform && plat != null && transformRot3 != null)
        {
            transformRot3.Position = plat.Position;
            plat.SetParent(transformRot3);
        }
    }

    private void ApplyLeaves()
    {
        Turn(transformRot1, _leafBase1, leafAxis, currRot1);
        Turn(transformRot2, _leafBase2, leafAxis, currRot2);
    }

    private void ApplyPlatform() => Turn(transformRot3, _platBase, platformAxis, currRot3);

    private void SlideLeaves()
    {
        if (transformRot1 != null) transformRot1.LocalPosition = new Vector3(currMove1, 0f, 0f);
        if (transformRot2 != null) transformRot2.LocalPosition = new Vector3(currMove2, 0f, 0f);
    }

    private static void Turn(Transform? t, Vector3 baseEuler, TurnAxis axis, float angle)
    {
        if (t == null) return;
        var e = baseEuler;
        switch (axis)
        {
            case TurnAxis.X: e.X = angle; break;
            case TurnAxis.Y: e.Y = angle; break;
            case TurnAxis.Z: e.Z = angle; break;
            case TurnAxis.NegX: e.X = -angle; break;
            case TurnAxis.NegY: e.Y = -angle; break;
            case TurnAxis.NegZ: e.Z = -angle; break;
        }
        t.LocalEulerAngles = e;
    }

    /// <summary>The angle a part shows about <paramref name="axis"/> for an animator angle (for checks and clips).</summary>
    public static float Shown(TurnAxis axis, float angle) => axis >= TurnAxis.NegX ? -angle : angle;
}
