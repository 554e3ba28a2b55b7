namespace Tilvo.Core;

public sealed partial class OutcomeCheck
{
    /// <summary>How many of the newest outgoing transfers a look-alike check reads the addresses of.</summary>
    public const int SentToRecords = 20;

    /// <summary>
    /// The addresses the user sent ZEQ to, from the newest outgoing transfers of the ZEQ history; a record names
    /// no address, so each is looked up once and kept in <paramref name="known"/> (record reference to address),
    /// which the caller holds for the session: a record never changes. Null when the history cannot be read; a
    /// record whose lookup fails is left out.
    /// </summary>
    public async Task<IReadOnlyList<string>?> SentTo(CancellationToken cancellation, string apiUrl, string? token, IDictionary<string, string> known)
    {
        var history = await History(cancellation, apiUrl, token, HistoryApi.GetHistoryZeq);
        if (history is null) return null;
        var addresses = new List<string>();
        foreach (var record in history.Where(r => !HistoryVocabulary.IsMoneyIn(r.type) && !HistoryVocabulary.IsPaymentSource(r.source)
                     && HistoryVocabulary.IsListedOnDashboard(r) && !string.IsNullOrEmpty(r.ttpic)).Take(SentToRecords))
        {
            if (!known.TryGetValue(record.ttpic!, out var address))
            {
                if (await Lookup(cancellation, apiUrl, token, record) is not { } movement) continue;
                known[record.ttpic!] = address = movement.Address;
            }
            addresses.Add(address);
        }
        return addresses;
    }
}
