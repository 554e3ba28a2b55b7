namespace Tilvo.Core;

/// <summary>One history record as an exported row: texts as the user reads them, amounts as plain numbers.</summary>
public sealed record ExportLine(
    string Date,
    string Type,
    string Amount,
    string Unit,
    string Won,
    string Status,
    string OtherParty,
    string TransactionId);
