using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Generated meshes of one bus section, in the section's frame (origin on the ground under its
/// middle). The outer body is built from thin closed boxes, so it reads from inside the cab too;
/// window and door openings stay open and get glass of their own.
/// </summary>
internal sealed class BusGeometry
{
    public const float SkirtBottom = 0.32f;
    private const float Wall = 0.05f;
    private const float Pillar = 0.1f;

    private static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    private static readonly Color DarkGrey = new(0.18f, 0.19f, 0.2f);
    private static readonly Color Rubber = new(0.1f, 0.1f, 0.1f);
    private static readonly Color PoleYellow = new(0.95f, 0.75f, 0.1f);

    private readonly BusModel _m;
    private readonly BusSection _s;
    private readonly bool _first, _last;
    private readonly float _half, _w, _hw;

    public BusGeometry(BusModel model, int section)
    {
        _m = model;
        _s = model.Sections[section];
        _first = section == 0;
        _last = section == model.Sections.Count - 1;
        _half = _s.Length / 2;
        _w = model.Width;
        _hw = _w / 2;
    }

    public float ArchTop => _m.Wheels.Radius * 2 + 0.1f;
    private float FrontZ => _half;
    private float RearZ => -_half;

    // ------------------------------------------------------------------ openings

    private List<(float A, float B)> DoorSpans(int side) =>
        _s.Doors.Where(d => d.Side == side).Select(d => (d.Z - d.Width / 2, d.Z + d.Width / 2)).ToList();

    private List<(float A, float B)> ArchSpans() =>
        _s.Axles.Select(a => (a.Z - _m.Wheels.Radius - 0.14f, a.Z + _m.Wheels.Radius + 0.14f)).ToList();

    /// <summary>The parts of [a, b] not covered by any of the spans.</summary>
    private static List<(float A, float B)> Free(float a, float b, IEnumerable<(float A, float B)> cuts)
    {
        var result = new List<(float, float)>();
        float at = a;
        foreach (var c in cuts.OrderBy(c => c.A))
        {
            if (c.B <= at || c.A >= b) continue;
            if (c.A > at + 0.01f) result.Add((at, c.A));
            at = MathF.Max(at, c.B);
        }
        if (b > at + 0.01f) result.Add((at, b));
        return result;
    }

    private static void Box(MeshBuilder b, float x0, float y0, float z0, float x1, float y1, float z1, Color c)
    {
        var min = new Vector3(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Min(z0, z1));
        var max = new Vector3(MathF.Max(x0, x1), MathF.Max(y0, y1), MathF.Max(z0, z1));
        b.AddBox((min + max) / 2, max - min, c);
    }

    private static void Quad(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 n, Color col) =>
        b.AddQuad(a, bb, c, d, n, col, new(0, 0), new(0, 1), new(1, 1), new(1, 0));

    // ------------------------------------------------------------------ shell

