/*
 * Drives the app through headless fixtures and looks for the widget named "Toast" after a user
 * action. Tests where a toast is due hand over to AssertToast, which checks text, placement and
 * lifetime in one pass by moving the fixture's clock; the negative tests look for its absence
 * directly. AssertToast has to follow the action at once, because its waits count from the call,
 * and it returns with the toast already gone. The scripted server is started afresh for each test
 * case and answers the send panel and payment tests; the dialog and code picture tests do without
 * it.
 */
using Tilvo.App.CodeGen;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.CodeGen;
using Tilvo.App.Tests.Dashboard;
using Tilvo.App.Tests.Dialogs;
using Tilvo.App.Tests.Payment;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Shell;

/// <summary>
/// The quiet confirmations: copying from the coin details, saving a code picture and a code the scanner read
/// each show a toast with their text, clear of the main button, gone after about two seconds of app time.
/// </summary>
public sealed class ToastTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The toast shows <paramref name="term"/> now, away from the main button, and is gone two seconds later.</summary>
    private static void AssertToast(HostFixture f, string term, string korean, string mainButton)
    {
        // Text and position are read before any waiting, while the toast is still up.
        var toast = f.Find<Label>("Toast");
        Assert.Equal(f.Host.Localization.CurrentLanguage == Localization.Korean ? korean : term, toast.Text);
        var main = f.Find<Button>(mainButton).ScreenRect;
        var own = toast.ScreenRect;
        // Half a unit of slack on each side absorbs rounding in the layout, while the size check
        // stops an empty rectangle from passing as being inside the window.
        Assert.True(own.W > 0 && own.H > 0 && own.X > -0.5f && own.Y > -0.5f && own.Right < f.Host.ViewSize.Width + 0.5f && own.Bottom < f.Host.ViewSize.Height + 0.5f, $"the toast {own} is not inside the window");
        // An overlap with no width or no height counts as clear, so a toast that just touches the
        // button's edge passes.
        Assert.True(main.Intersect(own) is { W: 0 } or { H: 0 }, $"the toast {own} lies over {mainButton} {main}");

        // The two waits add up: the toast must still be there at 1.5 seconds and be gone at 2.1,
        // which brackets a lifetime of about two seconds without pinning the exact frame.
        f.Driver.Wait(TimeSpan.FromSeconds(1.5));
        Assert.True(f.IsShown("Toast"), "the toast went before its time");
        f.Driver.Wait(TimeSpan.FromSeconds(0.6));
        Assert.False(f.IsShown("Toast"), "the toast is still there after two seconds");
    }

    private const string Hash = "0x5e8d2c4a6b8f0e1d3c5b7a9f2e4d6c8b0a1f3e5d7c9b2a4f6e8d0c1b3a5f7e9d";

    [Theory]
    [InlineData("txidCopyButton", ReceiveZEQModal.TxidCopied, "거래 ID를 복사했습니다", "Korean")]
    [InlineData("copyAddress", ReceiveZEQModal.AddressCopied, "지갑 주소를 복사했습니다", "Korean")]
    [InlineData("txidCopyButton", ReceiveZEQModal.TxidCopied, "", "English")]
    public void A_copy_from_the_coin_details_is_confirmed_by_a_toast(string button, string term, string korean, string language)
    {
        var f = new DialogFixture();
        f.Host.Localization.CurrentLanguage = language;
        var content = new ReceiveZEQModalContent
        {
            Title = "외부 전송", ZEQ = "9.5 ZEQ", Address = "0x9f3c1b7e", Requested = "10 ZEQ", Netfee = "0.5 ZEQ", TXID = Hash, DATE = "2026-01-02 10:20",
        };
        f.Raise(() => ModalManager.Show("RECEIVEZEQ", content, [new ModalButton { Text = "OK" }]));
        // Opening the dialog must not raise a toast, otherwise the check after the press would
        // prove nothing about copying.
        Assert.False(f.IsShown("Toast"));

        f.Press(f.Top.Find(button)!);

        // Copying neither closes the details dialog nor opens a second one.
        Assert.Single(f.Dialogs);
        AssertToast(f, term, korean, "m_Buttons[0]");
    }

    [Fact]
    public void A_copy_the_clipboard_did_not_take_shows_no_toast()
    {
        var f = new DialogFixture(clipboard: new DeafClipboard());
        f.Raise(() => ModalManager.Show("RECEIVEZEQ", new ReceiveZEQModalContent { Title = "외부 전송", TXID = Hash }, [new ModalButton { Text = "OK" }]));

        f.Press(f.Top.Find("txidCopyButton")!);

        Assert.False(f.IsShown("Toast"));
    }

    /// <summary>
    /// Drops whatever is set, so reading back after a copy does not give the copied text.
    /// </summary>
    private sealed class DeafClipboard : IClipboard
    {
        public string GetText() => "";
        public void SetText(string text) { }
    }

    [Fact]
    public void A_saved_code_picture_is_confirmed_by_a_toast_and_a_failed_save_is_not()
    {
        var f = new CodeGenFixture();
        f.Encode("TILVO", 0);
        f.Press("SaveCode");
        AssertToast(f, QREncodeTest2.PictureSaved, "이미지를 저장했습니다", "Encode");

        // The first toast has already expired inside AssertToast, so a toast seen after this press
        // could come only from the failed save.
        f.Encoder.SaveFailure = new IOException("disk full");
        f.Press("SaveCode");
        Assert.False(f.IsShown("Toast"));
    }

    [Fact]
    public void A_code_read_on_the_send_panel_is_confirmed_by_a_toast()
    {
        var f = DashboardFixture.OnSendPanel(_server);

        // The text is handed straight to the scanner, so no camera picture has to be decoded.
        f.Host.Run(() => f.Scanner.Offer("0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432"));

        AssertToast(f, Terms.CodeRead, "QR 코드를 읽었습니다", "TransferButton");
    }

    [Fact]
    public void A_payment_code_read_on_the_scan_panel_is_confirmed_by_a_toast_and_a_wrong_one_by_its_alert_only()
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, DashboardReplies.Rate("1", "1000"));
        f.Scan(PaymentFixture.Code());
        AssertToast(f.D, Terms.CodeRead, "QR 코드를 읽었습니다", "ButtonPay");

        // A second fixture gives the wrong code an app of its own, so the dialog count starts
        // apart from the first scan.
        var g = new PaymentFixture(_server);
        _server.Reply(200, DashboardReplies.Rate("1", "1000"));
        g.Scan("not a code");
        Assert.Single(g.D.Dialogs);
        Assert.False(g.D.IsShown("Toast"));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1440, 2560)]
    public void The_toast_keeps_inside_the_window_and_clear_of_the_main_button_at_any_window_size(int width, int height)
    {
        var f = new CodeGenFixture();
        f.Services.Screen.HeightPx = height;
        f.Host.Resize(width, height);
        // One frame runs at the new size before the code is made and saved.
        f.Host.Frame();
        f.Encode("TILVO", 0);
        f.Press("SaveCode");
        var own = f.Find<Label>("Toast").ScreenRect;
        var main = f.Find<Button>("Encode").ScreenRect;
        Assert.True(main.Intersect(own) is { W: 0 } or { H: 0 }, $"the toast {own} lies over the main button {main}");
        // The bounds are exact here, without the half unit of slack that AssertToast allows.
        Assert.True(own.X >= 0 && own.Y >= 0 && own.Right <= width && own.Bottom <= height, $"the toast {own} leaves the window");
    }
}
