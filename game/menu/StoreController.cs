/*
 * Runs the menu's bus store: it shows a bus with its price, takes money for a purchase or a
 * rental, and tells the bus choice whether a bus may be driven. Awake loads the money, fills empty
 * ownership lists from the factory lists and starts the advertising service; Start then restores
 * the last rental from the settings. Opening the store reads the ownership record, merges newly
 * added buses and fits the rental lists to the new lengths. The store's own dropdowns pick the bus
 * to buy, the menu controller's dropdowns the bus to rent. Ownership, rentals and prices are
 * parallel lists per category, joined by the bus index.
 */
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Menu;

/// <summary>The store's factory ownership lists, set up in the menu scene (1 = locked, 0 = owned).</summary>
public sealed class DefaultDataStore
{
    /// <summary>
    /// The position in a list is the bus index within its category, the same index that the price
    /// lists, the rental lists and the bus dropdowns use.
    /// </summary>
    public int[] busLockedAlim = [];
    public int[] busLockedLig = [];
    public int[] busLockedExp = [];
    public int[] busLockedFret = [];
    public string? nameDevice;
    public string? deviceID;

    /// <summary>
    /// The record returned holds these very arrays, so a write through it changes the factory
    /// lists. Use Copy for a record that will be modified.
    /// </summary>
    public VehicleDataStore AsStore() => new()
    {
        busLockedAlim = busLockedAlim, busLockedLig = busLockedLig, busLockedExp = busLockedExp, busLockedFret = busLockedFret,
        nameDevice = nameDevice, deviceID = deviceID,
    };

    /// <summary>A fresh in-memory record as long as the factory lists, holding their values.</summary>
    public VehicleDataStore Copy() => new()
    {
        busLockedAlim = (int[])busLockedAlim.Clone(), busLockedLig = (int[])busLockedLig.Clone(),
        busLockedExp = (int[])busLockedExp.Clone(), busLockedFret = (int[])busLockedFret.Clone(),
        nameDevice = nameDevice, deviceID = deviceID,
    };
}

/// <summary>Buses rented for the day, per category (1 = rented); never written to a file.</summary>
public sealed class VehiclesRented
{
    public int[] busRentedAlim = [];
    public int[] busRentedLig = [];
    public int[] busRentedExp = [];
    public int[] busRentedFret = [];

    /// <summary>
    /// A category outside 0 to 2 falls through to busRentedFret, so callers that take an index from
    /// a dropdown or from the settings check it with IsCategory first.
    /// </summary>
    public int[] this[int category] => category switch
    {
        0 => busRentedAlim,
        1 => busRentedLig,
        2 => busRentedExp,
        _ => busRentedFret,
    };
}

/// <summary>How a rewarded advertisement ended.</summary>
public enum AdvertShowResult { Completed, Skipped, Failed }

/// <summary>
/// The bus store of the menu: which buses the player owns (the ownership record), buying for the
/// player's money, renting for a price that falls as more runs are made, the half-price rental
/// after an advertisement, and the status texts of the store screen and of the bus choice.
/// </summary>
public sealed class StoreController : Behaviour, Platform.Services.IAdvertInitListener, Platform.Services.IAdvertShowListener
{
    public const string RentedText = "VOCE ALUGOU ESSE ONIBUS!", OwnedText = "VOCE POSSUI ESSE ONIBUS!", LockedText = "VOCE NAO POSSUI ESSE ONIBUS!";
    public const string NoMoney = "VOCÊ NÃO POSSUI DINHEIRO SUFICIENTE!";
    public const string Bought = "PARABÉNS! COMPRA EFETUADA COM SUCESSO.", Rented = "PARABÉNS! ÔNIBUS ALUGADO COM SUCESSO.";
    public const string AdvertWait = "AGUARDE O ANUNCIO CARREGAR PARA ALUGAR!", AdvertNotLoaded = "ANUNCIO NÃO CARREGADO!";
    public const string AdvertOffPc = "SISTEMA INDISPONIVEL NO PC!";
    public const string AdvertSkipped = "ALUGUEL COM DESCONTO NEGADO. VOCÊ PRECISA ASSISTIR ATÉ O FINAL!";
    public const string AdvertFailed = "FALHA. REINICIE O JOGO E TENTE NOVAMENTE!";
    public const string Placement = Ads.Adverts.RewardedVideo;
    public static readonly Color Green = new(0f, 1f, 0f, 1f), Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Awake, SaveVehicleData and VerifyNewsBuses can put a new object here, so read it through the
    /// controller instead of holding on to a reference.
    /// </summary>
    public VehicleDataStore vehicleDataStore = new();
    public DefaultDataStore defaultDataStore = new();
    public VehiclesRented vehiclesRented = new();
    /// <summary>
    /// Without a money controller the player's money reads as 0 and payments are skipped.
    /// </summary>
    public MoneyController? moneyController;
    public MenuController? menuController;