    public Mesh Shell()
    {
        var b = new MeshBuilder();
        var lv = _m.Livery;
        float wb = _m.WindowBottom, wt = _m.WindowTop, h = _m.Height;
        float z0 = _last ? RearZ : RearZ, z1 = _first ? FrontZ - Wall : FrontZ;
        float stripeY = MathF.Max(ArchTop + 0.02f, wb - 0.12f);

        foreach (int side in new[] { -1, 1 })
        {
            float xo = side * _hw, xi = side * (_hw - Wall);
            var doors = DoorSpans(side);
            var arches = ArchSpans();
            // Skirt: lower colour under the body colour, cut for doors and wheel arches.
            foreach (var (a, c) in Free(z0, z1, doors.Concat(arches)))
            {
                Box(b, xo, SkirtBottom, a, xi, 0.72f, c, lv.Skirt);
                Box(b, xo, 0.72f, a, xi, wb, c, lv.Body);
            }
            foreach (var (a, c) in arches)
            {
                foreach (var (fa, fc) in Free(a, c, doors))
                    Box(b, xo, ArchTop, fa, xi, wb, fc, lv.Body);
                // Arch lip in black rubber.
                Box(b, xo + side * 0.012f, ArchTop - 0.05f, a, xo - side * 0.02f, ArchTop, c, Rubber);
            }
            // Stripe under the windows.
            foreach (var (a, c) in Free(z0, z1, doors))
                Box(b, xo + side * 0.008f, stripeY - 0.1f, a, xo - side * 0.01f, stripeY, c, lv.Stripe);
            // Pillars between window bays and at the door frames.
            foreach (var (a, c) in Free(z0, z1, doors))
                foreach (float z in WindowPillars(a, c))
                    Box(b, xo, wb, z - Pillar / 2, xi, wt, z + Pillar / 2, Black);
            // Band above the windows and doors, up to the roof.
            Box(b, xo, wt, z0, xi, h - 0.12f, z1, lv.Body);
            // Door frames in black rubber.
            foreach (var (a, c) in doors)
            {
                Box(b, xo + side * 0.01f, SkirtBottom, a - 0.05f, xi, wt, a, Rubber);
                Box(b, xo + side * 0.01f, SkirtBottom, c, xi, wt, c + 0.05f, Rubber);
            }
        }

        // Roof slab and the equipment on it.
        Box(b, -_hw + 0.07f, h - 0.14f, z0, _hw - 0.07f, h, z1 + (_first ? Wall : 0), lv.Roof);
        if (_first)
        {
            if (_m.Style == "urbano")
            {
                Box(b, -0.85f, h, FrontZ - 4.6f, 0.85f, h + 0.24f, FrontZ - 1.6f, lv.Roof);
                Box(b, -0.7f, h + 0.24f, FrontZ - 4.3f, 0.7f, h + 0.27f, FrontZ - 1.9f, DarkGrey);
            }
            Front(b);
            Mirrors(b);
        }
        if (_last) Rear(b);
        else Bellows(b);
        // Floor pan underneath so the body does not look hollow from low views.
        Box(b, -_hw + 0.05f, SkirtBottom, z0 + 0.05f, _hw - 0.05f, SkirtBottom + 0.03f, z1 - 0.05f, DarkGrey);
        return b.Build($"{_m.Name} shell");
    }

    /// <summary>Pillar positions between window bays of roughly 1.5 m inside [a, b], edges included.</summary>
    public static List<float> WindowPillars(float a, float b)
    {
        var list = new List<float>();
        float len = b - a;
        int bays = Math.Max(1, (int)MathF.Round(len / 1.5f));
        for (int i = 0; i <= bays; i++) list.Add(a + len * i / bays);
        return list;
    }

    private void Front(MeshBuilder b)
    {
        var lv = _m.Livery;
        float z = FrontZ, h = _m.Height, screenBottom = _m.WindowBottom - 0.25f, screenTop = h - 0.52f;
        bool coach = _m.Style == "rodoviario";
        // Lower front panel, skirt colour below.
        Box(b, -_hw, SkirtBottom, z - Wall, _hw, 0.72f, z, lv.Skirt);
        Box(b, -_hw, 0.72f, z - Wall, _hw, screenBottom, z, lv.Body);
        // Corner pillars and the sign box above the windscreen.
        foreach (int s in new[] { -1, 1 })
            Box(b, s * _hw, screenBottom, z - Wall, s * (_hw - 0.09f), screenTop, z, Black);
        Box(b, -_hw, screenTop, z - Wall, _hw, h - 0.12f, z, coach ? lv.Body : Black);
        // Bumper, grille, number plate frame, wipers.
        Box(b, -_hw - 0.01f, 0.22f, z - 0.04f, _hw + 0.01f, 0.52f, z + 0.09f, Black);
        for (int i = 0; i < 4; i++)
            Box(b, -0.55f, 0.64f + i * 0.07f, z, 0.55f, 0.68f + i * 0.07f, z + 0.02f, DarkGrey);
        Box(b, -0.27f, 0.27f, z + 0.09f, 0.27f, 0.42f, z + 0.1f, Rubber);
        foreach (int s in new[] { -1, 1 })
        {
            var baseX = s * 0.35f;
            Box(b, baseX - 0.02f, screenBottom - 0.02f, z, baseX + 0.02f, screenBottom + 0.04f, z + 0.05f, Black);
            // Both arms park leaning the same way, as a pantograph pair does.
            b.Transform = Matrix4x4.CreateRotationZ(1.25f) * Matrix4x4.CreateTranslation(baseX - 0.3f, screenBottom + 0.1f, z + 0.03f);
            b.AddBox(Vector3.Zero, new Vector3(0.025f, 0.7f, 0.02f), Black);
            b.Transform = Matrix4x4.Identity;
        }
    }

