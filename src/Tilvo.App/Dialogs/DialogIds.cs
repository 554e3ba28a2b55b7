namespace Tilvo.App.Dialogs;

/// <summary>The identifiers the screens raise their dialogs by; each screen's registry maps them to a dialog.</summary>
public static class DialogIds
{
    /// <summary>The generic dialog of every alert and confirmation.</summary>
    public const string Default = "Default";
    public const string Swap = "SWAP";
    public const string Receive = "RECEIVE";
    /// <summary>The details of a coin movement.</summary>
    public const string CoinDetails = "RECEIVEZEQ";
    /// <summary>The details of a merchant payment.</summary>
    public const string PaymentDetails = "RECEIVETILVO";
    public const string CreatePassword = "CREATEPASSWORD";
    public const string ResetPassword = "RESET PASSWORD";
    /// <summary>Saving, renaming or deleting an address book entry.</summary>
    public const string Contact = "CONTACT";
}
