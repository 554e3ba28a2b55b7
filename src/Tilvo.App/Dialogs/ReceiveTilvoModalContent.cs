namespace Tilvo.App.Dialogs;

/// <summary>The texts of one merchant payment, ready to show. <see cref="Verified"/> "1" means verified.</summary>
public sealed class ReceiveTilvoModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string ZEQ { get; set; } = "";
    public string KRW { get; set; } = "";
    /// <summary>The caption before the user name: the current language's "From:" or "Merchant:".</summary>
    public string FromText { get; set; } = "";
    public string UserName { get; set; } = "";
    public string MerchantName { get; set; } = "";
    public string Verified { get; set; } = "";
    public string TXID { get; set; } = "";
    public string DATE { get; set; } = "";
}