    private void Mirrors(MeshBuilder b)
    {
        float top = _m.Height - 0.32f;
        foreach (int s in new[] { -1, 1 })
        {
            // A city bus's "ears": out from the roof's front corner, forward, and down to the mirror head.
            var g = MirrorGlass(s);
            float x0 = g.X - s * 0.025f, x1 = g.X + s * 0.025f;
            Box(b, s * (_hw - 0.05f), top, FrontZ - 0.06f, x1, top + 0.045f, FrontZ - 0.01f, Black);
            Box(b, x0, top, FrontZ - 0.06f, x1, top + 0.045f, g.Z + 0.025f, Black);
            Box(b, x0, g.Y + 0.2f, g.Z - 0.025f, x1, top, g.Z + 0.025f, Black);
        }
    }

    /// <summary>Centre of a mirror's glass, for the mirror objects.</summary>
    /// <remarks>
    /// The mirror across the cab from the driver hangs on a longer arm, so both show through the
    /// windscreen; the one on the driver's side stands further out, clear of the windscreen pillar.
    /// </remarks>
    public Vector3 MirrorGlass(int side)
    {
        bool far = MathF.Sign(_m.Cab.Seat.X) != side;
        return new(side * (_hw + (far ? 0.3f : 0.38f)), _m.Height - 1.35f, FrontZ + (far ? 0.8f : 0.5f));
    }

    private void Rear(MeshBuilder b)
    {
        var lv = _m.Livery;
        float z = RearZ, h = _m.Height, winBottom = _m.WindowTop - 0.6f, winTop = _m.WindowTop - 0.02f, wx = _hw - 0.3f;
        Box(b, -_hw, SkirtBottom, z, _hw, 0.72f, z + Wall, lv.Skirt);
        Box(b, -_hw, 0.72f, z, _hw, winBottom, z + Wall, lv.Body);
        Box(b, -_hw, winTop, z, _hw, h - 0.12f, z + Wall, lv.Body);
        Box(b, -_hw, winBottom, z, -wx, winTop, z + Wall, Black);
        Box(b, wx, winBottom, z, _hw, winTop, z + Wall, Black);
        // Engine grille slats, bumper.
        for (int i = 0; i < 6; i++)
            Box(b, -0.75f, 0.78f + i * 0.09f, z - 0.02f, 0.75f, 0.83f + i * 0.09f, z, DarkGrey);
        Box(b, -_hw - 0.01f, 0.22f, z - 0.09f, _hw + 0.01f, 0.5f, z + 0.04f, Black);
    }

    private void Bellows(MeshBuilder b)
    {
        // The accordion between sections, carried by the front one.
        float gap = 0.9f;
        int folds = 7;
        for (int i = 0; i < folds; i++)
        {
            float z = RearZ - gap * (i + 0.5f) / folds;
            var c = i % 2 == 0 ? new Color(0.12f, 0.12f, 0.13f) : new Color(0.22f, 0.22f, 0.23f);
            Box(b, -_hw + 0.06f, SkirtBottom + 0.05f, z - 0.05f, _hw - 0.06f, _m.Height - 0.2f, z + 0.05f, c);
        }
    }

    // ------------------------------------------------------------------ glass

