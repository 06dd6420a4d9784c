using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene.Sections;

/// <summary>
/// On a map's shared root: switches the road surfaces between the realistic asphalt (relief and
/// glints painted into the surface) and the plain one by the <c>AsphaltRealistic</c> setting, and
/// shows <see cref="othersObjMap"/> once the bus model's scene has loaded.
/// </summary>
public sealed class MapController : Behaviour
{
    /// <summary>Set on a material while it wears the realistic look.</summary>
    public const string ReliefProperty = "_Relevo";

    public List<Material> materialsWithNormalMap = new();
    /// <summary>Each material's plain surface, by index.</summary>
    public List<TextureBase?> plainLooks = new();
    /// <summary>Paints material i's realistic surface: asked only when the setting wants it.</summary>
    public Func<int, TextureBase?>? realisticLook;
    public List<GameObject> othersObjMap = new();

    protected override void Awake()
    {
        if (materialsWithNormalMap.Count > 0) SetMaterials(Engine.Settings.GetInt(SettingsKeys.AsphaltRealistic));
    }

    /// <summary>Mode 1: the realistic asphalt on every road material; otherwise the plain one.</summary>
    public void SetMaterials(int mode)
    {
        for (int i = 0; i < materialsWithNormalMap.Count; i++)
        {
            var m = materialsWithNormalMap[i];
            var look = mode == 1 ? realisticLook?.Invoke(i) : i < plainLooks.Count ? plainLooks[i] : null;
            if (look != null) m.MainTexture = look;
            m.SetFloat(ReliefProperty, mode == 1 ? 1f : 0f);
        }
    }

    private Vehicle.BusSelected? _hub;

    protected override void Update()
    {
        _hub ??= Engine.Find(Vehicle.BusSelected.ObjectName)?.GetComponent<Vehicle.BusSelected>();
        // The bus the hub drives (it may stand in for a stored name that names none).
        var bus = _hub != null && _hub.nameScene.Length > 0 ? _hub.nameScene : Engine.Settings.GetString(SettingsKeys.NameBus);
        if (bus.Length == 0 || !Engine.Scenes.IsLoaded(bus)) return;
        foreach (var go in othersObjMap) go?.SetActive(true);
        Engine.Destroy(this);
    }
}

/// <summary>Where a run starts: the training spawn or the normal one (configuration); takes the bus body when created.</summary>
public sealed class ChooseSpawn : Behaviour
{
    public Transform? spawnTraining, spawnNoTraining;
    public GameObject? objCT;
    public Transform? playerPos;

    protected override void Awake() => playerPos = Engine.FindWithTag(Vehicle.ControlBUS.BusTag)?.Transform;
}
