namespace Tilvo.Sandbox;

public enum SigninOutcome { Success, UpdateRequired, Refused }

public sealed partial class Ledger
{
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refusedVersions = new(StringComparer.Ordinal);

    public void AddAccount(Account account)
    {
        lock (_gate) _accounts.Add(account.Username, account);
    }

    public Account? FindAccount(string username)
    {
        lock (_gate) return _accounts.GetValueOrDefault(username);
    }

    public Account? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (_gate) return _accounts.Values.FirstOrDefault(a => a.Token == token);
    }

    /// <summary>App versions the sign-in turns away with "Please update your apps"; none by default.</summary>
    public IReadOnlyCollection<string> RefusedVersions
    {
        get { lock (_gate) return _refusedVersions.ToArray(); }
        set { lock (_gate) { _refusedVersions.Clear(); _refusedVersions.UnionWith(value); } }
    }

    public void RefuseVersion(string version)
    {
        lock (_gate) _refusedVersions.Add(version);
    }

    /// <summary>
    /// Checks the app's version first, then the user name and password; on success <paramref name="read"/>
    /// copies what the reply needs while the lock is held.
    /// </summary>
    public (SigninOutcome Outcome, T? Reply) SignIn<T>(string username, string password, string version, Func<Account, T> read)
    {
        lock (_gate)
        {
            if (_refusedVersions.Contains(version)) return (SigninOutcome.UpdateRequired, default);
            if (!_accounts.TryGetValue(username, out var found) || !found.PasswordMatches(password)) return (SigninOutcome.Refused, default);
            return (SigninOutcome.Success, read(found));
        }
    }
}

public enum RegisterOutcome { Success, Taken, EmailTaken }

/// <summary>A mail the sandbox would have sent (new passwords); kept in memory instead of being delivered.</summary>
public sealed record SandboxMail(string To, string Subject, string Body);

public sealed partial class Ledger
{
    private readonly List<SandboxMail> _outbox = new();

    /// <summary>Raised outside the lock for every mail, so the sandbox's console can stand in for the inbox.</summary>
    public event Action<SandboxMail>? MailSent;

    public IReadOnlyList<SandboxMail> Outbox { get { lock (_gate) return _outbox.ToArray(); } }

    /// <summary>Creates an account without a PIN and mails it a new password.</summary>
    public RegisterOutcome Register(string fullname, string username, string email, string phone)
    {
        SandboxMail mail;
        lock (_gate)
        {
            if (_accounts.ContainsKey(username)) return RegisterOutcome.Taken;
            // A reset by e-mail must find exactly one account, so an address belongs to one user only.
            if (_accounts.Values.Any(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase))) return RegisterOutcome.EmailTaken;
            var account = new Account
            {
                Id = (1001 + _accounts.Count).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Username = username, WalletAddress = NewWalletAddress(),
                FullName = fullname, Email = email, Phone = phone,
            };
            mail = NewPassword(account);
            _accounts.Add(username, account);
        }
        MailSent?.Invoke(mail);
        return RegisterOutcome.Success;
    }

    /// <summary>Mails a new password to the account whose user name or e-mail address is <paramref name="id"/>.</summary>
    public bool ResetPassword(string id)
    {
        SandboxMail mail;
        lock (_gate)
        {
            var account = _accounts.GetValueOrDefault(id) ?? _accounts.Values.FirstOrDefault(a => a.Email == id);
            if (account is null) return false;
            mail = NewPassword(account);
        }
        MailSent?.Invoke(mail);
        return true;
    }

    /// <summary>Sets password and PIN of the token's account; refused unless the token belongs to <paramref name="username"/>.</summary>
    public bool ChangeCredentials(string? token, string username, string password, string pin)
    {
        if (string.IsNullOrEmpty(token) || password.Length == 0 || pin.Length == 0) return false;
        lock (_gate)
        {
            var account = _accounts.Values.FirstOrDefault(a => a.Token == token);
            if (account is null || account.Username != username) return false;
            account.SetPassword(password);
            account.Pin = pin;
            return true;
        }
    }

    private SandboxMail NewPassword(Account account)
    {
        string password = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5));
        account.SetPassword(password);
        var mail = new SandboxMail(account.Email, "Your Tilvo password", $"Tilvo ID {account.Username}, new password {password}");
        _outbox.Add(mail);
        return mail;
    }

    private static string NewWalletAddress() => "0x" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
}
