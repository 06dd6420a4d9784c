using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The car wash: while the player's bus stands in its trigger volume the brushes turn, the
/// machine runs and sprays, and the bus's dirt layer ("SujeiraSKIN") fades. Other vehicles
/// entering the volume do nothing.
/// </summary>
public sealed class LavaJatoController : Behaviour
{
    public const string BusTag = "meshBus", DirtTag = "SujeiraSKIN";

    public AudioSource? audSource;
    /// <summary>The four brushes that turn about their vertical axis and the two that turn about their horizontal one.</summary>
    public List<string> namesTransf = new(), namesTransfVert = new();
    public Transform? B1, B2, B3, B4, BV1, BV2;
    public Transform? auxB1, auxB2, auxB3, auxB4, auxBV1, auxBV2;
    /// <summary>Brush turning speed, degrees per second.</summary>
    public float speedAnim = 0.5f;
    /// <summary>Dirt opacity washed off per second.</summary>
    public float speedCleam = 0.01f;
    public Material? materialDirtSkin;
    public Color colorMaterial;
    public GameObject? meshDirtSkin;
    public bool stateMachine;
    /// <summary>The water jets, shown while the wash runs (optional).</summary>
    public GameObject? waterSpray;

    private float _opacity;
    private MeshRenderer? _sprayRenderer;

    protected override void Start()
    {
        B1 = Attach(NameAt(namesTransf, 0), auxB1);
        B2 = Attach(NameAt(namesTransf, 1), auxB2);
        B3 = Attach(NameAt(namesTransf, 2), auxB3);
        B4 = Attach(NameAt(namesTransf, 3), auxB4);
        BV1 = Attach(NameAt(namesTransfVert, 0), auxBV1);
        BV2 = Attach(NameAt(namesTransfVert, 1), auxBV2);
        waterSpray?.SetActive(stateMachine);
    }

    private static string? NameAt(List<string> names, int i) => i < names.Count ? names[i] : null;

    // The wash's own part first, so two washes on a map keep their own brushes.
    private Transform? Attach(string? name, Transform? pivot)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = (Transform.Parent ?? Transform).FindDeep(name) ?? Engine.Find(name)?.Transform;
        if (t != null && pivot != null) t.SetParent(pivot, keepWorld: true);
        return t;
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.CompareTag(BusTag)) SetMachine(1);
    }

    protected override void OnTriggerExit(GameObject other)
    {
        if (other.CompareTag(BusTag)) SetMachine(0);
    }

    public void SetMachine(int state)
    {
        bool on = state == 1;
        if (on)
        {
            if (audSource != null) { audSource.Loop = true; audSource.Play(); }
            Engine.Log.Info("Ligado");
        }
        else
        {
            audSource?.Stop();
            Engine.Log.Info("Desligado");
        }
        if (materialDirtSkin != null) colorMaterial = materialDirtSkin.Color;
        stateMachine = on;
        waterSpray?.SetActive(on);
    }

    protected override void Update()
    {
        if (meshDirtSkin == null || !meshDirtSkin.IsAlive)
        {
            meshDirtSkin = Engine.FindWithTag(DirtTag);
            if (meshDirtSkin != null)
            {
                materialDirtSkin = meshDirtSkin.GetComponent<MeshRenderer>()?.Material ?? materialDirtSkin;
                if (materialDirtSkin != null)
                {
                    _opacity = materialDirtSkin.Color.A;
                    colorMaterial = materialDirtSkin.Color;
                }
            }
        }
        if (!stateMachine) return;
        float dt = Time.DeltaTime;
        // The jets run: their streaks scroll away from the nozzles and the sheets flutter.
        if (waterSpray != null)
        {
            waterSpray.Transform.LocalScale = new Vector3(1f, 1f, 1f + 0.08f * MathF.Sin(Time.Time * 23f));
            _sprayRenderer ??= waterSpray.GetComponent<MeshRenderer>();
            if (_sprayRenderer?.Material is { } water) water.TextureOffset = new Vector2(0f, Time.Time * 2.5f % 1f);
        }
        float turn = speedAnim * dt;
        Turn(auxB1, Vector3.UnitY, turn);
        Turn(auxB2, Vector3.UnitY, turn);
        Turn(auxB3, Vector3.UnitY, turn);
        Turn(auxB4, Vector3.UnitY, turn);
        Turn(auxBV1, Vector3.UnitX, turn);
        Turn(auxBV2, Vector3.UnitX, turn);

        var m = materialDirtSkin;
        if (m == null) return;
        // Dirtier meanwhile (a dirt road on the way in): carry on from there.
        if (m.Color.A != _opacity) _opacity = m.Color.A;
        // Clean is clean: below nothing, the next dirt would first have to make up for it.
        _opacity = MathF.Max(0f, _opacity - speedCleam * dt);
        m.Color = colorMaterial with { A = _opacity };
    }

    private static void Turn(Transform? pivot, Vector3 axis, float degrees)
    {
        if (pivot == null || degrees == 0f) return;
        pivot.LocalRotation = Quaternion.Normalize(pivot.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathX.Deg2Rad));
    }
}
