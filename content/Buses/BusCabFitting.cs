using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>The cab equipment's sounds, made once and shared by every bus.</summary>
public sealed record CabClips(IReadOnlyList<AudioClip> EngineLayers, AudioClip Tick, AudioClip Horn, AudioClip WiperMotor);

/// <summary>
/// Wires a built bus's cab equipment to its <see cref="ControlBUS"/>: the glows, projector and
/// cabin light, the wipers' sweep clips and the windscreen's rain, the sign texts and their
/// painters, the horn, the indicator tick and, when the model asks for it, the engine-noise mixer.
/// </summary>
public static class BusCabFitting
{
    public static void Fit(GameObject root, GameObject body, ControlBUS bus, BusModel model, CabClips clips, string audioGroup)
    {
        var engine = body.Engine;
        var t = root.Transform;
        GameObject? Obj(string name) => t.FindDeep(name)?.GameObject;
        Material? Mat(string name) => t.FindDeep(name)?.GameObject.GetComponent<MeshRenderer>()?.Material;

        bus.flareFarol = Obj(BusCabParts.FlareMain);
        bus.flareFarolBaixo = Obj(BusCabParts.FlareDipped);
        bus.flareFarolBaixoTras = Obj(BusCabParts.FlareRear);
        bus.flareBrake = Obj(BusCabParts.FlareBrake);
        bus.flarePiscaEsq = Obj(BusCabParts.FlareLeft);
        bus.flarePiscaEsqTr = Obj(BusCabParts.FlareLeftRear);
        bus.flarePiscaDir = Obj(BusCabParts.FlareRight);
        bus.flarePiscaDirTr = Obj(BusCabParts.FlareRightRear);
        bus.beamPools = new[] { bus.flareFarolBaixo, bus.flareFarol }
            .Select(f => f?.Transform.Find(BusCabParts.PoolName)?.GameObject.GetComponent<MeshRenderer>()?.Material).OfType<Material>().ToList();
        bus.objectFarol = Obj(ControlBUS.FarolObjectName);
        bus.farolComponentLight = bus.objectFarol?.GetComponent<Light>();
        bus.cabineComponentLight = Obj(ControlBUS.CabinLightName);
        bus.materialThisBus = Mat("Lataria");
        // The instrument panel keeps its own looks (its backlight follows the headlamps), so only the saloon's.
        bus.matInterior = new List<Material?> { Mat("Interior") }.OfType<Material>().Distinct().ToList();
        bus.materialsSeta = new List<Material> { new("SetaApagada", new Color(0.25f, 0.2f, 0.1f)), new("SetaAcesa", new Color(1f, 0.62f, 0.08f), Shading.Unlit) };

        bus.audioPisca = Source(engine, body, "SomPisca", clips.Tick, 0.5f, loop: false);
        var horn = Source(engine, body, "Buzina", clips.Horn, 0.9f, loop: true);
        horn.PlayOnAwake = true;
        horn.GameObject.SetActive(false);
        bus.hornObj = horn.GameObject;

        FitGlass(t, bus);
        FitWipers(engine, t, bus, clips);
        FitSigns(t, bus);
        if (model.EngineLayers) FitEngineSound(engine, body, bus, clips, audioGroup);
    }

    private static AudioSource Source(Engine engine, GameObject body, string name, AudioClip clip, float volume, bool loop)
    {
        var go = body.Transform.FindDeep(name)?.GameObject ?? engine.CreateObject(name, body.Transform);
        var src = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Loop = loop;
        return src;
    }

    private static void FitGlass(Transform root, ControlBUS bus)
    {
        bus.matGlass = root.FindDeep(ControlBUS.WindowExtName)?.GameObject.GetComponent<MeshRenderer>()?.Material;
        bus.matGlassRain = BusRainGlass.Running();
        bus.matGlassRainStatic = BusRainGlass.Static();
    }

