namespace Tilvo.Core;

/// <summary>A coin movement as a lookup describes it, seven or more fields joined by "|", taken as they come.</summary>
public sealed class CoinDetails : TransactionDetails
{
    public const int FieldCount = 7;

    internal CoinDetails(string[] f) : base(f[0], f[1], f[6])
    {
        Address = f[2];
        ZEQ = f[3];
        Requested = f[4];
        Netfee = f[5];
    }

    public string Address { get; }
    /// <summary>The amount moved.</summary>
    public string ZEQ { get; }
    public string Requested { get; }
    public string Netfee { get; }
}
