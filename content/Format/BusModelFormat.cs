using LinhaViva.Content.Buses;
using LinhaViva.Platform;

namespace LinhaViva.Content.Format;

/// <summary>Reads and checks a bus model file ("Buses/NAME.json").</summary>
public static class BusModelFormat
{
    public static readonly string[] Types =
    {
        "NORMAL", "LIGEIRINHO", "ARTICULADO", "ARTICULADO EXPRESSO", "LIGEIRINHO ARTICULADO", "BIARTICULADO",
        "INTERMODAL SIMPLES", "RODOVIARIO", "INTERMODAL", "INTERCITY",
    };

    public static BusModel Load(IContentSource source, string path)
    {
        var text = source.ReadText(path) ?? throw new ContentLoadException(path, "", "the file is missing");
        return Parse(path, text);
    }

    public static BusModel Parse(string file, string text)
    {
        var root = JsonNode.Parse(file, text).Only(
            "name", "type", "displayName", "style", "width", "height", "floorHeight", "windowBottom", "windowTop",
            "livery", "signs", "wheels", "sections", "gears", "torque", "brakeScale", "engineSounds", "cab", "engineLayers");
        float width = root.Float("width", 2f, 3f, 2.55f);
        float height = root.Float("height", 2.5f, 4.2f, 3.1f);
        float floor = root.Float("floorHeight", 0.2f, 1.6f, 0.42f);
        float winBottom = root.Float("windowBottom", floor + 0.3f, height - 0.6f, MathF.Min(1.25f, height - 0.6f));
        float winTop = root.Float("windowTop", winBottom + 0.4f, height - 0.2f, MathF.Min(2.5f, height - 0.2f));

        var lv = root.Get("livery").Only("body", "skirt", "stripe", "roof", "seats", "interior");
        var livery = new BusLivery(lv.Colour("body"), lv.Colour("skirt", lv.Colour("body")), lv.Colour("stripe", Color.White),
            lv.Colour("roof", new Color(0.85f, 0.86f, 0.87f)), lv.Colour("seats", new Color(0.2f, 0.3f, 0.55f)),
            lv.Colour("interior", new Color(0.82f, 0.83f, 0.82f)));

        var signs = new BusSigns();
        if (root.Opt("signs") is { } sg)
        {
            sg.Only("front", "side", "number");
            signs = new BusSigns { Front = sg.Str("front", ""), Side = sg.Str("side", ""), Number = sg.Str("number", "") };
        }

        var w = root.Get("wheels").Only("radius", "tyreWidth", "mass", "suspensionDistance", "spring", "damper", "targetPosition",
            "forwardStiffness", "sidewaysStiffness", "rim");
        var wheels = new BusWheelSetup
        {
            Radius = w.Float("radius", 0.2f, 0.8f),
            TyreWidth = w.Float("tyreWidth", 0.15f, 0.5f, 0.3f),
            Mass = w.Float("mass", 1f, 5000f, 60f),
            SuspensionDistance = w.Float("suspensionDistance", 0.05f, 0.6f),
            Spring = w.Float("spring", 1000f, 20_000_000f),
            Damper = w.Float("damper", 0f, 5_000_000f),
            TargetPosition = w.Float("targetPosition", 0f, 1f, 0.4f),
            ForwardStiffness = w.Float("forwardStiffness", 0.1f, 10f, 1f),
            SidewaysStiffness = w.Float("sidewaysStiffness", 0.1f, 10f, 1f),
            RimColour = w.Colour("rim", new Color(0.75f, 0.76f, 0.78f)),
        };

        var sections = root.List("sections", s => Section(s, wheels, width), 1, 3);
        CheckAxles(root, sections);
        CheckDoors(root, sections, width);

        var gears = root.Ints("gears", 1, 8, 1, 200);
        for (int i = 1; i < gears.Length; i++)
            if (gears[i] <= gears[i - 1]) root.Fail($"gears[{i}]", $"must be above the gear before it ({gears[i - 1]})");

        var cab = new BusCab();
        if (root.Opt("cab") is { } c)
        {
            c.Only("seat", "steeringTilt");
            float half = sections[0].Length / 2;
            var seat = c.Vec3("seat", cab.Seat, 20f);
            if (MathF.Abs(seat.X) > width / 2 || seat.Z > half || seat.Z < -half) c.Fail(c.FieldPath("seat"), "must lie inside the first section");
            cab = new BusCab { Seat = seat, SteeringTilt = c.Float("steeringTilt", 0f, 80f, 35f) };
        }

        var engine = root.Has("engineSounds")
            ? root.List("engineSounds", n => n.Only("at").Vec3("at", 30f), 0, 4).ToArray()
            : new[] { new System.Numerics.Vector3(0, 0.9f, -sections[^1].Length / 2 + 1f) };

        return new BusModel
        {
            Name = root.Str("name"),
            Type = root.Enum("type", Types),
            DisplayName = root.Str("displayName", ""),
            Style = root.EnumOr("style", "urbano", "urbano", "rodoviario"),
            Width = width, Height = height, FloorHeight = floor, WindowBottom = winBottom, WindowTop = winTop,
            Livery = livery, Signs = signs, Wheels = wheels, Sections = sections, Gears = gears,
            Torque = root.Int("torque", 1, 100000, 250),
            BrakeScale = root.Float("brakeScale", 0.5f, 10f, 2f),
            EngineSounds = engine, Cab = cab, EngineLayers = root.Bool("engineLayers", true),
        };
    }

