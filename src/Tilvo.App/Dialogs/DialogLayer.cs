using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>A screen's dialog layer and the registry it starts with.</summary>
public static class DialogLayer
{
    /// <summary>
    /// Adds a full-screen layer as the last child of the screen's canvas, so dialogs draw above the whole
    /// screen, and puts the screen's dialog manager on it. Call it after the rest of the screen is built.
    /// Every screen's registry is made from the settings, so any screen that shows coin details links them
    /// to the configured block explorer.
    /// </summary>
    public static ModalManager Attach(Widget canvas, TilvoSettings settings) =>
        Attach(canvas, Registry(settings.ExplorerAddress));

    /// <summary>The same with a registry of the caller's own.</summary>
    public static ModalManager Attach(Widget canvas, ModalDatabase database)
    {
        // Over the whole window, however the screen below narrows or scrolls its content.
        var layer = canvas.Add(new ScrollView("ModalManager") { Pinned = true, MinChildWidth = UiKit.ColumnWidth });
        layer.Stretch();
        return layer.AddBehaviour(new ModalManager(database));
    }

    /// <summary>
    /// The registry every screen's dialog layer starts with; new dialog kinds add an entry here. The block
    /// explorer address is where the coin details dialog links a transaction id to its page.
    /// </summary>
    public static ModalDatabase Registry(string explorerAddress) => new(
    [
        new ModalData(DialogIds.Default, GenericModal.Create),
        new ModalData(DialogIds.Swap, SwapModal.Create),
        new ModalData(DialogIds.Receive, ReceiveModal.Create),
        new ModalData(DialogIds.CoinDetails, () => ReceiveZEQModal.Create(explorerAddress)),
        new ModalData(DialogIds.PaymentDetails, ReceiveTilvoModal.Create),
        new ModalData(DialogIds.CreatePassword, PasswordCreateModal.Create),
        new ModalData(DialogIds.ResetPassword, PasswordModal.Create),
        new ModalData(DialogIds.Contact, ContactModal.Create),
    ]);
}