    private static void FitWipers(Engine engine, Transform root, ControlBUS bus, CabClips clips)
    {
        Animation? Wiper(string name, int side)
        {
            var go = root.FindDeep(name)?.GameObject;
            if (go == null) return null;
            var anim = go.GetComponent<Animation>() ?? (Animation)go.AddComponent(new Animation { PlayAutomatically = false });
            // The holder turns arm and blade together from rest (0) to the far end of the sweep.
            float sweep = BusCabParts.SweepAngle(side);
            go.AddComponent(new CreateAnimWiper
            {
                namesTransf = { name + BusCabParts.Arm1, "", name + BusCabParts.Blade },
                anglesB1 = { 0f, sweep / 2f, sweep },
                anglesB2 = { 0f, 0f, 0f },
                typeLimpador = CreateAnimWiper.Tipo1,
                auxB1 = go.Transform.Find(name + BusCabParts.HolderArm1),
                auxB2 = go.Transform.Find(name + BusCabParts.HolderArm2),
                auxRodo = go.Transform.Find(name + BusCabParts.HolderBlade),
            });
            return anim;
        }
        bus.parabriseObjEsq = Wiper(BusCabParts.WiperLeft, -1);
        bus.parabriseObjDir = Wiper(BusCabParts.WiperRight, 1);
        if (bus.parabriseObjEsq == null && bus.parabriseObjDir == null) return;
        var body = bus.GameObject;
        bus.soundParabrisa = Source(engine, body, "SomLimpador", clips.WiperMotor, 0.35f, loop: true);
        var windscreen = root.FindDeep(ControlBUS.WindowRainName)?.GameObject.GetComponent<MeshRenderer>();
        var anim = body.GetComponent<AnimParabrisaVidro>() ?? (AnimParabrisaVidro)body.AddComponent(new AnimParabrisaVidro { windowRain = windscreen, matVidro = bus.matGlassRain });
        anim.Enabled = false;
        bus.scriptAnimLimpador = anim;
    }

    /// <summary>The front, side and number signs show what the bus sets; each text repaints its sign's dots.</summary>
    private static void FitSigns(Transform root, ControlBUS bus)
    {
        SignText? Sign(string name, bool twoLines, int ownSize)
        {
            var go = root.FindDeep(name)?.GameObject;
            var tex = go?.GetComponent<MeshRenderer>()?.Material?.MainTexture as Texture;
            if (go == null || tex == null) return null;
            var sign = go.GetComponent<SignText>() ?? go.AddComponent<SignText>();
            // A picture per sign size, painted over: typing and turning pages make no garbage.
            var pictures = new List<LinhaViva.Platform.Services.Image> { tex.Image };
            sign.Painter = s => tex.SetImage(SignFont.DestinationSign(s.Text, twoLines, s.Page, pictures,
                s.Font?.Style ?? SignFont.StyleLed, SignColumns(s.FontSize, ownSize), s.Color));
            return sign;
        }
        bus.rend = Sign("Letreiros", true, FrontSignSize);
        bus.rendLat = Sign("LetreiroLateral", false, FrontSignSize / 3);
        bus.rendAuxFront = Sign("LetreiroTraseiro", false, FrontSignSize);
    }

    /// <summary>The letter size the front sign is made for; the side sign's is a third of it.</summary>
    public const int FrontSignSize = 60;

    /// <summary>Dots across a sign for a letter size: twice its own size halves them (bounded so letters stay letters).</summary>
    public static int SignColumns(int size, int ownSize) =>
        size <= 0 || ownSize <= 0 ? SignFont.SignColumns : Math.Clamp(SignFont.SignColumns * ownSize / size, 24, 180);

    private static void FitEngineSound(Engine engine, GameObject body, ControlBUS bus, CabClips clips, string audioGroup)
    {
        if (body.GetComponent<EngineSound>() != null) return;
        var group = engine.Audio.Group(audioGroup);
        // The driven wheel turns with the engine through the gears; the sound comes from the engine's place.
        var mixer = new EngineSound { Fly = bus.wheelTorque1 ?? bus.wheelRL };
        var at = body.Transform.Root.FindDeep("SomMotor1")?.GameObject ?? body;
        for (int i = 0; i < EngineSound.Layers && i < clips.EngineLayers.Count; i++)
        {
            var src = Source(engine, at, $"MotorFaixa{i + 1}", clips.EngineLayers[i], 0f, loop: true);
            src.Group = group;
            mixer.SetAudio(i, src);
        }
        body.AddComponent(mixer);
    }
}
