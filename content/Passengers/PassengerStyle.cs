using LinhaViva.Platform;

namespace LinhaViva.Content.Passengers;

public enum HairCut { Bald, Short, Long, Bun, Ponytail }
public enum LowerWear { Trousers, Skirt, Dress }
public enum Carried { None, Backpack, ShoulderBag }

/// <summary>
/// Everything that tells one passenger from another: sex, size, skin, hair and clothes. Drawn
/// from the variant number alone, so a variant always looks the same on every machine.
/// </summary>
public sealed record PassengerStyle
{
    public bool Male { get; init; }
    /// <summary>Standing height, metres.</summary>
    public float Height { get; init; } = 1.75f;
    /// <summary>Girth: below 1 slim, above 1 heavy.</summary>
    public float Build { get; init; } = 1f;
    public Color Skin { get; init; }
    public Color HairColour { get; init; }
    public HairCut Hair { get; init; }
    public Color Top { get; init; }
    /// <summary>Worn over the top with long sleeves, or none.</summary>
    public Color? Jacket { get; init; }
    public bool LongSleeves { get; init; }
    public LowerWear Lower { get; init; }
    /// <summary>Trousers, skirt or dress colour.</summary>
    public Color Legs { get; init; }
    /// <summary>Skirt length from the hip joint, metres at the reference height.</summary>
    public float SkirtLength { get; init; }
    /// <summary>Colour of bare or stockinged legs under a skirt.</summary>
    public Color Stockings { get; init; }
    public Color Shoes { get; init; }
    public Carried Carry { get; init; }
    public Color Bag { get; init; }

    /// <summary>Height relative to the 1.75 m reference figure the shapes are drawn for.</summary>
    public float Scale => Height / 1.75f;

    private static readonly Color[] SkinTones =
    {
        new(0.91f, 0.74f, 0.62f), new(0.88f, 0.69f, 0.55f), new(0.84f, 0.64f, 0.49f), new(0.74f, 0.53f, 0.38f),
        new(0.62f, 0.43f, 0.30f), new(0.50f, 0.34f, 0.23f), new(0.38f, 0.25f, 0.17f), new(0.88f, 0.70f, 0.55f),
    };

    private static readonly Color[] HairColours =
    {
        new(0.06f, 0.05f, 0.05f), new(0.10f, 0.07f, 0.05f), new(0.20f, 0.12f, 0.07f), new(0.34f, 0.21f, 0.11f),
        new(0.72f, 0.58f, 0.34f), new(0.46f, 0.20f, 0.09f), new(0.58f, 0.57f, 0.55f),
    };

    private static readonly Color[] Tops =
    {
        new(0.93f, 0.93f, 0.91f), new(0.55f, 0.70f, 0.88f), new(0.16f, 0.22f, 0.42f), new(0.78f, 0.16f, 0.14f),
        new(0.22f, 0.52f, 0.30f), new(0.95f, 0.78f, 0.22f), new(0.90f, 0.55f, 0.66f), new(0.52f, 0.53f, 0.55f),
        new(0.12f, 0.12f, 0.13f), new(0.93f, 0.50f, 0.16f), new(0.45f, 0.25f, 0.58f), new(0.15f, 0.55f, 0.58f),
    };

    private static readonly Color[] Jackets =
    {
        new(0.10f, 0.10f, 0.11f), new(0.14f, 0.18f, 0.32f), new(0.36f, 0.22f, 0.13f), new(0.40f, 0.41f, 0.43f),
        new(0.33f, 0.36f, 0.22f), new(0.30f, 0.42f, 0.62f), new(0.45f, 0.12f, 0.16f),
    };

    private static readonly Color[] Trousers =
    {
        new(0.22f, 0.32f, 0.52f), new(0.14f, 0.18f, 0.29f), new(0.11f, 0.11f, 0.12f), new(0.38f, 0.38f, 0.40f),
        new(0.68f, 0.60f, 0.44f), new(0.36f, 0.26f, 0.18f), new(0.30f, 0.34f, 0.24f),
    };

    private static readonly Color[] Skirts =
    {
        new(0.72f, 0.12f, 0.16f), new(0.16f, 0.20f, 0.40f), new(0.10f, 0.10f, 0.11f), new(0.88f, 0.52f, 0.62f),
        new(0.20f, 0.48f, 0.36f), new(0.82f, 0.64f, 0.20f), new(0.50f, 0.30f, 0.60f), new(0.62f, 0.80f, 0.86f),
    };

