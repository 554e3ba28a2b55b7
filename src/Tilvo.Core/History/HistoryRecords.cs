using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>The point history reply. The list is shown only when <c>msg</c> is "success".</summary>
[JsonConverter(typeof(HistoryReader.PointReply))]
public sealed class ResponseHistoryPoint
{
    private readonly IReadOnlyList<HistoryPoint> _messages = [];

    public string? msg { get; init; }

    /// <summary>The records in the order they are shown; empty when the reply has none (or a null in their place).</summary>
    public IReadOnlyList<HistoryPoint> messages { get => _messages; init => _messages = HistoryReader.Records(value); }

    public bool IsSuccess => msg == HistoryApi.Success;
    public IReadOnlyList<HistoryPoint> Shown => IsSuccess ? messages : [];
}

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

/// <summary>The ZEQ or WZEQ history reply. The list is shown only when <c>msg</c> is "success".</summary>
[JsonConverter(typeof(HistoryReader.CoinReply))]
public sealed class ResponseZeqPoint
{
    private readonly IReadOnlyList<ZeqPoint> _messages = [];

    public string? msg { get; init; }

    /// <summary>The records in the order they are shown; empty when the reply has none (or a null in their place).</summary>
    public IReadOnlyList<ZeqPoint> messages { get => _messages; init => _messages = HistoryReader.Records(value); }

    public bool IsSuccess => msg == HistoryApi.Success;
    /// <summary>The records before the screens' own listing filters.</summary>
    public IReadOnlyList<ZeqPoint> Shown => IsSuccess ? messages : [];
}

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
