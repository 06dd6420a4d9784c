using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>Fuel: burning, the gauge and its warnings, the garage pump and the empty tank.</summary>
public sealed partial class ControlScenes
{
    public const float FirstDriveFuel = 2f;
    public const float RestartFuel = 4f;
    /// <summary>Reais kept back while pumping, so the pump stops before the money runs out.</summary>
    public const float PumpReserve = 3f;

    public static readonly Color GaugeRed = new(1f, 0f, 0f, 1f);
    public static readonly Color GaugeYellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color GaugeGreen = new(0f, 1f, 0f, 1f);

    public float currLiter;
    public float lastShowedWarningFuel;

    public Label? textFuel, currFuel, costFuel, textYourMoney, textStatusFueling;
    /// <summary>The gauge bar: 3 reference units wide per percent.</summary>
    public UiRect? currFuelButton;
    public Image? currFuelImage;
    /// <summary>The canvas the pump panel and the empty-tank panel share.</summary>
    public Canvas? fuelPumpButton;
    public AudioSource? soundFuel, audioWarningFuelEmpty;
    public AudioClip? soundFuelMode, soundFueling;

    private long _pumpReportFrame = -1;
    // What the pumps said this frame; busInPos is also cleared when the panel opens.
    private bool _nearPump;
    private RecordFiles? _records;

    private RecordFiles Records => _records ??= new RecordFiles(Engine.Data, Engine.Device, Engine.Log);

    private bool PumpCanvasOpen => fuelPumpButton != null && fuelPumpButton.Enabled;

    /// <summary>Burns <paramref name="rate"/> percent points per second of game time.</summary>
    public void ConsumeFuel(float rate)
    {
        if (!float.IsFinite(rate) || rate < 0f) return;
        if (vehicleData.fuelBus <= 0f)
        {
            vehicleData.fuelBus = 0f;
            fuelBus = 0f;
            return;
        }
        vehicleData.fuelBus -= Time.DeltaTime * rate;
        fuelBus = vehicleData.fuelBus;
    }

    /// <summary>Gauge, warnings and alarm from the tank level, then the periodic save.</summary>
    public void AtualizeFuel()
    {
        float level = float.IsFinite(vehicleData.fuelBus) ? vehicleData.fuelBus : 0f;
        int p = (int)MathF.Floor(Math.Clamp(level, -1f, 1000f));
        Color colour;
        if (p < 16)
        {
            colour = GaugeRed;
            if (p <= 0)
            {
                p = 0;
                vehicleData.fuelBus = 0f;
            }
        }
        else if (p <= 20) colour = GaugeYellow;
        else colour = GaugeGreen;
        if (currFuelImage != null) currFuelImage.Color = colour;

        ShowFuelTexts(p);
        SetText(textYourMoney, "DINHEIRO DISPONIVEL: R$" + MoneyMath.Text(moneyPlayer));
        if (currFuelButton != null) currFuelButton.SizeDelta = new(3f * Math.Min(p, 100), currFuelButton.SizeDelta.Y);

        float now = Time.Time;
        if (now > lastShowedWarningFuel + 20f * p)
        {
            lastShowedWarningFuel = now;
            if (p >= 5 && p <= 14) ShowWarning("COMBUSTIVEL ACABANDO. ABASTEÇA NA GARAGEM!");
            else if (p <= 2) ShowWarning("TANQUE QUASE VAZIO. ABASTEÇA NA GARAGEM!");
        }

        if (audioWarningFuelEmpty != null)
        {
            if (p <= 2) { if (!audioWarningFuelEmpty.IsPlaying) audioWarningFuelEmpty.Play(); }
            else if (audioWarningFuelEmpty.IsPlaying) audioWarningFuelEmpty.Stop();
        }

        // Not while a fuel panel is open: the pump saves when it closes.
        if (isRestartingScene || !PumpCanvasOpen) SaveVehicleData();
    }

    private void ShowFuelTexts(int p)
    {
        SetText(textFuel, p + "%");
        SetText(currFuel, "SEU TANQUE: " + p + "/100%");
    }

    // ------------------------------------------------------------------ the pump

    /// <summary>A pump detector's distance test for this frame; the first report of a frame sets the flag, the others can only add to it.</summary>
    public void ReportPumpDistance(bool near)
    {
        long frame = Time.FrameCount;
        if (frame != _pumpReportFrame)
        {
            _pumpReportFrame = frame;
            busInPos = _nearPump = near;
        }
        else if (near) busInPos = _nearPump = true;
    }

    public const string PumpWarning = "DESLIGUE O MOTOR PARA ABASTECER.";

    /// <summary>
    /// Once every pump has reported for the frame: a bus out of reach of all of them takes down the
    /// pump's banner, and closes the pump panel (paying what was pumped) when it drives off with it open.
    /// The open panel takes the banner down too.
    /// </summary>
    protected override void LateUpdate()
    {
        // With the pump panel open the engine is off already: the banner asking for it has done its work.
        if (PumpCanvasOpen) HideWarning(PumpWarning);
        if (_pumpReportFrame != Time.FrameCount || _nearPump) return;
        HideWarning(PumpWarning);
        if (groupFuelPump is { ActiveSelf: true } && PumpCanvasOpen) ModeFuelPump(0);
    }

