using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>The traffic furniture, a road's lanes a step (the step's number is what it yields).</summary>
    private static IEnumerable<int> Traffic(Context c)
    {
        // The shared piece of a sectioned map has no streets: its traffic is the sections'.
        if (c.Piece == MapPiece.Main) yield break;
        var root = Obj(c, "Trafego", c.Root, Vector3.Zero);
        int step = 0;
        foreach (var _ in Waypoints(c, root.Transform)) yield return step++;
        Signals(c, root.Transform);
        yield return step++;
        Guards(c, root.Transform);
        SpeedCameras(c, root.Transform);
        yield return step;
    }

    // ------------------------------------------------------------------ lanes

    private sealed record Lane(MapRoad Road, bool Forward, int Index, List<Waypoint>? Points, string EndNode, string StartNode, Vector3 Dir)
    {
        /// <summary>Names the lane across the pieces of a sectioned map: road, way and lane number.</summary>
        public string Key => $"{Road.Id}:{(Forward ? "I" : "V")}{Index}";
    }

    private static IEnumerable<int> Waypoints(Context c, Transform parent)
    {
        var group = Obj(c, "Vias", parent, Vector3.Zero);
        var lanes = new List<Lane>();
        foreach (var r in c.Model.Roads)
        {
            // The corridor is for buses only; traffic keeps to the streets.
            if (r.Surface == "canaleta") continue;
            var ends = Trimmed(c.Model, r);
            int perSide = Math.Max(1, r.Lanes / 2);
            // A section knows every lane of the map (to join its own at the borders) but builds only its own.
            bool here = c.Holds(MapSections.Of(c.Model, r));
            var rg = here ? Obj(c, "Via " + r.Id, group.Transform, Vector3.Zero) : null;
            foreach (bool fwd in new[] { true, false })
                for (int i = 0; i < perSide; i++)
                {
                    var dir = fwd ? ends.Dir : -ends.Dir;
                    if (rg == null)
                    {
                        lanes.Add(new Lane(r, fwd, i, null, fwd ? r.To : r.From, fwd ? r.From : r.To, Vector3.Normalize(P(dir))));
                        continue;
                    }
                    var start = fwd ? ends.Start : ends.End;
                    float offset = r.Median / 2 + (i + 0.5f) * r.LaneWidth;
                    if (r.Lanes == 1) offset = 0;
                    var side = Right(dir) * offset;
                    // Regular points every 30 m, plus the special ones: before each bump ("lombada")
                    // and, on the kerb lane, at each stop on this side ("pointStop").
                    int n = Math.Max(2, (int)MathF.Ceiling(ends.Length / 30f) + 1);
                    var marks = new List<(float At, string? Tag)>();
                    for (int k = 0; k < n; k++) marks.Add((ends.Length * k / (n - 1), null));
                    var from = c.Model.Node(r.From)!.At;
                    float full = Vector2.Distance(from, c.Model.Node(r.To)!.At);
                    foreach (float f in r.Bumps)
                    {
                        float along = Vector2.Dot(from + ends.Dir * (full * f) - start, dir) - 8f;
                        if (along > 4f && along < ends.Length - 4f) marks.Add((along, "lombada"));
                    }
                    if (i == perSide - 1)
                        foreach (var st in c.Model.Stops.Where(st => st.Road == r.Id && st.Kind == "ponto" && (st.Side > 0) == fwd))
                        {
                            float along = Vector2.Dot(from + ends.Dir * (full * st.At) - start, dir);
                            if (along > 4f && along < ends.Length - 4f) marks.Add((along, "pointStop"));
                        }
                    // A special point replaces a regular one close to it, so no two points crowd together.
                    var special = marks.Where(m => m.Tag != null).ToList();
                    marks.RemoveAll(m => m.Tag == null && m.At > 0 && m.At < ends.Length && special.Any(sp => MathF.Abs(sp.At - m.At) < 3f));
                    marks.Sort((a, b) => a.At.CompareTo(b.At));
                    var pts = new List<Waypoint>();
                    int k2 = 0;
                    foreach (var (t, tag) in marks)
                    {
                        var go = Obj(c, $"WayPoint {(fwd ? "I" : "V")}{i} {k2++}", rg.Transform, P(start + dir * t + side), Yaw(dir), tag);
                        var wp = go.AddComponent<Waypoint>();
                        wp.Road = r.Id;
                        wp.SpeedLimit = r.Surface == "terra" ? 7f : r.Lanes >= 4 ? 16f : 11f;
                        if (pts.Count > 0) pts[^1].Next.Add(wp);
                        pts.Add(wp);
                    }
                    lanes.Add(new Lane(r, fwd, i, pts, fwd ? r.To : r.From, fwd ? r.From : r.To, pts[0].Transform.Forward));
                }
            if (rg != null) yield return lanes.Count;
        }
        // The lanes leaving each node, in lane order, so joining them does not scan every lane per lane.
        var leaving = new Dictionary<string, List<Lane>>(StringComparer.Ordinal);
        foreach (var l in lanes)
        {
            if (!leaving.TryGetValue(l.StartNode, out var list)) leaving[l.StartNode] = list = new List<Lane>(4);
            list.Add(l);
        }
        var none = new List<Lane>();
        var borders = c.Parts.Root.GetComponent<SceneController>();
        // Join every lane end to the lanes leaving its node (no U-turns); tag curve and dead-end points.
        // A lane leaving into another section is joined when that section is loaded (its border).
        foreach (var lane in lanes)
        {
            var there = leaving.GetValueOrDefault(lane.EndNode) ?? none;
            var outs = there.Where(l => l.Road != lane.Road && l.Index == Math.Min(lane.Index, Math.Max(1, l.Road.Lanes / 2) - 1)).ToList();
            if (outs.Count == 0) outs = there.Where(l => l.Road != lane.Road && l.Index == 0).ToList();
            if (lane.Points == null)
            {
                // Another section's lane: this section's lanes it leads into are entered across the border.
                if (borders != null)
                    foreach (var o in outs)
                        if (o.Points != null && !borders.borderEntryKeys.Contains(o.Key))
                        {
                            borders.borderEntries.Add(o.Points[0].GameObject);
                            borders.borderEntryKeys.Add(o.Key);
                        }
                continue;
            }
            var last = lane.Points[^1];
            if (outs.Count == 0) { last.GameObject.Tag = "finalWayPoint"; continue; }
            var inDir = last.Transform.Forward;
            int left = 0, right = 0;
            foreach (var o in outs)
            {
                if (o.Points != null) last.Next.Add(o.Points[0]);
                else if (borders != null)
                {
                    borders.borderExits.Add(last.GameObject);
                    borders.borderExitTo.Add(o.Key);
                }
                var outDir = o.Dir;
                if (Vector3.Dot(inDir, outDir) >= 0.9f) continue;
                // Cross product's up component: negative turns left in this world (+Y turns +Z to +X).
                if (Vector3.Cross(inDir, outDir).Y < 0) left++; else right++;
            }
            if (left + right > 0 && last.GameObject.Tag == "Untagged")
            {
                last.GameObject.Tag = "curva90";
                last.LeftCurve = left > right;
            }
        }
        // Spawners on every third lane, at its first point; on a country road on every ninth, so the
        // traffic of a whole map does not pile up along its one road.
        int rural = 0;
        for (int i = 0; i < lanes.Count; i += 3)
        {
            if (lanes[i].Points is not { } points) continue;
            if (lanes[i].Road.Rural && rural++ % 3 != 0) continue;
            var first = points[0];
            var sp = Obj(c, $"SpawnAI {i / 3}", parent, first.Transform.Position, first.Transform.EulerAngles.Y, "SpawnAI");
            sp.AddComponent<TrafficSpawner>().First = first;
        }
        yield return lanes.Count;
    }

    // ------------------------------------------------------------------ traffic lights

    private static void Signals(Context c, Transform parent)
    {
        var group = Obj(c, "Semaforos", parent, Vector3.Zero);
        var head = Once("semaforo", SignalHead);
        var lamp = Once("lampada", () => { var b = new MeshBuilder(); b.AddCylinder(Vector3.Zero, 0.1f, 0.04f, Color.White, 10); return b.Build("Lamp"); });
        foreach (var node in c.Model.Nodes.Where(n => n.Control == "semaforo"))
        {
            if (!c.Holds(MapSections.Of(c.Model, node))) continue;
            foreach (var e in Ends(c.Model, node))
            {
                if (e.Road.Surface == "terra") continue;
                // Incoming traffic drives towards the node on the left half of the outgoing direction.
                var incoming = -e.Out;
                var right = Right(incoming);
                var stopAt = node.At + e.Out * (e.Trim + 5f);
                var pole = stopAt + right * (e.Half + 0.6f) - incoming * 1f;
                var go = Obj(c, $"Semaforo {node.Id} {e.Road.Id}", group.Transform, P(pole, KerbHeight), Yaw(incoming));
                Draw(go, head, c.Mats.Painted, 300f);
                c.Solids.Add(go.Transform, new Vector3(0, 3f, 0), new Vector3(0.22f, 6f, 0.22f));
                var info = go.AddComponent<SignalInfo>();
                info.Phase = MathF.Abs(e.Out.X) > MathF.Abs(e.Out.Y) ? 0 : 1;
                // Lamps on the head, facing the traffic (the head hangs over the lanes on its arm).
                float armX = -MathF.Min(e.Half, 4.5f);
                GameObject Lamp(string name, float y, Material m)
                {
                    var l = Obj(c, name, go.Transform, new Vector3(armX, y, -0.2f));
                    l.Transform.LocalRotation = MathX.Euler(90f, 0, 0);
                    Draw(l, lamp, m, 400f).Static = false;
                    return l;
                }
                info.Red = Lamp("Vermelho", 5.75f, c.Mats.SignalRed);
                info.Amber = Lamp("Amarelo", 5.45f, c.Mats.SignalAmber);
                info.Green = Lamp("Verde", 5.15f, c.Mats.SignalGreen);
                // The stop barrier across the incoming lanes: traffic halts at it while the light is red.
                var barrier = Obj(c, $"Barreira {node.Id} {e.Road.Id}", go.Transform, Vector3.Zero, tag: "semaforo");
                barrier.Transform.Position = P(stopAt + right * (e.Road.Median / 2 + (e.Half - e.Road.Median / 2) / 2), 1f);
                // A solid box on a layer that meets nothing: the traffic's rays see it, the bus drives through.
                barrier.Layer = TrafficLayers.Barrier;
                var box = barrier.AddComponent<BoxCollider>();
                box.Size = new Vector3(e.Half - e.Road.Median / 2, 2f, 1.5f);
                info.Barrier = barrier;
            }
        }
    }

    // ------------------------------------------------------------------ junction guards

    public const string GuardPrefix = "Guarda ", GuardLine1 = "Linha1", GuardLine2 = "Linha2", GuardBarrier = "Barreira";
    public const float GuardReach = 30f;

    /// <summary>
    /// At each unsignalled T junction the side road gives way: a stop barrier (collider off until
    /// a guard closes it) across its incoming lanes, and two guard lines looking out along the
    /// near lanes of the through road, from the junction's edge towards the traffic coming in.
    /// </summary>
    private static void Guards(Context c, Transform parent)
    {
        var group = Obj(c, "Guardas", parent, Vector3.Zero);
        foreach (var node in c.Model.Nodes.Where(n => n.Control == "nenhum"))
        {
            if (!c.Holds(MapSections.Of(c.Model, node))) continue;
            var ends = Ends(c.Model, node).Where(e => e.Road.Surface == "asfalto").ToList();
            if (ends.Count != 3 || Ends(c.Model, node).Count != 3) continue;
            // The side road is the one not carried straight on by another.
            var stem = ends.Where(e => !ends.Any(o => !o.Equals(e) && Vector2.Dot(o.Out, e.Out) < -0.95f)).ToList();
            if (stem.Count != 1) continue;
            var side = stem[0];
            var through = ends.Where(e => !e.Equals(side)).ToList();
            var incoming = -side.Out;
            var right = Right(incoming);
            var stopAt = node.At + side.Out * (side.Trim + 4f);
            var guard = Obj(c, GuardPrefix + node.Id, group.Transform, P(stopAt, 0f), Yaw(incoming));
            var barrier = Obj(c, GuardBarrier, guard.Transform, Vector3.Zero, tag: "semaforo");
            barrier.Layer = TrafficLayers.Barrier;
            barrier.Transform.Position = P(stopAt + right * (side.Road.Median / 2 + (side.Half - side.Road.Median / 2) / 2), 1f);
            barrier.Transform.Rotation = MathX.Euler(0, Yaw(incoming), 0);
            var box = barrier.AddComponent<BoxCollider>();
            box.Size = new Vector3(side.Half - side.Road.Median / 2, 2f, 1.5f);
            box.Enabled = false;
            for (int i = 0; i < 2; i++)
            {
                var t = through[i];
                var toward = -t.Out;
                var lane = Right(toward) * (t.Road.Median / 2 + t.Road.LaneWidth / 2);
                var line = Obj(c, i == 0 ? GuardLine1 : GuardLine2, guard.Transform, Vector3.Zero);
                line.Transform.Position = P(node.At + t.Out * t.Trim + lane, 0.8f);
                line.Transform.Rotation = MathX.Euler(0, Yaw(t.Out), 0);
            }
        }
    }

    private static Mesh SignalHead()
    {
        var b = new MeshBuilder();
        var grey = new Color(0.25f, 0.26f, 0.27f);
        b.AddCylinder(new Vector3(0, 3f, 0), 0.09f, 6f, grey, 8);
        // Arm over the road to the left of the post (the post stands on the right kerb).
        b.AddBox(new Vector3(-2.3f, 6.05f, 0), new Vector3(4.6f, 0.1f, 0.1f), grey);
        b.AddBox(new Vector3(-4.5f, 5.45f, 0), new Vector3(0.34f, 1.0f, 0.3f), new Color(0.08f, 0.08f, 0.09f));
        b.AddBox(new Vector3(0, 2.6f, -0.15f), new Vector3(0.25f, 0.7f, 0.22f), new Color(0.08f, 0.08f, 0.09f));
        return b.Build("Signal head");
    }

    // ------------------------------------------------------------------ speed cameras

    private static void SpeedCameras(Context c, Transform parent)
    {
        var group = Obj(c, "Radares", parent, Vector3.Zero);
        foreach (var cam in c.Model.SpeedCameras)
        {
            if (!c.Holds(MapSections.Of(c.Model, cam))) continue;
            var r = c.Model.Road(cam.Road)!;
            var a = c.Model.Node(r.From)!.At; var b = c.Model.Node(r.To)!.At;
            var d = Vector2.Normalize(b - a);
            var travel = cam.Side > 0 ? d : -d;
            var right = Right(travel);
            var at = a + (b - a) * cam.At;
            float hw = r.Width / 2;
            var go = Obj(c, "Radar " + cam.Id, group.Transform, P(at + right * (hw + 0.8f), KerbHeight), Yaw(travel));
            var info = go.AddComponent<SpeedCameraInfo>();
            info.Limit = cam.Limit;
            var m = new MeshBuilder();
            m.AddCylinder(new Vector3(0, 2f, 0), 0.1f, 4f, new Color(0.3f, 0.3f, 0.32f), 8);
            m.AddBox(new Vector3(0, 4.3f, 0), new Vector3(0.6f, 0.7f, 0.5f), new Color(0.9f, 0.9f, 0.9f));
            m.AddBox(new Vector3(0, 4.3f, -0.26f), new Vector3(0.25f, 0.25f, 0.04f), new Color(0.05f, 0.05f, 0.05f));
            m.AddBox(new Vector3(0, 3.1f, 0), new Vector3(0.9f, 0.9f, 0.1f), new Color(0.95f, 0.95f, 0.95f));
            Draw(go, m.Build("Speed camera"), c.Mats.Painted, 300f);
            c.Solids.Add(go.Transform, new Vector3(0, 2f, 0), new Vector3(0.24f, 4f, 0.24f));
            // Two-digit display facing the traffic, above the limit plate.
            var display = Obj(c, "Display", go.Transform, new Vector3(0, 3.75f, -0.3f));
            var img = SignFont.Paint(new[] { cam.Limit.ToString("00") }, new Color(1f, 0.25f, 0.1f), new Color(0.03f, 0.03f, 0.03f), 4, 1, led: true);
            Draw(display, SignQuad(0.5f, 0.35f), new Material("Display " + cam.Id, Shading.Unlit) { MainTexture = new Texture(img, "Display") }, 250f).Static = false;
            info.Display = display;
            var plate = Obj(c, "Limite", go.Transform, new Vector3(0, 3.1f, -0.06f));
            Draw(plate, SignQuad(0.75f, 0.75f), SignMaterial(cam.Limit.ToString(), new Color(0.1f, 0.1f, 0.1f), new Color(0.97f, 0.97f, 0.95f)), 200f);
            // The trigger across the camera's lanes, a few metres ahead of the post.
            var trig = Obj(c, "GatilhoRadar", go.Transform, new Vector3(-(hw - r.Median / 2) / 2 - 0.8f, 1.5f, -4f));
            var box = trig.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(hw - r.Median / 2, 3f, 4f);
            info.Trigger = trig;
        }
    }
}
