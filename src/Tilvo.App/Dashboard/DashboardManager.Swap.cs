using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Dashboard;

/// <summary>
/// Swapping between ZEQ and WZEQ: the amount dialog, a confirmation, the request and its outcome. The amount
/// goes to the server exactly as typed; the server alone judges it.
/// </summary>
public sealed partial class DashboardManager
{
    public const string Cancel = "CANCEL";
    public const string Confirm = "CONFIRM";
    // The directions are shown as written in every language.
    public const string ToWzeq = "ZEQ to WZEQ";
    public const string ToZeq = "WZEQ to ZEQ";
    public const string SwapQuestion = "Are you sure you want to do the swap?";
    public const string SwapDone = "Swap Successful.";
    public const string SwapRefused = "Invalid Amount. Please Check Your Balance";

    public void SwapButton() => StartTask(_ => SwapFlow());

    /// <summary>
    /// The swap from the press to its outcome: the amount dialog and its direction, the confirmation, the
    /// request, and the outcome's alert. Cancel in either dialog ends it with nothing sent.
    /// </summary>
    private async Task SwapFlow()
    {
        mc = new SwapModalContent { Title = "", Body = "", InputText = "", ZEQ = "0" };
        var toWzeq = new ModalButton { Text = ToWzeq, Awaited = true };
        var toZeq = new ModalButton { Text = ToZeq, Awaited = true };
        var pressed = await Dialog.Answer(ModalManager.Show(DialogIds.Swap, mc,
        [
            new ModalButton { Text = Host.Localization.Get(Cancel) },
            toWzeq,
            toZeq,
        ]));
        if (pressed == toWzeq && await ConfirmationToWZEQ()) await SwapToWZEQ();
        else if (pressed == toZeq && await ConfirmationToZEQ()) await SwapToZEQ();
    }

    public Task<bool> ConfirmationToWZEQ() => AskSwap(ToWzeq);

    public Task<bool> ConfirmationToZEQ() => AskSwap(ToZeq);

    public Task SwapToWZEQ() => swaptowzeq();

    public Task SwapToZEQ() => swaptozeq();

    private Task swaptowzeq() => Swap(() => _server.SendZeqToWzeq(Lifetime, apiUrl, Token, mc?.InputText).For(this), ToWzeq);

    private Task swaptozeq() => Swap(() => _server.SendWzeqToZeq(Lifetime, apiUrl, Token, mc?.InputText).For(this), ToZeq);

    /// <summary>Whether the swap of the typed amount in <paramref name="direction"/> was confirmed.</summary>
    private async Task<bool> AskSwap(string direction)
    {
        var texts = Host.Localization;
        var confirm = new ModalButton { Text = texts.Get(Confirm), Awaited = true };
        var pressed = await Dialog.Show(texts.Get(Alerts.Title), texts.Get(SwapQuestion) + " " + mc?.InputText + " " + direction,
            confirm,
            new ModalButton { Text = texts.Get(Cancel) });
        return pressed == confirm;
    }

    /// <summary>
    /// Sends one swap. An empty amount ends here before anything is sent (logged by the task runner, no
    /// dialog).
    /// </summary>
    private async Task Swap(Func<Owned<ServerReply>> send, string direction)
    {
        bool toWzeq = direction == ToWzeq;
        string amount = mc?.InputText ?? "";
        string? before = toWzeq ? _zeqReply : _wzeqReply;
        var left = Checker.Now;
        var reply = await send();
        if (!await SettleSwap(reply, toWzeq, amount, left, before)) return;
        var texts = Host.Localization;
        StartRefresh();
        // Read now, not when the swap began: a newer swap dialog's amount is the one shown.
        _ = Dialog.Show(texts.Get(Alerts.Title), texts.Get(SwapDone) + " " + mc?.InputText + " " + direction,
            new ModalButton { Text = texts.Get(Back) });
        Host.Log.Info("success");
    }
}