    private static readonly Color[] ShoeColours =
    {
        new(0.08f, 0.08f, 0.08f), new(0.30f, 0.18f, 0.10f), new(0.86f, 0.86f, 0.84f), new(0.26f, 0.26f, 0.28f),
        new(0.12f, 0.12f, 0.13f), new(0.20f, 0.12f, 0.07f), new(0.16f, 0.18f, 0.26f),
    };

    private static readonly Color[] BagColours =
    {
        new(0.10f, 0.10f, 0.11f), new(0.38f, 0.24f, 0.14f), new(0.15f, 0.22f, 0.45f), new(0.62f, 0.14f, 0.14f),
        new(0.35f, 0.36f, 0.38f), new(0.20f, 0.40f, 0.30f),
    };

    /// <summary>The look of <paramref name="variant"/>: even variants are men, odd ones women.</summary>
    public static PassengerStyle From(int variant)
    {
        var r = new Dice(variant);
        bool male = (variant & 1) == 0;
        // A few in fourteen are much taller or shorter than the rest.
        float height = r.Roll(14) switch
        {
            0 => male ? r.Range(1.91f, 1.98f) : r.Range(1.79f, 1.85f),
            1 => male ? r.Range(1.50f, 1.56f) : r.Range(1.45f, 1.52f),
            _ => male ? r.Normal(1.75f, 0.055f, 1.62f, 1.90f) : r.Normal(1.63f, 0.05f, 1.55f, 1.76f),
        };
        float build = r.Roll(5) switch { 0 => r.Range(0.88f, 0.94f), 1 or 2 => r.Range(0.96f, 1.05f), 3 => r.Range(1.06f, 1.14f), _ => r.Range(1.15f, 1.28f) };

        var hair = male
            ? r.Roll(10) switch { 0 or 1 => HairCut.Bald, _ => HairCut.Short }
            : r.Roll(10) switch { 0 or 1 => HairCut.Short, 2 or 3 => HairCut.Bun, 4 or 5 => HairCut.Ponytail, _ => HairCut.Long };
        var lower = male ? LowerWear.Trousers : r.Roll(10) switch { < 4 => LowerWear.Trousers, < 7 => LowerWear.Skirt, _ => LowerWear.Dress };
        bool jacket = r.Roll(10) < (male ? 4 : 3);
        var skirt = r.Pick(Skirts);
        var top = lower == LowerWear.Dress ? skirt : r.Pick(Tops);
        // Older passengers go grey.
        var hairColour = r.Roll(8) == 0 ? HairColours[^1] : r.Pick(HairColours, HairColours.Length - 1);
        var skin = r.Pick(SkinTones);
        return new PassengerStyle
        {
            Male = male,
            Height = height,
            Build = build,
            Skin = skin,
            HairColour = hairColour,
            Hair = hair,
            Top = top,
            Jacket = jacket && lower != LowerWear.Dress ? r.Pick(Jackets) : null,
            LongSleeves = jacket || r.Roll(3) == 0,
            Lower = lower,
            Legs = lower == LowerWear.Trousers ? r.Pick(Trousers) : skirt,
            SkirtLength = r.Range(0.30f, 0.46f),
            Stockings = r.Roll(3) == 0 ? new Color(0.14f, 0.12f, 0.12f) : skin,
            Shoes = r.Pick(ShoeColours),
            Carry = r.Roll(20) switch { < 5 => Carried.Backpack, < 8 => Carried.ShoulderBag, _ => Carried.None },
            Bag = r.Pick(BagColours),
        };
    }

    /// <summary>A small fixed generator (xorshift) so looks never depend on the runtime's Random.</summary>
    private struct Dice
    {
        private ulong _s;

        public Dice(int seed)
        {
            // Spread neighbouring seeds apart (splitmix step).
            ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            _s = (z ^ (z >> 31)) | 1;
        }

        private ulong Next()
        {
            _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
            return _s;
        }

        public int Roll(int n) => (int)((Next() >> 32) % (ulong)n);
        public float Unit() => (Next() >> 40) / (float)(1 << 24);
        public float Range(float a, float b) => a + (b - a) * Unit();
        public T Pick<T>(T[] from, int count = -1) => from[Roll(count > 0 ? count : from.Length)];

        public float Normal(float mean, float sd, float min, float max)
        {
            // Sum of three uniforms: close enough to a bell for body sizes.
            float u = (Unit() + Unit() + Unit() - 1.5f) * 2f;
            return Math.Clamp(mean + u * sd, min, max);
        }
    }
}
