/*
 * Turns the optional fields, hills and rivers lists of a map's JSON root into typed records,
 * checking each entry as it is read. Fields and hills must also fit the ground rectangle given by
 * the caller, while river points are bounded by L alone. Bad entries are reported through the
 * node's Fail.
 */
using System.Numerics;
using LinhaViva.Content.Format;

namespace LinhaViva.Content.Maps;

/// <summary>Reads the optional countryside and section parts of a map file: all absent on a town-only map.</summary>
internal static class MapCountryFormat
{
    public static readonly string[] FieldKinds = { "lavoura", "pasto", "mata" };
    private const float L = 20000f;

    public static (List<MapField>, List<MapHill>, List<MapRiver>) Parse(JsonNode root, Vector2 gmin, Vector2 gmax)
    {
        var fields = root.List("fields", f =>
        {
            f.Only("min", "max", "kind", "seed");
            var (min, max) = Rect(f, 30f);
            Inside(f, min, max, gmin, gmax);
            return new MapField(min, max, f.Enum("kind", FieldKinds), f.Int("seed", 0, 1 << 30, 1));
        });

        var hills = root.List("hills", h =>
        {
            h.Only("at", "radius", "height");
            var at = h.Vec2("at", L);
            float r = h.Float("radius", 20f, 1000f);
            // Passing the centre as both corners tests that point alone, so a hill's slope may run
            // past the ground's edge.
            Inside(h, at, at, gmin, gmax);
            // The ceiling follows the radius: 20 m allows 12 m of height, 300 m allows 180 m, and
            // from about 334 m the 200 m cap holds.
            return new MapHill(at, r, h.Float("height", 2f, MathF.Min(200f, r * 0.6f)));
        });

        var rivers = root.List("rivers", r =>
        {
            r.Only("name", "width", "points");
            // Four to 400 numbers make 2 to 200 points.
            var f = r.Floats("points", 4, 400, -L, L);
            if (f.Length % 2 != 0) r.Fail(r.FieldPath("points"), "must hold pairs of numbers: x, z, x, z, ...");
            var pts = new List<Vector2>(f.Length / 2);
            for (int i = 0; i + 1 < f.Length; i += 2) pts.Add(new Vector2(f[i], f[i + 1]));
            return new MapRiver(r.Str("name", ""), r.Float("width", 3f, 200f), pts);
        });
        return (fields, hills, rivers);
    }

    private static (Vector2, Vector2) Rect(JsonNode n, float least)
    {
        var min = n.Vec2("min", L); var max = n.Vec2("max", L);
        // Swapped corners give a negative difference, so they fail here too.
        if (max.X - min.X < least || max.Y - min.Y < least) n.Fail(n.FieldPath("max"), $"must lie at least {least:0} m above and right of \"min\"");
        return (min, max);
    }

    private static void Inside(JsonNode n, Vector2 min, Vector2 max, Vector2 gmin, Vector2 gmax)
    {
        // Strict comparisons let a shape touch the ground's edge.
        if (min.X < gmin.X || min.Y < gmin.Y || max.X > gmax.X || max.Y > gmax.Y) n.Fail(n.Path, "lies outside the ground");
    }
}
