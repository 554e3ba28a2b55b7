using System.Collections.Immutable;
using System.Globalization;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Account;

/// <summary>
/// The one six-digit PIN pad of the run. A flow asks through <see cref="Pin"/>, which subscribes to
/// <see cref="pinSuccess"/> and calls <see cref="ShowPIN"/>; the sixth key hides the pad, compares the entry with the session's PIN and
/// tells every subscriber. A transfer or a payment shows it with a way out (Cancel, Escape) that ends the
/// flow as if nothing was asked; the lock shows it without one, so only a full entry closes it then.
/// </summary>
public sealed partial class PinScript : Behaviour
{
    public const int Length = 6;
    public const string Delete = "x";
    /// <summary>Wrong entries in a row, for any purpose, that end the session.</summary>
    public const int WrongLimit = 5;
    public const string TooManyWrong = "Too many wrong PINs. Please sign in again.";
    public const string OneTryLeft = "One more wrong PIN will sign you out.";
    public const string TriesLeft = "{0} more wrong PINs will sign you out.";
    private const int SmallBelowPx = 1500;
    private const int TallFromPx = 2500;

    private static readonly Rgba Filled = new(1, 0, 0, 1);
    private static readonly Rgba Open = new(1, 1, 1, 1);

    // The app's one pad, its subscribers and its count, kept by the app's host.
    private sealed class AppPad
    {
        public PinScript? Live;
        // Replaced as a whole on every change, so a completion works on the list as it was when it began.
        public ImmutableList<Action<bool>> PinSuccess = ImmutableList<Action<bool>>.Empty;
        // One count for the whole session, whichever screen asked: a guesser gains nothing by switching purpose.
        public int WrongInARow;
    }

    private string pin = "";
    // What Cancel ends, for a showing that may be left; null for the lock.
    private Action? _cancelled;
    private PinScript() { }

    /// <summary>Builds the pad on a canvas of its own; only the first one of the run stays, later ones remove themselves.</summary>
    public static PinScript Build(UiHost host) => new PinScript().BuildUI(host);

    public static PinScript? Instance => UiHost.Current?.AppState<AppPad>().Live;

    private static AppPad CurrentApp =>
        (UiHost.Current ?? throw new InvalidOperationException("no app runs on this thread")).AppState<AppPad>();

    private AppPad Ours => Host.AppState<AppPad>();

    /// <summary>
    /// Called with the result of each completed entry. The same handler may be subscribed several times and is
    /// then called once per subscription; unsubscribing removes its most recent subscription.
    /// </summary>
    public static event Action<bool> pinSuccess
    {
        add
        {
            var app = CurrentApp;
            app.PinSuccess = app.PinSuccess.Add(value);
        }
        remove
        {
            var app = CurrentApp;
            int at = app.PinSuccess.LastIndexOf(value);
            if (at >= 0) app.PinSuccess = app.PinSuccess.RemoveAt(at);
        }
    }

    /// <summary>The subscriptions as they are now, in the order they are called.</summary>
    internal static IReadOnlyList<Action<bool>> Handlers => UiHost.Current?.AppState<AppPad>().PinSuccess ?? [];

    /// <summary>How many subscriptions the event holds now.</summary>
    public static int SubscriptionCount => UiHost.Current?.AppState<AppPad>().PinSuccess.Count ?? 0;

    /// <summary>Wrong entries since the last right one or the last sign-in.</summary>
    public static int WrongInARow => UiHost.Current?.AppState<AppPad>().WrongInARow ?? 0;

    /// <summary>A new session starts with a clean count.</summary>
    public static void ResetWrongCount() => CurrentApp.WrongInARow = 0;

    /// <summary>The characters entered so far.</summary>
    public string Entry => pin;
    public bool Shown => panel.Active;

    protected override void Awake()
    {
        panel.KeyHandler = OnKey;
        foreach (var (key, value) in _keys) key.AddListener(() => ButtonPress(value));
        CancelButton.AddListener(Cancel);
        if (!Instances.Claim(ref Ours.Live, this, InstanceRule.FirstStays)) return;
        panel.Active = false;
        exitController.KeepClear(keyPad);
        Repaint();
    }

    protected override void OnDestroy()
    {
        if (Widget.Host?.AppState<AppPad>() is { } ours && ReferenceEquals(ours.Live, this)) ours.Live = null;
    }

    /// <summary>What the entry shown now confirms, or null when the pad was shown without a line.</summary>
    public PinLine? Line { get; private set; }

