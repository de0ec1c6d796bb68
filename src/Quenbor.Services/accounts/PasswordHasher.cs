using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quenbor.GameServices.Accounts;

/// <summary>Passwords kept as PBKDF2 with HMAC-SHA256, a random salt per account and the iteration count stored with the
/// hash, so the strength can be raised later without breaking existing accounts.</summary>
public sealed class PasswordHasher
{
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16, HashBytes = 32;

    /// <param name="iterations">Work factor of new hashes (600 000 is the current advice for SHA-256).</param>
    public PasswordHasher(int iterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations), "At least one iteration.");
        this.iterations = iterations;
        _dummy = Hash("no account has this password");
    }

    readonly string _dummy;

    public int iterations { get; }

    /// <summary>The stored form: scheme, iterations, salt and hash.</summary>
    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>Whether a password matches a stored hash (compared in constant time). A null hash (no such account)
    /// costs as much as a real check, so timing does not tell which names exist.</summary>
    public bool Verify(string password, string? stored)
    {
        var parts = (stored ?? _dummy).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, n, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }
}

/// <summary>Session tokens: 32 random bytes for the client, only their SHA-256 kept by the server.</summary>
public static class SessionTokens
{
    /// <summary>A new token as the client keeps it (URL-safe base64).</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>What the store keeps of a token: a stolen database does not give working tokens.</summary>
    public static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
