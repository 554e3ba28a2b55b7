/*
 * Runs text commands against the user interface and answers each with one line of JSON. Handle
 * parses a line, Answer opens the reply object and calls Run, and Run picks the command by its
 * "cmd" property. A command writes its results straight into the open object and returns null, or
 * returns an error text, for which Answer throws away what was written and sends an error object
 * instead. Commands that address a widget go through Locate, then act through Gestures or the
 * host. Handle and WriteQuitEvent share the output stream and lock it, so their lines never mix.
 */
using System.Text.Json;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Automation;

/// <summary>
/// Drives the client from its standard input: one JSON command per line, one JSON answer per line.
/// Commands run on the user-interface thread and act through the same hit test and input routing as a person.
/// </summary>
public sealed class AutomationDriver
{
    private readonly UiHost _host;
    private readonly IAutomationRunner _runner;
    private readonly MemoryLogSink _log;
    private readonly RecordingBrowser _browser;
    private readonly RecordingNotifier _notifier;
    /// <summary>
    /// Also serves as the lock object for whole lines, so anything else here that writes to it must
    /// take the same lock.
    /// </summary>
    private readonly Stream _output;

    public AutomationDriver(UiHost host, IAutomationRunner runner, MemoryLogSink log, RecordingBrowser browser,
        RecordingNotifier notifier, Stream output)
    {
        _host = host;
        _runner = runner;
        _log = log;
        _browser = browser;
        _notifier = notifier;
        _output = output;
    }

    /// <summary>
    /// Set by the "quit" command and never reset here. Handle still writes that command's answer
    /// afterwards, so the owner should check this once Handle has returned.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Handles one line and writes its answer.</summary>
    public void Handle(string line)
    {
        // A blank line gets no answer at all, so a client that counts answers must not count it.
        if (string.IsNullOrWhiteSpace(line)) return;
        byte[] answer;
        try
        {
            using var doc = JsonDocument.Parse(line);
            // The property readers below call TryGetProperty, which throws on anything but an
            // object, so arrays and bare values such as 5 are turned away here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a command is a JSON object");
            // The elements read from doc are valid only until it is disposed; Answer runs the
            // command to its end before returning, so none outlives it.
            answer = Answer(w => Run(doc.RootElement, w));
        }
        catch (JsonException e)
        {
            // Reached for text that does not parse or is not an object. A JsonException from
            // inside a command, such as "missing cmd", is caught in Answer and comes back without
            // this prefix.
            answer = Error("bad command: " + e.Message);
        }
        lock (_output)
        {
            // The answer holds no line break of its own: the writer does not indent, and line
            // breaks inside strings are escaped. The flush lets a waiting client see the line at
            // once.
            _output.Write(answer);
            _output.WriteByte((byte)'\n');
            _output.Flush();
        }
    }

    /// <summary>Tells a test that the client quits by itself.</summary>
    public void WriteQuitEvent()
    {
        lock (_output)
        {
            _output.Write("{\"event\":\"quit\"}\n"u8);
            _output.Flush();
        }
    }

