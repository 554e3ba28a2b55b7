using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// Raises the dialogs of one screen. It sits on the screen's dialog layer and is the active manager while
/// that layer is shown; every dialog is a fresh copy of a registered layout, placed above those already open.
/// </summary>
public sealed class ModalManager : Behaviour
{
    // The app's active manager and its count of dialogs shown, kept by the app's host.
    private sealed class AppDialogs
    {
        public ModalManager? s_Instance;
        // Only makes dialog ids unique for automation; never reset, so an id is never reused in a run.
        public int s_Shown;
    }

    private readonly ModalDatabase m_ModalDatabase;

    static ModalManager() { UiHost.DomainReset += DomainReset; }

    public ModalManager(ModalDatabase database) { m_ModalDatabase = database; }

    private static ModalManager? Instance => UiHost.Current?.AppState<AppDialogs>().s_Instance;

    /// <summary>A new host starts with no active manager.</summary>
    private static void DomainReset(UiHost host) => host.AppState<AppDialogs>().s_Instance = null;

    private AppDialogs Ours => Host.AppState<AppDialogs>();

    protected override void OnEnable() => Ours.s_Instance = this;

    // A newer manager that already took over stays the active one.
    protected override void OnDisable()
    {
        if (Widget.Host?.AppState<AppDialogs>() is { } ours && ReferenceEquals(ours.s_Instance, this)) ours.s_Instance = null;
    }

    /// <summary>Shows the generic dialog with the texts as given (translate them before if needed).</summary>
    public static Modal? Show(string title, string body, ModalButton[] buttons)
    {
        var manager = RequireInstance();
        return manager.InternalShow(DialogIds.Default, new GenericModalContent { Title = title, Body = body }, buttons);
    }

    /// <summary>Shows the dialog registered under <paramref name="identifier"/>; null (and a log line) when there is none.</summary>
    public static Modal? Show(string identifier, ModalContentBase modalContent, ModalButton[] modalButton) =>
        RequireInstance().InternalShow(identifier, modalContent, modalButton);

    /// <summary>The language service of the active manager's host, for callers that fill dialogs with terms.</summary>
    internal static Localization Localization => RequireInstance().Host.Localization;

    /// <summary>The host of the active manager.</summary>
    internal static UiHost ActiveHost => RequireInstance().Host;

    private static ModalManager RequireInstance() =>
        Instance ?? throw new InvalidOperationException("No dialog manager is active: the open screen has no dialog layer.");

    private Modal? InternalShow(string identifier, ModalContentBase modalContent, ModalButton[] modalButton)
    {
        var template = m_ModalDatabase.GetModal(identifier);
        if (template is null)
        {
            Host.Log.Error("Error! Failed to get a modal prefab with the identifier: " + identifier + ". Ensure that the identifier matches the one in the database");
            return null;
        }

        var copy = template();
        copy.DialogId = identifier + "#" + ++Ours.s_Shown;
        Widget.Add(copy);
        var modal = copy.GetBehaviour<Modal>();
        if (modal is null)
        {
            Host.Destroy(copy);
            throw new InvalidOperationException($"The dialog layout registered as '{identifier}' has no dialog on its root.");
        }
        try
        {
            modal.Show(modalContent, modalButton);
        }
        catch
        {
            // A half-filled copy would cover the screen with no way to close it.
            Host.Destroy(copy);
            throw;
        }
        return modal;
    }
}