    /// <summary>Side window panes (outer faces when <paramref name="outward"/>, else the inner faces).</summary>
    public Mesh SideGlass(bool outward)
    {
        var b = new MeshBuilder();
        var tint = Color.White;
        float z0 = RearZ, z1 = _first ? FrontZ - Wall : FrontZ;
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (_hw - (outward ? 0.01f : Wall - 0.005f));
            var n = new Vector3(outward ? side : -side, 0, 0);
            foreach (var (a, c) in Free(z0, z1, DoorSpans(side)))
            {
                var pillars = WindowPillars(a, c);
                for (int i = 0; i + 1 < pillars.Count; i++)
                {
                    float za = pillars[i] + Pillar / 2, zb = pillars[i + 1] - Pillar / 2;
                    Quad(b, new(x, _m.WindowBottom, za), new(x, _m.WindowTop, za), new(x, _m.WindowTop, zb), new(x, _m.WindowBottom, zb), n, tint);
                }
            }
        }
        return b.Build($"{_m.Name} side glass");
    }

    public Mesh Windscreen()
    {
        var b = new MeshBuilder();
        float z = FrontZ - 0.02f, x = _hw - 0.09f, y0 = _m.WindowBottom - 0.25f, y1 = _m.Height - 0.52f;
        Quad(b, new(-x, y0, z), new(-x, y1, z), new(x, y1, z), new(x, y0, z), Vector3.UnitZ, Color.White);
        Quad(b, new(-x, y0, z - 0.01f), new(-x, y1, z - 0.01f), new(x, y1, z - 0.01f), new(x, y0, z - 0.01f), -Vector3.UnitZ, Color.White);
        return b.Build($"{_m.Name} windscreen");
    }

    public Mesh RearWindow()
    {
        var b = new MeshBuilder();
        float z = RearZ + 0.02f, x = _hw - 0.3f, y0 = _m.WindowTop - 0.6f, y1 = _m.WindowTop - 0.02f;
        Quad(b, new(-x, y0, z), new(-x, y1, z), new(x, y1, z), new(x, y0, z), -Vector3.UnitZ, Color.White);
        Quad(b, new(-x, y0, z + 0.01f), new(-x, y1, z + 0.01f), new(x, y1, z + 0.01f), new(x, y0, z + 0.01f), Vector3.UnitZ, Color.White);
        return b.Build($"{_m.Name} rear window");
    }

    /// <summary>The dirt layer: a skin just outside the lower body.</summary>
    public Mesh Dirt()
    {
        var b = new MeshBuilder();
        float z0 = RearZ, z1 = FrontZ;
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (_hw + 0.015f);
            var n = new Vector3(side, 0, 0);
            foreach (var (a, c) in Free(z0, z1, DoorSpans(side).Concat(ArchSpans())))
                Quad(b, new(x, SkirtBottom, a), new(x, 0.95f, a), new(x, 0.95f, c), new(x, SkirtBottom, c), n, Color.White);
        }
        if (_first) Quad(b, new(-_hw, SkirtBottom, FrontZ + 0.1f), new(-_hw, 0.9f, FrontZ + 0.1f), new(_hw, 0.9f, FrontZ + 0.1f), new(_hw, SkirtBottom, FrontZ + 0.1f), Vector3.UnitZ, Color.White);
        if (_last) Quad(b, new(-_hw, SkirtBottom, RearZ - 0.1f), new(-_hw, 0.9f, RearZ - 0.1f), new(_hw, 0.9f, RearZ - 0.1f), new(_hw, SkirtBottom, RearZ - 0.1f), -Vector3.UnitZ, Color.White);
        return b.Build($"{_m.Name} dirt");
    }

    // ------------------------------------------------------------------ interior

    public Mesh Interior()
    {
        var b = new MeshBuilder();
        var lv = _m.Livery;
        float f = _m.FloorHeight, h = _m.Height, ceiling = h - 0.3f;
        float z0 = RearZ + Wall, z1 = _first ? FrontZ - Wall : FrontZ;
        var floor = new Color(0.28f, 0.3f, 0.33f);
        Box(b, -_hw + Wall, f - 0.04f, z0, _hw - Wall, f, z1, floor);
        // Lining below the windows and the ceiling panels with their lamp strips.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (_hw - Wall - 0.01f);
            foreach (var (a, c) in Free(z0, z1, DoorSpans(side)))
                Box(b, x, f, a, x - side * 0.02f, _m.WindowBottom, c, lv.Interior);
            Box(b, x, _m.WindowTop, z0, x - side * 0.02f, ceiling, z1, lv.Interior);
            Box(b, side * 0.5f, ceiling - 0.03f, z0 + 0.3f, side * 0.62f, ceiling, z1 - 0.3f, new Color(1f, 1f, 0.95f));
            // Handrail along the ceiling.
            Box(b, side * 0.42f, ceiling - 0.2f, z0 + 0.3f, side * 0.45f, ceiling - 0.17f, z1 - 0.3f, PoleYellow);
        }
        Box(b, -_hw + Wall, ceiling, z0, _hw - Wall, ceiling + 0.03f, z1, new Color(0.9f, 0.9f, 0.88f));
        // Wheel housings.
        foreach (var a in _s.Axles)
            foreach (int side in new[] { -1, 1 })
            {
                // The housing's outer skin is what shows through the arch: keep it dark.
                Box(b, side * (_hw - Wall), BusGeometry.SkirtBottom, a.Z - _m.Wheels.Radius - 0.16f, side * (_hw - 0.62f), ArchTop + 0.1f, a.Z + _m.Wheels.Radius + 0.16f, Black);
                Box(b, side * (_hw - Wall - 0.01f), f, a.Z - _m.Wheels.Radius - 0.1f, side * (_hw - 0.6f), ArchTop + 0.12f, a.Z + _m.Wheels.Radius + 0.1f, lv.Interior);
            }
        // Poles at the seat rows and by the doors.
        foreach (var run in _s.Seats)
            for (float z = run.From; z <= run.To + 0.01f; z += run.Pitch * 2)
                foreach (int side in new[] { -1, 1 })
                    if (run.Side == 0 || run.Side == side)
                        b.AddCylinder(new Vector3(side * 0.38f, (f + ceiling) / 2, z - 0.25f), 0.02f, ceiling - f, PoleYellow, 6, caps: false);
        foreach (var d in _s.Doors)
            foreach (float dz in new[] { -1f, 1f })
                b.AddCylinder(new Vector3(d.Side * (_hw - 0.35f), (f + ceiling) / 2, d.Z + dz * (d.Width / 2 + 0.1f)), 0.022f, ceiling - f, PoleYellow, 6, caps: false);
        if (_first) Cab(b);
        return b.Build($"{_m.Name} interior");
    }

    private void Cab(MeshBuilder b)
    {
        var seat = _m.Cab.Seat;
        float f = _m.FloorHeight;
        // Driver's seat: cushion, back, head rest, pedestal.
        Box(b, seat.X - 0.26f, seat.Y - 0.08f, seat.Z - 0.25f, seat.X + 0.26f, seat.Y, seat.Z + 0.25f, Black);
        Box(b, seat.X - 0.25f, seat.Y, seat.Z - 0.32f, seat.X + 0.25f, seat.Y + 0.65f, seat.Z - 0.22f, Black);
        Box(b, seat.X - 0.14f, seat.Y + 0.68f, seat.Z - 0.3f, seat.X + 0.14f, seat.Y + 0.88f, seat.Z - 0.22f, Black);
        Box(b, seat.X - 0.08f, f, seat.Z - 0.08f, seat.X + 0.08f, seat.Y - 0.08f, seat.Z + 0.08f, DarkGrey);
        // Dark lining inside the front panel, then the dashboard across the front, higher in front of the driver.
        Box(b, -_hw + Wall, f, FrontZ - Wall - 0.02f, _hw - Wall, _m.WindowBottom - 0.25f, FrontZ - Wall, new Color(0.16f, 0.17f, 0.19f));
        float dz = FrontZ - 0.32f;
        Box(b, -_hw + Wall, f, dz, _hw - Wall, _m.WindowBottom - 0.3f, FrontZ - Wall, new Color(0.16f, 0.17f, 0.19f));
        Box(b, seat.X - 0.5f, _m.WindowBottom - 0.3f, dz + 0.05f, seat.X + 0.5f, _m.WindowBottom - 0.12f, FrontZ - Wall - 0.05f, new Color(0.13f, 0.13f, 0.15f));
        // Partition behind the driver with a glass-less window frame.
        Box(b, -_hw + Wall, f, seat.Z - 0.55f, seat.X + 0.45f, f + 1.1f, seat.Z - 0.5f, _m.Livery.Interior);
        // Steering column from the floor to the wheel.
        var hub = SteeringHub;
        b.AddCylinder(new Vector3(hub.X, (f + hub.Y) / 2, hub.Z + 0.12f), 0.045f, hub.Y - f, DarkGrey, 8);
    }

    /// <summary>Where the steering wheel's hub is, in front of the driver.</summary>
    public Vector3 SteeringHub => _m.Cab.Seat + new Vector3(0, 0.22f, 0.62f);

    /// <summary>Points on the dashboard for the gauges: speed, revs and air pressure.</summary>
    public Vector3 Gauge(int i) => new(_m.Cab.Seat.X - 0.2f + i * 0.2f, _m.WindowBottom - 0.17f, FrontZ - 0.38f);

    // ------------------------------------------------------------------ seats

    /// <summary>Positions of every passenger seat (the cushion's top centre), skipping doorways and cab.</summary>
    public List<Vector3> SeatPlaces()
    {
        var list = new List<Vector3>();
        float y = _m.FloorHeight + 0.45f;
        foreach (var run in _s.Seats)
            for (float z = run.From; z <= run.To + 0.01f; z += run.Pitch)
                foreach (int side in new[] { -1, 1 })
                {
                    if (run.Side != 0 && run.Side != side) continue;
                    if (_s.Doors.Any(d => d.Side == side && MathF.Abs(d.Z - z) < d.Width / 2 + 0.35f)) continue;
                    if (_first && side < 0 && z > _m.Cab.Seat.Z - 0.9f) continue;
                    for (int k = 0; k < run.PerSide; k++)
                        list.Add(new Vector3(side * (_hw - Wall - 0.28f - k * 0.46f), y, z));
                }
        return list;
    }

    public List<Vector3> StandingPlaces()
    {
        var list = new List<Vector3>();
        foreach (var st in _s.Standing)
            for (int i = 0; i < st.Count; i++)
            {
                float t = st.Count == 1 ? 0.5f : (float)i / (st.Count - 1);
                float x = (i % 2 == 0 ? -0.16f : 0.16f);
                list.Add(new Vector3(x, _m.FloorHeight, st.From + (st.To - st.From) * t));
            }
        return list;
    }

    public Mesh Seats(IReadOnlyList<Vector3> places)
    {
        var b = new MeshBuilder();
        var c = _m.Livery.Seats;
        var frame = new Color(0.55f, 0.56f, 0.58f);
        foreach (var p in places)
        {
            Box(b, p.X - 0.21f, p.Y - 0.07f, p.Z - 0.2f, p.X + 0.21f, p.Y, p.Z + 0.2f, c);
            b.Transform = Matrix4x4.CreateRotationX(-0.18f) * Matrix4x4.CreateTranslation(p.X, p.Y + 0.3f, p.Z - 0.22f);
            b.AddBox(Vector3.Zero, new Vector3(0.42f, 0.58f, 0.06f), c);
            b.Transform = Matrix4x4.Identity;
            Box(b, p.X - 0.03f, _m.FloorHeight, p.Z - 0.05f, p.X + 0.03f, p.Y - 0.07f, p.Z + 0.05f, frame);
            Box(b, p.X - 0.2f, p.Y + 0.58f, p.Z - 0.3f, p.X + 0.2f, p.Y + 0.62f, p.Z - 0.26f, frame);
        }
        return b.Build($"{_m.Name} seats");
    }

    // ------------------------------------------------------------------ parts

    /// <summary>A tyre and rim with its axle along local Z, outer face towards +Z (the driving logic yaws it ±90°).</summary>
    public static Mesh Wheel(BusWheelSetup w, bool twin, string name)
    {
        var b = new MeshBuilder();
        float r = w.Radius, tw = w.TyreWidth;
        var tyre = new Color(0.09f, 0.09f, 0.1f);
        var side = new Color(0.14f, 0.14f, 0.15f);
        var rim = w.RimColour;
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);   // cylinder's Y onto Z
        void Cyl(float z, float radius, float width, Color c, int seg)
        {
            b.Transform = turn * Matrix4x4.CreateTranslation(0, 0, z);
            b.AddCylinder(Vector3.Zero, radius, width, c, seg);
        }
        float outer = twin ? tw * 0.5f + 0.02f : 0f;
        Cyl(outer, r, tw, tyre, 20);
        Cyl(outer, r * 0.86f, tw + 0.01f, side, 20);                      // sidewall ring
        if (twin) Cyl(outer - tw - 0.04f, r, tw, tyre, 16);
        Cyl(outer + 0.005f, r * 0.62f, tw + 0.02f, rim, 18);              // rim disc
        Cyl(outer + 0.02f, r * 0.3f, tw + 0.04f, new Color(0.5f, 0.5f, 0.52f), 12);   // hub
        Cyl(outer + 0.04f, r * 0.12f, tw + 0.06f, DarkGrey, 8);           // cap
        // Ten holes in the rim and the wheel nuts.
        float face = outer + (tw + 0.02f) / 2;
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.Tau * i / 10;
            b.Transform = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r * 0.46f, MathF.Sin(a) * r * 0.46f, face + 0.002f);
            b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.09f, 0.004f), DarkGrey);
            float na = a + MathF.PI / 10;
            b.Transform = Matrix4x4.CreateRotationZ(na) * Matrix4x4.CreateTranslation(MathF.Cos(na) * r * 0.22f, MathF.Sin(na) * r * 0.22f, face + 0.02f);
            b.AddBox(Vector3.Zero, new Vector3(0.025f, 0.025f, 0.03f), new Color(0.7f, 0.7f, 0.7f));
        }
        b.Transform = Matrix4x4.Identity;
        return b.Build(name);
    }

    /// <summary>A steering wheel in its local XY plane, facing -Z (the driver): rim, three spokes, hub.</summary>
    public static Mesh SteeringWheel()
    {
        var b = new MeshBuilder();
        const float r = 0.24f;
        int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n, am = (a0 + a1) / 2;
            float seg = 2 * r * MathF.Sin(MathF.PI / n) + 0.004f;
            b.Transform = Matrix4x4.CreateRotationZ(am) * Matrix4x4.CreateTranslation(MathF.Cos(am) * r, MathF.Sin(am) * r, 0);
            b.AddBox(Vector3.Zero, new Vector3(0.032f, seg, 0.032f), Black);
        }
        foreach (float a in new[] { -MathF.PI / 2, MathF.PI / 6, MathF.PI * 5 / 6 })
        {
            b.Transform = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r / 2, MathF.Sin(a) * r / 2, 0.01f);
            b.AddBox(Vector3.Zero, new Vector3(r, 0.035f, 0.015f), DarkGrey);
        }
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        b.AddCylinder(new Vector3(0, 0.02f, 0), 0.07f, 0.05f, DarkGrey, 12);
        b.Transform = Matrix4x4.Identity;
        return b.Build("Steering wheel");
    }

    /// <summary>A door leaf hanging from its pivot and reaching <paramref name="width"/> along <paramref name="dir"/> (±Z).</summary>
    public Mesh DoorLeaf(float width, float dir, float height)
    {
        var b = new MeshBuilder();
        float z0 = 0, z1 = dir * width, y0 = SkirtBottom + 0.05f;
        Box(b, -0.02f, y0, z0, 0.02f, y0 + height, z0 + dir * 0.06f, Black);
        Box(b, -0.02f, y0, z1 - dir * 0.05f, 0.02f, y0 + height, z1, Black);
        Box(b, -0.02f, y0, z0, 0.02f, y0 + 0.5f, z1, _m.Livery.Body);
        Box(b, -0.02f, y0 + height - 0.08f, z0, 0.02f, y0 + height, z1, Black);
        Box(b, -0.02f, y0 + 0.5f, z0, 0.02f, y0 + 0.56f, z1, Black);
        // Glazed part: dark glass with a grab rail.
        Box(b, -0.012f, y0 + 0.56f, z0 + dir * 0.06f, 0.012f, y0 + height - 0.08f, z1 - dir * 0.05f, new Color(0.12f, 0.16f, 0.2f));
        Box(b, -0.04f, y0 + 0.7f, z1 - dir * 0.12f, 0.04f, y0 + 1.4f, z1 - dir * 0.09f, new Color(0.7f, 0.7f, 0.72f));
        return b.Build($"{_m.Name} door leaf");
    }

    /// <summary>The fold-out platform of a tube-station door, folded up against the door (pivot on the sill).</summary>
    public Mesh Platform(float width)
    {
        var b = new MeshBuilder();
        Box(b, -0.03f, 0, -width / 2, 0.03f, 0.62f, width / 2, new Color(0.45f, 0.46f, 0.48f));
        for (int i = 0; i < 5; i++)
            Box(b, 0.03f, 0.06f + i * 0.12f, -width / 2 + 0.05f, 0.036f, 0.09f + i * 0.12f, width / 2 - 0.05f, new Color(0.9f, 0.75f, 0.1f));
        return b.Build($"{_m.Name} platform");
    }

    public Mesh Turnstile()
    {
        var b = new MeshBuilder();
        var steel = new Color(0.7f, 0.72f, 0.75f);
        Box(b, -0.15f, 0, -0.2f, 0.15f, 0.95f, 0.2f, steel);
        Box(b, -0.12f, 0.95f, -0.16f, 0.12f, 1.0f, 0.16f, new Color(0.15f, 0.5f, 0.25f));
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3;
            b.Transform = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(0, 0.85f, 0);
            b.AddBox(new Vector3(0.28f, 0, 0), new Vector3(0.5f, 0.04f, 0.04f), steel);
        }
        b.Transform = Matrix4x4.Identity;
        return b.Build("Turnstile");
    }

    /// <summary>Front destination sign face.</summary>
    public Mesh FrontSign(out Vector3 centre)
    {
        float h = _m.Height, y0 = h - 0.48f, y1 = h - 0.18f, x = _hw - 0.22f, z = FrontZ + 0.004f;
        centre = new Vector3(0, (y0 + y1) / 2, z);
        var b = new MeshBuilder();
        // Seen from the front, +X is on the viewer's left.
        b.AddQuad(new(x, y0, z), new(x, y1, z), new(-x, y1, z), new(-x, y0, z), Vector3.UnitZ, Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.Build("Front sign");
    }

    /// <summary>Side sign in the first window bay behind door 1 (right side), and the rear number.</summary>
    public Mesh SideSign()
    {
        var b = new MeshBuilder();
        float x = _hw - 0.012f, y0 = _m.WindowTop - 0.28f, y1 = _m.WindowTop - 0.04f;
        var d1 = _s.Doors.FirstOrDefault(d => d.Number == 1);
        float zc = d1 != null ? d1.Z - d1.Width / 2 - 1.0f : 0f;
        b.AddQuad(new(x, y0, zc - 0.6f), new(x, y1, zc - 0.6f), new(x, y1, zc + 0.6f), new(x, y0, zc + 0.6f), Vector3.UnitX, Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.Build("Side sign");
    }

    public Mesh RearSign()
    {
        var b = new MeshBuilder();
        float y0 = _m.WindowTop + 0.05f, y1 = _m.WindowTop + 0.3f, z = RearZ - 0.004f;
        b.AddQuad(new(-0.5f, y0, z), new(-0.5f, y1, z), new(0.5f, y1, z), new(0.5f, y0, z), -Vector3.UnitZ, Color.White, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.Build("Rear sign");
    }

    // ------------------------------------------------------------------ lamps

    /// <summary>Lamp lenses by kind: "head", "tail", "brake", "indicatorL", "indicatorR", "reverse", "marker".</summary>
    public Mesh? Lamp(string kind)
    {
        var b = new MeshBuilder();
        float fz = FrontZ + 0.095f, rz = RearZ - 0.01f;
        var c = Color.White;
        switch (kind)
        {
            case "head" when _first:
                foreach (int s in new[] { -1, 1 })
                {
                    Box(b, s * (_hw - 0.16f), 0.58f, fz - 0.1f, s * (_hw - 0.5f), 0.72f, fz - 0.09f + 0.1f, c);
                }
                break;
            case "indicatorL" or "indicatorR":
                int side = kind == "indicatorL" ? -1 : 1;
                if (_first) Box(b, side * (_hw - 0.02f), 0.58f, fz - 0.1f, side * (_hw - 0.15f), 0.72f, fz + 0.01f, c);
                if (_last) Box(b, side * (_hw - 0.04f), 1.2f, rz, side * (_hw - 0.2f), 1.42f, rz + 0.02f, c);
                // Side repeater behind the front wheel.
                if (_first) Box(b, side * (_hw + 0.012f), 0.82f, FrontZ - 0.6f, side * (_hw - 0.01f), 0.88f, FrontZ - 0.45f, c);
                break;
            case "tail" when _last:
                foreach (int s in new[] { -1, 1 }) Box(b, s * (_hw - 0.04f), 0.95f, rz, s * (_hw - 0.2f), 1.18f, rz + 0.02f, c);
                break;
            case "brake" when _last:
                foreach (int s in new[] { -1, 1 }) Box(b, s * (_hw - 0.04f), 0.7f, rz, s * (_hw - 0.2f), 0.93f, rz + 0.02f, c);
                Box(b, -0.4f, _m.Height - 0.1f, rz, 0.4f, _m.Height - 0.04f, rz + 0.02f, c);
                break;
            case "reverse" when _last:
                foreach (int s in new[] { -1, 1 }) Box(b, s * (_hw - 0.04f), 1.44f, rz, s * (_hw - 0.2f), 1.56f, rz + 0.02f, c);
                break;
            case "marker":
                // Amber clearance lamps along the roof edge.
                for (float z = RearZ + 1f; z < FrontZ - 0.5f; z += 3f)
                    foreach (int s in new[] { -1, 1 }) Box(b, s * (_hw + 0.005f), _m.Height - 0.2f, z - 0.05f, s * (_hw - 0.01f), _m.Height - 0.15f, z + 0.05f, c);
                break;
            default:
                return null;
        }
        return b.VertexCount == 0 ? null : b.Build($"{_m.Name} {kind}");
    }
}
