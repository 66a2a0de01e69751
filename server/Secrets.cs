using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Server;

/// <summary>
/// Players' secrets: 192 random bits from the system's cryptographic generator, handed out once as base64url
/// text and kept only as their SHA-256 hash (a hash of so many random bits needs no salt or stretching).
/// </summary>
public static class Secrets
{
    public const int SECRET_BYTES = 24;

    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SECRET_BYTES));

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Whether a presented secret matches a stored hash, in time that does not depend on where they differ.</summary>
    public static bool Matches(string? presented, byte[]? storedHash)
    {
        if (presented is null || storedHash is not { Length: 32 } || presented.Length > 128)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Hash(presented), storedHash);
    }
}
