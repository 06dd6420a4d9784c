/*
 * Turns a passenger variant and its skeleton into vertex-coloured meshes, built piece by piece
 * from rings, boxes and ellipsoids. For is the way in: it looks in a cache behind a lock and, on a
 * miss, has Make draw the look. Make runs the Parts methods twice over, once in fine detail with a
 * mesh per joint, and once coarsely through Far, which sets the pieces at a pose's joints and
 * joins them into one mesh. Warm fills the same cache ahead of time from pool threads. The result
 * is shared, so a change to one mesh shows on all figures of that variant.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using static LinhaViva.Content.Passengers.BodyShapes;

namespace LinhaViva.Content.Passengers;

/// <summary>
/// The meshes of one look: a part per jointed piece (pelvis with torso and head, upper arms,
/// forearms with hands, thighs, shins with shoes) in its joint's space, and the far stand-in in
/// the standing and the seated pose. Made once per look and shared by every figure wearing it.
/// </summary>
internal sealed class PassengerMeshes
{
    public required Mesh Body { get; init; }
    public required Mesh[] UpperArm { get; init; }   // left, right
    public required Mesh[] Forearm { get; init; }
    public required Mesh[] Thigh { get; init; }
    public required Mesh[] Shin { get; init; }
    public required Mesh FarStanding { get; init; }
    public required Mesh FarSeated { get; init; }

    /// <summary>
    /// Keyed by variant alone; both places that touch it hold the lock on the dictionary itself,
    /// because Warm's pool threads and direct callers meet here.
    /// </summary>
    private static readonly Dictionary<int, PassengerMeshes> Cache = new();

    /// <summary>
    /// The skeleton is not part of the key, so k has to be the one made from this variant's own
    /// style. With another skeleton a hit would ignore it, and a miss would store its proportions
    /// for later callers.
    /// </summary>
    public static PassengerMeshes For(int variant, Skeleton k)
    {
        // A set with released meshes counts as a miss, so it is built anew and overwrites the
        // stale entry below.
        lock (Cache)
            if (Cache.TryGetValue(variant, out var m) && !m.Released) return m;
        // Made outside the lock, so the warm-up's workers make several looks at once; the first one kept wins.
        var made = Make(variant, k);
        // Two threads can miss on the same variant and both build it. The second to arrive finds
        // the first one's set here and returns that, so callers end up sharing one set.
        lock (Cache)
        {
            if (Cache.TryGetValue(variant, out var m) && !m.Released) return m;
            // Looks are cheap to remake; never let an odd caller grow the cache without end.
            if (Cache.Count > 512) Cache.Clear();
            // The indexer replaces a released set still stored under this key, where Add would
            // throw. The size test runs before the insert, so the cache can reach 513 sets; the
            // next miss empties it and starts again at one. Figures already built keep their own
            // references to the meshes.
            return Cache[variant] = made;
        }
    }

    /// <summary>Makes the first <paramref name="count"/> looks on worker threads, so the scene that needs them finds them made.</summary>
    public static void Warm(int count)
    {
        // The index travels as the work item's state because a captured loop variable would be
        // shared by the queued items and read after it had moved on. Nothing waits for the work: a
        // caller that needs a look before its item has finished builds it itself. A count of zero
        // or less queues nothing.
        for (int i = 0; i < count; i++)
            ThreadPool.QueueUserWorkItem(static v => For(v, new Skeleton(PassengerStyle.From(v))), i, preferLocal: false);
    }

    /// <summary>
    /// One released mesh among these three is enough for For to rebuild the whole set, since sets
    /// are stored and replaced as a unit.
    /// </summary>
    private bool Released => Body.IsReleased || FarStanding.IsReleased || FarSeated.IsReleased;

    /// <summary>
    /// Near pieces are drawn with fine set to true, the two far meshes with false, all from one
    /// Parts, so both levels share the same proportions and colours.
    /// </summary>
    private static PassengerMeshes Make(int variant, Skeleton k)
    {
        var p = new Parts(k);
        string n = $"Passageiro {variant}";
        var arms = new Mesh[2]; var fore = new Mesh[2]; var thighs = new Mesh[2]; var shins = new Mesh[2];
        for (int i = 0; i < 2; i++)
        {
            // Index 0 is the left side (-1) and index 1 the right (+1). PassengerFigure.Build
            // picks from these arrays with the same mapping, so the two must change together.
            int side = i == 0 ? -1 : 1;
            arms[i] = One(b => p.UpperArm(b, side, true), $"{n} braco {side}");
            fore[i] = One(b => p.Forearm(b, side, true), $"{n} antebraco {side}");
            thighs[i] = One(b => p.Thigh(b, side, true), $"{n} coxa {side}");
            shins[i] = One(b => p.Shin(b, side, true), $"{n} canela {side}");
        }
        return new PassengerMeshes
        {
            Body = One(b => p.Body(b, true), n + " corpo"),
            UpperArm = arms, Forearm = fore, Thigh = thighs, Shin = shins,
            FarStanding = Far(p, Pose.Standing(k), n + " longe em pe"),
            FarSeated = Far(p, Pose.Seated(k), n + " longe sentado"),
        };
    }

    /// <summary>
    /// A fresh builder per piece keeps the vertices relative to that piece's joint, with the origin
    /// at the joint; the figure's transforms do the placing.
    /// </summary>
    private static Mesh One(Action<MeshBuilder> add, string name)
    {
        var b = new MeshBuilder();
        add(b);
        return b.Build(name);
    }

    // The whole figure in one cheap mesh, its pieces placed as the pose has them. Slightly thinner
    // than the full figure, so in the short overlap while both are drawn the full one covers it.
    private static Mesh Far(Parts p, Pose pose, string name)
    {
        // The lookup uses the joint names PassengerFigure gives its objects, with the suffix E for
        // the left side and D for the right. Renaming a joint means changing it here, there and in
        // what Joints returns.
        var j = pose.Joints(p.K);
        var b = new MeshBuilder();
        // The pieces draw into the same builder b, each under its joint's matrix, which is what
        // makes the result a single mesh without moving joints. That is why each pose needs a mesh
        // of its own.
        Placed(b, j[PassengerFigure.PelvisName], () => p.Body(b, false));
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "E" : "D";
            Placed(b, j["Ombro" + s], () => p.UpperArm(b, side, false));
            Placed(b, j["Cotovelo" + s], () => p.Forearm(b, side, false));
            Placed(b, j["Coxa" + s], () => p.Thigh(b, side, false));
            Placed(b, j["Joelho" + s], () => p.Shin(b, side, false));
        }
        return b.Build(name);
    }

    /// <summary>Shapes of the pieces, drawn for the 1.75 m reference figure and scaled by the skeleton.</summary>
    private sealed class Parts(Skeleton k)
    {
        public Skeleton K => k;
        private PassengerStyle St => k.Style;
        private bool Male => St.Male;
        /// <summary>
        /// Anything other than trousers counts as a skirt: the legs then take the stocking colour
        /// and Thigh adds the cloth.
        /// </summary>
        private bool Skirted => St.Lower != LowerWear.Trousers;
        /// <summary>
        /// A jacket covers the top, so its colour wins on the arms when there is one.
        /// </summary>
        private Color Sleeve => St.Jacket ?? St.Top;

        private int Seg(bool fine, int hi, int lo) => fine ? hi : lo;

        // The far stand-in keeps only the ends, the widest ring and colour edges of each piece, on
        // fewer sides, and closes only the ends that show (shoes, hems, the head).
        private static void L(MeshBuilder b, IReadOnlyList<Ring> rings, bool fine, int hi, int lo, bool capBottom = true, bool capTop = true, bool farCaps = false)
        {
            // Two neighbouring rings of the same shape mark a sharp change of colour, and both
            // must stay or the colours would blend along the piece. A short-sleeved upper arm, for
            // example, has six rings: the first is also the widest, the second and third are the
            // sleeve's edge and the last is the end, so four remain.
            if (!fine)
            {
                int widest = 0;
                // Width is judged by the sum of both half widths; on a tie the earlier ring stays.
                for (int i = 1; i < rings.Count; i++) if (rings[i].Rx + rings[i].Rz > rings[widest].Rx + rings[widest].Rz) widest = i;
                var keep = new List<Ring>();
                for (int i = 0; i < rings.Count; i++)
                {
                    bool edge = (i > 0 && rings[i].SameShape(rings[i - 1])) || (i < rings.Count - 1 && rings[i].SameShape(rings[i + 1]));
                    if (i == 0 || i == rings.Count - 1 || i == widest || edge) keep.Add(rings[i]);
                }
                rings = keep;
                capBottom &= farCaps;
                capTop &= farCaps;
            }
            Loft(b, rings, fine ? hi : lo, capBottom, capTop);
        }
        /// <summary>
        /// Takes 7% off: a hip half width of 0.170 becomes about 0.158. R applies it to the widths
        /// alone and leaves heights and centre offsets as they are, so thinned pieces keep their
        /// place.
        /// </summary>
        private static float Thin(bool fine) => fine ? 1f : 0.93f;

        // Reference ring: height by the figure's scale, widths by the given girth.
        private Ring R(float y, float rx, float rz, Color c, float girth, float cx = 0, float cz = 0, bool fine = true) =>
            new(y * k.S, rx * girth * Thin(fine), rz * girth * Thin(fine), c, cx * girth, cz * girth);

        // ---------------------------------------------------------------- pelvis, torso, head

        public void Body(MeshBuilder b, bool fine)
        {
            // Heights count from the hip joint. Widths follow Flesh, but at the waist rings (0.19
            // and 0.27) the depth follows Belly, so a belly grows to the front and back without
            // broadening the sides.
            float fl = k.Flesh, bl = k.Belly;
            var legs = St.Legs;
            // Hips and seat, in trousers or skirt.
            var lower = new List<Ring>
            {
                R(-0.085f, 0.095f, 0.075f, legs, fl, fine: fine),
                R(-0.04f, Male ? 0.158f : 0.172f, 0.100f, legs, fl, cz: -0.005f, fine: fine),
                R(0.03f, Male ? 0.170f : 0.188f, Male ? 0.110f : 0.115f, legs, fl, cz: -0.012f, fine: fine),
                R(0.11f, Male ? 0.160f : 0.170f, 0.102f, legs, fl, cz: -0.005f, fine: fine),
                new Ring(0.19f * k.S, (Male ? 0.150f : 0.138f) * fl * Thin(fine), 0.097f * bl * Thin(fine), legs),
            };
            // The open top is hidden inside the upper garment, which starts at the same height or,
            // with a jacket, lower down.
            L(b, lower, fine, 12, 6, capTop: false, farCaps: true);

            var top = St.Jacket ?? St.Top;
            // Keep these rings in rising height: Front and Back later search this list and skip
            // any pair that does not rise.
            var upper = new List<Ring>();
            if (St.Jacket != null)
            {
                // A jacket hangs over the hips.
                upper.Add(R(0.02f, (Male ? 0.176f : 0.192f) + 0.008f, 0.118f, top, fl, cz: -0.01f, fine: fine));
                upper.Add(R(0.11f, (Male ? 0.166f : 0.176f) + 0.006f, 0.108f, top, fl, cz: -0.005f, fine: fine));
            }
            // Sits at the height where the hips' loft ends but 2 mm wider and deeper at reference
            // size (0.152 against 0.150 for a man), so the top covers the rim of the trousers or
            // skirt.
            upper.Add(new Ring(0.19f * k.S, (Male ? 0.152f : 0.140f) * fl * Thin(fine), 0.099f * bl * Thin(fine), top));
            upper.Add(new Ring(0.27f * k.S, (Male ? 0.153f : 0.137f) * fl * Thin(fine), (Male ? 0.101f : 0.095f) * bl * Thin(fine), top, 0, 0.006f * bl));
            upper.Add(R(0.37f, Male ? 0.158f : 0.142f, Male ? 0.108f : 0.114f, top, fl, cz: Male ? 0.006f : 0.014f, fine: fine));
            upper.Add(R(0.44f, Male ? 0.166f : 0.148f, Male ? 0.106f : 0.104f, top, fl, fine: fine));
            upper.Add(R(0.495f, Male ? 0.17f : 0.152f, 0.09f, top, fl, cz: -0.005f, fine: fine));
            upper.Add(R(0.53f, Male ? 0.142f : 0.128f, 0.08f, top, fl, cz: -0.006f, fine: fine));
            upper.Add(R(0.555f, Male ? 0.10f : 0.09f, 0.068f, top, fl, cz: -0.006f, fine: fine));
            upper.Add(R(0.575f, 0.060f, 0.054f, top, fl, cz: -0.004f, fine: fine));
            // L thins out a list of its own, so upper keeps all its rings and the bags are fitted
            // to the same torso outline at either level of detail.
            L(b, upper, fine, 12, 6);

            // The belt spans 0.165 to 0.195 and so straddles the seam at 0.19, standing 4 mm clear
            // of the cloth. With a jacket it would be covered, so it is left out.
            if (fine && St.Lower == LowerWear.Trousers && St.Jacket == null)
            {
                var belt = Shade(St.Legs, 0.45f);
                Loft(b, new[]
                {
                    new Ring(0.165f * k.S, (Male ? 0.154f : 0.142f) * fl + 0.004f, 0.099f * bl + 0.004f, belt),
                    new Ring(0.195f * k.S, (Male ? 0.152f : 0.140f) * fl + 0.004f, 0.099f * bl + 0.004f, belt),
                }, 12, false, false);
            }
            if (fine && St.Jacket != null)
            {
                // The shirt's collar shows inside the jacket's, and the jacket closes down the front.
                Loft(b, new[]
                {
                    new Ring(0.545f * k.S, 0.062f * k.Limb, 0.064f * k.Limb, St.Top, 0, 0.004f),
                    new Ring(0.60f * k.S, 0.054f * k.Limb, 0.057f * k.Limb, St.Top, 0, 0.002f),
                }, 10, false, false);
                // Four strips up the front, 0.075 apart and 0.078 tall, so they overlap slightly
                // and leave no gaps.
                for (int i = 0; i < 4; i++)
                {
                    // The height is scaled before it goes to Front, because the rings' heights
                    // already carry the figure's scale.
                    float y = (0.22f + i * 0.075f) * k.S;
                    Box(b, new Vector3(0, y, Front(upper, y, 0)), new Vector3(0.012f, 0.078f * k.S, 0.008f), Shade(top, 0.6f));
                }
            }

            // Neck and head.
            var skin = St.Skin;
            // Head size has its own factor on top of the figure's scale, but the head's centre
            // height follows the figure's scale alone.
            float hs = (Male ? 1f : 0.955f) * k.S;
            float neck = Male ? 1.12f : 1f;
            // Both ends can stay open: the lower one is inside the torso, which reaches 0.575, and
            // the upper one inside the head, whose lowest ring is near 0.634 on a man.
            if (fine) Loft(b, new[] { new Ring(0.53f * k.S, 0.05f * neck * k.Limb, 0.052f * neck * k.Limb, skin, 0, -0.004f), new Ring(0.68f * k.S, 0.046f * neck * k.Limb, 0.049f * neck * k.Limb, skin, 0, -0.006f) },
                8, false, false);
            var hc = new Vector3(0, 0.738f * k.S, 0.012f * hs);
            var head = new List<Ring>
            {
                new(hc.Y - 0.104f * hs, 0.026f * hs, 0.034f * hs, skin, 0, hc.Z + 0.022f * hs),
                new(hc.Y - 0.092f * hs, 0.042f * hs, 0.054f * hs, skin, 0, hc.Z + 0.018f * hs),
                new(hc.Y - 0.062f * hs, 0.061f * hs, 0.079f * hs, skin, 0, hc.Z + 0.011f * hs),
                new(hc.Y - 0.022f * hs, 0.073f * hs, 0.092f * hs, skin, 0, hc.Z + 0.004f * hs),
                new(hc.Y + 0.022f * hs, 0.078f * hs, 0.098f * hs, skin, 0, hc.Z),
                new(hc.Y + 0.062f * hs, 0.071f * hs, 0.089f * hs, skin, 0, hc.Z - 0.004f * hs),
                new(hc.Y + 0.092f * hs, 0.053f * hs, 0.067f * hs, skin, 0, hc.Z - 0.006f * hs),
                new(hc.Y + 0.110f * hs, 0.024f * hs, 0.030f * hs, skin, 0, hc.Z - 0.006f * hs),
            };
            // Done before the head is lofted and before Face measures it, so both work from the
            // same outline.
            for (int i = 0; i < head.Count; i++) head[i] = head[i].Scaled(Thin(fine));
            L(b, head, fine, 12, 5, farCaps: true);
            if (fine) Face(b, head, hs);
            Hair(b, hc, hs, fine);

            if (St.Carry == Carried.Backpack) Backpack(b, upper, fine);
            else if (St.Carry == Carried.ShoulderBag) ShoulderBag(b, upper, fine);
        }

        // Front surface of a loft at height y and sideways offset x.
        private static float Front(IReadOnlyList<Ring> rings, float y, float x) => Surface(rings, y, x, 1);
        private static float Back(IReadOnlyList<Ring> rings, float y, float x) => Surface(rings, y, x, -1);

        /// <summary>
        /// Finds the ring pair around y, blends the two into one ellipse and solves that for the
        /// depth at x; dir is 1 for the front and -1 for the back. With a half width of 0.15 and x
        /// at 0.09, u is 0.6 and the root 0.8, so the point lies 0.8 of the half depth from the
        /// centre.
        /// </summary>
        private static float Surface(IReadOnlyList<Ring> rings, float y, float x, int dir)
        {
            // Stands in when no pair encloses y, so a height below or above the loft takes the
            // outline of the first ring.
            var g = rings[0];
            for (int i = 0; i < rings.Count - 1; i++)
            {
                var a = rings[i]; var c = rings[i + 1];
                // Pairs at equal height, such as colour edges, are passed over, which also keeps
                // the division below from hitting zero.
                if (y < a.Y || y > c.Y || c.Y <= a.Y) continue;
                float t = (y - a.Y) / (c.Y - a.Y);
                g = new Ring(y, a.Rx + (c.Rx - a.Rx) * t, a.Rz + (c.Rz - a.Rz) * t, a.Colour, a.Cx + (c.Cx - a.Cx) * t, a.Cz + (c.Cz - a.Cz) * t);
                break;
            }
            // Holding u within 0.98 keeps the root real for an x beyond the side and stops the
            // depth at about a fifth of Rz. The floor on Rx covers a ring of no width.
            float u = Math.Clamp((x - g.Cx) / MathF.Max(g.Rx, 1e-4f), -0.98f, 0.98f);
            return g.Cz + dir * g.Rz * MathF.Sqrt(1 - u * u);
        }

        /// <summary>
        /// Reads the head's rings by position, 4 for the eye line and 3 for the ears, so adding or
        /// removing a ring lower down moves the features.
        /// </summary>
        private void Face(MeshBuilder b, IReadOnlyList<Ring> head, float hs)
        {
            var skin = St.Skin;
            var dark = new Color(0.07f, 0.06f, 0.06f);
            var brow = St.Hair == HairCut.Bald ? Shade(St.HairColour, 0.9f) : St.HairColour;
            float eyeY = head[4].Y - 0.012f * hs;
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * 0.031f * hs;
                // The box is 0.012 deep with its centre 0.004 inside the skin, so 0.002 shows.
                // Brows and mouth sit the same way with 0.003 showing.
                Box(b, new Vector3(x, eyeY, Front(head, eyeY, x) - 0.004f * hs), new Vector3(0.021f, 0.012f, 0.012f) * hs, dark);
                // The turn has opposite signs on the two sides, so both brows slope down towards
                // their outer ends.
                float by = eyeY + 0.022f * hs;
                Box(b, new Vector3(x, by, Front(head, by, x) - 0.003f * hs), new Vector3(0.03f, 0.008f, 0.012f) * hs, brow,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.12f));
                // Ears, at the sides a little behind the middle.
                Ellipsoid(b, new Vector3(side * head[3].Rx * 0.98f, head[3].Y + 0.01f * hs, head[3].Cz - 0.01f * hs), new Vector3(0.013f, 0.026f, 0.018f) * hs,
                    Shade(skin, 0.94f), 6, 4);
            }
            float ny = eyeY - 0.03f * hs;
            Box(b, new Vector3(0, ny, Front(head, ny, 0) + 0.004f * hs), new Vector3(0.021f, 0.036f, 0.024f) * hs, Shade(skin, 0.95f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
            // The mouth's colour comes from the skin's, with green and blue cut more than red, so
            // it stays redder than the skin on light and dark faces alike.
            float my = eyeY - 0.066f * hs;
            Box(b, new Vector3(0, my, Front(head, my, 0) - 0.003f * hs), new Vector3(0.036f, 0.009f, 0.012f) * hs,
                new Color(skin.R * 0.72f, skin.G * 0.45f, skin.B * 0.45f));
        }

        private void Hair(MeshBuilder b, Vector3 hc, float hs, bool fine)
        {
            if (St.Hair == HairCut.Bald) return;
            var c = St.HairColour;
            // The half width and half depth are those of the head's widest ring plus 9%, which
            // keeps the hair outside the skin; a change to that ring needs the same change here.
            var r = new Vector3(0.078f * 1.09f, 0.112f * 1.05f, 0.098f * 1.09f) * hs * Thin(fine);
            var centre = hc + new Vector3(0, 0.008f * hs, -0.006f * hs);
            float back = St.Hair switch { HairCut.Short => Male ? -0.5f : -0.6f, HairCut.Long => -0.65f, _ => -0.55f };
            float front = Male ? 0.58f : 0.5f;
            Scalp(b, centre, r, c, front, back, Seg(fine, 14, 6), fine ? 4 : 2);
            switch (St.Hair)
            {
                case HairCut.Long:
                    Loft(b, new[]
                    {
                        new Ring(hc.Y - 0.27f * hs, 0.080f * hs, 0.028f * hs, c, 0, hc.Z - 0.080f * hs),
                        new Ring(hc.Y - 0.16f * hs, 0.092f * hs, 0.044f * hs, c, 0, hc.Z - 0.066f * hs),
                        new Ring(hc.Y - 0.04f * hs, 0.088f * hs, 0.060f * hs, c, 0, hc.Z - 0.042f * hs),
                        new Ring(hc.Y + 0.03f * hs, 0.080f * hs, 0.066f * hs, c, 0, hc.Z - 0.030f * hs),
                    }.Select(x => x.Scaled(Thin(fine))).ToList(), Seg(fine, 10, 5));
                    break;
                case HairCut.Bun:
                    Ellipsoid(b, hc + new Vector3(0, 0.07f, -0.088f) * hs, new Vector3(0.046f, 0.04f, 0.04f) * hs * Thin(fine), c, Seg(fine, 8, 5), fine ? 5 : 3);
                    break;
                case HairCut.Ponytail:
                    // Tilt first, then move: the tail turns about its own centre. In the other
                    // order the offset would be turned as well and the tail would leave its place.
                    Placed(b, Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(hc + new Vector3(0, -0.04f, -0.118f) * hs), () =>
                        Ellipsoid(b, Vector3.Zero, new Vector3(0.032f, 0.085f, 0.03f) * hs * Thin(fine), c, Seg(fine, 8, 5), fine ? 5 : 3));
                    if (fine) Ellipsoid(b, hc + new Vector3(0, 0.035f, -0.106f) * hs, new Vector3(0.02f, 0.014f, 0.014f) * hs, Shade(St.Bag, 0.9f), 6, 3);
                    break;
            }
        }

        private void Backpack(MeshBuilder b, IReadOnlyList<Ring> torso, bool fine)
        {
            var c = St.Bag;
            float s = k.S, fl = k.Flesh;
            // Both depths are negative behind the body. The pack's near face comes to back +
            // 0.012, so it is sunk 12 mm into the torso and no gap shows.
            float back = Back(torso, 0.36f * s, 0);
            float depth = 0.07f * s, cz = back - depth + 0.012f;
            Loft(b, new[]
            {
                new Ring(0.18f * s, 0.125f * fl, depth * 0.75f, c, 0, cz + 0.01f),
                new Ring(0.22f * s, 0.142f * fl, depth, c, 0, cz),
                new Ring(0.45f * s, 0.142f * fl, depth, c, 0, cz),
                new Ring(0.49f * s, 0.118f * fl, depth * 0.7f, c, 0, cz + 0.012f),
            }.Select(x => x.Scaled(Thin(fine))).ToList(), Seg(fine, 8, 4));
            if (!fine) return;
            // Front pocket and the straps over the shoulders.
            Box(b, new Vector3(0, 0.27f * s, cz - depth + 0.005f), new Vector3(0.2f * fl, 0.1f * s, 0.03f), Shade(c, 0.8f));
            var strap = Shade(c, 0.65f);
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * 0.085f * fl;
                for (int i = 0; i < 3; i++)
                {
                    // Three pieces climb from 0.30 to 0.51, each measured on the chest at both
                    // ends and tilted to that slope, so the strap follows the body.
                    float y0 = (0.30f + i * 0.07f) * s, y1 = y0 + 0.07f * s, ym = (y0 + y1) / 2;
                    float z0 = Front(torso, y0, x), z1 = Front(torso, y1, x);
                    var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(z1 - z0, y1 - y0));
                    Box(b, new Vector3(x, ym, (z0 + z1) / 2 + 0.006f), new Vector3(0.032f, 0.072f * s, 0.01f), strap, tilt);
                }
                // A flat piece just above the front straps bridges the shoulder from chest to
                // back, with 2 cm added to its length to bury the ends.
                float top = 0.525f * s;
                Box(b, new Vector3(x, top, (Front(torso, 0.5f * s, x) + back) / 2), new Vector3(0.034f, 0.014f, MathF.Abs(Front(torso, 0.5f * s, x) - back) + 0.02f), strap);
            }
        }

        private void ShoulderBag(MeshBuilder b, IReadOnlyList<Ring> torso, bool fine)
        {
            var c = St.Bag;
            float s = k.S, fl = k.Flesh;
            // The bag rides on the back of the right hip, the strap crosses the chest to the left shoulder.
            float hipBack = -((Male ? 0.110f : 0.115f) + 0.012f) * fl;
            // hipBack repeats the seat ring's depth and backward offset from Body, 0.122 in all
            // for a man of Flesh 1. The bag's centre lies half its thickness, 0.035, further back,
            // so its near face touches the seat.
            var bag = new Vector3(0.07f * fl, 0.02f * s, hipBack - 0.035f);
            Box(b, bag, new Vector3(0.22f * fl, 0.19f * s, 0.07f) * Thin(fine), c);
            if (!fine) return;
            Box(b, bag + new Vector3(0, 0.05f * s, -0.036f), new Vector3(0.222f * fl, 0.1f * s, 0.006f), Shade(c, 0.75f));
            var strap = Shade(c, 0.7f);
            // Takes a straight line in x and y, cuts it into six pieces and lays both ends of each
            // on the torso, 6 mm out. The z of from and to is overwritten.
            void Strap(Vector3 from, Vector3 to, int dir)
            {
                const int n = 6;
                for (int i = 0; i < n; i++)
                {
                    var a = Vector3.Lerp(from, to, (float)i / n);
                    var e = Vector3.Lerp(from, to, (float)(i + 1) / n);
                    a.Z = Surface(torso, a.Y, a.X, dir) + dir * 0.006f;
                    e.Z = Surface(torso, e.Y, e.X, dir) + dir * 0.006f;
                    var d = e - a;
                    // The box's long side is its z axis, so that is aimed along the piece; the up
                    // direction points out of the body to lay the strap flat.
                    var rot = MathX.LookRotation(Vector3.Normalize(d), new Vector3(0, 0, dir));
                    Box(b, (a + e) / 2, new Vector3(0.03f, 0.008f, d.Length() + 0.01f), strap, rot);
                }
            }
            Strap(new Vector3(0.15f * fl, 0.19f * s, 0), new Vector3(-0.1f * fl, 0.505f * s, 0), 1);
            // Starts where the front strap ends, so the two meet on the shoulder. Its lower end at
            // 0.12 is below a shirt's first ring at 0.19; there Surface falls back to that ring
            // and the strap runs on down at its depth.
            Strap(new Vector3(-0.1f * fl, 0.505f * s, 0), new Vector3(0.09f * fl, 0.12f * s, 0), -1);
        }

        // ---------------------------------------------------------------- arms

        public void UpperArm(MeshBuilder b, int side, bool fine)
        {
            float l = k.Limb;
            var sleeve = Sleeve;
            var skin = St.Skin;
            float extra = St.Jacket != null ? 0.004f : 0f;
            // A ball around the joint fills the shoulder when the arm swings away from the torso.
            if (fine) Ellipsoid(b, new Vector3(0, -0.004f * k.S, 0), new Vector3(0.05f + extra, 0.05f, 0.052f + extra) * l, sleeve, 8, 5);
            var rings = new List<Ring> { new(-0.004f * k.S, (0.050f + extra) * l, (0.051f + extra) * l, sleeve) };
            if (St.LongSleeves)
            {
                rings.Add(new(-0.10f * k.S, (0.048f + extra) * l, (0.050f + extra) * l, sleeve));
                rings.Add(new(-0.20f * k.S, (0.044f + extra) * l, (0.046f + extra) * l, sleeve));
                // Runs 0.01 past the elbow joint so that upper arm and forearm still overlap when
                // the elbow bends.
                rings.Add(new(-k.UpperArm - 0.01f * k.S, (0.040f + extra) * l, (0.042f + extra) * l, sleeve));
            }
            else
            {
                rings.Add(new(-0.13f * k.S, 0.049f * l, 0.050f * l, sleeve));
                // Same ring as the one before but in skin colour, which gives the sleeve a sharp
                // edge.
                rings.Add(new(-0.13f * k.S, 0.049f * l, 0.050f * l, skin));
                rings.Add(new(-0.135f * k.S, 0.045f * l, 0.047f * l, skin));
                rings.Add(new(-0.22f * k.S, 0.042f * l, 0.044f * l, skin));
                rings.Add(new(-k.UpperArm - 0.01f * k.S, 0.038f * l, 0.040f * l, skin));
            }
            L(b, rings.Select(x => x.Scaled(Thin(fine))).ToList(), fine, 8, 4);
        }

        public void Forearm(MeshBuilder b, int side, bool fine)
        {
            float l = k.Limb, s = k.S;
            var skin = St.Skin;
            var arm = St.LongSleeves ? Sleeve : skin;
            float extra = St.Jacket != null ? 0.004f : 0f;
            // A bare forearm has no cloth over it, so the jacket's thickness is dropped.
            if (!St.LongSleeves) extra = 0;
            if (fine) Ellipsoid(b, Vector3.Zero, new Vector3(0.042f + extra, 0.044f, 0.042f + extra) * l, arm, 8, 4);
            var rings = new List<Ring>
            {
                new(0.0f, (0.041f + extra) * l, (0.041f + extra) * l, arm),
                new(-0.06f * s, (0.043f + extra) * l, (0.041f + extra) * l, arm),
                new(-0.15f * s, (0.036f + extra) * l, (0.033f + extra) * l, arm),
                new(-0.235f * s, (0.031f + extra) * l, (0.028f + extra) * l, arm),
            };
            // Repeats the last ring in skin colour to end the cuff in a sharp line.
            if (St.LongSleeves) rings.Add(rings[^1] with { Colour = skin });
            rings.Add(new(-0.25f * s, 0.028f * l, 0.025f * l, skin));
            L(b, rings.Select(x => x.Scaled(Thin(fine))).ToList(), fine, 8, 4);
            // A closed hand, palm to the thigh, thumb forward.
            float h = k.Hand / 0.17f;
            // h stretches the hand's length alone, measured from the wrist: at a Hand of 0.187 it
            // is 1.1 and the 0.165 tip moves to about 0.18. The first ring starts inside the end
            // of the forearm, so the wrist stays closed.
            var hand = new List<Ring>
            {
                new(-0.245f * s, 0.023f * l, 0.027f * l, skin),
                new(-0.25f * s - 0.035f * h, 0.025f * l, 0.043f * l, skin, 0, 0.004f * l),
                new(-0.25f * s - 0.085f * h, 0.023f * l, 0.045f * l, skin, 0, 0.006f * l),
                new(-0.25f * s - 0.135f * h, 0.019f * l, 0.038f * l, skin, 0, 0.008f * l),
                new(-0.25f * s - 0.165f * h, 0.012f * l, 0.024f * l, skin, 0, 0.006f * l),
            };
            L(b, hand.Select(x => x.Scaled(Thin(fine))).ToList(), fine, 8, 3);
            if (fine)
                Ellipsoid(b, new Vector3(-side * 0.008f * l, -0.25f * s - 0.04f * h, 0.042f * l), new Vector3(0.013f, 0.03f, 0.014f) * l, skin, 6, 4);
        }

        // ---------------------------------------------------------------- legs

        public void Thigh(MeshBuilder b, int side, bool fine)
        {
            float l = k.Limb, s = k.S;
            var c = Skirted ? St.Stockings : St.Legs;
            var rings = new List<Ring>
            {
                new(0.05f * s, 0.072f * l, 0.074f * l, c),
                new(0.0f, 0.086f * l, 0.090f * l, c, 0, 0.004f * l),
                new(-0.12f * s, 0.082f * l, 0.086f * l, c, 0, 0.006f * l),
                new(-0.28f * s, 0.070f * l, 0.074f * l, c, 0, 0.004f * l),
                new(-0.40f * s, 0.058f * l, 0.062f * l, c),
                new(-k.Thigh - 0.015f * s, 0.055f * l, 0.058f * l, c),
            };
            L(b, rings.Select(x => x.Scaled(Thin(fine))).ToList(), fine, 8, 4);
            if (!Skirted) return;
            // Each thigh carries its half of the skirt, so it drapes over the lap when seated.
            float len = St.SkirtLength * s, fl = k.Flesh;
            // For a skirted figure the Legs colour is the skirt's, while the thigh itself has
            // taken the stocking colour.
            var sk = St.Legs;
            var skirt = new List<Ring>
            {
                new(0.10f * s, 0.108f * fl, 0.108f * fl, sk, -side * 0.013f * fl, -0.01f),
                new(0.04f * s, 0.116f * fl, 0.118f * fl, sk, -side * 0.013f * fl, -0.006f),
                new(-len * 0.5f, 0.122f * fl, 0.124f * fl, sk, -side * 0.013f * fl, -0.002f),
                new(-len, 0.13f * fl, 0.13f * fl, sk, -side * 0.012f * fl, 0.002f),
                new(-len, 0.13f * fl, 0.13f * fl, Shade(sk, 0.8f), -side * 0.012f * fl, 0.002f),
            };
            L(b, skirt.Select(x => x.Scaled(Thin(fine))).ToList(), fine, 10, 5, farCaps: true);
        }

        public void Shin(MeshBuilder b, int side, bool fine)
        {
            float l = k.Limb, s = k.S;
            var c = Skirted ? St.Stockings : St.Legs;
            if (fine) Ellipsoid(b, new Vector3(0, 0, 0.004f * l), new Vector3(0.056f, 0.058f, 0.060f) * l, c, 8, 4);
            var rings = new List<Ring>
            {
                new(0.02f * s, 0.055f * l, 0.058f * l, c),
                new(-0.10f * s, 0.056f * l, 0.064f * l, c, 0, -0.010f * l),
                new(-0.24f * s, 0.045f * l, 0.048f * l, c, 0, -0.004f * l),
                new(-0.36f * s, 0.037f * l, 0.039f * l, c),
            };
            // Trousers end in a loose hem on the shoe; bare legs narrow to the ankle.
            rings.Add(Skirted ? new Ring(-k.Shin + 0.005f * s, 0.033f * l, 0.035f * l, c) : new Ring(-k.Shin + 0.01f * s, 0.047f * l, 0.050f * l, c));
            L(b, rings.Select(x => x.Scaled(Thin(fine))).ToList(), fine, 8, 4);

            var shoe = St.Shoes;
            // The sole's height, measured down from the knee joint.
            float bottom = -k.Lower;
            // Lofted heel to toe: each ring gives half width, half height and the centre's height above the sole.
            (float z, float w, float h, float up)[] prof =
            {
                (-0.055f, 0.037f, 0.036f, 0.038f), (-0.032f, 0.044f, 0.045f, 0.046f), (0.035f, 0.047f, 0.040f, 0.042f),
                (0.105f, 0.045f, 0.032f, 0.033f), (0.155f, 0.038f, 0.025f, 0.026f), (0.178f, 0.026f, 0.017f, 0.019f),
            };
            // The shoe is lofted upright and then turned a quarter about X, which sends ring
            // height to forward and ring depth to minus height. Hence the minus sign: the heel's
            // 0.038 ends up at bottom + 0.038 after the turn.
            var shoeRings = prof.Select(p => new Ring(p.z * s, p.w * l * Thin(fine), p.h * s, shoe, 0, -(bottom + p.up * s))).ToList();
            Placed(b, Matrix4x4.CreateRotationX(MathF.PI / 2), () => L(b, shoeRings, fine, 8, 4, farCaps: true));
            if (!fine) return;
            // Shoes whose colour channels add up to more than 2 get a light grey sole; darker ones
            // get a deeper shade of their own colour.
            var sole = St.Shoes.R + St.Shoes.G + St.Shoes.B > 2f ? new Color(0.7f, 0.7f, 0.68f) : Shade(St.Shoes, 0.45f);
            // Reaches from -0.056 to 0.180, just past the heel and toe rings at -0.055 and 0.178,
            // with its underside exactly at bottom.
            Box(b, new Vector3(0, bottom + 0.006f * s, 0.062f * s), new Vector3(0.086f * l, 0.012f * s, 0.236f * s), sole);
        }
    }
}
