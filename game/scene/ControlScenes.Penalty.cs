using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>The speed-camera penalty: the frozen snapshot view and its panel.</summary>
public sealed partial class ControlScenes
{
    public Canvas? canvasPenalty;
    public Label? speedLimitText, yourSpeedText;

    private Vector3 _camLocalPosition;
    private Quaternion _camLocalRotation = Quaternion.Identity;

    /// <summary>Freezes the game and moves the player camera to the speed camera's own view.</summary>
    public void JumpToSpeedCamera(Transform snapshot)
    {
        showPenalty = true;
        if (cameraObj != null)
        {
            var cam = cameraObj.Transform;
            // A snapshot pose hung under the camera itself could not hold it.
            for (var t = snapshot; t != null; t = t.Parent)
                if (t == cam) return;
            lastParentCam = cam.Parent;
            _camLocalPosition = cam.LocalPosition;
            _camLocalRotation = cam.LocalRotation;
            cam.SetParent(null);
            cam.SetPositionAndRotation(snapshot.Position, snapshot.Rotation);
            cam.SetParent(snapshot);
        }
        Time.TimeScale = 0f;
        Engine.UI.CursorVisible = true;
        Engine.Audio.Listener.Pause = true;
    }

    public void ShowPenaltyCanvas(int speedMax, int yourSpeed)
    {
        if (canvasPenalty != null) canvasPenalty.Enabled = true;
        if (speedLimitText != null) speedLimitText.Text = "VELOCIDADE PERMITIDA: " + speedMax + " KM";
        if (yourSpeedText != null) yourSpeedText.Text = "SUA VELOCIDADE: " + yourSpeed + " KM";
    }

    /// <summary>The panel's button: the camera goes back where it was, the game runs again and the fine counts for the run.</summary>
    public void ApplyPenalty()
    {
        // Only a showing panel has a view to restore and a frozen game to resume.
        if (!showPenalty) return;
        if (cameraObj != null)
        {
            var cam = cameraObj.Transform;
            cam.SetParent(null);
            if (lastParentCam != null && lastParentCam.GameObject.IsAlive)
            {
                cam.SetParent(lastParentCam, keepWorld: false);
                cam.LocalPosition = _camLocalPosition;
                cam.LocalRotation = _camLocalRotation;
            }
            else
            {
                cam.SetPositionAndRotation(_camLocalPosition, _camLocalRotation);
            }
        }
        penaltysPerson++;
        Time.TimeScale = 1f;
        Engine.UI.CursorVisible = false;
        Engine.Audio.Listener.Pause = false;
        if (canvasPenalty != null) canvasPenalty.Enabled = false;
        showPenalty = false;
    }
}
