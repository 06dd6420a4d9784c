using System.Numerics;
using LinhaViva.Content.Audio;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>Half the wash's inner width (wall centres) and its length, metres.</summary>
    public const float WashHalfWidth = 2.8f, WashLength = 16f;
    /// <summary>Where the two gantries stand along the wash, and the roof brushes just inside them.</summary>
    public const float WashGantryZ = 4.2f, WashRoofBrushZ = 2.6f;
    /// <summary>The brushes' speed while the wash runs, degrees per second (a brush turns about twice a second).</summary>
    public const float WashBrushSpeed = 720f;

    public static readonly string[] WashSideBrushes = { "EscovaLateral1", "EscovaLateral2", "EscovaLateral3", "EscovaLateral4" };
    public static readonly string[] WashRoofBrushes = { "EscovaTeto1", "EscovaTeto2" };

    /// <summary>
    /// A drive-through car wash with its floor at <paramref name="at"/> in <paramref name="parent"/>,
    /// the bus driving along local z: side walls and roof, two gantries, four side brushes and two
    /// roof brushes each beside its pivot, water jets, the machine's sound and the trigger volume
    /// ("GatilhoLavagem") holding the <see cref="LavaJatoController"/>.
    /// </summary>
    public static LavaJatoController CarWash(Engine engine, Transform parent, Vector3 at, float yaw, Material painted)
    {
        var go = engine.CreateObject("LavaRapido", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        Draw(go, Once("lava-jato", WashFrame), painted, 500f);
        foreach (int s in new[] { -1, 1 }) BoxCollide(go, new Vector3(s * WashHalfWidth, 2.4f, 0), new Vector3(0.3f, 4.8f, WashLength));

        var wash = new LavaJatoController { speedAnim = WashBrushSpeed, namesTransf = new(WashSideBrushes), namesTransfVert = new(WashRoofBrushes) };
        var pivots = new Transform[6];
        var side = Once("escova-lateral", () => Brush(0.5f, 3.3f, horizontal: false));
        var roof = Once("escova-teto", () => Brush(0.42f, 3f, horizontal: true));
        for (int i = 0; i < 4; i++)
        {
            // Left and right at each gantry, a hand clear of a standard bus's flanks.
            var p = new Vector3(i % 2 == 0 ? -1.85f : 1.85f, 0.15f + 1.65f, i < 2 ? -WashGantryZ : WashGantryZ);
            pivots[i] = Part(engine, go, $"PivoEscova{i + 1}", p);
            Part(engine, go, WashSideBrushes[i], p).GameObject.AddComponent(new MeshRenderer(side, painted) { CullDistance = 200f });
        }
        for (int i = 0; i < 2; i++)
        {
            // Over the roof of the tallest bus.
            var p = new Vector3(0, 4.2f, i == 0 ? -WashRoofBrushZ : WashRoofBrushZ);
            pivots[4 + i] = Part(engine, go, $"PivoEscovaTeto{i + 1}", p);
            Part(engine, go, WashRoofBrushes[i], p).GameObject.AddComponent(new MeshRenderer(roof, painted) { CullDistance = 200f });
        }
        (wash.auxB1, wash.auxB2, wash.auxB3, wash.auxB4, wash.auxBV1, wash.auxBV2) = (pivots[0], pivots[1], pivots[2], pivots[3], pivots[4], pivots[5]);

        var spray = engine.CreateObject("JatosAgua", go.Transform);
        spray.AddComponent(new MeshRenderer(Once("jatos-agua", WaterJets), WaterMaterial) { CullDistance = 150f });
        spray.SetActive(false);
        wash.waterSpray = spray;

        var sound = (AudioSource)go.AddComponent(new AudioSource
        {
            Clip = RainSounds.WashLoop, Loop = true, SpatialBlend = 1f, MinDistance = 6f, MaxDistance = 70f, Volume = 0.8f,
        });
        wash.audSource = sound;

        var trig = engine.CreateObject("GatilhoLavagem", go.Transform);
        trig.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var box = trig.AddComponent<LinhaViva.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 3f, 14f);
        trig.AddComponent(wash);
        return wash;
    }

    private static readonly Material WaterMaterial = new("AguaLavagem", new Color(0.9f, 0.95f, 1f, 0.75f))
    {
        Transparent = true, DoubleSided = true, MainTexture = new Texture(WaterStreaks(), "Jatos") { Filter = FilterMode.Bilinear },
    };

    // Jets of water: thin bright streaks of different strength with spray between them; the wash scrolls it.
    private static LinhaViva.Platform.Services.Image WaterStreaks()
    {
        const int w = 64, h = 64;
        var rgba = new byte[w * h * 4];
        var rnd = new Random(17);
        var column = new float[w];
        for (int x = 0; x < w; x++) column[x] = 0.3f + 0.25f * (float)rnd.NextDouble();
        for (int k = 0; k < 14; k++)
        {
            int x = rnd.Next(w);
            float a = 0.8f + 0.2f * (float)rnd.NextDouble();
            column[x] = MathF.Max(column[x], a);
            column[(x + 1) % w] = MathF.Max(column[(x + 1) % w], a * 0.6f);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Broken along the jet, as drops leave it.
                float a = column[x] * (0.6f + 0.4f * MathF.Sin((y + 7 * x) * 0.7f) * MathF.Sin(y * 0.31f + x));
                int i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)Math.Clamp((int)(a * 255f), 0, 255);
            }
        return new LinhaViva.Platform.Services.Image(w, h, rgba);
    }

    private static Transform Part(Engine engine, GameObject parent, string name, Vector3 at)
    {
        var t = engine.CreateObject(name, parent.Transform).Transform;
        t.LocalPosition = at;
        return t;
    }

    // Walls, roof, gantries with their brush hangers, spray arches, the floor's drain.
    private static Mesh WashFrame()
    {
        var b = new MeshBuilder();
        var wall = new Color(0.8f, 0.85f, 0.9f);
        var blue = new Color(0.2f, 0.45f, 0.75f);
        var steel = new Color(0.55f, 0.57f, 0.6f);
        var yellow = new Color(0.95f, 0.75f, 0.1f);
        float hw = WashHalfWidth, hl = WashLength / 2;
        foreach (int s in new[] { -1, 1 })
        {
            b.AddBox(new Vector3(s * hw, 2.4f, 0), new Vector3(0.3f, 4.8f, WashLength), wall);
            // A blue band and the yellow kerb that keeps wheels off the walls.
            b.AddBox(new Vector3(s * (hw - 0.16f), 1.1f, 0), new Vector3(0.02f, 0.5f, WashLength), blue);
            b.AddBox(new Vector3(s * (hw - 0.35f), 0.08f, 0), new Vector3(0.4f, 0.16f, WashLength - 0.4f), yellow);
        }
        b.AddBox(new Vector3(0, 4.95f, 0), new Vector3(2 * hw + 0.6f, 0.3f, WashLength + 0.4f), blue);
        foreach (int s in new[] { -1, 1 })
            b.AddBox(new Vector3(0, 4.9f, s * (hl + 0.1f)), new Vector3(2 * hw + 0.6f, 0.5f, 0.2f), new Color(0.95f, 0.95f, 0.95f));
        foreach (float z in new[] { -WashGantryZ, WashGantryZ })
        {
            // Gantry: two posts against the walls and the beam the side brushes hang from.
            foreach (int s in new[] { -1, 1 }) b.AddBox(new Vector3(s * (hw - 0.3f), 2.35f, z), new Vector3(0.25f, 4.7f, 0.3f), steel);
            b.AddBox(new Vector3(0, 4.6f, z), new Vector3(2 * hw - 0.4f, 0.25f, 0.3f), steel);
            foreach (int s in new[] { -1, 1 })
            {
                b.AddBox(new Vector3(s * 1.85f, 4.2f, z), new Vector3(0.08f, 0.6f, 0.08f), steel);
                b.AddBox(new Vector3(s * 1.85f, 3.75f, z), new Vector3(0.3f, 0.3f, 0.3f), new Color(0.2f, 0.2f, 0.22f));
            }
        }
        foreach (float z in new[] { -WashRoofBrushZ, WashRoofBrushZ })
        {
            // The roof brush's beam and its two hangers with the bearing housings.
            b.AddBox(new Vector3(0, 4.75f, z), new Vector3(2 * hw - 0.4f, 0.2f, 0.25f), steel);
            foreach (int s in new[] { -1, 1 })
            {
                b.AddBox(new Vector3(s * 1.62f, 4.45f, z), new Vector3(0.08f, 0.6f, 0.08f), steel);
                b.AddBox(new Vector3(s * 1.62f, 4.2f, z), new Vector3(0.18f, 0.22f, 0.22f), new Color(0.2f, 0.2f, 0.22f));
            }
        }
        foreach (float z in new[] { -hl + 1f, hl - 1f })
        {
            // Spray arches at both ends: two pipes up the walls and one across, nozzles along them.
            foreach (int s in new[] { -1, 1 }) b.AddBox(new Vector3(s * (hw - 0.25f), 2.2f, z), new Vector3(0.08f, 4.2f, 0.08f), steel);
            b.AddBox(new Vector3(0, 4.3f, z), new Vector3(2 * hw - 0.45f, 0.08f, 0.08f), steel);
            for (int k = 0; k < 7; k++)
            {
                float y = 0.6f + k * 0.55f;
                foreach (int s in new[] { -1, 1 }) b.AddBox(new Vector3(s * (hw - 0.32f), y, z), new Vector3(0.08f, 0.05f, 0.05f), yellow);
            }
        }
        // The drain down the middle: a grating on a dark channel, a hand above the floor.
        b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(0.5f, 0.01f, WashLength - 0.2f), new Color(0.2f, 0.21f, 0.22f));
        for (float z = -hl + 0.3f; z < hl - 0.2f; z += 0.25f) b.AddBox(new Vector3(0, 0.015f, z), new Vector3(0.48f, 0.01f, 0.04f), steel);
        return b.Build("Car wash");
    }

    /// <summary>A brush: a shaft and ten bristle flaps round it in two colours, so its turning shows; along y, or along x.</summary>
    private static Mesh Brush(float radius, float length, bool horizontal)
    {
        var b = new MeshBuilder();
        var turn = horizontal ? Matrix4x4.CreateRotationZ(MathF.PI / 2) : Matrix4x4.Identity;
        b.Transform = turn;
        b.AddCylinder(Vector3.Zero, 0.05f, length + 0.5f, new Color(0.6f, 0.6f, 0.62f), 6);
        b.AddCylinder(Vector3.Zero, 0.14f, length, new Color(0.1f, 0.12f, 0.2f), 8);
        const int flaps = 10;
        for (int i = 0; i < flaps; i++)
        {
            var colour = i % 2 == 0 ? new Color(0.12f, 0.34f, 0.86f) : new Color(0.55f, 0.82f, 0.97f);
            b.Transform = Matrix4x4.CreateRotationY(MathF.Tau * i / flaps) * turn;
            float inner = 0.12f;
            b.AddBox(new Vector3(0, 0, (inner + radius) / 2), new Vector3(0.07f, length, radius - inner), colour);
            // Frayed tips: a wider, shorter strip at the end of each flap.
            b.AddBox(new Vector3(0, 0, radius - 0.04f), new Vector3(0.16f, length - 0.05f, 0.08f), colour);
        }
        return b.Build(horizontal ? "Roof brush" : "Side brush");
    }

    // Fans of water from both spray arches towards the middle of the wash.
    private static Mesh WaterJets()
    {
        var b = new MeshBuilder();
        var mist = new Color(1f, 1f, 1f, 1f);
        var clear = new Color(1f, 1f, 1f, 0.35f);
        float hw = WashHalfWidth, hl = WashLength / 2;
        foreach (float z in new[] { -hl + 1f, hl - 1f })
        {
            float dz = z < 0 ? 0.6f : -0.6f;
            foreach (int s in new[] { -1, 1 })
            {
                // A sheet from the wall pipe spreading inwards and a little along.
                float x0 = s * (hw - 0.35f), x1 = s * (hw - 1.9f);
                Sheet(b, new Vector3(x0, 0.4f, z), new Vector3(x0, 4.1f, z), new Vector3(x1, 4.3f, z + dz), new Vector3(x1, 0.1f, z + dz), mist, clear);
            }
            // From the top pipe down.
            Sheet(b, new Vector3(-hw + 0.5f, 4.25f, z), new Vector3(hw - 0.5f, 4.25f, z), new Vector3(hw - 0.8f, 2.4f, z + dz), new Vector3(-hw + 0.8f, 2.4f, z + dz), mist, clear);
        }
        return b.Build("Water jets");
    }

    private static void Sheet(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, Color near, Color far)
    {
        var n = Vector3.Normalize(Vector3.Cross(c - a, e - a));
        // u along the pipe, v away from the nozzles (the way the streaks run and scroll).
        int i0 = b.AddVertex(a, n, new Vector2(0, 0), near), i1 = b.AddVertex(c, n, new Vector2(1, 0), near);
        int i2 = b.AddVertex(d, n, new Vector2(1, 1), far), i3 = b.AddVertex(e, n, new Vector2(0, 1), far);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
    }
}
