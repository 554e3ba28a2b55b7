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
