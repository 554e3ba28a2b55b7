using System.Security.Cryptography;
using System.Text;

namespace Tilvo.Sandbox;

/// <summary>One user of the sandbox. Changed only under the ledger's lock.</summary>
public sealed class Account
{
    private byte[] _salt = [];
    private byte[] _passwordHash = [];

    public required string Id { get; init; }
    public required string Username { get; init; }
    public string FullName { get; set; } = "";
    public string Email { get; set; } = "";
    public string Phone { get; set; } = "";
    public string Dob { get; set; } = "";
    public string IdType { get; set; } = "";
    public string IdNumber { get; set; } = "";
    public string IdPic { get; set; } = "";
    /// <summary>The six-digit PIN, "" while the user has none. The sign-in reply carries it, so it is kept as is.</summary>
    public string Pin { get; set; } = "";
    /// <summary>The shop name of a merchant, "" for other users.</summary>
    public string Merchant { get; set; } = "";
    public int Verified { get; set; }
    public required string WalletAddress { get; init; }
    /// <summary>The ZEQ balance; decimal keeps the scale it was written with ("1523.482913").</summary>
    public decimal Zeq { get; set; }
    /// <summary>The WZEQ balance.</summary>
    public decimal Wzeq { get; set; }
    /// <summary>The pending reward points, sent as the whole reply body, so kept as the text to show.</summary>
    public string PendingPoints { get; set; } = "0";
    /// <summary>The access token, new for every run of the sandbox.</summary>
    public string Token { get; set; } = NewToken();

    // Only a salted hash of the password is kept, even in memory.
    public void SetPassword(string password)
    {
        _salt = RandomNumberGenerator.GetBytes(16);
        _passwordHash = Hash(password, _salt);
    }

    public bool PasswordMatches(string password) =>
        _passwordHash.Length > 0 && CryptographicOperations.FixedTimeEquals(_passwordHash, Hash(password, _salt));

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 20_000, HashAlgorithmName.SHA256, 32);
}
