using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>The five labels of the company profile panel.</summary>
public sealed class PerfilCompanyUI
{
    public Label? tripsOnline, bonusRescue, allTrips, highBrakes, penaltys;
}

/// <summary>How an advertisement ended, as the advertising service reports it.</summary>
public enum AdvertCompletion
{
    Skipped,
    Completed,
    Unknown,
}

/// <summary>
/// The player's money, the experience marker and the company profile: their records, payments
/// and earnings, the trip-goal bonus and the profile reset. One lives in the menu and one in the
/// driving scene; both work on the same files.
/// </summary>
public sealed class MoneyController : Behaviour, IAdvertShowListener
{
    public const float NewPlayerMoney = 35100f;

    public PlayerData playerData = new();
    public PlayerExp playerExp = new();
    public DataPerfilCompany dataPerfilCompany = new();

    public PerfilCompanyUI uiPerfilCompany = new();
    public Label? textForTripsAndBonus, textRemainingTrips;
    public AudioSource? soundBuy;
    /// <summary>Clip 0 plays on a payment, clip 1 on an earning.</summary>
    public List<AudioClip> soundMoney = new();
    public GameObject? groupCollapseConfirm;

    public bool isMenu, canvasInGame, desactiveSystemMoney;
    public int moneyFactor = 5000;
    public int numberFatorMultiply = 100;
    public string GAME_ID = "";

    public string filePathMainFolder = "", filePathPlayer = "", filePathExperience = "", filePath = "", filePathStore = "";
    public string nameConfidence = RecordPaths.Experience;

    private bool _desktopFactorApplied;
    private RecordFiles? _records;

    private ISettingsStore Prefs => Engine.Settings;
    private RecordFiles Records => _records ??= new RecordFiles(Engine.Data, Engine.Device, Engine.Log);

    /// <summary>The player's money in reais.</summary>
    public float Money => playerData.moneyPlayer;

    /// <summary>Runs counted towards one trip goal, and the bonus of one goal step.</summary>
    public int StepRuns { get; private set; } = 100;
    public int StepBonus => moneyFactor;

    protected override void Awake()
    {
        SetPaths();
        LoadPlayerData();
        LoadPlayerExp();
        LoadPerfilData();
        Initialize();
    }

    private void SetPaths()
    {
        if (filePathMainFolder.Length == 0) filePathMainFolder = Engine.Data.RootPath;
        if (filePathPlayer.Length == 0) filePathPlayer = RecordPaths.PlayerData;
        if (nameConfidence.Length == 0) nameConfidence = RecordPaths.Experience;
        if (filePathExperience.Length == 0) filePathExperience = nameConfidence;
        if (filePath.Length == 0) filePath = RecordPaths.Profile;
        if (filePathStore.Length == 0) filePathStore = RecordPaths.StoreRecord;
    }

    // ------------------------------------------------------------------ records

    public void SetDesactiveSystemMoney() => desactiveSystemMoney = true;

    public void SavePlayerData()
    {
        if (desactiveSystemMoney) return;
        SetPaths();
        playerData = new PlayerData { moneyPlayer = playerData.moneyPlayer, deviceID = Engine.Device.UniqueIdentifier };
        Records.Save(filePathPlayer, playerData);
    }

    public void LoadPlayerData()
    {
        if (desactiveSystemMoney) return;
        SetPaths();
        Records.EnsureVehiclesFolder();
        if (!Records.Exists(filePathExperience))
        {
            // Only a player with no readable money record is new: a lost marker alone must not
            // reset the money, so the marker is written again and the money kept.
            var kept = Records.Exists(filePathPlayer) ? Records.Load<PlayerData>(filePathPlayer) : RecordLoad<PlayerData>.Missing();
            if (kept.Status != RecordLoadStatus.Loaded)
            {
                NewPlayer();
                return;
            }
            Engine.Log.Warn("The experience record was missing but the player record is readable: the marker is written again and the money kept");
            KeepLoaded(kept.Record!);
            SavePlayerExp();
            return;
        }
        if (!Records.Exists(filePathPlayer))
        {
            Engine.Log.Info("FilePathPlayer não existe");
            playerData.moneyPlayer = 0f;
            SavePlayerData();
            return;
        }
        var load = Records.Load<PlayerData>(filePathPlayer);
        if (load.Status == RecordLoadStatus.Loaded)
        {
            KeepLoaded(load.Record!);
        }
        else
        {
            // Set aside as ".bad" with no good copy left: the same as a missing file.
            Engine.Log.Info("FilePathPlayer não existe");
            playerData.moneyPlayer = 0f;
            SavePlayerData();
        }
    }

    private void KeepLoaded(PlayerData record)
    {
        // A record edited by hand may hold anything; keep the money a plain amount in cents.
        playerData = record;
        playerData.moneyPlayer = MoneyMath.Round2(playerData.moneyPlayer);
    }

