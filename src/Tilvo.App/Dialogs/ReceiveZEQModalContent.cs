namespace Tilvo.App.Dialogs;

/// <summary>The texts of one coin movement, ready to show.</summary>
public sealed class ReceiveZEQModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string ZEQ { get; set; } = "";
    public string Address { get; set; } = "";
    public string Requested { get; set; } = "";
    public string Netfee { get; set; } = "";
    public string TXID { get; set; } = "";
    public string DATE { get; set; } = "";
    /// <summary>The name the address is saved under, or null.</summary>
    public string? ContactName { get; set; }
    /// <summary>Saves the address, or edits its contact when it is saved; null offers neither.</summary>
    public Action? SaveAddress { get; set; }
}
