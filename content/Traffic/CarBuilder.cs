/*
 * Turns a car's data into a ready object tree, with Build as the way in. ProfileOf gives the side
 * outline, from which Body and Far fill a mesh per colour; WheelMesh and Lamps make the smaller
 * parts, and Vehicle makes the root with its collider. Build then hangs the parts on that root and
 * hands them to CarAI and MudarSkinAI. Positions are in metres from a point on the road under the
 * car's middle, with +Z to the front and -X to the left. Body and Build work out lamp places
 * separately, so a change in one must be repeated in the other.
 */
using System.Numerics;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Traffic;

/// <summary>
/// Builds traffic car templates from their data: a low-poly body from the shape's side profile
/// (one mesh per paint job, glass and lamp lenses in it), wheels that turn, head, brake and
/// indicator lamps, the front point and ray markers, a kinematic body with its box, and the
/// driver. Beyond <see cref="LodDistance"/> the body draws a two-box stand-in; wheels and lamps
/// stop drawing a little later, and nothing is drawn beyond the fog.
/// </summary>
public static class CarBuilder
{
    /// <summary>
    /// The distances are nested: detail body to 45 m, wheels to 70, lamps to 260, body to 360. The
    /// far mesh has no lenses, so between 45 and 260 m the lit lamp objects alone show the car's
    /// signals.
    /// </summary>
    public const float LodDistance = 45f, WheelCull = 70f, LampCull = 260f, BodyCull = 360f;
    /// <summary>Bottom of the vehicle's box above the road (the kerbs stand 0.15 m).</summary>
    public const float BoxBottom = 0.5f;

    private static readonly Color Glass = new(0.16f, 0.22f, 0.28f), Tyre = new(0.07f, 0.07f, 0.075f), Rim = new(0.72f, 0.73f, 0.75f);
    private static readonly Color Trim = new(0.1f, 0.1f, 0.11f), LensHead = new(0.85f, 0.86f, 0.82f), LensTail = new(0.45f, 0.05f, 0.05f), LensAmber = new(0.75f, 0.45f, 0.08f);

    /// <summary>Materials shared by every traffic vehicle.</summary>
    public sealed class Materials
    {
        /// <summary>
        /// Carries no tint, because paint, glass, trim and tyre colours are put into the meshes;
        /// body and wheels can therefore share it. The sharing across models holds only if one
        /// Materials instance is passed to every Build call.
        /// </summary>
        public readonly Material Body = new("CarroAI");
        public readonly Material Head = new("FarolCarro", new Color(1f, 0.97f, 0.85f), Shading.Unlit);
        public readonly Material Brake = new("FreioCarro", new Color(1f, 0.08f, 0.05f), Shading.Unlit);
        public readonly Material Indicator = new("SetaCarro", new Color(1f, 0.62f, 0.08f), Shading.Unlit);
        /// <summary>The headlights' halo (the headlights are on at night only).</summary>
        public readonly Material HeadGlow = LampGlow.Material("BrilhoFarolCarro", new Color(1f, 0.93f, 0.78f));
    }

    /// <summary>Halos are only worth their fill up close.</summary>
    public const float GlowCull = 120f;

    /// <summary>
    /// Clearance, Belt, HoodFront and Tail are heights above the road. GlassRear, GlassFront and
    /// the two axles are places along the car, measured from its middle. RearSlope and Screen are
    /// how far the rear and front glass lean inwards between belt and roof.
    /// </summary>
    private sealed record Profile(float Clearance, float Belt, float HoodFront, float Tail, float GlassRear, float RearSlope, float GlassFront, float Screen, float AxleFront, float AxleRear);

    private static Profile ProfileOf(CarModel m)
    {
        // Most places hang on the ends of the car, so a longer model keeps its overhangs and
        // stretches in between. A 4 m hatch has h = 2, which puts its glass from -1.88 to 0.95 and
        // its axles at 1.28 and -1.32.
        float h = m.Length / 2;
        // A shape name not listed here gets the last profile instead of failing.
        return m.Shape switch
        {
            "hatch" => new(0.2f, 0.9f, 0.68f, 0.9f, -h + 0.12f, 0.28f, h - 1.05f, 0.78f, h - 0.72f, -h + 0.68f),
            "pickup" => new(0.3f, 1.08f, 0.9f, 1.08f, -0.35f, 0.12f, h - 1.4f, 0.62f, h - 0.95f, -h + 1.05f),
            "van" => new(0.24f, 1.0f, 0.82f, 1.0f, -h + 0.06f, 0.04f, h - 0.85f, 0.55f, h - 0.75f, -h + 0.85f),
            "truck" => new(0.36f, 1.5f, 1.25f, 1.0f, h - 1.75f, 0.02f, h - 0.2f, 0.18f, h - 1.05f, -h + 1.55f),
            _ => new(0.2f, 0.88f, 0.66f, 0.95f, -h + 0.8f, 0.52f, h - 1.3f, 0.82f, h - 0.82f, -h + 0.85f),
        };
    }

