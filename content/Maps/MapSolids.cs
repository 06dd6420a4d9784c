using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>Side of the ground cells the city's small solids are gathered in, metres.</summary>
    public const float SolidCell = 128f;

    /// <summary>Height and thickness of the walls round the edge of the map's ground.</summary>
    public const float BoundaryHeight = 8f, BoundaryThickness = 20f;

    /// <summary>
    /// Everything solid that is not a building: posts, trunks, shelters, fences, parked buses. The
    /// builders hand in world boxes; they end up as one box set per ground cell, so the whole
    /// town stays at a few hundred static bodies however many posts it has.
    /// </summary>
    internal sealed class Solids
    {
        private readonly Dictionary<(int, int), List<BoxSetCollider.Box>> _cells = new();

        public int Count { get; private set; }

        public void Add(Vector3 centre, Vector3 size, float yaw = 0f)
        {
            var key = ((int)MathF.Floor(centre.X / SolidCell), (int)MathF.Floor(centre.Z / SolidCell));
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<BoxSetCollider.Box>();
            list.Add(new BoxSetCollider.Box(centre, size, yaw));
            Count++;
        }

        /// <summary>A box given in the frame of <paramref name="frame"/> (map frames only turn about the vertical).</summary>
        public void Add(Transform frame, Vector3 localCentre, Vector3 size, float localYaw = 0f) =>
            Add(frame.TransformPoint(localCentre), size, frame.EulerAngles.Y + localYaw);

        public void Flush(Context c)
        {
            if (_cells.Count == 0) return;
            var group = Obj(c, "Solidos", c.Root, Vector3.Zero);
            foreach (var ((x, z), boxes) in _cells.OrderBy(k => k.Key))
            {
                Obj(c, $"Solidos {x},{z}", group.Transform, Vector3.Zero).AddComponent<BoxSetCollider>().Add(boxes);
            }
            _cells.Clear();
        }
    }

    /// <summary>Boxes along a street edge of a block, merged while lots stand side by side.</summary>
    internal sealed class BlockSolids
    {
        public readonly List<BoxSetCollider.Box> Boxes = new();
        private Vector2 _from, _to, _inward;
        private float _depth, _height;
        private bool _open;

        /// <summary>A lot from <paramref name="p0"/> to <paramref name="p1"/> on the street line, reaching <paramref name="depth"/> inwards.</summary>
        public void Lot(Vector2 p0, Vector2 p1, Vector2 inward, float depth, float height)
        {
            // A lot continues the run when it starts where the last one ended, on the same edge.
            if (_open && Vector2.DistanceSquared(p0, _to) < 0.01f && Vector2.Dot(inward, _inward) > 0.99f)
            {
                _to = p1;
                // The street face stays exact; a shallower lot makes the run shallower at the back.
                _depth = MathF.Min(_depth, depth);
                _height = MathF.Max(_height, height);
                return;
            }
            End();
            (_from, _to, _inward, _depth, _height, _open) = (p0, p1, inward, depth, height, true);
        }

        /// <summary>Closes the run (at a gap, a reserved lot or the end of an edge).</summary>
        public void End()
        {
            if (!_open) return;
            _open = false;
            float width = Vector2.Distance(_from, _to);
            if (width < 0.1f) return;
            var mid = (_from + _to) / 2 + _inward * _depth / 2;
            Boxes.Add(new BoxSetCollider.Box(P(mid, _height / 2), new Vector3(_depth, _height, width), Yaw(Vector2.Normalize(_to - _from))));
        }

        public void Flush(Context c, Transform parent)
        {
            End();
            if (Boxes.Count == 0) return;
            Obj(c, "ColisorEdificios", parent, Vector3.Zero).AddComponent<BoxSetCollider>().Add(Boxes);
        }
    }

    /// <summary>The walls round the map's ground: tall and thick, just outside its edge, so no bus leaves the town.</summary>
    private static void Boundary(Context c)
    {
        var g = c.Model.Ground;
        var go = Obj(c, "LimiteMapa", c.Root, Vector3.Zero);
        var set = go.AddComponent<BoxSetCollider>();
        var size = g.Max - g.Min;
        var centre = (g.Min + g.Max) / 2;
        const float t = BoundaryThickness, h = BoundaryHeight;
        float y = h / 2 - 1f;   // from below the ground slab up
        set.Add(new Vector3(g.Min.X - t / 2, y, centre.Y), new Vector3(t, h, size.Y + 2 * t));
        set.Add(new Vector3(g.Max.X + t / 2, y, centre.Y), new Vector3(t, h, size.Y + 2 * t));
        set.Add(new Vector3(centre.X, y, g.Min.Y - t / 2), new Vector3(size.X, h, t));
        set.Add(new Vector3(centre.X, y, g.Max.Y + t / 2), new Vector3(size.X, h, t));
    }

    /// <summary>The way in and out of the garage gate, over the pavement: no tree or lamp there.</summary>
    private static void GateApron(Context c, MapGarage g)
    {
        var (_, _, outward, gate) = g.GateFrame();
        // The driveway and the street beyond it, where a bus swings out.
        c.Clear.Add(Box2(gate, gate + outward * (g.Driveway + 18f), 14f));
    }

    /// <summary>The gate's frame posts and the guard house, read from the meshes the gate block drew.</summary>
    private static void GateSolids(Context c)
    {
        var gate = c.Root.FindDeep("PortaoGaragem");
        if (gate == null) return;
        if (gate.Find("Guarita") is { } booth && booth.GameObject.GetComponent<MeshRenderer>()?.Mesh is { } bm)
            c.Solids.Add(booth, bm.Bounds.Center, bm.Bounds.Size);
        if (gate.Find("Portico") is { } frame && frame.GameObject.GetComponent<MeshRenderer>()?.Mesh is { } fm)
        {
            // Two posts at the ends of the frame; the beam above stays open for tall coaches.
            const float post = 0.5f, below = 3.5f;
            var b = fm.Bounds;
            foreach (float x in new[] { b.Min.X + post / 2, b.Max.X - post / 2 })
                c.Solids.Add(frame, new Vector3(x, below / 2, 0), new Vector3(post, below, post));
        }
    }

    /// <summary>A low railing round a park, open where its paths meet the street, bollards in the openings.</summary>
    private static void ParkFence(Context c, Transform parent, Vector2 min, Vector2 max)
    {
        const float height = 1.1f, gap = 3.6f, post = 2.4f;
        var centre = (min + max) / 2;
        var rail = new MeshBuilder();
        var iron = new Color(0.16f, 0.22f, 0.18f);
        var corners = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            float len = Vector2.Distance(a, b);
            var d = (b - a) / len;
            // The cross path meets this side at its middle.
            float mid = Vector2.Dot(centre - a, d);
            foreach (var (s0, s1) in new[] { (0f, mid - gap / 2), (mid + gap / 2, len) })
            {
                if (s1 - s0 < 0.5f) continue;
                var m = a + d * ((s0 + s1) / 2);
                float yaw = Yaw(d);
                rail.Transform = Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(P(m));
                foreach (float y in new[] { 0.35f, height - 0.05f })
                    rail.AddBox(new Vector3(0, y, 0), new Vector3(0.05f, 0.06f, s1 - s0), iron);
                for (float z = -(s1 - s0) / 2; z <= (s1 - s0) / 2 + 0.01f; z += post)
                    rail.AddBox(new Vector3(0, height / 2, z), new Vector3(0.07f, height, 0.07f), iron);
                c.Solids.Add(P(m, height / 2), new Vector3(0.2f, height, s1 - s0), yaw);
            }
            // Bollards keep vehicles out of the opening; people pass between them.
            foreach (float s in new[] { -1.1f, 0f, 1.1f })
            {
                var p = a + d * (mid + s);
                rail.Transform = Matrix4x4.CreateTranslation(P(p));
                rail.AddCylinder(new Vector3(0, 0.45f, 0), 0.1f, 0.9f, new Color(0.3f, 0.3f, 0.32f), 8);
                c.Solids.Add(P(p, 0.45f), new Vector3(0.24f, 0.9f, 0.24f));
            }
        }
        rail.Transform = Matrix4x4.Identity;
        Draw(Obj(c, "Gradil", parent, Vector3.Zero), rail.Build("Park fence"), c.Mats.Painted, 250f);
    }
}
