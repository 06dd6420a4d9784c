using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Cameras;

using Camera = Platform.Rendering.Camera;

/// <summary>
/// The bus's rear-view mirrors: on each mirror arm a housing turned to the driver with a glass
/// that shows its own camera's picture, and an inside mirror above the windscreen. Mirror
/// cameras draw a short way (no far towns), into small pictures, without fog's far end or the
/// route map, and only as often as the smooth-mirror components let them.
/// </summary>
public static class MirrorSetup
{
    /// <summary>Side mirror picture (portrait, as the glass) and the inside mirror's (a wide strip).</summary>
    public const int SideWidth = 112, SideHeight = 192, CentreWidth = 224, CentreHeight = 64;
    /// <summary>Mirrors see this far; past it the picture is sky.</summary>
    public const float MirrorFar = 75f;
    public const float SideFieldOfView = 38f, CentreFieldOfView = 22f;
    /// <summary>Degrees a side mirror looks outwards from straight back, so the bus's side runs along its inner edge.</summary>
    public const float Outward = 3f;
    public const string CentreName = "EspelhoMeioCAM";
    /// <summary>Render layer of the mirrors' own housings, glasses and arms.</summary>
    public const int PartsLayer = 13;
    /// <summary>Render layer of what is only seen inside the bus (linings, seats, the cab's fittings); mirrors leave it out.</summary>
    public const int InteriorLayer = 14;

    /// <summary>
    /// The bus's detailed outside (shell, glass, dirt, lamps, signs) is on this render layer, which
    /// the mirrors leave out: drawn from a mirror the shell alone costs a hundred draws. They draw
    /// a plain stand-in on <see cref="StandInLayer"/> instead, which only they see.
    /// </summary>
    public const int DetailLayer = 15, StandInLayer = 16;

    private static readonly HashSet<string> OutsideDetail = new()
    {
        "Lataria", "WindowExt", "SujeiraSKIN", "WindowRain", "Letreiros", "LetreiroLateral", "PlacaFrontal", "WindowBanner", "LetreiroTraseiro",
        "FarolFrente", "LanternaTras", "LuzFreio", "SetaEsq", "SetaDir", "LuzRe", "LuzMarcador",
    };

    /// <summary>Render objects that are only seen from inside; in a mirror they would cost a draw each and show nothing.</summary>
    private static readonly HashSet<string> InsideOnly = new()
    {
        "Interior", "Bancos", "WindowInt", "PainelInstrumentos", "SteerAngle-Mesh", "CambioPivot", "HandbrakePivot", "TelaGPS", "Catraca",
    };

