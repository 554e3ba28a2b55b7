namespace Tilvo.App.Kit;

/// <summary>Caption terms that more than one screen or dialog shows.</summary>
public static class Terms
{
    public const string TilvoId = "Tilvo ID";
    public const string WalletAddress = "Wallet Address";
    public const string YourWalletAddress = "Your wallet address";
    public const string TransactionId = "Transaction ID";
    /// <summary>The toast of a code the scanner read.</summary>
    public const string CodeRead = "QR code read";
}
