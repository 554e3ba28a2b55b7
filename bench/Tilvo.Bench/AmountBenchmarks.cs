using BenchmarkDotNet.Attributes;
using Tilvo.Core;

namespace Tilvo.Bench;

/// <summary>
/// The amount layouts every balance and history row goes through. Each should allocate its result string and
/// nothing else; <see cref="ResultBytes"/> is what that string takes, to compare with the allocated bytes.
/// </summary>
[MemoryDiagnoser]
public class AmountBenchmarks
{
    /// <summary>Amounts as the server sends them, with the type or decimals each screen asks for.</summary>
    public static readonly IReadOnlyDictionary<string, (string Amount, string Type, int Decimals)> Cases =
        new Dictionary<string, (string, string, int)>
        {
            ["coin balance"] = ("1523.482913", NumberFormatter.Zeq, AmountDisplay.CoinDecimals),
            ["won value"] = ("10969053.19412", NumberFormatter.Krw, AmountDisplay.KrwDecimals),
            ["whole won"] = ("1457923", "", AmountDisplay.KrwDecimals),
            ["small negative"] = ("-0.00000042", NumberFormatter.Zeq, AmountDisplay.CoinDecimals),
        };

    [ParamsSource(nameof(CaseNames))]
    public string Case { get; set; } = "";

    public static IEnumerable<string> CaseNames => Cases.Keys;

    private string _amount = "", _type = "";
    private int _decimals;

    [GlobalSetup]
    public void Setup() => (_amount, _type, _decimals) = Cases[Case];

    [Benchmark]
    public string FormatNumberWithCommas() => NumberFormatter.FormatNumberWithCommas(_amount, _type, null);

    [Benchmark]
    public string SplitDecimals() => AmountDisplay.SplitDecimals(_amount, _decimals, null);

    /// <summary>
    /// The heap size of each benchmark's result per case: a string of n characters is a 22 + 2n byte object
    /// on a 64-bit runtime (header, method table, length, characters, terminator), rounded up to 8.
    /// </summary>
    public static IEnumerable<(string Method, string Case, int Bytes)> ResultBytes()
    {
        foreach (var (name, (amount, type, decimals)) in Cases)
        {
            yield return (nameof(FormatNumberWithCommas), name, StringBytes(NumberFormatter.FormatNumberWithCommas(amount, type, null)));
            yield return (nameof(SplitDecimals), name, StringBytes(AmountDisplay.SplitDecimals(amount, decimals, null)));
        }
    }

    private static int StringBytes(string s) => (22 + 2 * s.Length + 7) / 8 * 8;
}
