using System.Globalization;

namespace LinhaViva.Game.Scene;

/// <summary>Money arithmetic: reais kept to 2 decimals, halves to the even cent.</summary>
public static class MoneyMath
{
    /// <summary>
    /// Rounds to the cent as the value is written (its shortest decimal form), so 2.675 goes to
    /// 2.68 and 0.125 to 0.12 instead of following the float's binary neighbours. Values too
    /// large to carry cents are returned as they are; a non-finite value becomes 0.
    /// </summary>
    public static float Round2(float value)
    {
        if (!float.IsFinite(value)) return 0f;
        if (MathF.Abs(value) >= 1e12f) return value;
        var written = decimal.Parse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return (float)Math.Round(written, 2, MidpointRounding.ToEven);
    }

    /// <summary>The platform's plain writing of a float, as the money labels show it.</summary>
    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