    public float[] priceBusAlim = [], priceBusLig = [], priceBusExp = [], priceBusFret = [];
    /// <summary>
    /// Price of the bus shown in the store: ChangeShowedBus sets it and BuyBusSelected charges it,
    /// so the shown bus must be refreshed before a purchase.
    /// </summary>
    public float priceBus;
    /// <summary>
    /// Rental price in whole units for the bus chosen in the menu. SearchBusLocked works it out and
    /// RentBusSelected charges what stands here, so the search must have run for the current
    /// choice.
    /// </summary>
    public int priceForRent;

    public Dropdown? dropListTypesLines, dropBus;
    public Image? showSelectBus;
    public IUiTexture? showedBus, spriteDefault;
    /// <summary>The showcase picture of a bus by name; null when it has none.</summary>
    public Func<string, IUiTexture?>? busPicture;
    /// <summary>Called with the bus shown in the store (the turntable follows it).</summary>
    public Action<string>? onBusShown;
    public Label? textPriceBus, textMoneyPlayer, textStatusBusSelected, textLogPurchase, textPriceForRent, textPriceForRentWithVideo,
        textStatusInGame, textStatusStore;
    public GameObject? iconLockedStore, iconBuyBus, iconLocked, iconContinue, iconGoStore;
    public GameObject? groupMenu, groupStore, groupChooseBus, groupConfirmPurchase;
    public string nameBusRented = "";
    /// <summary>The store was opened from the bus choice, and its way back leads there.</summary>
    public bool returnToBusChoice;
    /// <summary>
    /// While this is set, SaveVehicleData and LoadVehicleData return before they touch the record
    /// file.
    /// </summary>
    public bool desactiveSystemStore;
    /// <summary>
    /// SetPaths fills these while they are empty; a path given beforehand is kept.
    /// </summary>
    public string filePathMainFolder = "", filePath = "";
    public string GAME_ID = "";
    /// <summary>
    /// Settings keys of the last rental. The values under them are stored doubled: category 2, bus
    /// 5, rented on the 17th, is written as 4, 10 and 34.
    /// </summary>
    public string rentCategoryKey = SettingsKeys.RentalCategory, rentBusKey = SettingsKeys.RentalBus, rentDayKey = SettingsKeys.RentalDay;

    /// <summary>Offer the advertisement rental: where the advertising service shows advertisements at all (set when the store is created).</summary>
    public bool advertPlatform = true;

    private RecordFiles? _records;
    private RecordFiles Records => _records ??= new RecordFiles(Engine.Data, Engine.Device, Engine.Log);

    /// <summary>
    /// The steps build on one another: the ownership lists must have their length before
    /// CreateRentals gives the rental lists the same length.
    /// </summary>
    protected override void Awake()
    {
        SetPaths();
        // The money first: a new player's set-up removes the old store record before it is read.
        moneyController?.LoadPlayerData();
        // An empty first list stands for a record that has not been filled yet. Taking a copy
        // keeps later purchases from writing into the factory lists, which are still needed for
        // new records and for merging.
        if (vehicleDataStore.busLockedAlim.Length == 0) vehicleDataStore = defaultDataStore.Copy();
        CreateRentals();
        advertPlatform = Engine.Adverts.IsSupported;
        InitializeAdverts();
    }