    // Profiles are drawn in (along, height); the prism is raised across the width.
    private static Matrix4x4 Across(float halfWidth) =>
        new(0, 0, 1, 0,
            1, 0, 0, 0,
            0, 1, 0, 0,
            -halfWidth, 0, 0, 1);

    /// <summary>
    /// Extrudes a side outline over the car's width, centred on X = 0. Outlines run rear bottom,
    /// front bottom, front top, rear top; keep new ones in that order so they all wind the same
    /// way.
    /// </summary>
    private static void Prism(MeshBuilder b, IReadOnlyList<Vector2> profile, float width, Color colour)
    {
        var keep = b.Transform;
        // The turn goes before the builder's current transform, so the prism is first stood across
        // the car and then placed. A point at 2 along and 0.9 high, with width 1.7, starts at
        // (-0.85, 0.9, 2) and is drawn out to X = 0.85. The old transform is put back below, or
        // later boxes would be turned too.
        b.Transform = Across(width / 2) * keep;
        b.AddExtrusion(profile, 0f, width, colour, bottomCap: true);
        b.Transform = keep;
    }

    /// <summary>The full body in one paint: lower body, glasshouse, roof, pillars, lenses and trim.</summary>
    public static Mesh Body(CarModel m, Color paint)
    {
        var p = ProfileOf(m);
        var b = new MeshBuilder();
        float h = m.Length / 2, w = m.Width, top = m.Height;
        if (m.Shape == "truck")
        {
            // Chassis, cab and cargo box.
            float cabRear = p.GlassRear - 0.1f;
            b.AddBox(new Vector3(0, p.Clearance + 0.2f, 0), new Vector3(w - 0.3f, 0.4f, m.Length - 0.2f), Trim);
            // The cab's heights, 2.45 m for the glass and about 2.56 m for the roof, are fixed;
            // the model's height only raises the cargo box.
            Prism(b, new[] { new Vector2(cabRear, p.Clearance + 0.1f), new(h, p.Clearance + 0.1f), new(h, p.Belt), new(cabRear, p.Belt) }, w, paint);
            Prism(b, new[] { new Vector2(p.GlassRear, p.Belt), new(h - 0.02f, p.Belt), new(h - p.Screen, 2.45f), new(p.GlassRear, 2.45f) }, w - 0.06f, Glass);
            b.AddBox(new Vector3(0, 2.5f, (p.GlassRear + h - p.Screen) / 2), new Vector3(w - 0.02f, 0.12f, h - p.Screen - p.GlassRear), paint);
            var cargo = m.Cargo ?? new Color(0.92f, 0.92f, 0.9f);
            float boxFront = cabRear - 0.12f;
            // The box fills the length from the tail to 0.12 m behind the cab, and the height from
            // 0.95 m to the top. At 7 m long, cabRear is 1.65 and boxFront 1.53, so the box is
            // 5.03 m long and centred on -0.985.
            b.AddBox(new Vector3(0, (0.95f + top) / 2, (-h + boxFront) / 2), new Vector3(w + 0.04f, top - 0.95f, boxFront + h), cargo);
            // This band is 0.02 m wider and longer than the cargo box, so it stands just proud of
            // it and the two faces do not flicker together.
            b.AddBox(new Vector3(0, 0.95f + 0.12f, (-h + boxFront) / 2), new Vector3(w + 0.06f, 0.2f, boxFront + h + 0.02f), paint);
        }
        else
        {
            // Runs along the underside to the nose, up to the hood, back to the windscreen's foot
            // and on to the tail. The short steps at both ends bevel the corners.
            var lower = new List<Vector2>
            {
                new(-h, p.Clearance + 0.08f), new(-h + 0.25f, p.Clearance), new(h - 0.25f, p.Clearance), new(h, p.Clearance + 0.1f),
                new(h, p.HoodFront), new(h - 0.3f, p.Belt - 0.02f), new(p.GlassFront, p.Belt), new(-h + 0.12f, p.Tail), new(-h, p.Tail - 0.12f),
            };
            Prism(b, lower, w, paint);
            float gf = p.GlassFront, gr = p.GlassRear;
            if (m.Shape == "van")
            {
                // A tall box behind the cab: its rear windows are dark, its flanks painted.
                Prism(b, new[] { new Vector2(gr, p.Belt), new(gf, p.Belt), new(gf - p.Screen, top - 0.06f), new(gr + p.RearSlope, top - 0.06f) }, w - 0.04f, paint);
                // One glass prism makes the windscreen and both cab side windows. It is wider than
                // the painted box and 0.02 m ahead of it, which is what lets the glass cover the
                // paint.
                Prism(b, new[] { new Vector2(gf - 1.15f, p.Belt + 0.05f), new(gf + 0.02f, p.Belt + 0.05f), new(gf - p.Screen + 0.02f, top - 0.14f), new(gf - 1.15f, top - 0.14f) }, w + 0.01f, Glass);
                b.AddBox(new Vector3(0, (p.Belt + top) / 2 + 0.05f, -h + 0.05f), new Vector3(w - 0.4f, 0.45f, 0.04f), Glass);
            }
            else
            {
                // The whole upper part is glass, and the painted roof and pillars are laid over
                // it. That saves cutting window openings.
                Prism(b, new[] { new Vector2(gr, p.Belt), new(gf, p.Belt), new(gf - p.Screen, top - 0.05f), new(gr + p.RearSlope, top - 0.05f) }, w - 0.1f, Glass);
                // Roof and pillars in the paint.
                b.AddBox(new Vector3(0, top - 0.02f, (gr + p.RearSlope + gf - p.Screen) / 2), new Vector3(w - 0.16f, 0.06f, gf - p.Screen - gr - p.RearSlope + 0.06f), paint);
                // Halfway between the middles of the two sloping ends. For the 4 m hatch these are
                // -1.74 and 0.56, so the pillar stands at -0.59. Its outer face is 5 mm outside
                // the glass; widening the glass would hide it.
                float mid = (gr + p.RearSlope * 0.5f + gf - p.Screen * 0.5f) / 2;
                foreach (int s in new[] { -1, 1 })
                    b.AddBox(new Vector3(s * (w / 2 - 0.06f), (p.Belt + top) / 2, mid), new Vector3(0.03f, top - p.Belt - 0.04f, 0.12f), paint);
            }
            // The bed is a thin dark panel on the flat deck, not a hollow; the deck is level
            // because this profile's Tail equals its Belt.
            if (m.Shape == "pickup")
            {
                // The open bed behind the cab.
                b.AddBox(new Vector3(0, p.Belt + 0.005f, (-h + gr) / 2), new Vector3(w - 0.14f, 0.02f, gr + h - 0.2f), Trim);
                b.AddBox(new Vector3(0, p.Belt + 0.1f, gr - 0.05f), new Vector3(w, 0.2f, 0.08f), paint);
            }
            // A null stripe draws none. Trucks never reach this branch, so a stripe or roof sign
            // in their data has no effect on the mesh.
            if (m.Stripe is { } stripe)
                foreach (int s in new[] { -1, 1 })
                    b.AddBox(new Vector3(s * (w / 2 + 0.003f), p.Belt - 0.18f, 0), new Vector3(0.01f, 0.12f, m.Length - 0.6f), stripe);
            // Only whether the text is empty matters here; the words are not drawn. The string
            // must not be null.
            if (m.RoofSign.Length > 0)
            {
                b.AddBox(new Vector3(0, top + 0.12f, (gr + gf) / 2 - 0.2f), new Vector3(0.62f, 0.2f, 0.28f), new Color(0.96f, 0.96f, 0.93f));
                b.AddBox(new Vector3(0, top + 0.12f, (gr + gf) / 2 - 0.2f), new Vector3(0.64f, 0.08f, 0.3f), m.Stripe ?? new Color(0.2f, 0.4f, 0.8f));
            }
        }
        // Bumpers, grille, lenses and the plate.
        float frontY = m.Shape == "truck" ? 0.85f : p.HoodFront - 0.12f, rearY = m.Shape == "truck" ? 1.1f : p.Tail - 0.16f;
        b.AddBox(new Vector3(0, p.Clearance + 0.12f, h + 0.02f), new Vector3(w - 0.05f, 0.2f, 0.1f), Trim);
        b.AddBox(new Vector3(0, p.Clearance + 0.12f, -h - 0.02f), new Vector3(w - 0.05f, 0.2f, 0.1f), Trim);
        b.AddBox(new Vector3(0, frontY, h + 0.012f), new Vector3(w * 0.38f, 0.14f, 0.02f), Trim);
        // The plate's lower edge is at Clearance + 0.23, just above the bumper's top at Clearance
        // + 0.22.
        b.AddBox(new Vector3(0, p.Clearance + 0.3f, -h - 0.03f), new Vector3(0.52f, 0.14f, 0.02f), new Color(0.92f, 0.92f, 0.9f));
        foreach (int s in new[] { -1, 1 })
        {
            // These lenses are the unlit look. The lit lamps made in Build are slightly smaller
            // boxes placed a little further out, so they cover the lens when shown.
            b.AddBox(new Vector3(s * (w / 2 - 0.24f), frontY, h + 0.012f), new Vector3(0.34f, 0.13f, 0.03f), LensHead);
            b.AddBox(new Vector3(s * (w / 2 - 0.07f), frontY, h - 0.02f), new Vector3(0.1f, 0.1f, 0.06f), LensAmber);
            b.AddBox(new Vector3(s * (w / 2 - 0.2f), rearY, -h - 0.012f), new Vector3(0.3f, 0.16f, 0.03f), LensTail);
            // Mirrors.
            if (m.Shape != "truck") b.AddBox(new Vector3(s * (w / 2 + 0.08f), p.Belt + 0.1f, p.GlassFront - 0.1f), new Vector3(0.14f, 0.1f, 0.06f), Trim);
        }
        return b.Build("Carro " + m.Name);
    }