    /// <summary>1 opens the pump panel; anything else closes it and pays for what was pumped.</summary>
    public void ModeFuelPump(int mode)
    {
        bool open = mode == 1;
        if (!open && fueling) ChangeFuelMode(0);
        if (fuelPumpButton != null) fuelPumpButton.Enabled = open;
        Engine.UI.CursorVisible = open;
        groupFuelPump?.SetActive(open);
        if (vehicleData.fuelBus > 0f) busEmptyFuel = false;
        if (currLiter != 0f) Money?.PayMoney(currLiter * costPerLiter);
        currLiter = 0f;
        fuelBus = vehicleData.fuelBus;
        SetText(costFuel, "CUSTO: R$ 0.00");
        SaveVehicleData();
        LoadVehicleData();
        AtualizeMoney();
    }

    /// <summary>The pump's button: 1 starts, 0 stops; the empty-tank panel's third choice passes any other value.</summary>
    public void ChangeFuelMode(int mode)
    {
        if (vehicleData.fuelBus >= maxFuel)
        {
            vehicleData.fuelBus = maxFuel;
            fuelBus = maxFuel;
            mode = 0;
        }
        if (PumpOutOfMoney)
        {
            StopPump();
            return;
        }
        if (mode == 1)
        {
            PlayPumpClick();
            mode = 2;
        }
        switch (mode)
        {
            case 2:
                SetText(textStatusFueling, "ABASTECENDO...");
                if (soundFuel != null && soundFueling != null)
                {
                    soundFuel.Clip = soundFueling;
                    soundFuel.Loop = true;
                    soundFuel.Play();
                }
                fueling = true;
                break;
            case 0:
                StopPump();
                break;
            default:
                // The bus counts as standing at the pump until a detector says otherwise.
                busInPos = true;
                ModeEmptyFuel(0);
                break;
        }
    }

    private bool PumpOutOfMoney => costPerLiter * currLiter > moneyPlayer - costPerLiter;

    private void StopPump()
    {
        SetText(textStatusFueling, PumpOutOfMoney ? "VOCÊ ESTÁ SEM DINHEIRO PARA ABASTECER!" : "CLIQUE PARA ABASTECER!");
        if (soundFuel != null && soundFuel.Clip == soundFueling) soundFuel.Stop();
        PlayPumpClick();
        fueling = false;
    }

    private void PlayPumpClick()
    {
        if (soundFuel != null && soundFuelMode != null) soundFuel.PlayOneShot(soundFuelMode);
    }

    /// <summary>One frame of pumping; the money is only charged when the panel closes.</summary>
    private void PumpStep()
    {
        if (vehicleData.fuelBus < maxFuel && moneyPlayer > 0f)
        {
            float added = rateFuel * Time.DeltaTime;
            currLiter += added;
            vehicleData.fuelBus += added;
            fuelBus = vehicleData.fuelBus;
            int p = (int)MathF.Floor(vehicleData.fuelBus);
            float cost = MoneyMath.Round2(costPerLiter * currLiter);
            ShowFuelTexts(p);
            SetText(costFuel, "CUSTO: R$" + MoneyMath.Text(cost));
            SetText(textYourMoney, "DINHEIRO DISPONIVEL: R$" + MoneyMath.Text(moneyPlayer));
            if (cost > moneyPlayer - PumpReserve) ChangeFuelMode(0);
        }
        else
        {
            ChangeFuelMode(0);
        }
    }

    // ------------------------------------------------------------------ the empty tank

    /// <summary>1 opens the empty-tank panel; anything else closes it.</summary>
    public void ModeEmptyFuel(int mode)
    {
        bool open = mode == 1;
        if (fuelPumpButton != null) fuelPumpButton.Enabled = open;
        groupEmptyFuel?.SetActive(open);
        if (open) Engine.UI.CursorVisible = true;
        else busEmptyFuel = false;
    }

    /// <summary>The bus hub opens the panel with a flag.</summary>
    public void ModeEmptyFuel(bool open) => ModeEmptyFuel(open ? 1 : 0);

    // ------------------------------------------------------------------ the bus record

    /// <summary>Writes this bus's record with the scene's fuel.</summary>
    public void SaveVehicleData()
    {
        if (EnsureBusRecordPath())
        {
            vehicleData = new VehicleData { fuelBus = fuelBus, nameDevice = Engine.Device.Model, deviceID = Engine.Device.UniqueIdentifier };
            Records.Save(filePath, vehicleData);
        }
        else
        {
            vehicleData.fuelBus = fuelBus;
        }
        if (isRestartingScene) StartRoutine(RestartRoutine());
    }

    public void LoadVehicleData()
    {
        if (EnsureBusRecordPath())
        {
            Records.EnsureVehiclesFolder();
            var load = Records.Load<VehicleData>(filePath);
            switch (load.Status)
            {
                case RecordLoadStatus.Loaded when float.IsFinite(load.Record!.fuelBus):
                    vehicleData = load.Record;
                    vehicleData.fuelBus = Math.Clamp(vehicleData.fuelBus, 0f, maxFuel);
                    fuelBus = vehicleData.fuelBus;
                    break;
                case RecordLoadStatus.Missing:
                    vehicleData.fuelBus = FirstDriveFuel;
                    fuelBus = FirstDriveFuel;
                    SaveVehicleData();
                    break;
                default:
                    // The tank keeps what it had in memory.
                    ShowWarning("ERRO AO CARREGAR DADOS DO ÔNIBUS!");
                    break;
            }
        }
        AtualizeFuel();
    }

    public void ResetDataVehicles(string path)
    {
        if (!string.IsNullOrEmpty(path)) Records.Delete(path);
    }

    private bool EnsureBusRecordPath()
    {
        if (filePath.Length == 0 && RecordPaths.TryBusRecord(Prefs.GetString(SettingsKeys.NameBus), out var path)) filePath = path;
        return filePath.Length > 0;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
