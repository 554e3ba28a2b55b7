using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>One reward point record.</summary>
[JsonConverter(typeof(HistoryReader.Record<PointFields, HistoryPoint>))]
public sealed class HistoryPoint
{
    public int id { get; init; }
    public string? uid { get; init; }
    public string? amount_point { get; init; }
    public string? amount_zeq { get; init; }
    public int batch { get; init; }
    /// <summary>0 while the payout is pending; any other value once it is done.</summary>
    public int done { get; init; }
    public string? created_at { get; init; }
    public string? updated_at { get; init; }
}
