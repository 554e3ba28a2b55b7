namespace Tilvo.Core;

/// <summary>The published rates: one ZEQ in USDT and one USDT in KRW, as decimal texts.</summary>
public sealed class ResponseRate
{
    public string? zeqUsdt { get; init; }
    public string? usdtKrw { get; init; }
}