    /// <summary>
    /// Does nothing where advertising is unsupported or already initialised, so the retry routine
    /// can simply call it again.
    /// </summary>
    private void InitializeAdverts()
    {
        var ads = Engine.Adverts;
        if (ads.IsSupported && !ads.IsInitialized) ads.Initialize(Ads.Adverts.GameId(Engine.Settings, GAME_ID), false, this);
    }

    public void OnInitializationComplete() { }

    /// <summary>Asked again after a pause, so a service that keeps failing does not spin.</summary>
    public void OnInitializationFailed(string error, string message)
    {
        Engine.Log.Warn("Advertising service did not initialise: " + Platform.Services.LogText.Clip(message));
        // The failure can be reported after the scene has gone, so a new wait starts just while
        // this behaviour is still attached and not destroyed.
        if (IsAttached && !IsDestroyed) StartRoutine(InitializeLater());
    }

    /// <summary>
    /// If the next attempt fails too, OnInitializationFailed starts this routine again, so the
    /// attempts go on, one wait apart, until the service is up or the behaviour is gone.
    /// </summary>
    private System.Collections.IEnumerator InitializeLater()
    {
        yield return Wait.RealSeconds(Scene.ControlScenes.InitRetrySeconds);
        InitializeAdverts();
    }

    protected override void Start() => LoadRentedBus();

    private void SetPaths()
    {
        if (filePathMainFolder.Length == 0) filePathMainFolder = Engine.Data.RootPath;
        if (filePath.Length == 0) filePath = RecordPaths.StoreRecord;
    }

    private float Money => moneyController?.Money ?? 0f;
    private static string Reais(float v) => "R$" + MoneyMath.Text(v);

    // ------------------------------------------------------------------ lists

    private float[] Prices(int c) => c switch { 0 => priceBusAlim, 1 => priceBusLig, 2 => priceBusExp, _ => priceBusFret };
    /// <summary>
    /// Needed because Prices and the VehiclesRented indexer answer an unknown index with the last
    /// category instead of refusing it.
    /// </summary>
    private static bool IsCategory(int c) => c is >= 0 and <= 3;

    /// <summary>Owned when the ownership entry is not 1; a category or bus outside the lists counts as owned.</summary>
    public bool IsOwned(int category, int bus)
    {
        if (!IsCategory(category)) return true;
        var list = vehicleDataStore[(StoreCategory)category];
        // The bounds are tested before the entry is read, so index -1 or one past the end gives
        // owned without touching the array.
        return bus < 0 || bus >= list.Length || list[bus] != 1;
    }

    public bool IsRented(int category, int bus)
    {
        // The opposite default to IsOwned: what lies outside the lists is not rented, so CanDrive
        // rests on ownership alone there.
        if (!IsCategory(category)) return false;
        var list = vehiclesRented[category];
        return bus >= 0 && bus < list.Length && list[bus] == 1;
    }

    /// <summary>The player may drive the bus: owned or rented.</summary>
    public bool CanDrive(int category, int bus) => IsOwned(category, bus) || IsRented(category, bus);

    /// <summary>
    /// A bus index outside the price list costs 0, for instance when that list is shorter than the
    /// bus list.
    /// </summary>
    public float PriceOf(int category, int bus)
    {
        var p = Prices(category);
        return bus >= 0 && bus < p.Length ? p[bus] : 0f;
    }

    /// <summary>The rental price: the purchase price over 15 plus one for every 10 runs made.</summary>
    public static int RentPrice(float price, int allTrips) => (int)MathF.Floor(price / (Math.Max(0, allTrips) / 10 + 15));

