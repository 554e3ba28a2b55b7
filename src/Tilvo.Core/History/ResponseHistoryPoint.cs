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
