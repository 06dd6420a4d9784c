using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.Sky;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Maps;

/// <summary>
/// The map's night: lamp lenses under every street lamp head (merged per ground cell, glowing at
/// night), the street lights ("LuzesDaRua", off by day: a soft pool of light on the ground under
/// each head and a few real lamps that follow the camera) and the facades' and shop fronts' night
/// textures with lit windows, all switched by the map's <see cref="NightControl"/>.
/// </summary>
internal static class MapNight
{
    public const string StreetLightsName = "LuzesDaRua";
    /// <summary>Real lamps at the heads nearest the camera; the rest only glow.</summary>
    public const int RealLamps = 2;
    public const float PoolRadius = 6.5f;
    private const float Cell = 128f;
    // Where the lens and the lamp sit on a post (its head hangs over the road).
    private static readonly Vector3 LensAt = new(0, 7.04f, 1.9f);

    public static readonly Color LampLight = new(1f, 0.84f, 0.58f);

    public static void Build(MapBuilder.Context c)
    {
        var streets = Lamps(c);
        // Cut into sections, the map's own night switch stands in the shared piece; each section's
        // lamps follow it, whenever that section comes in.
        if (c.Piece is MapPiece.Whole or MapPiece.Main) Control(c, streets);
        else c.Parts.Root.AddComponent(new StreetLightsFollow { lightStreets = streets });
    }

    /// <summary>This piece's lamp lenses, light pools and nearest real lamps, under a street-lights object switched off by day.</summary>
    private static GameObject Lamps(MapBuilder.Context c)
    {
        var heads = c.LampHeads;
        var streets = c.Engine.CreateObject(StreetLightsName, c.Root);
        streets.SetActive(false);

        // Lenses and pools, one mesh each per ground cell.
        var cells = new SortedDictionary<(int, int), (MeshBuilder Lens, MeshBuilder Pool)>();
        var lensPositions = new Vector3[heads.Count];
        for (int i = 0; i < heads.Count; i++)
        {
            var (at, turn) = heads[i];
            var lens = at + Vector3.Transform(LensAt, turn);
            lensPositions[i] = lens - new Vector3(0, 0.35f, 0);
            var key = ((int)MathF.Floor(lens.X / Cell), (int)MathF.Floor(lens.Z / Cell));
            if (!cells.TryGetValue(key, out var b)) cells[key] = b = (new MeshBuilder(), new MeshBuilder());
            // Only its face under the head shows: the head's box hides the rest.
            b.Lens.Transform = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(lens);
            b.Lens.AddQuad(new(-0.16f, 0, -0.32f), new(0.16f, 0, -0.32f), new(0.16f, 0, 0.32f), new(-0.16f, 0, 0.32f), -Vector3.UnitY, Color.White,
                Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            Pool(b.Pool, new Vector3(lens.X, at.Y + 0.08f, lens.Z), PoolRadius, 0.5f, 0.28f, 10);
            // The lens's own halo, seen from the street below.
            Pool(b.Pool, lens - new Vector3(0, 0.03f, 0), 0.9f, 0.9f, null, 8);
        }
        var furniture = c.Engine.CreateObject("Luminarias", c.Furniture);
        var poolMat = new Material("LuzNoChao", Shading.Unlit) { Transparent = true, DoubleSided = true };
        foreach (var ((x, z), (lens, pool)) in cells)
        {
            var l = c.Engine.CreateObject($"Luminarias {x},{z}", furniture.Transform);
            MapBuilder.Draw(l, lens.Build("Lamp lenses"), c.Mats.LampGlass, 300f);
            var p = c.Engine.CreateObject($"LuzNoChao {x},{z}", streets.Transform);
            // The mirrors leave the pools out: a see-through wash is all fill, and they draw often.
            p.Layer = Cameras.MirrorSetup.DetailLayer;
            p.AddComponent(new MeshRenderer(pool.Build("Lamp pools"), poolMat) { CullDistance = 90f });
        }

        if (heads.Count > 0)
        {
            var lights = new StreetLights { lampHeads = lensPositions };
            for (int i = 0; i < RealLamps; i++)
            {
                var go = c.Engine.CreateObject("Lampada " + (i + 1), streets.Transform);
                lights.lights.Add((Light)go.AddComponent(new Light { Type = LightType.Point, Color = LampLight, Intensity = 0.4f, Range = 12f, Enabled = false }));
            }
            streets.AddComponent(lights);
        }
        return streets;
    }

    private static void Control(MapBuilder.Context c, GameObject streets)
    {
        var m = c.Mats;
        var facadeNight = Tex(FacadeNight(), "Fachada noite");
        var night = new NightControl
        {
            lightStreets = streets,
            mapNightObj = m.Facade,
            mapDayMaterial = m.Facade.MainTexture,
            mapNightMaterial = facadeNight,
            mapNightScale = new Vector2(0.25f),
            glowMaterials = { (m.LampGlass, new Color(1f, 0.9f, 0.7f)) },
        };
        night.moreNightLooks.Add(new NightLook { Material = m.Shop, DayTexture = m.Shop.MainTexture, NightTexture = Tex(ShopNight(), "Loja noite") });
        foreach (var f in m.Facades)
            night.moreNightLooks.Add(new NightLook { Material = f, DayTexture = f.MainTexture, NightTexture = facadeNight, NightScale = new Vector2(0.25f) });
        c.Parts.Root.AddComponent(night);
    }

    // A soft round pool: brightest under the head, fading to nothing at the rim (through a middle
    // ring when alphaMid is given, straight to the rim otherwise).
    private static void Pool(MeshBuilder b, Vector3 centre, float radius, float alphaCentre, float? alphaMid, int segments)
    {
        var up = Vector3.UnitY;
        var warm = LampLight;
        int mid = b.AddVertex(centre, up, Vector2.Zero, warm with { A = alphaCentre });
        int rings = alphaMid.HasValue ? 2 : 1, first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (alphaMid is { } am) b.AddVertex(centre + dir * radius * 0.45f, up, Vector2.Zero, warm with { A = am });
            b.AddVertex(centre + dir * radius, up, Vector2.Zero, warm with { A = 0f });
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int inner = first + i * rings, next = first + j * rings;
            b.AddTriangle(mid, inner, next);
            if (rings == 1) continue;
            b.AddTriangle(inner, inner + 1, next + 1);
            b.AddTriangle(inner, next + 1, next);
        }
    }