    /// <summary>The far stand-in: the body as two boxes.</summary>
    public static Mesh Far(CarModel m, Color paint)
    {
        var p = ProfileOf(m);
        var b = new MeshBuilder();
        float h = m.Length / 2;
        if (m.Shape == "truck")
        {
            b.AddBox(new Vector3(0, (p.Clearance + 2.5f) / 2, h - 0.95f), new Vector3(m.Width, 2.5f - p.Clearance, 1.9f), paint);
            // Reaches from the tail to h - 2, leaving a 0.1 m gap behind the cab box, which starts
            // at h - 1.9.
            b.AddBox(new Vector3(0, (0.95f + m.Height) / 2, -1f), new Vector3(m.Width, m.Height - 0.95f, m.Length - 2f), m.Cargo ?? Color.White);
        }
        else
        {
            b.AddBox(new Vector3(0, (p.Clearance + p.Belt) / 2, 0), new Vector3(m.Width, p.Belt - p.Clearance, m.Length), paint);
            var roof = m.Shape == "van" ? paint : Glass;
            // Taking the middle of each slope gives an upright box as long as the slanted
            // glasshouse is on average, so the outline changes little at the switch.
            float gr = p.GlassRear + p.RearSlope * 0.5f, gf = p.GlassFront - p.Screen * 0.5f;
            b.AddBox(new Vector3(0, (p.Belt + m.Height) / 2, (gr + gf) / 2), new Vector3(m.Width - 0.1f, m.Height - p.Belt, gf - gr), roof);
        }
        return b.Build("Carro longe " + m.Name);
    }

