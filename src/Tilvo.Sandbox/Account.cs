namespace Tilvo.Sandbox;

/// <summary>One user of the sandbox. Changed only under the ledger's lock.</summary>
public sealed class Account
{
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

    /// <summary>The password that signs in now; null while none is set.</summary>
    internal PasswordHash? Password { get; set; }

    /// <summary>
    /// A password mailed by a reset and not used yet. Until its first sign-in the old password keeps working,
    /// so a reset asked for by someone else locks nobody out.
    /// </summary>
    internal PasswordHash? MailedPassword { get; set; }

    /// <summary>When the last reset was mailed, for the limit on how often one account can be reset.</summary>
    internal DateTimeOffset? LastReset { get; set; }

    /// <summary>Sets the password at once and drops a mailed one that was not used yet.</summary>
    public void SetPassword(string password)
    {
        Password = PasswordHash.Of(password);
        MailedPassword = null;
    }

    public bool PasswordMatches(string password) => Password?.Matches(password) == true;
}