    private static Texture Tex(Image img, string name) => new(img, name) { Filter = FilterMode.Bilinear };

    /// <summary>
    /// Four by four window bays (the day texture's one bay, drawn at a quarter scale at night):
    /// dark walls, most windows lit warm or cool behind their frames, some dark.
    /// </summary>
    internal static Image FacadeNight()
    {
        const int bay = 64;
        var img = TexturePainter.Solid(bay * 4, bay * 4, new Color(0.15f, 0.15f, 0.16f));
        TexturePainter.AddNoise(img, 0.02f, 29);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int ox = x * bay, oy = y * bay;
                int h = (x * 7 + y * 13 + x * y * 5) % 10;
                var glass = h switch
                {
                    < 4 => new Color(1f, 0.8f, 0.46f),
                    < 6 => new Color(0.95f, 0.88f, 0.7f),
                    < 7 => new Color(0.62f, 0.74f, 0.95f),
                    _ => new Color(0.05f, 0.07f, 0.11f),
                };
                TexturePainter.Fill(img, ox + 14, oy + 12, 36, 34, new Color(0.2f, 0.2f, 0.21f));
                TexturePainter.Fill(img, ox + 16, oy + 14, 32, 30, glass);
                // A curtain or blind in some windows.
                if (h is 1 or 5) TexturePainter.Fill(img, ox + 16, oy + 14, 32, 9, glass with { R = glass.R * 0.7f, G = glass.G * 0.62f, B = glass.B * 0.5f });
                TexturePainter.Fill(img, ox + 31, oy + 14, 2, 30, new Color(0.2f, 0.2f, 0.21f));
                TexturePainter.Fill(img, ox + 12, oy + 46, 40, 3, new Color(0.22f, 0.22f, 0.22f));
            }
        return img;
    }

    /// <summary>A shop front at night: the wall dark, the lit window bright.</summary>
    internal static Image ShopNight()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.16f, 0.16f, 0.17f));
        TexturePainter.AddNoise(img, 0.02f, 31);
        TexturePainter.Fill(img, 4, 20, 56, 44, new Color(1f, 0.9f, 0.68f));
        TexturePainter.Fill(img, 4, 20, 56, 6, new Color(0.95f, 0.95f, 0.98f));
        TexturePainter.Fill(img, 30, 26, 3, 38, new Color(0.25f, 0.25f, 0.27f));
        return img;
    }
}
