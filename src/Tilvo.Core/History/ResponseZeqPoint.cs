using System.Text.Json.Serialization;

namespace Tilvo.Core;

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
