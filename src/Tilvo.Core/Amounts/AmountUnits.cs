namespace Tilvo.Core;

/// <summary>The units amounts are shown in, and the suffix each one adds after an amount.</summary>
public static class AmountUnits
{
    public const string Zeq = "ZEQ";
    public const string Wzeq = "WZEQ";
    public const string Krw = "KRW";

    public const string ZeqSuffix = " " + Zeq;
    public const string WzeqSuffix = " " + Wzeq;
    public const string KrwSuffix = " " + Krw;
}