    /// <summary>
    /// These two read the menu's choice, used for renting; the two below read the store's own
    /// choice, used for buying. A missing dropdown reads as index 0.
    /// </summary>
    private int MenuCategory => menuController?.dropListTypesLines?.Value ?? 0;
    private int MenuBus => menuController?.drop?.Value ?? 0;
    private int StoreCategoryIndex => dropListTypesLines?.Value ?? 0;
    private int StoreBus => dropBus?.Value ?? 0;

    // ------------------------------------------------------------------ screens

    public void ChangeSceneStore(int mode)
    {
        // A mode other than 0 opens the store and reads the ownership record again, so the lists
        // follow what is on disk.
        if (mode != 0)
        {
            groupMenu?.SetActive(false);
            groupChooseBus?.SetActive(false);
            groupStore?.SetActive(true);
            LoadVehicleData();
            Set(textMoneyPlayer, Reais(Money));
        }
        else
        {
            // Closing brings back the main menu group; groupChooseBus stays as it is, and
            // returnToBusChoice is not consulted here.
            groupMenu?.SetActive(true);
            groupStore?.SetActive(false);
        }
    }

    /// <summary>The store opens on the bus chosen in the menu.</summary>
    public void ShowBusInFocus()
    {
        // The category goes first, because AtualizeListBus fills the bus list from it and puts the
        // choice back to 0; the menu's bus can be selected after that. The values are set
        // silently, so the picture and price are refreshed once, by the last call.
        if (dropListTypesLines != null) dropListTypesLines.SetValueWithoutNotify(MenuCategory);
        AtualizeListBus();
        if (dropBus != null) dropBus.SetValueWithoutNotify(MenuBus);
        ChangeShowedBus();
    }

    public void AtualizeListBus()
    {
        if (dropBus == null) return;
        dropBus.ClearOptions();
        // The options may show titles, but they keep the order of BusList, so the chosen index
        // still finds the bus name in ChangeShowedBus.
        if (menuController != null) dropBus.AddOptions(menuController.BusList(StoreCategoryIndex).Select(n => menuController.busTitle?.Invoke(n) ?? n));
        dropBus.SetValueWithoutNotify(0);
    }

    public void ChangeShowedBus()
    {
        var names = menuController?.BusList(StoreCategoryIndex);
        // An empty list or a missing menu controller leaves the name empty; then onBusShown is not
        // called and the default picture is shown.
        string name = names != null && StoreBus >= 0 && StoreBus < names.Count ? names[StoreBus] : "";
        if (name.Length > 0) onBusShown?.Invoke(name);
        showedBus = name.Length > 0 ? busPicture?.Invoke(name) : null;
        if (showSelectBus != null) showSelectBus.Texture = showedBus ?? spriteDefault;
        // With a category outside 0 to 3 the previous price stays in place.
        if (IsCategory(StoreCategoryIndex)) priceBus = PriceOf(StoreCategoryIndex, StoreBus);
        Set(textPriceBus, Reais(priceBus));
        SearchBusLockedStore();
    }

    /// <summary>
    /// Judges the store's choice, where SearchBusLocked judges the menu's. A rented bus counts as
    /// possessed here too, so iconBuyBus is hidden for it.
    /// </summary>
    public void SearchBusLockedStore()
    {
        bool mine = IsOwned(StoreCategoryIndex, StoreBus) || IsRented(StoreCategoryIndex, StoreBus);
        SetStatus(textStatusBusSelected, mine ? "VOCE JA POSSUI ESSE ONIBUS" : "VOCE NAO POSSUI ESSE ONIBUS", mine);
        iconLockedStore?.SetActive(!mine);
        iconBuyBus?.SetActive(!mine);
    }

