using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// A dialog: the controller on the root of a layout copy. Every kind shares the button behaviour here:
/// slots start hidden, each given button shows one slot, and a click runs the action, then closes,
/// then drops the slot's handlers, so a second press of a button that keeps the dialog open does nothing.
/// </summary>
public abstract class Modal : Behaviour
{
    private readonly Dictionary<Button, List<Action>> _handlers = new();
    private ModalButton[] _buttons = [];
    private readonly TaskCompletionSource<ModalButton?> _answer = new();

    /// <summary>
    /// The first button pressed, given right after its action and before the dialog closes, so what a flow does
    /// next comes where that action's own would; null when the dialog went without a press.
    /// </summary>
    public Task<ModalButton?> Answer => _answer.Task;

    /// <summary>The button slots of this dialog, in order.</summary>
    protected abstract IReadOnlyList<Button> ButtonSlots { get; }

    /// <summary>Raised after wiring with the number of slots shown, so the layout can arrange them.</summary>
    public event Action<int>? ButtonsWired;

    /// <summary>Removes the dialog's layout copy once the current click or reply has been handled.</summary>
    public virtual void Close()
    {
        if (IsDestroyed || Widget.Host is null) return;
        Host.Destroy(Widget);
    }

    /// <summary>Fills the dialog from its own kind of content record and wires the buttons.</summary>
    public abstract void Show(ModalContentBase modalContent, ModalButton[] modalButton);

    /// <summary>Input dialogs copy their fields into the content record here, before a button's action runs.</summary>
    protected virtual void CopyInputToContent() { }

    protected override void OnDestroy() => _answer.TrySetResult(null);

    protected override void Awake()
    {
        foreach (var slot in ButtonSlots) slot.Active = false;
        Widget.KeyHandler = key => key.Key == Key.Escape && Escape();
    }

    /// <summary>
    /// Escape closes the dialog as its way back would: the last button that only closes (cancel, back, a
    /// plain OK); where every button acts, the only button unless it commits (a way back such as "BACK" to
    /// the main view); otherwise the dialog just closes, running no action. Never the phone's back key.
    /// </summary>
    public bool Escape()
    {
        var slots = ButtonSlots;
        int shown = Math.Min(_buttons.Length, slots.Count);
        int pick = -1;
        for (int i = 0; i < shown; i++) if (_buttons[i] is { Callback: null, Awaited: false }) pick = i;
        if (pick < 0 && shown == 1 && !_buttons[0].Commits) pick = 0;
        if (pick >= 0 && slots[pick] is { Visible: true, Interactable: true } slot) slot.Click();
        else Close();
        return true;
    }

    protected void WireButtons(ModalButton[] modalButton)
    {
        _buttons = modalButton;
        var slots = ButtonSlots;
        int shown = 0;
        for (int i = 0; i < modalButton.Length; i++)
        {
            if (i >= slots.Count)
            {
                Host.Log.Error($"Maximum number of buttons of this modal is {slots.Count}. But {modalButton.Length} ModalButton was given. To display all buttons increase the size of the button array to at least {modalButton.Length}");
                break;
            }
            var slot = slots[i];
            slot.Active = true;
            if (slot.Caption is { } caption) caption.Text = modalButton[i].Text ?? "";
            int index = i;
            Action handler = () => OnButtonClick(index, modalButton, slot);
            if (!_handlers.TryGetValue(slot, out var list)) _handlers[slot] = list = new List<Action>();
            list.Add(handler);
            slot.AddListener(handler);
            shown++;
        }
        ButtonsWired?.Invoke(shown);
    }

    private void OnButtonClick(int index, ModalButton[] modalButton, Button slot)
    {
        var description = modalButton[index];
        if (description.Callback is not null || description.Awaited) CopyInputToContent();
        description.Callback?.Invoke();
        _answer.TrySetResult(description);
        if (description.CloseModalOnClick) Close();
        if (_handlers.Remove(slot, out var list))
            foreach (var handler in list) slot.RemoveListener(handler);
    }
}
