using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// A coin history row. Its list fills it; a tap looks up the transaction behind the record and shows it in a
/// details dialog. Taps are not held back: each one asks again and each answer raises its own dialog.
/// </summary>
#pragma warning disable CS8981 // the automation driver and the tests know the rows by these lower-case names
public sealed class hnp : HistoryRow
{
    internal const int StatusCell = 0, ZeqCell = 1, TypeCell = 2, KrwCell = 3, DateCell = 4, Cells = 5;

    public const string LookupFailed = "Unable to process your request, Please try again.";

    private readonly LookupAddresses _addresses;

    /// <summary>
    /// A row showing its texts in <paramref name="labels"/>, one per cell in cell order, that looks its record up
    /// at <paramref name="addresses"/>, its list's.
    /// </summary>
    public hnp(LookupAddresses addresses, Label[] labels) : base(labels, Cells)
    {
        _addresses = addresses;
    }

    /// <summary>The status label.</summary>
    public Label statusx => Cell(StatusCell);
    public Label date => Cell(DateCell);
    /// <summary>The amount.</summary>
    public Label zeq => Cell(ZeqCell);
    /// <summary>The KRW value.</summary>
    public Label krw => Cell(KrwCell);
    /// <summary>The kind label.</summary>
    public Label type => Cell(TypeCell);

    /// <summary>The lookup reference, sent as "txid".</summary>
    public string? note { get; private set; }
    /// <summary>The lookup mark, sent as "tilvo".</summary>
    public string? tilvo { get; set; }
    /// <summary>"1" looks the record up in the WZEQ history.</summary>
    public string? wzeq { get; private set; }
    /// <summary>The content of the last payment details dialog this row raised.</summary>
    public ReceiveTilvoModalContent? pmc { get; private set; }
    /// <summary>The content of the last coin details dialog this row raised.</summary>
    public ReceiveZEQModalContent? nmc { get; private set; }
    public string checkPayUrl => _addresses.Payment;
    /// <summary>The saved addresses: the details name the other side's, and offer to save it.</summary>
    internal Contacts.AddressBooks? Contacts { get; set; }
    // The kind label as the list gave it, before a saved name is added to it.
    private string _kind = "";
    public string checkPayUrl2 => _addresses.Wzeq;

    public void setStatus(string text, Rgba color) => Set(StatusCell, text, color);
    public void setDate(string text, Rgba color) => Set(DateCell, text, color);
    public void setZEQ(string text, Rgba color) => Set(ZeqCell, text, color);
    public void setKrw(string text, Rgba color) => Set(KrwCell, text, color);
    public void setType(string text, Rgba color) => Set(TypeCell, text, color);

    /// <summary>The kind label, with the other side's saved name after it when there is one.</summary>
    internal void SetKind(string kind, string? name)
    {
        _kind = kind;
        setType(KindText(kind, name), RowColours.White);
    }

    /// <summary>The kind cell's text: the kind, and the other side's saved name after it when there is one.</summary>
    internal static string KindText(string kind, string? name) => name is null ? kind : kind + " · " + name;

    public void setNote(string text)
    {
        Host.Log.Info(DataLine(text));
        note = text;
    }

    public void setWzeq(string text)
    {
        Host.Log.Info(DataLine(text));
        wzeq = text;
    }

    /// <summary>The line <see cref="setNote"/> and <see cref="setWzeq"/> log for <paramref name="text"/>.</summary>
    internal static string DataLine(string text) => "Data = " + text;

    /// <summary>The list's reference and mark for the row; the list logged their lines when it was filled.</summary>
    internal void Fill(string note, string wzeq)
    {
        this.note = note;
        this.wzeq = wzeq;
    }

    public void setIsTilvo(string text) => tilvo = text;

    /// <summary>Run by the row's tap area.</summary>
    public void buttonClicked() => StartTask(_ => checkHistory());

    public async Task checkHistory()
    {
        string? token = LoginScript.Instance?.signin?.token;
        // A reference or mark that is empty ends the task here, logged, before anything is sent.
        var reply = await _addresses.Server.SendLookup(Lifetime, checkPayUrl, checkPayUrl2, wzeq, token, note, tilvo).For(this);
        // The list was put away meanwhile: its details (or its failure) would come up over another view.
        if (!Widget.Visible) return;
        if (reply.IsFailure)
        {
            _ = Dialog.Alert(LookupFailed, Alerts.Ok);
            return;
        }
        ResponsePay answer;
        // A body that cannot be read at all is told like a failed lookup, so the tap is never left unanswered.
        try { answer = reply.Decode<ResponsePay>(); }
        catch (UnreadableReplyException) { _ = Dialog.Alert(LookupFailed, Alerts.Ok); throw; }
        if (answer.status != HistoryApi.Success)
        {
            _ = Dialog.Alert(Alerts.Refusal(answer.msg, LookupFailed), Alerts.Ok);
            return;
        }
        Host.Log.Info(answer.msg ?? "");
        var texts = Host.Localization;
        // The amounts are in the coin of the history the lookup searched, as the row's own amount is.
        string unit = reply.Endpoint == HistoryApi.CheckPaymentwzeq ? AmountUnits.WzeqSuffix : AmountUnits.ZeqSuffix;
        switch (answer.Transaction(reply.Endpoint))
        {
            case PaymentDetails p:
                pmc = new ReceiveTilvoModalContent
                {
                    Title = texts.Get(HistoryVocabulary.LookupTitleTerm(p.Kind)),
                    FromText = texts.Get(HistoryVocabulary.LookupFromTerm(p.Kind)!),
                    // The payment dialog draws its amounts as rich text; these come as the server wrote them.
                    ZEQ = RichText.Escape(p.ZEQ) + unit,
                    KRW = "(~" + RichText.Escape(p.KRW) + AmountUnits.KrwSuffix + ")",
                    UserName = p.UserName,
                    MerchantName = p.MerchantName,
                    Verified = p.Verified,
                    TXID = p.TXID,
                    DATE = p.DATE,
                };
                // The payment dialog keeps the plain "OK" in every language.
                ModalManager.Show(DialogIds.PaymentDetails, pmc, [new ModalButton { Text = Alerts.Ok }]);
                break;
            case CoinDetails c:
                // Rows listed from now on name this transaction's other side too, once its address is saved.
                Contacts?.Learn(note, c.Address);
                var book = Contacts?.Current;
                ReceiveZEQModal? shown = null;
                nmc = new ReceiveZEQModalContent
                {
                    ContactName = book?.NameOf(c.Address),
                    SaveAddress = book is null ? null : () => global::Tilvo.App.Contacts.ContactDialog.Save(book, c.Address, () =>
                    {
                        string? name = book.NameOf(c.Address);
                        shown?.ShowContactName(name);
                        if (!IsDestroyed) SetKind(_kind, name);
                    }),
                    Title = texts.Get(HistoryVocabulary.LookupTitleTerm(c.Kind)),
                    ZEQ = c.ZEQ + unit,
                    Address = c.Address,
                    Requested = c.Requested + unit,
                    Netfee = c.Netfee + unit,
                    TXID = c.TXID,
                    DATE = c.DATE,
                };
                shown = ModalManager.Show(DialogIds.CoinDetails, nmc, [new ModalButton { Text = texts.Get(Alerts.Ok) }]) as ReceiveZEQModal;
                break;
        }
    }
}