    /// <summary>A first start, or the start after a profile reset.</summary>
    private void NewPlayer()
    {
        playerData.moneyPlayer = NewPlayerMoney;
        if (Records.Exists(filePathStore)) Records.Delete(filePathStore);
        if (isMenu)
        {
            // Every bus starts again from the first-drive tank.
            foreach (var file in Engine.Data.ListFiles(RecordPaths.VehiclesFolder, "*.dat"))
                Records.Delete(file);
        }
        SavePlayerExp();
        SavePlayerData();
        Engine.Log.Info("Novo jogador: R$ " + MoneyMath.Text(NewPlayerMoney));
    }

    public void SavePlayerExp()
    {
        if (desactiveSystemMoney) return;
        SetPaths();
        playerExp = new PlayerExp { oneExperience = 1, lastVersionInit = Engine.Device.Version, deviceID = Engine.Device.UniqueIdentifier };
        Records.Save(filePathExperience, playerExp);
    }

    public void LoadPlayerExp()
    {
        if (desactiveSystemMoney) return;
        SetPaths();
        var load = Records.Load<PlayerExp>(filePathExperience);
        if (load.Status == RecordLoadStatus.Loaded) playerExp = load.Record!;
        else SavePlayerExp();
    }

    public void SavePerfilData()
    {
        SetPaths();
        if (!Records.Exists(filePath)) ResetDataPerfil();
        var d = dataPerfilCompany;
        dataPerfilCompany = new DataPerfilCompany
        {
            deviceID = Engine.Device.UniqueIdentifier,
            tripsOnline = d.tripsOnline, bonusRescue = d.bonusRescue, allTrips = d.allTrips,
            highBrakes = d.highBrakes, penaltys = d.penaltys,
        };
        Records.Save(filePath, dataPerfilCompany);
        AtualizePerfil();
    }

    public void LoadPerfilData()
    {
        SetPaths();
        var load = Records.Load<DataPerfilCompany>(filePath);
        if (load.Status != RecordLoadStatus.Loaded)
        {
            SavePerfilData();
            return;
        }
        dataPerfilCompany = load.Record!;
        AtualizePerfil();
    }

    public void ResetDataPerfil()
    {
        var d = dataPerfilCompany;
        d.tripsOnline = d.bonusRescue = d.allTrips = d.highBrakes = d.penaltys = 0;
    }

    // ------------------------------------------------------------------ money

    /// <summary>Takes the amount from the money. Never refused here: callers check the money first, and fines may leave it negative.</summary>
    public void PayMoney(float priceBus)
    {
        if (!float.IsFinite(priceBus))
        {
            Engine.Log.Warn("PayMoney: amount is not a number, ignored");
            return;
        }
        playerData.moneyPlayer = MoneyMath.Round2(playerData.moneyPlayer - priceBus);
        SavePlayerData();
        PlayMoneySound(0);
    }

    public void EarningMoney(float moneyEarning)
    {
        if (!float.IsFinite(moneyEarning))
        {
            Engine.Log.Warn("EarningMoney: amount is not a number, ignored");
            return;
        }
        playerData.moneyPlayer = MoneyMath.Round2(playerData.moneyPlayer + moneyEarning);
        SavePlayerData();
        PlayMoneySound(1);
    }

    private void PlayMoneySound(int index)
    {
        if (soundBuy != null && index < soundMoney.Count) soundBuy.PlayOneShot(soundMoney[index]);
    }

    // ------------------------------------------------------------------ profile counters

    public void AddTripsData(int mode)
    {
        var d = dataPerfilCompany;
        if (mode != 0) d.tripsOnline = Add(d.tripsOnline, 1);
        d.allTrips = Add(d.allTrips, 1);
        SavePerfilData();
    }

    public void AddBonusTripsData()
    {
        dataPerfilCompany.bonusRescue = Add(dataPerfilCompany.bonusRescue, 1);
        SavePerfilData();
    }

    public void AddHighBrakesAndPenaltys(int highBrakes, int penaltys)
    {
        var d = dataPerfilCompany;
        d.highBrakes = Add(d.highBrakes, highBrakes);
        d.penaltys = Add(d.penaltys, penaltys);
        SavePerfilData();
    }

    // Counters only grow, and stop at the top instead of wrapping round.
    private static int Add(int counter, int amount) =>
        (int)Math.Clamp((long)Math.Max(counter, 0) + Math.Max(amount, 0), 0, int.MaxValue);

    // ------------------------------------------------------------------ trip goal

    private int MetaTrips()
    {
        int k = Prefs.GetInt(SettingsKeys.MetaTrips);
        if (k > 0) return k;
        Prefs.SetInt(SettingsKeys.MetaTrips, 1);
        return 1;
    }

    private int TripsDone => (int)Math.Min((long)dataPerfilCompany.tripsOnline + dataPerfilCompany.bonusRescue, int.MaxValue);

