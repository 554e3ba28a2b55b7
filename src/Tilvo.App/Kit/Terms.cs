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
    /// <summary>The toast of a paste that got nothing from the clipboard.</summary>
    public const string PasteFailed = "The clipboard could not be read; nothing was pasted";
    /// <summary>What an amount reads while the balances are hidden, wherever it is shown.</summary>
    public const string HiddenFigure = "••••";
}