    private static BusSection Section(JsonNode s, BusWheelSetup wheels, float width)
    {
        s.Only("length", "mass", "centerOfMass", "angularDrag", "axles", "doors", "seats", "standing", "jointGap");
        float length = s.Float("length", 4f, 16f);
        float half = length / 2;
        var axles = s.List("axles", a =>
        {
            a.Only("z", "steered", "driven", "twin");
            float z = a.Float("z", -half + wheels.Radius, half - wheels.Radius);
            return new BusAxle(z, a.Bool("steered", false), a.Bool("driven", false), a.Bool("twin", false));
        }, 1, 3);
        var doors = s.List("doors", d =>
        {
            d.Only("number", "z", "width", "side", "kind", "turnstile");
            float dw = d.Float("width", 0.6f, 1.6f, 1.1f);
            float z = d.Float("z", -half + dw / 2, half - dw / 2);
            int side = d.EnumOr("side", "right", "right", "left") == "right" ? 1 : -1;
            return new BusDoor(d.Int("number", 1, 7), z, dw, side, d.EnumOr("kind", "folha", "folha", "plataforma"), d.Bool("turnstile", false));
        }, 0, 5);
        var seats = s.List("seats", r =>
        {
            r.Only("from", "to", "pitch", "side", "perSide");
            float from = r.Float("from", -half, half), to = r.Float("to", -half, half);
            if (to < from) r.Fail(r.FieldPath("to"), "must not be before \"from\"");
            int side = r.EnumOr("side", "both", "both", "left", "right") switch { "left" => -1, "right" => 1, _ => 0 };
            return new BusSeatRun(from, to, r.Float("pitch", 0.6f, 1.5f, 0.78f), side, r.Int("perSide", 1, 2, 2));
        });
        var standing = s.List("standing", r =>
        {
            r.Only("from", "to", "count");
            float from = r.Float("from", -half, half), to = r.Float("to", -half, half);
            return new BusStanding(MathF.Min(from, to), MathF.Max(from, to), r.Int("count", 1, 80));
        });
        var com = s.Vec3("centerOfMass", 20f);
        if (MathF.Abs(com.X) > width / 2 || MathF.Abs(com.Z) > half) s.Fail(s.FieldPath("centerOfMass"), "must lie inside the section");
        return new BusSection
        {
            Length = length, Mass = s.Float("mass", 100f, 400000f), CenterOfMass = com,
            AngularDrag = s.Float("angularDrag", 0f, 20f, 0.5f), Axles = axles, Doors = doors, Seats = seats, Standing = standing,
            JointGap = s.Float("jointGap", 0.3f, 2f, 0.9f),
        };
    }

    private static void CheckAxles(JsonNode root, List<BusSection> sections)
    {
        int count = sections.Sum(s => s.Axles.Count);
        if (count < 2) root.Fail("sections", "a bus needs at least two axles");
        if (count > 4) root.Fail("sections", "a bus has at most four axles (front and three rear)");
        if (!sections[0].Axles[0].Steered) root.Fail("sections[0].axles[0].steered", "the first axle must be the steered one");
        for (int i = 0; i < sections.Count; i++)
            for (int a = 0; a < sections[i].Axles.Count; a++)
                if ((i > 0 || a > 0) && sections[i].Axles[a].Steered)
                    root.Fail($"sections[{i}].axles[{a}].steered", "only the first axle steers");
        if (sections.SelectMany(s => s.Axles).Count(a => a.Driven) != 1)
            root.Fail("sections", "exactly one axle must be driven");
        foreach (var s in sections)
            for (int a = 1; a < s.Axles.Count; a++)
                if (s.Axles[a].Z >= s.Axles[a - 1].Z) root.Fail("sections", "axles run from the front to the back");
    }

    private static void CheckDoors(JsonNode root, List<BusSection> sections, float width)
    {
        var seen = new HashSet<int>();
        int expected = 1;
        foreach (var d in sections.SelectMany(s => s.Doors).OrderBy(d => d.Number))
        {
            if (!seen.Add(d.Number)) root.Fail("sections", $"door {d.Number} appears twice");
            if (d.Number != expected) root.Fail("sections", $"doors are numbered 1, 2, 3 ... without gaps (door {expected} is missing)");
            expected++;
        }
        if (seen.Count == 0) root.Fail("sections", "a bus needs at least one door");
        if (!sections.SelectMany(s => s.Doors).Any(d => d.Number == 1 && d.Turnstile))
            root.Fail("sections", "door 1 must have the turnstile");
        for (int i = 0; i < sections.Count; i++)
            foreach (var d in sections[i].Doors)
                foreach (var a in sections[i].Axles)
                    if (MathF.Abs(d.Z - a.Z) < d.Width / 2 + 0.55f)
                        root.Fail($"sections[{i}].doors", $"door {d.Number} overlaps the wheel arch at z {a.Z}");
    }
}