    /// <summary>Moves the bus's inside-only render objects to <see cref="InteriorLayer"/> and its outside detail to <see cref="DetailLayer"/> (never a collider).</summary>
    public static int SortRenderLayers(GameObject busRoot)
    {
        int moved = 0;
        var stack = new Stack<Transform>();
        stack.Push(busRoot.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (InsideOnly.Contains(t.GameObject.Name)) { moved += SetRenderLayer(t, InteriorLayer); continue; }
            // Trailers' lamps carry their section's number ("LuzFreio2").
            if (OutsideDetail.Contains(t.GameObject.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'))) { moved += SetRenderLayer(t, DetailLayer); continue; }
            foreach (var c in t.Children) stack.Push(c);
        }
        return moved;
    }

    private static int SetRenderLayer(Transform t, int layer)
    {
        int n = 0;
        if (t.GameObject.GetComponent<Physics.Collider>() == null)
        {
            t.GameObject.Layer = layer;
            n++;
        }
        foreach (var c in t.Children) n += SetRenderLayer(c, layer);
        return n;
    }

    private static readonly Lazy<Material> StandInMaterial = new(() => new Material("Ônibus visto no espelho", Color.White));

    /// <summary>
    /// Each section's plain stand-in for the mirrors: skirt, body, window band, upper body and roof
    /// in the livery's colours, one draw a section. Doors and wheels stay the real ones, so a door
    /// opening shows in the mirror.
    /// </summary>
    public static void StandIns(GameObject busRoot, BusModel model)
    {
        var lv = model.Livery;
        float hw = model.Width / 2f - 0.01f, h = model.Height;
        var glass = new Color(0.1f, 0.12f, 0.14f);
        for (int i = 0; i < model.Sections.Count; i++)
        {
            var section = busRoot.Transform.Find(i == 0 ? "Body" : $"Trailer{i}");
            if (section == null || section.Find("EspelhoSilhueta") != null) continue;
            float half = model.Sections[i].Length / 2f;
            var b = new MeshBuilder();
            void Band(float y0, float y1, Color c) => b.AddBox(new Vector3(0f, (y0 + y1) / 2f, 0f), new Vector3(2f * hw, y1 - y0, 2f * half), c);
            Band(BusGeometry.SkirtBottom, 0.72f, lv.Skirt);
            Band(0.72f, model.WindowBottom, lv.Body);
            Band(model.WindowBottom, model.WindowTop, glass);
            Band(model.WindowTop, h - 0.12f, lv.Body);
            Band(h - 0.12f, h, lv.Roof);
            var go = busRoot.Engine.CreateObject("EspelhoSilhueta", section);
            go.Layer = StandInLayer;
            go.AddComponent(new MeshRenderer(b.Build($"{model.Name} mirror stand-in {i}"), StandInMaterial.Value));
        }
    }

    public sealed record Mirrors(GameObject? Left, GameObject? Right, GameObject? Centre);

    public static Mirrors Fit(GameObject busRoot, GameObject body, BusModel model, Transform eye)
    {
        SortRenderLayers(busRoot);
        StandIns(busRoot, model);
        var left = Side(body, model, eye, -1);
        var right = Side(body, model, eye, 1);
        var centre = Centre(body, model, eye);
        return new Mirrors(left, right, centre);
    }

    private static readonly Lazy<Material> Housing = new(() => new Material("Carcaça do espelho", new Color(0.08f, 0.08f, 0.09f)));

    private static GameObject? Side(GameObject body, BusModel model, Transform eye, int side)
    {
        var engine = body.Engine;
        var glassObj = body.Transform.Find(side < 0 ? "EspelhoEsq" : "EspelhoDir");
        var camObj = body.Transform.Find(side < 0 ? "EspelhoEsqCAM" : "EspelhoDirCAM");
        if (glassObj == null || camObj == null || camObj.GameObject.GetComponent<Camera>() != null) return camObj?.GameObject;

        // The housing faces the driver's eye; the glass sits in it, a hand towards the driver.
        var at = new BusGeometry(model, 0).MirrorGlass(side);
        glassObj.LocalPosition = at;
        var toEye = at - eye.LocalPosition;
        var face = MathX.LookRotation(new Vector3(toEye.X, 0f, toEye.Z));
        glassObj.LocalRotation = face;
        var housing = glassObj.GameObject.GetComponent<MeshRenderer>();
        glassObj.GameObject.Layer = PartsLayer;
        if (housing != null)
        {
            housing.Mesh = HousingMesh.Value;
            housing.Material = Housing.Value;
        }
        var texture = new RenderTexture(SideWidth, SideHeight, side < 0 ? "Espelho esquerdo" : "Espelho direito");
        var glass = engine.CreateObject(side < 0 ? "EspelhoEsqVidro" : "EspelhoDirVidro", glassObj);
        glass.Layer = PartsLayer;
        glass.Transform.LocalPosition = new Vector3(0f, 0f, -0.043f);
        glass.AddComponent(new MeshRenderer(GlassMesh(0.25f, 0.43f), GlassMaterial(texture)));

        // The camera at the glass, looking back along the bus and a little outwards.
        camObj.SetLocalPositionAndRotation(at + new Vector3(side * 0.05f, 0f, -0.06f), MathX.Euler(4f, 180f - side * Outward, 0f));
        var cam = MirrorCamera(texture, SideFieldOfView);
        camObj.GameObject.AddComponent(cam);
        camObj.GameObject.AddComponent(new ativadorCamEspelho
        {
            // The driver sits on the left: that mirror is the one that must keep up.
            ehEspelhoImportante = side < 0,
            namePrefsEsp = side < 0 ? SettingsKeys.ShowMirrorLeft : SettingsKeys.ShowMirrorRight,
            passengerLayer = Passengers.PassengerFigure.Layer,
            gpsLayer = GPSCamera.Layer,
        });
        return camObj.GameObject;
    }

    /// <summary>The inside mirror above the windscreen in front of the driver, looking down the aisle.</summary>
    private static GameObject? Centre(GameObject body, BusModel model, Transform eye)
    {
        var engine = body.Engine;
        if (body.Transform.Find(CentreName) is { } done) return done.GameObject;
        float front = model.Sections[0].Length / 2f;
        // Above the windscreen, a hand towards the middle from the driver.
        float towardsMiddle = -MathF.Sign(eye.LocalPosition.X);
        var at = new Vector3(eye.LocalPosition.X + 0.55f * towardsMiddle, model.Height - 0.62f, front - 0.3f);
        var toEye = at - eye.LocalPosition;
        var frameObj = engine.CreateObject("EspelhoMeio", body.Transform);
        frameObj.Layer = PartsLayer;
        frameObj.Transform.SetLocalPositionAndRotation(at, MathX.LookRotation(toEye));
        frameObj.AddComponent(new MeshRenderer(CentreHousing.Value, Housing.Value));
        var texture = new RenderTexture(CentreWidth, CentreHeight, "Espelho interno");
        var glass = engine.CreateObject("EspelhoMeioVidro", frameObj.Transform);
        glass.Layer = PartsLayer;
        glass.Transform.LocalPosition = new Vector3(0f, 0f, -0.022f);
        glass.AddComponent(new MeshRenderer(GlassMesh(0.36f, 0.1f), GlassMaterial(texture)));

        var camObj = engine.CreateObject(CentreName, body.Transform);
        camObj.Layer = body.Layer;
        camObj.Transform.SetLocalPositionAndRotation(at + new Vector3(0f, 0f, -0.05f), MathX.Euler(6f, 180f, 0f));
        var cam = MirrorCamera(texture, CentreFieldOfView);
        cam.Near = 0.3f;
        // The inside mirror is for the inside: the aisle, the seats and who sits in them.
        cam.CullingMask = CameraRig.WorldMask & ~(1 << PartsLayer);
        camObj.AddComponent(cam);
        // Drawn in bursts: the inside of the bus changes slowly.
        camObj.AddComponent(new MirrorOptmize { cameraMirror = cam, mirrorTime = 0.25f, mirrorTimeDelay = 0.05f });
        if (engine.Settings.GetInt(SettingsKeys.ShowMirrorCenter) != 1)
        {
            cam.Enabled = false;
            camObj.SetActive(false);
        }
        return camObj;
    }

    public static Camera MirrorCamera(RenderTexture texture, float fov) => new()
    {
        FieldOfView = fov,
        Near = 0.25f,
        Far = MirrorFar,
        // A mirror never shows its own housing, glass or arm (nor the other mirrors').
        CullingMask = (CameraRig.WorldMask | (1 << StandInLayer)) & ~(1 << PartsLayer) & ~(1 << InteriorLayer) & ~(1 << DetailLayer),
        TargetTexture = texture,
        MirrorImage = true,
        Depth = -1,
    };

    private static Material GlassMaterial(RenderTexture texture) =>
        new("Espelho", Color.White, Shading.Unlit) { MainTexture = texture };

    /// <summary>A picture quad in the XY plane facing -Z (towards whoever looks along +Z at it).</summary>
    public static Mesh GlassMesh(float width, float height)
    {
        var b = new MeshBuilder();
        float x = width / 2f, y = height / 2f;
        b.AddQuad(new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0), -Vector3.UnitZ, Color.White,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.Build("Mirror glass");
    }

    private static readonly Lazy<Mesh> HousingMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0f, 0.01f), new Vector3(0.29f, 0.47f, 0.07f), Color.White);
        return b.Build("Mirror housing");
    });

    private static readonly Lazy<Mesh> CentreHousing = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0f, 0.005f), new Vector3(0.39f, 0.13f, 0.04f), Color.White);
        b.AddBox(new Vector3(0f, 0.1f, 0.02f), new Vector3(0.03f, 0.12f, 0.03f), Color.White);
        return b.Build("Inside mirror housing");
    });
}
