using System.Security.Cryptography;
using System.Text;

namespace Tilvo.Sandbox;

/// <summary>
/// Access tokens: a new random one at every sign-in, several live at once per user (two windows), each for
/// <see cref="Ledger.TokenLifetime"/>. Only a SHA-256 of each token is kept and looked up, so neither the
/// store nor the time a lookup takes tells anything about a token's text.
/// </summary>
public sealed partial class Ledger
{
    /// <summary>Tokens longer than this are none the sandbox gave out; they are not even hashed.</summary>
    private const int MaxTokenLength = 128;

    private readonly Dictionary<string, LiveToken> _tokens = new(StringComparer.Ordinal);
    private TimeSpan _tokenLifetime = TimeSpan.FromHours(12);
    private int _sweepTokensAt = 1024;

    private sealed record LiveToken(Account Account, DateTimeOffset Expires);

    /// <summary>Raised outside the lock with every token given out, so a test can look for it where it must not be.</summary>
    public event Action<string>? TokenIssued;

    /// <summary>How long a token works after its sign-in, on <see cref="Clock"/>; 12 hours unless set.</summary>
    public TimeSpan TokenLifetime
    {
        get { lock (_gate) return _tokenLifetime; }
        set { lock (_gate) _tokenLifetime = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>The account a live token belongs to; null for an unknown, ended or expired token.</summary>
    public Account? FindByToken(string? token)
    {
        lock (_gate) return ByToken(token);
    }

    // Callers hold the lock.
    private Account? ByToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        string key = TokenKey(token);
        if (!_tokens.TryGetValue(key, out var live)) return null;
        if (Clock.GetUtcNow() < live.Expires) return live.Account;
        _tokens.Remove(key);
        return null;
    }

    // Callers hold the lock, and raise TokenIssued once they have let go of it.
    private string IssueToken(Account account)
    {
        var now = Clock.GetUtcNow();
        // Expired tokens are dropped when they are next used; the rest go in a sweep whenever the store has
        // doubled, so sign-ins that never come back cannot grow it without end.
        if (_tokens.Count >= _sweepTokensAt)
        {
            foreach (var (key, live) in _tokens.ToArray())
                if (now >= live.Expires) _tokens.Remove(key);
            _sweepTokensAt = Math.Max(1024, _tokens.Count * 2);
        }
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _tokens.Add(TokenKey(token), new LiveToken(account, now + _tokenLifetime));
        return token;
    }

    /// <summary>Ends every token of an account; its sessions must sign in again. Callers hold the lock.</summary>
    private void EndTokens(Account account)
    {
        foreach (var (key, live) in _tokens.ToArray())
            if (live.Account == account) _tokens.Remove(key);
    }

    private void AnnounceToken(string token) => TokenIssued?.Invoke(token);

    private static string TokenKey(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
