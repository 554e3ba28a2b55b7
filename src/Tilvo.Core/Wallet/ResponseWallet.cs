namespace Tilvo.Core;

/// <summary>The balance reply. Amounts stay the server's text; a missing key leaves its field empty.</summary>
public sealed class ResponseWallet
{
    /// <summary>A wallet address; the client does not use it.</summary>
    public string? address { get; init; }
    /// <summary>The ZEQ balance.</summary>
    public string? balance { get; init; }
    /// <summary>The WZEQ balance.</summary>
    public string? wzeq { get; init; }
}
