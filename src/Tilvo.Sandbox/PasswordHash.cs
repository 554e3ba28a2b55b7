using System.Security.Cryptography;
using System.Text;

namespace Tilvo.Sandbox;

/// <summary>
/// A salted PBKDF2 hash of one password; only this is kept, even in memory. Immutable, so the slow check runs
/// outside the ledger's lock on a copy read under it.
/// </summary>
public sealed class PasswordHash
{
    private readonly byte[] _salt, _hash;

    private PasswordHash(byte[] salt, byte[] hash) => (_salt, _hash) = (salt, hash);

    public static PasswordHash Of(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        return new PasswordHash(salt, Derive(password, salt));
    }

    public bool Matches(string password) => CryptographicOperations.FixedTimeEquals(_hash, Derive(password, _salt));

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 20_000, HashAlgorithmName.SHA256, 32);
}
