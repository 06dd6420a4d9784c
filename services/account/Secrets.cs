/*
 * Makes and checks the secrets of the account service. Passwords get a salted, slow PBKDF2 hash
 * that VerifyPassword recomputes, while random codes and tokens get a plain SHA-256 digest that
 * can be looked up directly.
 */
using System.Security.Cryptography;
using System.Text;

namespace LinhaViva.AccountServer;

/// <summary>Password hashes, one-time codes and session tokens.</summary>
public static class Secrets
{
    /// <summary>
    /// These shape new hashes. VerifyPassword reads iterations, salt and hash length from the
    /// stored text, so raising a number leaves older hashes valid.
    /// </summary>
    public const int Iterations = 150_000, SaltBytes = 16, HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";
    // No 0/O or 1/I: the codes are typed from an e-mail.
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    /// <summary>
    /// With 32 symbols, eight characters give 2^40 codes. The alphabet must stay in capitals, since
    /// UseCode capitalises what was typed.
    /// </summary>
    public const int CodeLength = 8;

    /// <summary>"pbkdf2-sha256$iterations$salt$hash", salt and hash in base 64.</summary>
    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool VerifyPassword(string password, string stored)
    {
        var parts = stored.Split('$');
        // A malformed stored value counts as a wrong password instead of throwing.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    public static string NewCode()
    {
        var chars = new char[CodeLength];
        // GetInt32 draws evenly over the alphabet, without the bias of a remainder.
        for (int i = 0; i < chars.Length; i++) chars[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>
    /// 32 bytes give 43 characters once the padding is cut. Replacing '/' also matters to
    /// OutboxMailer, which puts the first eight into a file name.
    /// </summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Codes and tokens are kept only as their SHA-256, so the table alone opens nothing.</summary>
    public static string Digest(string value) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    /// <summary>
    /// An unset expected key matches nothing, not even an empty given one.
    /// </summary>
    public static bool SameKey(string given, string expected) =>
        expected.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
