using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// An on-screen toggle that shows and hides a group of buttons or a panel (the door buttons, the
/// ignition panel) and hides it again after 6 seconds. In the single-button start mode the
/// ignition's toggle starts and stops the engine instead.
/// </summary>
public sealed class EnableDoors : Behaviour
{
    public const float AutoHideSeconds = 6f;

    public bool showDoors;
    public GameObject? groupDoors;
    public AlphaGroup? canvasGroup;
    public float timeActive;
    public bool dontTime;
    public bool isCanvasPriority;
    public Canvas? canvasObj;
    public ControlScenes? scriptControl;
    public BusSelected? busSelected;
    /// <summary>The toggle's own face, tinted white while shown.</summary>
    public Image? image;

    protected override void Start()
    {
        scriptControl ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
    }

    /// <summary>The button's press.</summary>
    public void ControlDoors()
    {
        if (scriptControl != null && scriptControl.currStartMode == 0)
        {
            dontTime = true;
            var bus = busSelected?.scriptControlBus;
            if (bus is { stateMotorBus: 2 })
            {
                showDoors = false;
                Paint(false);
                timeActive = 0f;
                busSelected?.MotorOFF();
                scriptControl.SetAngleIgnation(0f);
            }
            else
            {
                showDoors = true;
                Paint(true);
                timeActive = 0f;
                busSelected?.MotorON();
                scriptControl.SetAngleIgnation(-90f);
            }
            DisableCanvas();
            return;
        }
        dontTime = false;
        SimpleDoors(image);
    }

    public void SimpleDoors(Image? face)
    {
        if (showDoors)
        {
            showDoors = false;
            Paint(false, face);
            timeActive = 0f;
            if (canvasGroup != null) DisableCanvas();
            else groupDoors?.SetActive(false);
            if (Engine.UI.CursorVisible && scriptControl is { versionPC: false }) Engine.UI.CursorVisible = false;
            Engine.Log.Info("BUTTON M3");
        }
        else
        {
            showDoors = true;
            Paint(true, face);
            timeActive = 0f;
            if (canvasGroup != null)
            {
                canvasGroup.Alpha = 1f;
                canvasGroup.Interactable = true;
                canvasGroup.BlocksInput = true;
                if (isCanvasPriority && canvasObj != null)
                {
                    canvasObj.Enabled = true;
                    canvasObj.SortingOrder = 15;
                }
            }
            else
            {
                groupDoors?.SetActive(true);
            }
            if (!Engine.UI.CursorVisible) Engine.UI.CursorVisible = true;
            Engine.Log.Info("BUTTON M2");
        }
    }

    public void DisableCanvas()
    {
        if (canvasGroup == null || canvasGroup.Alpha != 1f) return;
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksInput = false;
        if (isCanvasPriority && canvasObj != null)
        {
            canvasObj.Enabled = false;
            canvasObj.SortingOrder = -5;
        }
    }

    public void SetDefault()
    {
        showDoors = false;
        Paint(false);
        groupDoors?.SetActive(false);
        DisableCanvas();
    }

    protected override void Update()
    {
        if (!showDoors || dontTime) return;
        timeActive += Time.DeltaTime;
        if (timeActive < AutoHideSeconds) return;
        showDoors = false;
        Paint(false);
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksInput = false;
        }
        else
        {
            groupDoors?.SetActive(false);
        }
        timeActive = 0f;
    }

    private void Paint(bool on, Image? face = null)
    {
        var target = face ?? image;
        if (target != null) target.Color = BusSelected.Tint(on);
    }
}