    public void AtualizePerfil()
    {
        int k = MetaTrips();
        var d = dataPerfilCompany;
        var ui = uiPerfilCompany;
        SetText(ui.tripsOnline, " " + d.tripsOnline);
        SetText(ui.bonusRescue, " " + d.bonusRescue);
        SetText(ui.allTrips, " " + d.allTrips);
        SetText(ui.highBrakes, " " + d.highBrakes);
        SetText(ui.penaltys, " " + d.penaltys);

        if (textForTripsAndBonus == null) return;
        numberFatorMultiply = 100;
        StepRuns = numberFatorMultiply;
        var kind = Engine.Device.Kind;
        if (kind is DeviceKind.Desktop or DeviceKind.Console)
        {
            // Longer sessions at a desk: half the runs per goal, ten times the bonus.
            StepRuns = numberFatorMultiply / 2;
            if (!_desktopFactorApplied)
            {
                moneyFactor *= 10;
                _desktopFactorApplied = true;
            }
        }
        int done = TripsDone;
        textForTripsAndBonus.Text = done.ToString();
        long remaining = (long)k * StepRuns - done;
        long bonus = (long)k * StepBonus;
        if (textRemainingTrips != null)
        {
            textRemainingTrips.Text = remaining <= 0
                ? "CLIQUE AQUI PARA GANHAR BONUS DE R$" + bonus
                : "FALTAM " + remaining + " PARA GANHAR BONUS DE R$" + bonus;
        }
    }

    public void GetBonusForMetaTrips()
    {
        int k = MetaTrips();
        int done = TripsDone;
        long goal = (long)k * StepRuns;
        Engine.Log.Info("RemainingTrips: " + goal + " / " + done);
        if (goal - done <= 0) PayBonusForMetaTrips(k);
    }

    public void PayBonusForMetaTrips(int indMetaTrips)
    {
        Engine.Log.Info("META TRIPS: " + indMetaTrips);
        long amount = (long)indMetaTrips * StepBonus;
        // Goals are paid in rising order, so an amount not above the last one paid means the goal
        // index went back (an edited settings file) and the goal was paid already.
        int last = Prefs.GetInt(SettingsKeys.LastBonus);
        if (indMetaTrips <= 0 || amount <= last || amount > int.MaxValue)
        {
            Engine.Log.Warn("META TRIPS: bonus " + indMetaTrips + " already paid or out of range, not paid");
            AtualizePerfil();
            return;
        }
        EarningMoney(amount);
        Prefs.SetInt(SettingsKeys.LastBonus, (int)amount);
        Prefs.SetInt(SettingsKeys.MetaTrips, indMetaTrips + 1);
        Prefs.Flush();
        AtualizePerfil();
    }

    // ------------------------------------------------------------------ profile reset

    /// <summary>0 asks for confirmation, 2 cancels, 1 resets the profile and starts a new player.</summary>
    public void DecreeCollapse(int mode)
    {
        switch (mode)
        {
            case 0:
                groupCollapseConfirm?.SetActive(true);
                break;
            case 2:
                groupCollapseConfirm?.SetActive(false);
                break;
            case 1:
                Prefs.SetInt(SettingsKeys.LastBonus, 0);
                Prefs.SetInt(SettingsKeys.MetaTrips, 1);
                Prefs.Flush();
                SetPaths();
                if (Records.Exists(filePath)) Records.Delete(filePath);
                if (Records.Exists(filePathExperience)) Records.Delete(filePathExperience);
                // The money goes too, or the new-player test would keep it.
                if (Records.Exists(filePathPlayer)) Records.Delete(filePathPlayer);
                LoadPlayerData();
                groupCollapseConfirm?.SetActive(false);
                AtualizePerfil();
                break;
        }
    }

    // ------------------------------------------------------------------ end-of-run advertisement

    public const float EndOfRunAdvertWait = 2f;

    /// <summary>At creation: initialises the advertising service where there is one.</summary>
    public void Initialize()
    {
        var ads = Engine.Adverts;
        if (ads.IsSupported && !ads.IsInitialized) ads.Initialize(Ads.Adverts.GameId(Prefs, GAME_ID), false, null);
    }

    /// <summary>The end-of-run advertisement; silently nothing while the service is not ready.</summary>
    public void ShowRewardedVideo()
    {
        if (!Engine.Adverts.IsInitialized) return;
        Engine.Adverts.Load(Ads.Adverts.Video);
        Engine.UI.ClearSelected();
        StartRoutine(ShowEndOfRunAdvert());
    }

    // Real seconds: the report may stand over a paused game.
    private System.Collections.IEnumerator ShowEndOfRunAdvert()
    {
        yield return Wait.RealSeconds(EndOfRunAdvertWait);
        if (Engine.Adverts.IsInitialized) Engine.Adverts.Show(Ads.Adverts.Video, this);
    }

    void IAdvertShowListener.OnShowComplete(string placement, ShowCompletion completion) =>
        OnEndOfRunAdvertEnded(completion switch
        {
            ShowCompletion.Completed => AdvertCompletion.Completed,
            ShowCompletion.Skipped => AdvertCompletion.Skipped,
            _ => AdvertCompletion.Unknown,
        });

    /// <summary>How the end-of-run advertisement ended: skipped or watched, the run counts as an online one.</summary>
    public void OnEndOfRunAdvertEnded(AdvertCompletion completion)
    {
        if (completion == AdvertCompletion.Unknown) return;
        Engine.Log.Info("The ad was successfully shown.");
        if (canvasInGame) AddTripsData(1);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