    /// <summary>
    /// With pair set, both wheels of an axle share one mesh centred between them and turn as one
    /// object. Otherwise the single wheel is centred on its own origin, and Build places it.
    /// </summary>
    private static Mesh WheelMesh(CarModel m, bool pair)
    {
        var b = new MeshBuilder();
        float r = m.WheelRadius, tw = m.Shape == "truck" ? 0.3f : 0.2f;
        // Keeps the tyre's outer face 0.04 m inside the body's side: 0.71 for a car 1.7 m wide.
        float x = m.Width / 2 - tw / 2 - 0.04f;
        foreach (float sx in pair ? new[] { -x, x } : new[] { 0f })
        {
            // The wheel is modelled with its axle along Y; a quarter turn about Z lays the axle
            // along X, and only then is it moved sideways.
            b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(sx, 0, 0);
            b.AddCylinder(Vector3.Zero, r, tw, Tyre, 12);
            b.AddCylinder(Vector3.Zero, r * 0.58f, tw + 0.02f, Rim, 8);
            // A spoke, so the turning shows.
            b.AddBox(new Vector3(0, 0, 0), new Vector3(r * 1.0f, tw + 0.03f, r * 0.16f), new Color(0.4f, 0.4f, 0.42f));
        }
        return b.Build(pair ? "Eixo traseiro" : "Roda");
    }