    /// <summary>
    /// Builds the reply around a command. On success the command's properties come first and "ok"
    /// last, as in {"screen":"Main","ok":true}. The command must close each array and object it
    /// opens, or ending the reply object fails.
    /// </summary>
    private static byte[] Answer(Func<Utf8JsonWriter, string?> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            string? error;
            // A failing command becomes an error answer and the driver goes on to the next line;
            // only running out of memory passes through.
            try { error = body(w); }
            catch (Exception e) when (e is not OutOfMemoryException) { error = e.Message; }
            // A fresh error object is returned, so properties written before the failure never
            // reach the client.
            if (error is not null) return Error(error);
            w.WriteBoolean("ok", true);
            w.WriteEndObject();
        }
        // Must stay after the writer's block: disposing the writer flushes its last bytes into the
        // stream.
        return ms.ToArray();
    }

    private static byte[] Error(string message)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", false);
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Returns null for success or the error text. A missing argument is thrown as a JsonException,
    /// which Answer turns into an error with the same message. An argument of the wrong type counts
    /// as missing: {"cmd":5} answers "missing cmd".
    /// </summary>
    private string? Run(JsonElement cmd, Utf8JsonWriter w)
    {
        string name = Str(cmd, "cmd") ?? throw new JsonException("missing cmd");
        switch (name)
        {
            case "screen": w.WriteString("screen", _host.ActiveScreen); return null;
            case "tree": WriteWidgets(w, WidgetQuery.TopmostFirst(_host)); return null;
            case "find": WriteWidgets(w, WidgetQuery.Match(_host, Str(cmd, "name"), Str(cmd, "text"), Str(cmd, "path"))); return null;
            case "click": return Click(cmd);
            case "scroll": return Scroll(cmd);
            case "type": return Type(cmd);
            case "set": return Set(cmd);
            case "key": return Key(Str(cmd, "key"));
            case "pause": Post(new PauseChanged(true)); return null;
            case "resume": Post(new PauseChanged(false)); return null;
            case "focus":
                // There is no default here: without a real JSON true or false the command fails,
                // and the string "true" does not count.
                Post(new WindowFocusChanged(Bool(cmd, "focused") ?? throw new JsonException("missing focused")));
                return null;
            case "notifications": WriteNotifications(w); return null;
            case "wait": _runner.Wait(TimeSpan.FromMilliseconds(Num(cmd, "ms") ?? 0)); return null;
            // Without timeoutMs it waits up to 10000 ms; if the client is still busy then, the
            // answer is the error "timeout".
            case "idle": return _runner.Idle(TimeSpan.FromMilliseconds(Num(cmd, "timeoutMs") ?? 10000)) ? null : "timeout";
            case "scanner":
                w.WriteBoolean("running", _host.Services.CodeScanner?.Running == true);
                // Only the desktop scanner can report that it is reading an image; for any other
                // scanner, or none, this is false.
                w.WriteBoolean("reading", _host.Services.CodeScanner is Platform.DesktopCodeScanner { IsReading: true });
                return null;
            case "scan": return Scan(w, Str(cmd, "text") ?? throw new JsonException("missing text"));
            case "scanImage": return ScanImage(Str(cmd, "path") ?? throw new JsonException("missing path"));
            case "clipboard": return Clipboard(cmd, w);
            case "opened":
                w.WriteStartArray("addresses");
                foreach (var a in _browser.Opened) w.WriteStringValue(a);
                w.WriteEndArray();
                return null;
            case "log": WriteLog(w); return null;
            case "language": w.WriteString("language", _host.Localization.CurrentLanguage); return null;
            case "canvas": WriteCanvases(w); return null;
            case "height":
                if (!_runner.Headless) return "height can only be set headless";
                _runner.SetScreenHeight((int)(Num(cmd, "px") ?? throw new JsonException("missing px")));
                // Runs a frame before answering, so that the next command meets a screen laid out
                // for the new height.
                _host.Frame();
                return null;
            case "window":
                _runner.SetWindowSize((int)(Num(cmd, "width") ?? throw new JsonException("missing width")),
                    (int)(Num(cmd, "height") ?? throw new JsonException("missing height")));
                _host.Frame();
                // Gives the view's size after the frame, which need not equal the numbers asked
                // for. Fractions were cut off on the way in: 800.9 asks for 800.
                w.WriteNumber("width", _host.ViewSize.Width);
                w.WriteNumber("height", _host.ViewSize.Height);
                return null;
            case "code":
                var input = Str(cmd, "name") ?? throw new JsonException("missing name");
                // Several images may show a code for the same source; the one with the highest
                // DrawSerial is taken. When none has a payload MaxBy gives null, and the answer is
                // still ok, with "text" null.
                var code = _host.AllWidgets().OfType<CodeImage>().Where(c => c.Source?.Name == input && c.Payload is not null)
                    .MaxBy(c => c.DrawSerial);
                if (code is null) w.WriteNull("text"); else w.WriteString("text", code.Payload);
                return null;
            case "screenshot":
                if (_runner.Headless) return "no window to take a screenshot of";
                _runner.Screenshot(Str(cmd, "path") ?? throw new JsonException("missing path"));
                return null;
            case "frames":
                // Frames is null when there is no window to count for, which is an error here
                // rather than a count of zero.
                if (_runner.Frames is not { } frames) return "no window whose frames to count";
                w.WriteNumber("drawn", frames.Drawn);
                w.WriteNumber("refreshRate", frames.RefreshRate);
                return null;
            case "quit": QuitRequested = true; return null;
            default: return "unknown command: " + name;
        }
    }

    // Shown to the scanner as a code in front of the camera would be: while it is silent after a report,
    // nothing is reported and the answer says so.
    private string? Scan(Utf8JsonWriter w, string value)
    {
        if (_host.Services.CodeScanner is not CodeScanner { Running: true } scanner) return "scanner not running";
        bool reported = false;
        // The answer below reads what the lambda stored, so it depends on Run having finished the
        // lambda when it returns.
        _host.Run(() => reported = scanner.Offer(value));
        w.WriteBoolean("reported", reported);
        return null;
    }

    // Given to the scanner as a dropped file is: the answer comes at once, while the picture is read away from
    // the frame loop; the screen shows the outcome, and idle waits for it.
    private string? ScanImage(string path)
    {
        if (_host.Services.CodeScanner is not Platform.DesktopCodeScanner { Running: true } scanner)
            return _host.Services.CodeScanner is { Running: true } ? "this scanner takes no images" : "scanner not running";
        _host.Run(() => _ = scanner.OfferFile(path));
        return null;
    }

    // Reads the clipboard's text; headless, "text" and "picture" (an image file) first put on it what a person would copy.
    private string? Clipboard(JsonElement cmd, Utf8JsonWriter w)
    {
        // With neither property the command only reads. With either it first sets the clipboard
        // and then reads it back through the same path.
        string? text = Str(cmd, "text"), picture = Str(cmd, "picture");
        if (text is not null || picture is not null)
        {
            if (_host.Services.Clipboard is not MemoryClipboard memory) return "the clipboard is set headless only; in a window, copy with any tool";
            byte[]? bytes;
            // The file is read before anything is set, so an unreadable picture leaves the
            // clipboard as it was.
            try { bytes = picture is null ? null : File.ReadAllBytes(picture); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot read " + picture + ": " + e.Message; }
            // Both are replaced together, as one copy replaces the last: giving only "text"
            // removes the picture, and giving only "picture" empties the text.
            memory.Text = text ?? "";
            memory.Picture = bytes;
        }
        if (_host.Services.Clipboard is not IClipboardReader reader) { w.WriteString("text", _host.Services.Clipboard.GetText()); return null; }
        // Read as a paste reads it, away from the frame loop, which goes on meanwhile: it answers the window's own
        // copy, and an owner that never answers costs the read's limit, not the window.
        var read = Task.Run(() => reader.ReadText(CancellationToken.None));
        while (!read.IsCompleted) _runner.Wait(TimeSpan.FromMilliseconds(10));
        // Waiting by IsCompleted does not throw, so a failed read is noticed here.
        // GetBaseException unwraps the task's AggregateException to give the real message.
        if (!read.IsCompletedSuccessfully) return "the clipboard could not be read: " + read.Exception?.GetBaseException().Message;
        // Only a null result falls back to GetText; an empty string is a valid reading and is
        // returned as it is.
        w.WriteString("text", read.Result ?? _host.Services.Clipboard.GetText());
        return null;
    }

    // For type and set, "text" is what goes into the input, so it does not address the widget.
    private (Widget? Widget, string? Error) Locate(JsonElement cmd, bool byText = true)
    {
        // With byText false, "text" neither narrows the search nor counts as an address:
        // {"cmd":"type","text":"hi"} answers "give name, text or path".
        string? text = byText ? Str(cmd, "text") : null;
        var matches = WidgetQuery.Match(_host, Str(cmd, "name"), text, Str(cmd, "path")).ToList();
        if (Str(cmd, "name") is null && text is null && Str(cmd, "path") is null) return (null, "give name, text or path");
        if (matches.Count == 0) return (null, "not found");
        // Takes the first visible match, so a hidden widget with the same name does not get in the
        // way. "hidden" means that something matched but none of it is visible. The pair returned
        // holds either a widget or an error, never both.
        var target = matches.FirstOrDefault(m => m.Visible);
        return target is null ? (null, "hidden") : (target, null);
    }

    private string? Click(JsonElement cmd)
    {
        // Positions must be up to date before a press point is worked out, or the press could land
        // where the widget used to be. Scroll and Type do the same.
        _host.EnsureLayout();
        var (target, error) = Locate(cmd);
        if (target is null) return error;
        return Problem(Gestures.Press(_host, target));
    }

    /// <summary>
    /// Turns a gesture's outcome into an error text; any value other than these two counts as
    /// success.
    /// </summary>
    private static string? Problem(Reach reach) => reach switch
    {
        Reach.Hidden => "hidden",
        Reach.Covered => "covered",
        _ => null,
    };

    /// <summary>Turns the mouse wheel over a widget, as a user scrolling a list would: positive notches go down.</summary>
    private string? Scroll(JsonElement cmd)
    {
        _host.EnsureLayout();
        var (target, error) = Locate(cmd);
        if (target is null) return error;
        // A widget may be visible and still have no point to press, in which case the wheel has
        // nowhere to turn.
        if (WidgetQuery.PressPoint(target) is not { } p) return "hidden";
        int notches = (int)(Num(cmd, "notches") ?? 1);
        _host.Post(new PointerMove(p.X, p.Y));
        // One event is sent per notch, with the sign turned round: 3 sends three wheel events of
        // -1, and -2 sends two of 1. With 0 only the pointer moves. The frame comes once, after
        // the whole batch.
        for (int i = 0; i < Math.Abs(notches); i++) _host.Post(new Wheel(p.X, p.Y, notches > 0 ? -1 : 1));
        _host.Frame();
        return null;
    }

    private string? Type(JsonElement cmd)
    {
        _host.EnsureLayout();
        var (target, error) = Locate(cmd, byText: false);
        if (target is null) return error;
        if (target is not InputField input) return "not an input";
        // Checked before focusing, so an input that is hidden or covered refuses the text and the
        // focus stays where it was.
        if (Problem(Gestures.ReachOf(_host, input)) is { } problem) return problem;
        Gestures.Focus(_host, input);
        Gestures.Type(_host, Str(cmd, "text") ?? "");
        return null;
    }

    /// <summary>
    /// Assigns the text directly, without focus, key events or a check for what covers the input,
    /// which is how it differs from Type. Missing "text" empties the input.
    /// </summary>
    private string? Set(JsonElement cmd)
    {
        var (target, error) = Locate(cmd, byText: false);
        if (target is null) return error;
        if (target is not InputField input) return "not an input";
        _host.Run(() => input.Text = Str(cmd, "text") ?? "");
        return null;
    }

    private string? Key(string? key)
    {
        // Names are matched exactly, so "Enter" is unknown. The key type is written with its
        // namespace because this method is also called Key and would hide it.
        InputEvent? e = key switch
        {
            "back" => new BackKey(),
            "enter" => new KeyPressed(Toolkit.Runtime.Key.Enter),
            "tab" => new KeyPressed(Toolkit.Runtime.Key.Tab),
            "shift+tab" => new KeyPressed(Toolkit.Runtime.Key.Tab, Shift: true),
            // The space bar types a blank, as the window system gives it.
            "space" => new TextTyped(" "),
            "backspace" => new KeyPressed(Toolkit.Runtime.Key.Backspace),
            _ => null,
        };
        if (e is null) return "unknown key: " + key;
        Post(e);
        return null;
    }

    private void Post(InputEvent e) => Gestures.Send(_host, e);

    /// <summary>
    /// Serves both "tree" and "find", keeping the order of the widgets it is given. Some properties
    /// depend on the kind of widget, so a reader must not expect "markup", "bold" or "fill" on all
    /// of them.
    /// </summary>
    private void WriteWidgets(Utf8JsonWriter w, IEnumerable<Widget> widgets)
    {
        // Rows scrolled out of a list's view are placed too, so their rects are where they are now.
        _host.LayoutEverything();
        w.WriteStartArray("widgets");
        foreach (var x in widgets)
        {
            w.WriteStartObject();
            w.WriteString("name", x.Name);
            w.WriteString("kind", x.Kind);
            w.WriteString("path", x.Path);
            w.WriteBoolean("visible", x.Visible);
            w.WriteString("text", WidgetQuery.ShownText(x));
            // For an input this is the colour of its text; its own colour is written as "fill"
            // below. Kinds not listed report the clear colour.
            var c = x switch { Label l => l.Color, InputField i => i.TextColor, Panel p => p.Color, _ => Rgba.Clear };
            w.WriteStartArray("color");
            foreach (var v in new[] { c.R, c.G, c.B, c.A }) w.WriteNumberValue(Math.Round(v, 4));
            w.WriteEndArray();
            w.WriteBoolean("underline", x is Label { Underline: true });
            if (x is Label label)
            {
                w.WriteBoolean("markup", label.Markup);
                w.WriteBoolean("bold", label.Bold);
            }
            if (x is InputField field)
            {
                w.WriteStartArray("fill");
                foreach (var v in new[] { field.Color.R, field.Color.G, field.Color.B, field.Color.A }) w.WriteNumberValue(Math.Round(v, 4));
                w.WriteEndArray();
            }
            // Written for every widget, so false means either an input without the flag or
            // something that is no input.
            w.WriteBoolean("readOnly", x is InputField { ReadOnly: true });
            w.WriteBoolean("refused", x is InputField { Refused: true });
            w.WriteBoolean("focused", x == _host.Input.Focused);
            var r = x.ScreenRect;
            w.WriteStartArray("rect");
            // Rounded to one decimal, in the order x, y, width, height; "shown" below has the same
            // form.
            foreach (var v in new[] { r.X, r.Y, r.W, r.H }) w.WriteNumberValue(Math.Round(v, 1));
            w.WriteEndArray();
            // The part of the rect that can be seen and pressed: less where a scrolling parent clips it.
            var seen = r.Intersect(x.ClipRect).Intersect(_host.ViewRect);
            w.WriteStartArray("shown");
            foreach (var v in new[] { seen.X, seen.Y, seen.W, seen.H }) w.WriteNumberValue(Math.Round(v, 1));
            w.WriteEndArray();
            // What a press at the middle of a control's shown part lands on: the control, or what covers it.
            if (x is Button or InputField && WidgetQuery.PressPoint(x) is { } at && _host.HitTest(at.X, at.Y) is { } hit)
                w.WriteString("hit", hit.Path);
            else w.WriteNull("hit");
            // The dialog, pad or panel the widget belongs to, which takes the keyboard while it is up; null for the screen.
            var layer = x;
            while (layer is not null && !layer.IsModalLayer) layer = layer.Parent;
            // The walk starts at the widget itself, so a modal layer reports its own path here.
            if (layer is not null) w.WriteString("layer", layer.Path); else w.WriteNull("layer");
            if (x.OwningDialog is { } d) w.WriteString("dialog", d); else w.WriteNull("dialog");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private void WriteLog(Utf8JsonWriter w)
    {
        w.WriteStartArray("lines");
        foreach (var l in _log.Lines)
        {
            w.WriteStartObject();
            // Any level other than Error is written as "info".
            w.WriteString("level", l.Level == LogLevel.Error ? "error" : "info");
            w.WriteString("text", l.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private void WriteNotifications(Utf8JsonWriter w)
    {
        w.WriteStartArray("notifications");
        // Nothing is cleared here, so a test that asks twice should be ready to meet earlier
        // notifications again.
        foreach (var n in _notifier.Raised)
        {
            w.WriteStartObject();
            w.WriteString("title", n.Title);
            w.WriteString("body", n.Body);
            w.WriteString("time", n.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private void WriteCanvases(Utf8JsonWriter w)
    {
        w.WriteStartArray("factors");
        foreach (var c in _host.AllWidgets().OfType<Canvas>())
        {
            w.WriteStartObject();
            w.WriteString("path", c.Path);
            // Rounded to four decimals, so a factor of 4/3 is written as 1.3333.
            w.WriteNumber("factor", Math.Round(c.ScaleFactor, 4));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Null stands for both a missing property and one that is not a string; an empty string is
    /// returned as given. No conversion is tried, here or in the two readers below.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Nullable so that callers can tell an absent value from false.
    /// </summary>
    private static bool? Bool(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    /// <summary>
    /// A number in quotes counts as absent, so "wait" with "ms":"50" uses its default of 0.
    /// </summary>
    private static double? Num(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
}