    public void SearchBusLocked()
    {
        int c = MenuCategory, b = MenuBus;
        // These values stand for a category outside 0 to 3: the bus is shown as owned and
        // priceForRent keeps its former value.
        bool owned = true, rented = false;
        if (IsCategory(c))
        {
            owned = IsOwned(c, b);
            rented = IsRented(c, b);
            // For a price of 30000 a player with no runs pays 30000 / 15 = 2000. After 57 runs, 57
            // / 10 gives 5 in whole numbers, so the price is 30000 / 20 = 1500.
            priceForRent = RentPrice(PriceOf(c, b), moneyController?.dataPerfilCompany.allTrips ?? 0);
        }
        Set(textPriceForRent, "POR R$ " + priceForRent);
        // Halved in whole numbers, just as RentBusSelected does it, so the label agrees with the
        // charge: 1501 is shown and paid as 750.
        Set(textPriceForRentWithVideo, advertPlatform ? "POR R$ " + priceForRent / 2 + " + ANUNCIO" : "ANUNCIO DESATIVADO");
        bool mine = owned || rented;
        iconLocked?.SetActive(!mine);
        iconContinue?.SetActive(mine);
        iconGoStore?.SetActive(!mine);
        // The rental is tested before ownership, so a bus that is both shows RentedText.
        SetStatus(textStatusInGame, !mine ? LockedText : rented ? RentedText : OwnedText, mine);
    }

    // ------------------------------------------------------------------ buying and renting

    public void BuyBusSelected()
    {
        groupConfirmPurchase?.SetActive(true);
        // Money equal to the price is enough. A refusal returns before any list, money or file is
        // changed.
        if (Money < priceBus)
        {
            Set(textLogPurchase, NoMoney);
            return;
        }
        Set(textLogPurchase, Bought);
        int c = StoreCategoryIndex, b = StoreBus;
        if (IsCategory(c))
        {
            var list = vehicleDataStore[(StoreCategory)c];
            // 0 marks the bus as owned. An index outside the list writes nothing.
            if (b >= 0 && b < list.Length) list[b] = 0;
        }
        moneyController?.PayMoney(priceBus);
        // Both texts are refreshed because the store's and the menu's dropdowns may stand on the
        // same bus.
        SearchBusLockedStore();
        SearchBusLocked();
        SaveVehicleData();
        Set(textMoneyPlayer, Reais(Money));
    }

    public void ConfirmBuyMode() => groupConfirmPurchase?.SetActive(false);

    /// <summary>
    /// Mode 1 is the rental after a completed advertisement and halves priceForRent before the
    /// money is checked; another mode charges it in full. The bus comes from the menu's dropdowns,
    /// and the next SearchBusLocked works out the full price again.
    /// </summary>
    public void RentBusSelected(int mode)
    {
        groupConfirmPurchase?.SetActive(true);
        if (mode == 1) priceForRent /= 2;
        if (Money < priceForRent)
        {
            Set(textLogPurchase, NoMoney);
            return;
        }
        Set(textLogPurchase, Rented);
        SetStatus(textStatusInGame, RentedText, true);
        int c = MenuCategory, b = MenuBus;
        var prefs = Engine.Settings;
        // Stored doubled, and LoadRentedBus halves it again, so the two must change together.
        // There is one set of keys: a later rental replaces the earlier one as the rental that
        // survives a restart, while both stay marked in memory.
        prefs.SetInt(rentCategoryKey, 2 * c);
        prefs.SetInt(rentBusKey, 2 * b);
        if (IsCategory(c))
        {
            var list = vehiclesRented[c];
            if (b >= 0 && b < list.Length) list[b] = 1;
        }
        moneyController?.PayMoney(priceForRent);
        // The bus may be driven now, so the icons take the state SearchBusLocked gives a rented
        // bus.
        iconLocked?.SetActive(false);
        iconContinue?.SetActive(true);
        iconGoStore?.SetActive(false);
        Set(textMoneyPlayer, Reais(Money));
        prefs.SetInt(rentDayKey, 2 * Engine.Device.LocalNow.Day);
    }

