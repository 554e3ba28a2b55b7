namespace Tilvo.Sandbox;

public sealed partial class Ledger
{
    private readonly List<PointRecord> _points = new();

    /// <summary>Adds a point record for a user; pending records should add up to the user's pending points.</summary>
    public PointRecord AddPointRecord(string username, string points, string amountZeq, int batch, bool done, DateTimeOffset created)
    {
        lock (_gate)
        {
            var account = _accounts[username];
            var record = new PointRecord(_points.Count + 1, account.Id, points, amountZeq, batch, done ? 1 : 0, created,
                done ? created.AddDays(1) : created);
            _points.Add(record);
            return record;
        }
    }

    /// <summary>The token's point records, newest first; null for an unknown token.</summary>
    public IReadOnlyList<PointRecord>? PointHistory(string? token)
    {
        lock (_gate)
        {
            if (ByToken(token) is not { } account) return null;
            return _points.Where(p => p.Uid == account.Id).OrderByDescending(p => p.Created).ThenByDescending(p => p.Id).ToArray();
        }
    }

    /// <summary>The token's movements of one coin, newest first; null for an unknown token.</summary>
    public IReadOnlyList<CoinEntry>? CoinHistory(string? token, Coin coin)
    {
        lock (_gate)
        {
            if (ByToken(token) is not { } account) return null;
            return Entries(account, coin).Reverse().ToArray();
        }
    }

    /// <summary>
    /// One movement of the token's history of <paramref name="coin"/>: by its note (payments, swaps and fees)
    /// when <paramref name="byNote"/>, otherwise by its hash. Null when the token is unknown or nothing matches.
    /// </summary>
    public CoinEntry? FindEntry(string? token, Coin coin, string reference, bool byNote)
    {
        if (reference.Length == 0) return null;
        lock (_gate)
        {
            if (ByToken(token) is not { } account) return null;
            return Entries(account, coin).FirstOrDefault(e => (byNote ? e.Note : e.Movement.Hash) == reference);
        }
    }

    // Callers hold the lock.
    private IEnumerable<CoinEntry> Entries(Account account, Coin coin)
    {
        string wallet = account.WalletAddress;
        foreach (var m in _movements)
        {
            if (m.Coin != coin || (m.From != wallet && m.To != wallet)) continue;
            bool moneyIn = m.To == wallet;
            string by = m.Kind == MovementKind.Deposit ? m.From
                : _accounts.Values.FirstOrDefault(a => a.WalletAddress == m.From)?.Username ?? account.Username;
            var payment = m.Kind == MovementKind.Payment ? _payments.GetValueOrDefault(m.Note) : null;
            yield return new CoinEntry(m, moneyIn, account.Id, by, payment);
        }
    }
}
