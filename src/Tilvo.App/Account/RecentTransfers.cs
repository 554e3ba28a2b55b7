using Tilvo.Core;

namespace Tilvo.App.Account;

/// <summary>
/// What this session remembers of its transfers: the ones that went through or whose outcome is unknown, so
/// the same amount to the same address soon after asks first; and the address of each history record the
/// look-alike check looked up, since a record never changes. Held by the session, so it outlives the screens.
/// </summary>
public sealed class RecentTransfers
{
    /// <summary>How long a transfer counts as just made.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    private readonly List<(string Amount, string Wallet, DateTimeOffset At)> _sent = new();

    /// <summary>The address each looked-up history record went to, by the record's reference.</summary>
    public Dictionary<string, string> KnownAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>A transfer that went through or may have: its amount and address as sent, and when.</summary>
    public void Remember(string amount, string wallet, DateTimeOffset at)
    {
        _sent.RemoveAll(s => at - s.At > Window);
        _sent.Add((amount, wallet, at));
    }

    /// <summary>A transfer remembered while its outcome was unknown that turned out not to have gone through.</summary>
    public void Forget(string amount, string wallet)
    {
        int at = _sent.FindLastIndex(s => s.Amount == amount && s.Wallet == wallet);
        if (at >= 0) _sent.RemoveAt(at);
    }

    /// <summary>
    /// How long ago the newest transfer of the same amount (as a number: "5" and "5.0" are one) to the same
    /// address (in any letter case) was made, when it is within <see cref="Window"/>; null otherwise.
    /// </summary>
    public TimeSpan? SameWithin(string amount, string wallet, DateTimeOffset now)
    {
        for (int i = _sent.Count - 1; i >= 0; i--)
        {
            var (sentAmount, sentWallet, at) = _sent[i];
            if (now - at > Window) break;
            if (PaymentDetails.SameAmount(sentAmount, amount) && string.Equals(sentWallet, wallet, StringComparison.OrdinalIgnoreCase))
                return now - at;
        }
        return null;
    }
}