    /// <summary>
    /// Boxes are left white because the lamp's colour belongs to its material. All the boxes of one
    /// lamp share a mesh, so they show and hide together.
    /// </summary>
    private static Mesh Lamps(IEnumerable<(Vector3 At, Vector3 Size)> lamps)
    {
        var b = new MeshBuilder();
        foreach (var (at, size) in lamps) b.AddBox(at, size, Color.White);
        return b.Build("Lampadas");
    }

    /// <summary>
    /// A traffic vehicle's root: tagged "carAI" on the traffic layer, a kinematic body without
    /// gravity and its box. The box stands clear of the road surface, so a moving vehicle's box
    /// overlaps none of the road's triangles in the broad phase (its layer would reject the
    /// pairs, but finding them costs).
    /// </summary>
    public static (GameObject Root, Rigidbody Body, BoxCollider Box) Vehicle(Engine engine, string name, Transform parent, float mass, Vector3 size)
    {
        var root = engine.CreateObject(name, parent);
        root.Tag = CarAI.CarTag;
        root.Layer = TrafficLayers.Car;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var col = engine.CreateObject("Colisor", root.Transform);
        col.Layer = TrafficLayers.Car;
        // The box spans from BoxBottom to the full height: a 1.5 m tall vehicle gets a 1 m box
        // centred at 1 m. The height passed in must exceed BoxBottom, or the box has no positive
        // height.
        col.Transform.LocalPosition = new Vector3(0, (BoxBottom + size.Y) / 2, 0);
        var box = col.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, size.Y - BoxBottom, size.Z);
        return (root, rb, box);
    }

    /// <summary>An inactive template of one car model with its driver, paint jobs and lamps.</summary>
    public static GameObject Build(Engine engine, CarModel m, Materials mats, Transform parent)
    {
        var p = ProfileOf(m);
        float h = m.Length / 2, w = m.Width;
        var (car, rb, box) = Vehicle(engine, "CarroAI-" + m.Name, parent, 1300f, new Vector3(w, m.Height, m.Length));

        // Both lists follow the order of Colours, so one index picks the near and far mesh of the
        // same paint. Colours must hold at least one entry, since the first is used at once.
        var skins = m.Colours.Select(c => Body(m, c)).ToList();
        var fars = m.Colours.Select(c => Far(m, c)).ToList();
        var body = (MeshRenderer)car.AddComponent(new MeshRenderer(skins[0], mats.Body) { LodMesh = fars[0], LodDistance = LodDistance, CullDistance = BodyCull });

        GameObject Wheel(string name, Vector3 at, bool pair)
        {
            var go = engine.CreateObject(name, car.Transform);
            go.Transform.LocalPosition = at;
            go.AddComponent(new MeshRenderer(WheelMesh(m, pair), mats.Body) { CullDistance = WheelCull });
            return go;
        }
        // Repeats the offset from WheelMesh, with half the tyre width written out. Change both
        // together, or the front wheels fall out of line with the rear pair.
        float x = w / 2 - (m.Shape == "truck" ? 0.15f : 0.1f) - 0.04f;
        // Axle height equals the wheel radius, so the tyres just touch the road at Y = 0.
        var fl = Wheel("RodaFE", new Vector3(-x, m.WheelRadius, p.AxleFront), false);
        var fr = Wheel("RodaFD", new Vector3(x, m.WheelRadius, p.AxleFront), false);
        var rr = Wheel("EixoTraseiro", new Vector3(0, m.WheelRadius, p.AxleRear), true);

        // Same heights as in Body; if they differ, the lit lamps no longer cover their lenses.
        float frontY = m.Shape == "truck" ? 0.85f : p.HoodFront - 0.12f, rearY = m.Shape == "truck" ? 1.1f : p.Tail - 0.16f;
        // Each lamp is its own object and starts switched off, so showing it is a matter of
        // activating the object.
        GameObject Lamp(string name, Material mat, params (Vector3, Vector3)[] at)
        {
            var go = engine.CreateObject(name, car.Transform);
            go.AddComponent(new MeshRenderer(Lamps(at), mat) { CullDistance = LampCull });
            go.SetActive(false);
            return go;
        }
        var head = Lamp("Farol", mats.Head,
            (new Vector3(-(w / 2 - 0.24f), frontY, h + 0.03f), new Vector3(0.32f, 0.12f, 0.02f)),
            (new Vector3(w / 2 - 0.24f, frontY, h + 0.03f), new Vector3(0.32f, 0.12f, 0.02f)));
        // The halo hangs under the headlight object, and CarAI is handed only that object, so the
        // glow gets no switch of its own.
        var glow = engine.CreateObject("BrilhoFarol", head.Transform);
        glow.Layer = Cameras.MirrorSetup.DetailLayer;
        glow.AddComponent(new MeshRenderer(LampGlow.Discs(new[]
        {
            new Vector3(-(w / 2 - 0.24f), frontY, h + 0.06f), new Vector3(w / 2 - 0.24f, frontY, h + 0.06f),
        }, 0.42f, 0.6f), mats.HeadGlow) { CullDistance = GlowCull });
        var brake = Lamp("Freio", mats.Brake,
            (new Vector3(-(w / 2 - 0.2f), rearY, -h - 0.03f), new Vector3(0.28f, 0.15f, 0.02f)),
            (new Vector3(w / 2 - 0.2f, rearY, -h - 0.03f), new Vector3(0.28f, 0.15f, 0.02f)));
        // The side factor mirrors the three boxes: -1 is left, 1 is right. The rear bar starts
        // 0.09 m above rearY while the brake lamp ends at 0.075, so the two never overlap.
        GameObject Indicator(string name, int side) => Lamp(name, mats.Indicator,
            // Big enough to read from a bus behind: the front corner, a side repeater and a bar over the brake lamp.
            (new Vector3(side * (w / 2 - 0.08f), frontY, h + 0.01f), new Vector3(0.16f, 0.13f, 0.06f)),
            (new Vector3(side * (w / 2 + 0.01f), p.Belt - 0.1f, h - 0.7f), new Vector3(0.02f, 0.08f, 0.22f)),
            (new Vector3(side * (w / 2 - 0.2f), rearY + 0.15f, -h - 0.03f), new Vector3(0.28f, 0.12f, 0.03f)));
        var left = Indicator("SetaEsquerda", -1);
        var right = Indicator("SetaDireita", 1);

        var front = engine.CreateObject("PosDiant", car.Transform);
        front.Transform.LocalPosition = new Vector3(0, 0.7f, h);
        Transform Marker(string name, float mx)
        {
            var go = engine.CreateObject(name, car.Transform);
            // Placed 0.05 m ahead of the nose, outside the car's own collider, which ends at h.
            // The height of 0.7 m is above BoxBottom, so a level ray from here can meet another
            // vehicle's box.
            go.Transform.LocalPosition = new Vector3(mx, 0.7f, h + 0.05f);
            return go.Transform;
        }
        // Degrees a wheel turns per metre travelled: a radius of 0.3 m gives about 191. The radius
        // must be above zero. Front and rear share the value because they share the radius.
        float perMetre = 360f / (2f * MathF.PI * m.WheelRadius);
        car.AddComponent(new CarAI
        {
            limitOfSpeed = m.Speed,
            torqueSpeed = m.Shape == "truck" ? 1.8f : 2.8f,
            distForChange = 3f,
            posDiant = front,
            posRayFrontLeft = Marker("PosRayFrontLeft", -w / 2 + 0.25f),
            posRayFrontRight = Marker("PosRayFrontRight", w / 2 - 0.25f),
            rayMask = TrafficLayers.RayMask,
            busLayer = TrafficLayers.Bus,
            flareFarol = head,
            flareBrake = brake,
            flareSetaEsq = left,
            flareSetaDir = right,
            wheelFLTrans = fl.Transform,
            wheelFRTrans = fr.Transform,
            wheelRRTrans = rr.Transform,
            rotVectorF = new Vector3(perMetre, 0, 0),
            rotVectorR = new Vector3(perMetre, 0, 0),
            renderAI = body,
            colliderAI = box,
            body = rb,
        });
        // Gets the same renderer that CarAI holds, along with both mesh lists, so near and far
        // paint can be changed as a pair.
        car.AddComponent(new MudarSkinAI { skinsArray = skins, farSkins = fars, rendererAI = body });
        car.SetActive(false);
        return car;
    }
}