    /// <summary>
    /// The discounted rental goes in steps: load, a wait of one second, the showing, then
    /// OnShowComplete and OnAdvertShown, which does the renting. No money is taken before the
    /// advertisement is reported as completed.
    /// </summary>
    public void ShowRewardedVideo()
    {
        Set(textLogPurchase, AdvertWait);
        groupConfirmPurchase?.SetActive(true);
        if (!advertPlatform)
        {
            Set(textLogPurchase, AdvertOffPc);
            return;
        }
        Engine.UI.ClearSelected();
        Engine.Adverts.Load(Placement);
        StartRoutine(ShowAdvertWhenLoaded());
    }

    private System.Collections.IEnumerator ShowAdvertWhenLoaded()
    {
        yield return Wait.Seconds(1f);
        // The showing depends on the service being initialised by now; if it is not, the player
        // gets a message and no rental takes place.
        if (Engine.Adverts.IsInitialized) Engine.Adverts.Show(Placement, this);
        else
        {
            Set(textLogPurchase, AdvertNotLoaded);
            groupConfirmPurchase?.SetActive(true);
        }
    }

    /// <summary>
    /// An outcome other than completed or skipped is passed on as failed, so a result this switch
    /// does not know grants no rental.
    /// </summary>
    void Platform.Services.IAdvertShowListener.OnShowComplete(string placement, Platform.Services.ShowCompletion completion) =>
        OnAdvertShown(completion switch
        {
            Platform.Services.ShowCompletion.Completed => AdvertShowResult.Completed,
            Platform.Services.ShowCompletion.Skipped => AdvertShowResult.Skipped,
            _ => AdvertShowResult.Failed,
        });

    /// <summary>How the rental's advertisement ended.</summary>
    public void OnAdvertShown(AdvertShowResult result)
    {
        switch (result)
        {
            // The one outcome that rents the bus; the other two just change the text.
            case AdvertShowResult.Completed: RentBusSelected(1); break;
            case AdvertShowResult.Skipped: Set(textLogPurchase, AdvertSkipped); break;
            default: Set(textLogPurchase, AdvertFailed); break;
        }
    }

    /// <summary>The last rental survives a restart. Keys never written mean no rental at all.</summary>
    public void LoadRentedBus()
    {
        // The lists need their length first, or the bounds check below would refuse the stored
        // bus.
        CreateRentals();
        var prefs = Engine.Settings;
        // Category 0, bus 0 is stored as 0 and 0, so the values alone could not tell that rental
        // from none; the presence of the keys does.
        if (!prefs.HasKey(rentCategoryKey) || !prefs.HasKey(rentBusKey)) return;
        // Undoes the doubling in RentBusSelected: stored 4 and 10 give category 2, bus 5.
        int bus = prefs.GetInt(rentBusKey) / 2, category = prefs.GetInt(rentCategoryKey) / 2;
        if (!IsCategory(category)) return;
        var list = vehiclesRented[category];
        if (bus < 0 || bus >= list.Length) return;
        list[bus] = 1;
        var names = menuController?.BusList(category);
        nameBusRented = names != null && bus < names.Count ? names[bus] : "";
    }

    /// <summary>A profile reset takes the rentals with it: the keys go and nothing stays rented.</summary>
    public void ForgetRentals()
    {
        // The keys have to go along with the lists, otherwise LoadRentedBus would bring the rental
        // back at the next start.
        var prefs = Engine.Settings;
        prefs.DeleteKey(rentCategoryKey);
        prefs.DeleteKey(rentBusKey);
        prefs.DeleteKey(rentDayKey);
        for (int c = 0; c < 4; c++) Array.Clear(vehiclesRented[c]);
        nameBusRented = "";
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void SetStatus(Label? label, string text, bool good)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = good ? Green : Red;
    }

    // ------------------------------------------------------------------ record

    public void SetOffSystemStore()
    {
        desactiveSystemStore = true;
        if (textStatusStore != null) textStatusStore.Text = "LOJA DESATIVADA";
    }

