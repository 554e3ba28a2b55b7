using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>One coin movement.</summary>
[JsonConverter(typeof(HistoryReader.Record<ZeqFields, ZeqPoint>))]
public sealed class ZeqPoint
{
    public int id { get; init; }
    public string? user_id { get; init; }
    /// <summary>"add" or "Deposit" for money in; anything else is money out.</summary>
    public string? type { get; init; }
    public string? source { get; init; }
    public string? requested { get; init; }
    public string? approved { get; init; }
    /// <summary>The KRW value; absent, empty or "NULL" when there is none.</summary>
    public string? krw { get; init; }
    public string? status { get; init; }
    public string? by { get; init; }
    /// <summary>The lookup reference of a payment, swap or fee record.</summary>
    public string? note { get; init; }
    /// <summary>The lookup reference of any other record.</summary>
    public string? ttpic { get; init; }
    public string? created_at { get; init; }
    public string? updated_at { get; init; }
}
