using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene.Weather;

/// <summary>
/// The falling rain as one mesh of thin streaks: a tile of random streaks repeated side by side
/// and stacked, so the mesh can be slid down and snapped along the grid without a seam. The rain
/// level (<c>MaxParticleRain</c>) sets how many streaks a tile holds.
/// </summary>
public static class RainMesh
{
    /// <summary>Side and height of one tile, metres.</summary>
    public const float Tile = 8f, Height = 8f;
    /// <summary>Tiles across the volume either way (3: the camera's own and one all round).</summary>
    public const int Across = 3;
    /// <summary>Rain levels the options offer.</summary>
    public const float MaxLevel = 20f;
    /// <summary>A shower asked for with the rain level at 0 still falls, lightly.</summary>
    public const float LightestLevel = 3f;

    private static readonly Color Top = new(0.78f, 0.82f, 0.9f, 0f), Bottom = new(0.8f, 0.84f, 0.92f, 0.7f);

    /// <summary>Streaks in one tile at a rain level.</summary>
    public static int StreaksPerTile(float level)
    {
        float l = float.IsFinite(level) ? Math.Clamp(level, 0f, MaxLevel) : 0f;
        if (l < LightestLevel) l = LightestLevel;
        return (int)(40f + 30f * l);
    }

    /// <summary>
    /// The outside rain: <see cref="Across"/>² tiles by two layers, local x and z from −<see cref="Tile"/>
    /// to 2 × <see cref="Tile"/>, y from 0 to 2 × <see cref="Height"/>. Placed at a tile corner under
    /// the camera it surrounds it by at least a tile.
    /// </summary>
    public static Mesh Volume(float level, int seed = 7)
    {
        var tile = Pattern(StreaksPerTile(level), Tile, seed);
        int per = tile.Length, copies = Across * Across * 2;
        var w = new Writer(per * copies, "Chuva");
        // Interleaved by streak, so each tile looks the same however far the camera is.
        for (int i = 0; i < per; i++)
            for (int tx = -1; tx <= 1; tx++)
                for (int tz = -1; tz <= 1; tz++)
                    for (int ly = 0; ly < 2; ly++)
                        w.Streak(tile[i], new Vector3(tx * Tile, ly * Height, tz * Tile));
        return w.Build();
    }

    /// <summary>
    /// The rain seen from inside a vehicle whose body fills <paramref name="holeMin"/>..<paramref name="holeMax"/>
    /// (its own frame): streaks all round it out to <paramref name="reach"/> metres, none inside, y
    /// from <paramref name="holeMin"/>.y − 1 up two layers. Same density as <see cref="Volume"/>.
    /// </summary>
    public static Mesh AroundBox(float level, Vector3 holeMin, Vector3 holeMax, float reach = 12f, int seed = 11)
    {
        const float margin = 0.35f;
        var lo = new Vector3(holeMin.X - reach, holeMin.Y - 1f, holeMin.Z - reach * 0.6f);
        var hi = new Vector3(holeMax.X + reach, 0f, holeMax.Z + reach);
        float area = (hi.X - lo.X) * (hi.Z - lo.Z);
        int count = (int)(StreaksPerTile(level) * area / (Tile * Tile));
        var rng = new Random(seed);
        var w = new Writer(Math.Min(count * 2, Mesh.MaxVertices / 4), "Chuva interna");
        for (int i = 0; i < count && !w.Full; i++)
        {
            var s = Random1(rng, Tile);
            var at = new Vector3(lo.X + (float)rng.NextDouble() * (hi.X - lo.X), lo.Y + s.At.Y, lo.Z + (float)rng.NextDouble() * (hi.Z - lo.Z));
            if (at.X > holeMin.X - margin && at.X < holeMax.X + margin && at.Z > holeMin.Z - margin && at.Z < holeMax.Z + margin) continue;
            s.At = at;
            w.Streak(s, Vector3.Zero);
            w.Streak(s, new Vector3(0f, Height, 0f));
        }
        return w.Build();
    }

    private struct Streak
    {
        public Vector3 At;
        public float Length, Width, Yaw;
    }

    private static Streak[] Pattern(int count, float size, int seed)
    {
        var rng = new Random(seed);
        var tile = new Streak[count];
        for (int i = 0; i < count; i++)
        {
            tile[i] = Random1(rng, size);
            tile[i].At.X = (float)rng.NextDouble() * size;
            tile[i].At.Z = (float)rng.NextDouble() * size;
        }
        return tile;
    }

    private static Streak Random1(Random rng, float size) => new()
    {
        At = new Vector3(0f, (float)rng.NextDouble() * Height, 0f),
        Length = 0.45f + 0.45f * (float)rng.NextDouble(),
        Width = 0.01f + 0.012f * (float)rng.NextDouble(),
        Yaw = (float)rng.NextDouble() * MathF.PI,
    };

    // Straight into arrays: tens of thousands of quads go faster than through the builder.
    private sealed class Writer
    {
        private readonly Vector3[] _pos, _nrm;
        private readonly Vector2[] _uv;
        private readonly Color[] _col;
        private readonly ushort[] _idx;
        private readonly string _name;
        private int _quads;

        public Writer(int quads, string name)
        {
            quads = Math.Min(quads, Mesh.MaxVertices / 4);
            _pos = new Vector3[quads * 4]; _nrm = new Vector3[quads * 4]; _uv = new Vector2[quads * 4];
            _col = new Color[quads * 4]; _idx = new ushort[quads * 6];
            _name = name;
        }

        public bool Full => _quads * 4 >= _pos.Length;

        public void Streak(in Streak s, Vector3 offset)
        {
            if (Full) return;
            var side = new Vector3(MathF.Cos(s.Yaw), 0f, MathF.Sin(s.Yaw)) * (s.Width * 0.5f);
            // A little wind: the top of each streak leans the same way.
            var up = new Vector3(0.06f, 1f, 0.03f) * s.Length;
            var foot = s.At + offset;
            int v = _quads * 4;
            _pos[v] = foot - side; _pos[v + 1] = foot - side + up; _pos[v + 2] = foot + side + up; _pos[v + 3] = foot + side;
            for (int k = 0; k < 4; k++) _nrm[v + k] = Vector3.UnitY;
            _uv[v] = new Vector2(0, 0); _uv[v + 1] = new Vector2(0, 1); _uv[v + 2] = new Vector2(1, 1); _uv[v + 3] = new Vector2(1, 0);
            _col[v] = Bottom; _col[v + 1] = Top; _col[v + 2] = Top; _col[v + 3] = Bottom;
            int i = _quads * 6;
            _idx[i] = (ushort)v; _idx[i + 1] = (ushort)(v + 1); _idx[i + 2] = (ushort)(v + 2);
            _idx[i + 3] = (ushort)v; _idx[i + 4] = (ushort)(v + 2); _idx[i + 5] = (ushort)(v + 3);
            _quads++;
        }

        public Mesh Build()
        {
            int v = _quads * 4, i = _quads * 6;
            return new Mesh(_pos[..v], _nrm[..v], _uv[..v], _col[..v], _idx[..i], _name);
        }
    }
}