    public void SaveVehicleData()
    {
        if (desactiveSystemStore) return;
        SetPaths();
        Records.EnsureVehiclesFolder();
        // With no record file yet, the lists in memory are put back to their factory values, so a
        // new file starts from those. The values are written into the existing arrays, up to the
        // shorter length.
        if (!Records.Exists(filePath))
        {
            foreach (var c in Enum.GetValues<StoreCategory>())
            {
                var mine = vehicleDataStore[c];
                var factory = defaultDataStore.AsStore()[c];
                for (int i = 0; i < mine.Length && i < factory.Length; i++) mine[i] = factory[i];
            }
        }
        var s = vehicleDataStore;
        // The new record wraps the same arrays, so ownership is carried over while the device name
        // and identifier are taken from the device now running.
        vehicleDataStore = new VehicleDataStore
        {
            busLockedAlim = s.busLockedAlim, busLockedLig = s.busLockedLig, busLockedExp = s.busLockedExp, busLockedFret = s.busLockedFret,
            nameDevice = Engine.Device.Name, deviceID = Engine.Device.UniqueIdentifier,
        };
        Records.Save(filePath, vehicleDataStore);
    }

    public void LoadVehicleData()
    {
        Engine.Log.Info("VERSÃO ATUAL: " + Engine.Device.Version);
        Engine.Log.Info("VERSÃO DO SISTEMA: " + Engine.Device.Model);
        if (desactiveSystemStore) return;
        SetPaths();
        var load = Records.Load<VehicleDataStore>(filePath);
        if (load.Status != RecordLoadStatus.Loaded)
        {
            // Missing, or unreadable and moved aside: made again from the factory lists.
            SaveVehicleData();
            return;
        }
        var file = load.Record!;
        // The lists in memory are filled, so the file's lists replace them. The device identifier
        // is not taken over from the file; the next save sets it.
        if (vehicleDataStore.busLockedAlim.Length > 0)
        {
            foreach (var c in Enum.GetValues<StoreCategory>()) vehicleDataStore[c] = file[c];
            vehicleDataStore.nameDevice = file.nameDevice;
        }
        else
        {
            Engine.Log.Info("!!!! DADOS NÃO ENCONTRADOS !!!!");
            SaveVehicleData();
            Engine.Log.Info("TENTANDO CRIAR OS DADOS...");
        }
        // The merge can lengthen the ownership lists, so it comes before CreateRentals, which fits
        // the rental lists to them.
        VerifyNewsBuses();
        CreateRentals();
    }

    /// <summary>One rental entry per bus, all 0 at first; a merge that lengthens the lists keeps what was rented.</summary>
    private void CreateRentals()
    {
        // This is the same object, not a snapshot; it works because a list is read and copied
        // before its own replacement is stored.
        var old = vehiclesRented;
        for (int c = 0; c < 4; c++)
        {
            int n = vehicleDataStore[(StoreCategory)c].Length;
            // An equal length keeps the array and its rentals. Growing from 3 to 5 entries keeps
            // the first three and adds two zeros; a shorter list loses the entries past its end.
            if (old[c].Length == n) continue;
            var grown = new int[n];
            Array.Copy(old[c], grown, Math.Min(n, old[c].Length));
            switch (c)
            {
                case 0: vehiclesRented.busRentedAlim = grown; break;
                case 1: vehiclesRented.busRentedLig = grown; break;
                case 2: vehiclesRented.busRentedExp = grown; break;
                default: vehiclesRented.busRentedFret = grown; break;
            }
        }
    }

    /// <summary>Buses added to the factory lists since the record was written take their factory state.</summary>
    public void VerifyNewsBuses()
    {
        var merge = StoreMerge.MergeNewBuses(vehicleDataStore, defaultDataStore.AsStore());
        foreach (var line in merge.LogLines) Engine.Log.Info(line);
        // With nothing new in the factory lists the record on disk is not rewritten.
        if (!merge.Changed) return;
        vehicleDataStore = merge.Store;
        SaveVehicleData();
    }

    /// <summary>Writes the store record, then the player's money.</summary>
    public void SetNewValuesBus()
    {
        SaveVehicleData();
        moneyController?.SavePlayerData();
    }
}
