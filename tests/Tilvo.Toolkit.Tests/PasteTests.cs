/*
 * Drives a paste through the host while the clipboard read is held open by a gate. The test queues
 * the keys, runs frames to show that the input waits, lets one event happen, then opens the gate
 * and runs frames until the host is idle. The input's text and the count of PasteFailed show how
 * the paste ended.
 */
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

/// <summary>A paste whose clipboard answers only when the test lets it, as another program's clipboard does.</summary>
public class PasteTests
{
    private sealed class SlowClipboard : IClipboardReader
    {
        public readonly ManualResetEventSlim Answer = new();
        public Exception? Fails;
        /// <summary>
        /// Throws so that a paste which reads the clipboard through this call, instead of the
        /// cancellable ReadText, cannot pass.
        /// </summary>
        public string GetText() => throw new InvalidOperationException("read on the frame loop");
        public void SetText(string text) { }
        public string? ReadText(CancellationToken cancel)
        {
            Answer.Wait(cancel);
            // The line break at the end is there to be dropped: the expected text is aPASTExb.
            return Fails is null ? "PASTE\n" : throw Fails;
        }
    }

    [Theory]
    // what happens while the clipboard is asked, what the input holds then
    [InlineData("nothing", "aPASTExb")]
    [InlineData("the owner gives up", "axb")]
    [InlineData("a dialog comes over the input", "axb")]
    [InlineData("the input goes away", null)]
    public void The_text_lands_at_the_caret_of_Ctrl_V_ahead_of_what_was_typed_after_unless_the_input_is_gone(string meanwhile, string? expected)
    {
        var clipboard = new SlowClipboard();
        var services = new HeadlessServices();
        var host = new UiHost(services.Build(new Localization()) with { Clipboard = clipboard });
        InputField input = null!;
        Panel dialog = null!;
        host.RegisterScreen("A", h =>
        {
            var canvas = h.SceneRoot.Add(new Canvas());
            input = canvas.Add(new InputField("name") { Text = "ab" });
            input.At(Vec2.Half, Vec2.Half, 0, 0, 400, 80);
            dialog = canvas.Add(new Panel("dialog") { IsModalLayer = true, BlocksPointer = true, Active = false });
            dialog.Stretch();
        });
        host.OpenScreen("A");
        host.Frame();
        int failures = 0;
        host.PasteFailed += () => failures++;
        // After Left the caret stands between a and b, which is where the paste belongs; x is
        // queued behind it, so the order of these posts matters.
        host.SetFocus(input);
        host.Post(new KeyPressed(Key.Left));
        host.Post(new KeyPressed(Key.V, Ctrl: true));
        host.Post(new TextTyped("x"));
        host.Frame();
        host.Frame();
        // The window goes on with its frames; what was typed after the Ctrl+V waits for the paste.
        Assert.Equal("ab", input.Text);
        Assert.False(host.IsIdle);

        switch (meanwhile)
        {
            case "the owner gives up": clipboard.Fails = new TimeoutException("the program that holds the clipboard did not answer"); break;
            case "a dialog comes over the input": host.Run(() => dialog.Active = true); break;
            case "the input goes away": host.Run(() => host.Destroy(input)); break;
        }
        clipboard.Answer.Set();
        // The read ends on another thread in real time, so the loop needs a real deadline; without
        // one, a paste that hangs would hang the test run.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!host.IsIdle && DateTime.UtcNow < end)
        {
            host.Frame();
            host.Context.Wake.Wait(10);
        }
        Assert.True(host.IsIdle, "the paste never ended");
        if (expected is not null) Assert.Equal(expected, input.Text);
        // Only the clipboard's own failure is reported. A paste dropped because of the dialog or
        // the destroyed input ends without the event.
        Assert.Equal(meanwhile == "the owner gives up" ? 1 : 0, failures);
        Assert.DoesNotContain(services.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
