namespace Tilvo.App.Dialogs;

/// <summary>
/// What an amount dialog shows and hands back: the caller gives the texts, the amounts and the rates, and
/// the dialog puts the typed text into <see cref="InputText"/> when a button with an action is pressed.
/// </summary>
public abstract class AmountModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string InputText { get; set; } = "";
    /// <summary>The coin amount.</summary>
    public string? ZEQ { get; set; }
    /// <summary>The KRW amount.</summary>
    public string? KRW { get; set; }
    /// <summary>ZEQ price in USDT, as the rate endpoint sends it.</summary>
    public string? zeqUsdt { get; set; }
    /// <summary>USDT price in KRW, as the rate endpoint sends it.</summary>
    public string? usdtKrw { get; set; }
}
