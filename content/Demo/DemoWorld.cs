using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content;

/// <summary>
/// The 3D part of the demo scene: a sunny street with a bus at the kerb, buildings with windows,
/// trees, a street lamp, fog, the main camera and a rear-view mirror camera drawing into
/// <see cref="MirrorTexture"/> (object <see cref="MirrorCameraName"/>), which the HUD shows.
/// </summary>
public static class DemoWorld
{
    public const string MirrorCameraName = "MirrorCamera";
    public const int BusLayer = 8;

    /// <summary>What the mirror camera sees, for an interface image (render targets are bottom-up).</summary>
    public static RenderTexture? MirrorTexture { get; private set; }

    private const float RoadHalf = 5f;       // two 5 m lanes, one each way
    private const float KerbWidth = 0.3f;
    private const float KerbHeight = 0.15f;
    private const float PavementOuter = 9.5f;

    public static void Build(Engine engine, Scene scene)
    {
        var rng = new SeededRandom(20240611);
        var r = engine.Render;
        r.AmbientColor = new Color(0.46f, 0.5f, 0.58f);
        r.Fog = true;
        r.FogColor = new Color(0.73f, 0.8f, 0.88f);
        r.FogStart = 70f;
        r.FogEnd = 320f;
        r.SkyColor = new Color(0.3f, 0.53f, 0.86f);

        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(48f, -28f, 0f);
        var sunLight = (Light)sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.86f), Intensity = 1.05f });
        r.Sun = sunLight;

        var mats = new Materials();
        BuildGround(engine, mats);
        BuildStreet(engine, mats);
        BuildBuildings(engine, mats, rng);
        BuildTrees(engine, mats, rng);
        BuildLamps(engine, mats);
        BuildShelter(engine, mats);
        var bus = BuildBus(engine, mats);
        BuildCameras(engine, bus);
    }

    // ------------------------------------------------------------------ materials

    private sealed class Materials
    {
        public readonly Material Ground, Road, Pavement, Kerb, Roof, Trunk, Leaves, Metal, LampGlass, Painted, BusLights, Mirror, ShelterGlass;
        public readonly Material[] Facades;

        public Materials()
        {
            var asphalt = new Texture(RoadImage(), "Asphalt");
            // The plane maps the texture once per 24 m piece; twice along gives a 12 m repeat.
            Road = new Material("Road") { MainTexture = asphalt, TextureScale = new Vector2(1, 2) };
            var tiles = new Texture(TileImage(), "Pavement");
            Pavement = new Material("Pavement") { MainTexture = tiles };
            Ground = new Material("Ground", new Color(0.42f, 0.5f, 0.3f));
            Kerb = new Material("Kerb", new Color(0.78f, 0.77f, 0.74f));
            Roof = new Material("Roof", new Color(0.35f, 0.34f, 0.33f));
            Trunk = new Material("Trunk", new Color(0.38f, 0.27f, 0.18f));
            Leaves = new Material("Leaves", new Color(0.27f, 0.52f, 0.22f));
            Metal = new Material("Metal", new Color(0.3f, 0.32f, 0.34f));
            LampGlass = new Material("LampGlass", new Color(1f, 0.93f, 0.75f), Shading.Unlit) { Emission = new Color(0.3f, 0.25f, 0.1f) };
            // Vertex colours carry the bus livery, the tyres and the glass in one draw.
            Painted = new Material("Painted");
            BusLights = new Material("BusLights", Shading.Unlit);
            Mirror = new Material("Mirror", Shading.Unlit);
            ShelterGlass = new Material("Shelter glass", new Color(0.7f, 0.85f, 0.95f, 0.35f)) { Transparent = true };

            var facade = new Texture(FacadeImage(), "Facade");
            var tints = new[]
            {
                new Color(0.93f, 0.86f, 0.72f), new Color(0.82f, 0.55f, 0.42f), new Color(0.9f, 0.9f, 0.88f),
                new Color(0.62f, 0.7f, 0.78f), new Color(0.86f, 0.74f, 0.5f), new Color(0.7f, 0.78f, 0.62f),
            };
            Facades = tints.Select((t, i) => new Material($"Facade {i}", t) { MainTexture = facade }).ToArray();
        }
    }

    private static Image RoadImage()
    {
        // u across the whole carriageway, v along it: one repeat every 12 m.
        var img = TexturePainter.Solid(128, 256, new Color(0.3f, 0.3f, 0.31f));
        TexturePainter.AddNoise(img, 0.12f, 3);
        var white = new Color(0.93f, 0.93f, 0.9f);
        var yellow = new Color(0.95f, 0.78f, 0.2f);
        TexturePainter.Fill(img, 4, 0, 3, 256, white);          // edge lines
        TexturePainter.Fill(img, 121, 0, 3, 256, white);
        TexturePainter.Fill(img, 61, 0, 2, 256, yellow);        // double centre line
        TexturePainter.Fill(img, 65, 0, 2, 256, yellow);
        return img;
    }

    private static Image TileImage()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.74f, 0.72f, 0.68f));
        TexturePainter.AddNoise(img, 0.06f, 5);
        var joint = new Color(0.58f, 0.56f, 0.53f);
        TexturePainter.Fill(img, 0, 0, 64, 2, joint);
        TexturePainter.Fill(img, 0, 32, 64, 2, joint);
        TexturePainter.Fill(img, 0, 0, 2, 64, joint);
        TexturePainter.Fill(img, 32, 0, 2, 64, joint);
        return img;
    }

    private static Image FacadeImage()
    {
        // One window bay, 3.2 m square: light wall, framed glass, a sill.
        var img = TexturePainter.Solid(64, 64, new Color(0.95f, 0.95f, 0.95f));
        TexturePainter.AddNoise(img, 0.04f, 9);
        TexturePainter.Fill(img, 14, 12, 36, 34, new Color(0.72f, 0.72f, 0.74f));     // frame
        TexturePainter.Fill(img, 16, 14, 32, 30, new Color(0.25f, 0.34f, 0.46f));     // glass
        TexturePainter.Fill(img, 16, 14, 32, 8, new Color(0.38f, 0.48f, 0.6f));       // sky reflection
        TexturePainter.Fill(img, 31, 14, 2, 30, new Color(0.72f, 0.72f, 0.74f));      // mullion
        TexturePainter.Fill(img, 12, 46, 40, 3, new Color(0.8f, 0.8f, 0.8f));         // sill
        return img;
    }

    // ------------------------------------------------------------------ ground and street

    private static GameObject Static(Engine engine, string name, Mesh mesh, Material mat, Vector3 position = default, float yaw = 0)
    {
        var go = engine.CreateObject(name);
        go.Transform.LocalPosition = position;
        if (yaw != 0) go.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        go.AddComponent(new MeshRenderer(mesh, mat, isStatic: true));
        return go;
    }

    private static void BuildGround(Engine engine, Materials m)
    {
        var b = new MeshBuilder();
        b.AddPlane(new Vector3(0, -0.02f, 80), 800, 900, Color.White, 0, 8, 8);
        Static(engine, "Ground", b.Build("Ground"), m.Ground);
    }

    private static void BuildStreet(Engine engine, Materials m)
    {
        // 24 m pieces hold whole repeats of the road (12 m) and pavement (2 m) textures, so they join without seams.
        const float z0 = -120f, z1 = 336f, piece = 24f;
        var root = engine.CreateObject("Street");
        // One renderer per piece: the batcher then chunks the street by area, so culling and
        // the per-pixel lamps only touch the pieces near the camera and the lamps.
        for (float z = z0; z < z1; z += piece)
        {
            // A 2 m grid, so lamps (lit per vertex) leave pools of light on the road.
            var road = new MeshBuilder();
            road.AddPlane(new Vector3(0, 0, z + piece / 2), 2 * RoadHalf, piece, Color.White, 0f, 5, 12);
            var go = Static(engine, $"Road {z}", road.Build("Road"), m.Road);
            go.Transform.SetParent(root.Transform);
            var kerbs = new MeshBuilder();
            var walk = new MeshBuilder();
            foreach (float side in new[] { -1f, 1f })
            {
                float kx = side * (RoadHalf + KerbWidth / 2);
                kerbs.AddBox(new Vector3(kx, KerbHeight / 2, z + piece / 2), new Vector3(KerbWidth, KerbHeight, piece), Color.White);
                float width = PavementOuter - RoadHalf - KerbWidth;
                walk.AddPlane(new Vector3(side * (RoadHalf + KerbWidth + width / 2), KerbHeight, z + piece / 2), width, piece, Color.White, 2f, 2, 12);
            }
            Static(engine, $"Kerbs {z}", kerbs.Build("Kerbs"), m.Kerb).Transform.SetParent(root.Transform);
            Static(engine, $"Pavements {z}", walk.Build("Pavements"), m.Pavement).Transform.SetParent(root.Transform);
        }
    }

    // ------------------------------------------------------------------ buildings

    private static void BuildBuildings(Engine engine, Materials m, IRandomService rng)
    {
        var root = engine.CreateObject("Buildings");
        int n = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float z = -110f;
            while (z < 320f)
            {
                float width = 9.6f + 3.2f * rng.Range(0, 4);         // whole window bays along the street
                float depth = 12f + rng.Range(0f, 10f);
                int floors = rng.Range(2, 9);
                float height = floors * 3.2f;
                float front = PavementOuter;
                var facade = m.Facades[rng.Range(0, m.Facades.Length)];
                BuildOne(engine, root.Transform, $"Building {n}", side, front, z, width, depth, height, facade, m.Roof);
                if (rng.Value < 0.6f) BuildAwning(engine, root.Transform, $"Awning {n}", side, front, z, width, m.Painted, rng);
                n++;
                z += width + rng.Range(0.5f, 3f);
            }
        }
    }

    private static void BuildOne(Engine engine, Transform parent, string name, float side, float front, float z,
        float width, float depth, float height, Material facade, Material roof)
    {
        float x0 = side * front, x1 = side * (front + depth);
        var outline = new List<Vector2> { new(x0, z), new(x0, z + width), new(x1, z + width), new(x1, z) };
        var walls = new MeshBuilder();
        walls.AddExtrusion(outline, 0, height, Color.White, 3.2f, walls: true, topCap: false);
        var go = engine.CreateObject(name, parent);
        go.AddComponent(new MeshRenderer(walls.Build(name), facade, isStatic: true));

        var top = new MeshBuilder();
        top.AddExtrusion(outline, height, height + 0.05f, Color.White, 0f, walls: false, topCap: true);
        // A parapet and a roof box so the skyline is not flat slabs.
        float cx = (x0 + x1) / 2, cz = z + width / 2;
        top.AddBox(new Vector3(x0 - side * 0.15f, height + 0.4f, cz), new Vector3(0.3f, 0.8f, width), new Color(0.85f, 0.84f, 0.8f));
        top.AddBox(new Vector3(cx + side * depth * 0.15f, height + 1.1f, cz), new Vector3(depth * 0.3f, 2.2f, width * 0.35f), new Color(0.75f, 0.74f, 0.72f));
        var roofGo = engine.CreateObject(name + " Roof", go.Transform);
        roofGo.AddComponent(new MeshRenderer(top.Build(name + " roof"), roof, isStatic: true));
    }

    private static readonly Color[] AwningColours =
    {
        new(0.15f, 0.45f, 0.3f), new(0.7f, 0.2f, 0.15f), new(0.15f, 0.3f, 0.6f), new(0.85f, 0.6f, 0.15f),
    };

    // A shop awning over the pavement: the ground floor reads as shops, not more flats.
    private static void BuildAwning(Engine engine, Transform parent, string name, float side, float front, float z, float width,
        Material painted, IRandomService rng)
    {
        var colour = AwningColours[rng.Range(0, AwningColours.Length)];
        var b = new MeshBuilder();
        float len = width * 0.8f, cz = z + width / 2, depth = 1.4f;
        b.Transform = Matrix4x4.CreateRotationZ(side * -0.25f) * Matrix4x4.CreateTranslation(side * (front - depth / 2), 3.15f, cz);
        b.AddBox(Vector3.Zero, new Vector3(depth, 0.08f, len), colour);
        b.Transform = Matrix4x4.Identity;
        b.AddBox(new Vector3(side * (front - 0.05f), 1.4f, cz), new Vector3(0.06f, 2.6f, len * 0.9f), new Color(0.2f, 0.24f, 0.28f));
        var go = engine.CreateObject(name, parent);
        go.AddComponent(new MeshRenderer(b.Build(name), painted, isStatic: true));
    }

    // ------------------------------------------------------------------ trees and lamps

    private static void BuildTrees(Engine engine, Materials m, IRandomService rng)
    {
        var trunk = MeshBuilder.Cylinder(0.16f, 3.2f, 8);
        var crown = new MeshBuilder();
        crown.AddSphere(new Vector3(0, 4.3f, 0), 1.9f, new Color(1f, 1f, 1f), 14, 10);
        crown.AddSphere(new Vector3(0.9f, 3.9f, 0.4f), 1.3f, new Color(0.85f, 0.95f, 0.8f), 12, 8);
        crown.AddSphere(new Vector3(-0.7f, 4.0f, -0.6f), 1.4f, new Color(0.9f, 1f, 0.85f), 12, 8);
        var crownMesh = crown.Build("Crown");
        var crownLod = new MeshBuilder();
        crownLod.AddSphere(new Vector3(0, 4.2f, 0), 2.1f, Color.White, 7, 5);
        var crownLodMesh = crownLod.Build("Crown LOD");

        int i = 0;
        foreach (float side in new[] { -1f, 1f })
            for (float z = -100f + (side > 0 ? 9f : 0f); z < 300f; z += 18f)
            {
                var p = new Vector3(side * (RoadHalf + 1.6f), KerbHeight, z + rng.Range(-1.5f, 1.5f));
                var tree = engine.CreateObject($"Tree {i++}");
                tree.Transform.LocalPosition = p;
                tree.Transform.LocalRotation = MathX.Euler(0, rng.Range(0f, 360f), 0);
                float s = rng.Range(0.85f, 1.2f);
                tree.Transform.LocalScale = new Vector3(s);
                var t = engine.CreateObject("Trunk", tree.Transform);
                t.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
                t.AddComponent(new MeshRenderer(trunk, m.Trunk, isStatic: true));
                var c = engine.CreateObject("Crown", tree.Transform);
                c.AddComponent(new MeshRenderer(crownMesh, m.Leaves, isStatic: true) { LodMesh = crownLodMesh, LodDistance = 70f });
            }
    }

    private static void BuildLamps(Engine engine, Materials m)
    {
        var pole = new MeshBuilder();
        pole.AddCylinder(new Vector3(0, 3.6f, 0), 0.09f, 7.2f, Color.White, 10);
        pole.AddCylinder(new Vector3(0, 0.4f, 0), 0.16f, 0.8f, Color.White, 10);
        pole.AddBox(new Vector3(0.9f, 7.15f, 0), new Vector3(1.9f, 0.1f, 0.12f), Color.White);
        pole.AddBox(new Vector3(1.8f, 7.05f, 0), new Vector3(0.7f, 0.16f, 0.32f), Color.White);
        var poleMesh = pole.Build("Lamp post");
        var head = MeshBuilder.Box(new Vector3(0.56f, 0.06f, 0.26f));

        int i = 0;
        foreach (float z in new[] { -18f, 12f, 42f, 72f })
        {
            // Posts on the bus's side of the street, arms over the road.
            var post = engine.CreateObject($"Street lamp {i++}");
            post.Transform.LocalPosition = new Vector3(-(RoadHalf + 0.6f), KerbHeight, z);
            post.AddComponent(new MeshRenderer(poleMesh, m.Metal, isStatic: true));
            var glass = engine.CreateObject("Lamp head", post.Transform);
            glass.Transform.LocalPosition = new Vector3(1.8f, 6.95f, 0);
            glass.AddComponent(new MeshRenderer(head, m.LampGlass, isStatic: true));
            // Lamps are lit per pixel, which a software rasteriser pays for over the whole
            // screen; in daylight only the two lamps by the bus are switched on.
            var light = engine.CreateObject("Lamp light", post.Transform);
            light.Transform.LocalPosition = new Vector3(1.8f, 6.6f, 0);
            light.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.85f, 0.6f), Intensity = 0.8f, Range = 11f, Enabled = z is > 0 and < 50 });
        }
    }

    private static void BuildShelter(Engine engine, Materials m)
    {
        // A bus stop shelter on the kerb side ahead of the bus: frame, roof, bench, glass walls.
        var shelter = engine.CreateObject("Bus shelter");
        shelter.Transform.LocalPosition = new Vector3(-8.3f, KerbHeight, 1.5f);
        var frame = new MeshBuilder();
        foreach (float z in new[] { -2f, 2f })
            foreach (float x in new[] { -0.6f, 0.6f })
                frame.AddBox(new Vector3(x, 1.2f, z), new Vector3(0.08f, 2.4f, 0.08f), new Color(0.25f, 0.27f, 0.3f));
        frame.AddBox(new Vector3(0, 2.45f, 0), new Vector3(1.8f, 0.1f, 4.4f), new Color(0.2f, 0.45f, 0.32f));
        frame.AddBox(new Vector3(-0.35f, 0.45f, 0), new Vector3(0.45f, 0.06f, 3.2f), new Color(0.55f, 0.38f, 0.22f));
        frame.AddBox(new Vector3(-0.45f, 0.22f, 0), new Vector3(0.06f, 0.44f, 3.0f), new Color(0.25f, 0.27f, 0.3f));
        var frameGo = engine.CreateObject("Frame", shelter.Transform);
        frameGo.AddComponent(new MeshRenderer(frame.Build("Shelter frame"), m.Painted, isStatic: true));
        var glass = new MeshBuilder();
        glass.AddBox(new Vector3(-0.6f, 1.35f, 0), new Vector3(0.03f, 1.9f, 3.9f), Color.White);
        glass.AddBox(new Vector3(0, 1.35f, -2f), new Vector3(1.1f, 1.9f, 0.03f), Color.White);
        var glassGo = engine.CreateObject("Glass", shelter.Transform);
        glassGo.AddComponent(new MeshRenderer(glass.Build("Shelter glass"), m.ShelterGlass, isStatic: true));
    }

    // ------------------------------------------------------------------ bus

    private static GameObject BuildBus(Engine engine, Materials m)
    {
        var bus = engine.CreateObject("Bus");
        bus.Layer = BusLayer;
        // Heading towards the camera, in its own (right-hand) lane at the kerb.
        bus.Transform.LocalPosition = new Vector3(-RoadHalf / 2 - 0.3f, 0, 6f);
        bus.Transform.LocalRotation = MathX.Euler(0, 180f, 0);

        var body = new MeshBuilder();
        var livery = new Color(0.86f, 0.16f, 0.12f);
        var white = new Color(0.95f, 0.95f, 0.93f);
        var glass = new Color(0.16f, 0.22f, 0.29f);
        var black = new Color(0.08f, 0.08f, 0.09f);
        var grey = new Color(0.55f, 0.56f, 0.58f);
        const float L = 12f, W = 2.55f, floorY = 0.4f, roofY = 3.05f;
        float hw = W / 2;
        // Body: red skirt, white upper, grey roof.
        body.AddBox(new Vector3(0, (floorY + 1.2f) / 2, 0), new Vector3(W, 1.2f - floorY, L), livery);
        body.AddBox(new Vector3(0, (1.2f + roofY) / 2, 0), new Vector3(W, roofY - 1.2f, L), white);
        body.AddBox(new Vector3(0, roofY + 0.05f, 0), new Vector3(W - 0.1f, 0.1f, L - 0.2f), grey);
        body.AddBox(new Vector3(0, roofY + 0.25f, -1.5f), new Vector3(1.6f, 0.3f, 2.6f), grey);       // air conditioning
        body.AddBox(new Vector3(0, 1.05f, 0), new Vector3(W + 0.02f, 0.12f, L + 0.02f), new Color(0.98f, 0.75f, 0.1f)); // stripe
        // Side windows (both sides) with pillars between.
        foreach (float sx in new[] { -1f, 1f })
        {
            for (int k = 0; k < 6; k++)
            {
                float zc = -4.9f + k * 1.75f;
                body.AddBox(new Vector3(sx * (hw + 0.01f), 2.05f, zc), new Vector3(0.04f, 1.15f, 1.55f), glass);
            }
        }
        // Doors on the kerb side (the bus's right, local +X): front and middle.
        foreach (float zc in new[] { 5.1f, 0.9f })
        {
            body.AddBox(new Vector3(hw + 0.02f, 1.55f, zc), new Vector3(0.04f, 2.3f, 1.2f), new Color(0.2f, 0.22f, 0.26f));
            body.AddBox(new Vector3(hw + 0.03f, 1.55f, zc), new Vector3(0.04f, 2.3f, 0.06f), black);
        }
        // Windscreen, rear window, bumpers, destination sign frame.
        body.AddBox(new Vector3(0, 2.0f, L / 2 + 0.01f), new Vector3(W - 0.2f, 1.5f, 0.04f), glass);
        body.AddBox(new Vector3(0, 2.3f, -L / 2 - 0.01f), new Vector3(W - 0.4f, 0.9f, 0.04f), glass);
        body.AddBox(new Vector3(0, 0.45f, L / 2 + 0.05f), new Vector3(W, 0.3f, 0.12f), black);
        body.AddBox(new Vector3(0, 0.45f, -L / 2 - 0.05f), new Vector3(W, 0.3f, 0.12f), black);
        body.AddBox(new Vector3(0, 2.9f, L / 2 + 0.015f), new Vector3(W - 0.3f, 0.32f, 0.04f), black);
        // Wheels: tyre and hub, axles 2.6 m from the front and 3.2 m from the back.
        foreach (float zc in new[] { L / 2 - 2.6f, -L / 2 + 3.2f })
            foreach (float sx in new[] { -1f, 1f })
            {
                body.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(sx * (hw - 0.12f), 0.5f, zc);
                body.AddCylinder(Vector3.Zero, 0.5f, 0.32f, black, 18);
                body.AddCylinder(Vector3.Zero, 0.28f, 0.36f, grey, 12);
            }
        body.Transform = Matrix4x4.Identity;
        // Wheel arches (dark) so the wheels do not look pasted on.
        foreach (float zc in new[] { L / 2 - 2.6f, -L / 2 + 3.2f })
            foreach (float sx in new[] { -1f, 1f })
                body.AddBox(new Vector3(sx * (hw + 0.005f), 0.75f, zc), new Vector3(0.02f, 0.7f, 1.25f), black);
        // Mirror arms on both front corners.
        foreach (float sx in new[] { -1f, 1f })
        {
            body.AddBox(new Vector3(sx * (hw + 0.2f), 2.55f, L / 2 - 0.1f), new Vector3(0.4f, 0.05f, 0.05f), black);
            body.AddBox(new Vector3(sx * (hw + 0.38f), 2.25f, L / 2 - 0.12f), new Vector3(0.06f, 0.5f, 0.24f), black);
        }

        var bodyGo = engine.CreateObject("Body", bus.Transform);
        bodyGo.Layer = BusLayer;
        bodyGo.AddComponent(new MeshRenderer(body.Build("Bus body"), m.Painted));

        var lights = new MeshBuilder();
        lights.AddBox(new Vector3(0, 2.9f, L / 2 + 0.04f), new Vector3(W - 0.45f, 0.22f, 0.02f), new Color(1f, 0.62f, 0.05f));   // destination sign
        foreach (float sx in new[] { -1f, 1f })
        {
            lights.AddBox(new Vector3(sx * (hw - 0.3f), 0.8f, L / 2 + 0.02f), new Vector3(0.34f, 0.16f, 0.04f), new Color(1f, 1f, 0.92f));
            lights.AddBox(new Vector3(sx * (hw - 0.3f), 0.8f, -L / 2 - 0.02f), new Vector3(0.3f, 0.2f, 0.04f), new Color(0.75f, 0.05f, 0.04f));
        }
        var lightsGo = engine.CreateObject("Lights", bus.Transform);
        lightsGo.Layer = BusLayer;
        lightsGo.AddComponent(new MeshRenderer(lights.Build("Bus lights"), m.BusLights));

        // The driver's mirror glass shows what the mirror camera sees.
        var glassGo = engine.CreateObject("Mirror glass", bus.Transform);
        glassGo.Layer = BusLayer;
        glassGo.Transform.LocalPosition = new Vector3(-(hw + 0.38f) - 0.035f, 2.25f, L / 2 - 0.12f);
        var quad = new MeshBuilder();
        // Faces the driver's side (-X) so it reads from the street.
        quad.AddQuad(new(0, -0.23f, -0.11f), new(0, 0.23f, -0.11f), new(0, 0.23f, 0.11f), new(0, -0.23f, 0.11f), -Vector3.UnitX,
            Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        glassGo.AddComponent(new MeshRenderer(quad.Build("Mirror glass"), m.Mirror));
        return bus;
    }

    // ------------------------------------------------------------------ cameras

    private static void BuildCameras(Engine engine, GameObject bus)
    {
        var main = engine.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.Transform.LocalPosition = new Vector3(2.4f, 2.3f, -8.5f);
        main.Transform.LookAt(new Vector3(-2.4f, 1.9f, 6f));
        main.AddComponent(new Camera { FieldOfView = 55f, Near = 0.2f, Far = 600f });

        MirrorTexture = new RenderTexture(320, 200, "Mirror");
        var mirror = engine.CreateObject(MirrorCameraName, bus.Transform);
        // Behind the driver's mirror glass, looking back along the bus.
        mirror.Transform.LocalPosition = new Vector3(-1.62f, 2.3f, 5.7f);
        mirror.Transform.LocalRotation = MathX.Euler(4f, 186f, 0f);
        mirror.AddComponent(new Camera { FieldOfView = 38f, Near = 0.1f, Far = 120f, TargetTexture = MirrorTexture, Depth = -1, MirrorImage = true });

        var mat = bus.Transform.FindDeep("Mirror glass")?.GameObject.GetComponent<MeshRenderer>()?.Material;
        if (mat != null) mat.MainTexture = MirrorTexture;
    }
}