    public void ShowPIN() => ShowPIN(null);

    /// <summary>
    /// Shows the pad with the line of what the entry confirms. With <paramref name="cancelled"/> the pad offers
    /// Cancel, which hides it and calls that instead of any subscriber; a showing without one (the lock, also
    /// over a pad already up) takes the way out away, as the one entry must then be made.
    /// </summary>
    public void ShowPIN(PinLine? line, Action? cancelled = null)
    {
        Line = line;
        _cancelled = cancelled;
        CancelButton.Active = cancelled is not null;
        if (line is not { } l) purpose.Text = "";
        else if (l.Amount is null) purpose.SetTerm(l.Term);
        else purpose.Text = l.Text(Host.Localization);
        address.Text = line?.Address is { } whole ? PinLine.Grouped(whole) : "";
        pin = "";
        Repaint();
        panel.Active = true;
        int h = Host.Services.Screen.HeightPx;
        canv.ScaleFactor = h < SmallBelowPx ? 0.3f : h >= TallFromPx ? 0.8f : 0.6f;
        // Above every screen, dialog and survivor built before it.
        canv.MoveToLast();
    }

    public void ButtonPress(string input)
    {
        if (input == Delete)
        {
            if (pin.Length > 0) pin = pin[..Characters.Previous(pin, pin.Length)];
            Repaint();
            return;
        }
        if (Characters.Count(pin) <= Length - 1) pin += input;
        Repaint();
        if (Characters.Count(pin) < Length) return;

        panel.Active = false;
        _cancelled = null;
        string? expected = LoginScript.Instance?.user?.PIN;
        bool result = expected is not null && string.Equals(pin, expected, StringComparison.Ordinal);
        var ours = Ours;
        ours.WrongInARow = result ? 0 : ours.WrongInARow + 1;
        foreach (var handler in ours.PinSuccess) handler(result);
        // The handlers have had their answer and dropped their subscriptions; the sign-out closes whatever they showed.
        if (ours.WrongInARow >= WrongLimit)
        {
            ours.WrongInARow = 0;
            if (LoginScript.Instance is { } login) login.SignOut(TooManyWrong);
            else Host.OpenScreen(ScreenNames.LoginScene);
        }
    }

    /// <summary>Whether the pad offers a way out now.</summary>
    public bool CanCancel => panel.Active && _cancelled is not null;

    /// <summary>
    /// Leaves the pad without an entry: nothing is compared or counted, no subscriber is told, and the flow that
    /// showed it ends as if it had never asked.
    /// </summary>
    public void Cancel()
    {
        if (!CanCancel) return;
        var cancelled = _cancelled!;
        _cancelled = null;
        pin = "";
        Repaint();
        panel.Active = false;
        cancelled();
    }

    /// <summary>What a wrong entry's alert adds: how many more wrong entries end the session.</summary>
    public static string TriesLeftText(Localization texts)
    {
        int left = WrongLimit - WrongInARow;
        return left == 1 ? texts.Get(OneTryLeft) : string.Format(CultureInfo.InvariantCulture, texts.Get(TriesLeft), left);
    }

    private void Repaint()
    {
        DelButton.Active = true;
        int n = Characters.Count(pin);
        if (n == 0)
        {
            DelButton.Active = false;
            foreach (var dot in dots) Paint(dot, false);
        }
        else if (n <= Length)
        {
            for (int i = 0; i < Length; i++) Paint(dots[i], i < n);
        }
    }

    /// <summary>How a screen reader reads an entry dot: how many digits are in, never which.</summary>
    public const string DotFilledTerm = "Digit entered", DotOpenTerm = "No digit yet";

    private static void Paint(Image dot, bool filled)
    {
        dot.Color = filled ? Filled : Open;
        dot.SetAccessibleTerm(filled ? DotFilledTerm : DotOpenTerm);
    }

    /// <summary>
    /// Digits and Backspace of the keyboard work the pad and Escape cancels it where it can be; every other key
    /// stops at it while it is up. The lock's Escape is the phone's back key, as nothing here can be closed.
    /// </summary>
    public bool OnKey(KeyInput key)
    {
        if (key.Key == Key.Escape)
        {
            if (!CanCancel) return false;
            Cancel();
            return true;
        }
        if (key.Text is { } text)
        {
            foreach (var ch in text)
                if (char.IsAsciiDigit(ch) && panel.Active) ButtonPress(ch.ToString());
            return true;
        }
        if (key.Key == Key.Backspace) ButtonPress(Delete);
        return true;
    }
}
