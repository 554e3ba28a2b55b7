using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A transfer, a swap and a payment on a flaky connection: the real client and the real sandbox with a proxy
/// between them that loses the answer (or the request), headless. The client checks with the server and says
/// what happened; while the money may have moved it never says "try again".
/// </summary>
public sealed class UnknownOutcomeFlowTests : IAsyncLifetime
{
    private const string TryAgain = "요청을 처리할 수 없습니다. 다시 시도해 주세요.";
    private const string Checked = "연결이 끊어졌지만 송금은 완료되었습니다.";
    private const string NotThrough = "처리되지 않았으며 아무것도 이동되지 않았습니다. 다시 시도해 주세요.";
    private const string StillUnknown = "틸보가 처리 여부를 확인하지 못했습니다. 다시 시도하기 전에 잔액과 내역을 확인해 주세요.";
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    private SandboxServer _sandbox = null!;
    private FaultProxy _proxy = null!;
    private ClientProcess _client = null!;

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync();
        _proxy = new FaultProxy(_sandbox.BaseAddress);
        _client = ClientProcess.Start("--headless", "--automation", "--base-address", _proxy.BaseAddress.AbsoluteUri);
        _client.SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword);
        _client.Idle();
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        _proxy.Dispose();
        await _sandbox.DisposeAsync();
    }

    private decimal UserZeq => _sandbox.Ledger.FindAccount(DemoAccounts.UserName)!.Zeq;
    private decimal UserWzeq => _sandbox.Ledger.FindAccount(DemoAccounts.UserName)!.Wzeq;
    private decimal ShopWzeq => _sandbox.Ledger.FindAccount(DemoAccounts.MerchantName)!.Wzeq;

    // A stalled answer holds the request until the client's own time limit of 30 seconds.
    private void Settle()
    {
        var answer = _client.Send(new { cmd = "idle", timeoutMs = 60000 }, timeoutMs: 70000);
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
    }

    private (string Title, string Body) Alert() => (_client.TextOf("m_Title"), _client.TextOf("m_Body"));

    private void StartTransfer(string amount)
    {
        // BACK of a transfer's outcome leaves the send panel for the ZEQ panel.
        if (!_client.IsShown("SentButton")) _client.Click("ZEQStakeBUtton");
        _client.Click("SentButton");
        _client.Idle();
        _client.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        _client.Ok(new { cmd = "set", name = "transferAmountInput", text = amount });
        _client.Click("TransferButton");
        _client.Idle();
    }

    /// <summary>Breaks the server's answers to the check: the balances and every history the check reads.</summary>
    private void FailTheCheck()
    {
        foreach (var endpoint in new[] { "getBalance", "getHistoryZeq", "getHistoryWzeq", "checkPayment" })
            _proxy.Always(endpoint, FaultProxy.Fault.DropBeforeForwarding);
    }

    [Fact]
    public void A_booked_transfer_whose_answer_was_dropped_went_through_and_the_same_one_again_asks_first()
    {
        decimal before = UserZeq;
        _proxy.Next("zeqTransferConfirm", FaultProxy.Fault.DropAnswer);
        StartTransfer("5");
        _client.Pin(DemoAccounts.UserPin);
        Settle();

        Assert.Equal(before - 5, UserZeq);
        var (title, body) = Alert();
        Assert.Equal("성공", title);
        Assert.StartsWith(Checked + "\n5 ZEQ → " + ShopWallet + "\n", body);
        // Only reads followed the lost answer: nothing was sent twice.
        Assert.Single(_proxy.Seen, s => s.Endpoint == "zeqTransferConfirm");
        _client.Click("m_Buttons[0]");
        _client.Idle();
        Assert.StartsWith("1,518.", _client.TextOf("zeqText"));

        // The same amount to the same address a moment later: asked before the PIN, and Cancel sends nothing.
        StartTransfer("5");
        Assert.False(_client.IsShown("PinKey1"));
        Assert.Equal("방금 이 주소로 5 ZEQ를 보냈습니다. 다시 보낼까요?", _client.TextOf("m_Body"));
        _client.Click("m_Buttons[0]");
        _client.Idle();
        Assert.False(_client.IsShown("PinKey1"));
        Assert.Single(_proxy.Seen, s => s.Endpoint == "zeqTransferConfirm");
    }

    public static TheoryData<string, FaultProxy.Fault, bool, string> Lost => new()
    {
        // flow, what the proxy does to its request, whether the check fails too, the body shown
        { "transfer", FaultProxy.Fault.DropBeforeForwarding, false, NotThrough },
        { "transfer", FaultProxy.Fault.CutAnswer, true, StillUnknown },
        { "swap", FaultProxy.Fault.StallAnswer, false, "스왑이 완료되었습니다. 10 ZEQ to WZEQ" },
        { "swap", FaultProxy.Fault.DropBeforeForwarding, false, NotThrough },
        { "swap", FaultProxy.Fault.DropAnswer, true, StillUnknown },
        { "payment", FaultProxy.Fault.CutAnswer, false, "" },
        { "payment", FaultProxy.Fault.DropBeforeForwarding, false, NotThrough },
        { "payment", FaultProxy.Fault.DropAnswer, true, StillUnknown },
    };

    [Theory]
    [MemberData(nameof(Lost))]
    public void A_lost_answer_is_checked_and_told_as_it_is(string flow, FaultProxy.Fault fault, bool checkFails, string shown)
    {
        decimal zeq = UserZeq, wzeq = UserWzeq, shop = ShopWzeq;
        bool booked = fault != FaultProxy.Fault.DropBeforeForwarding;
        string requestId = Guid.NewGuid().ToString();
        switch (flow)
        {
            case "transfer":
                _proxy.Next("zeqTransferConfirm", fault);
                StartTransfer("5");
                if (checkFails) FailTheCheck();
                _client.Pin(DemoAccounts.UserPin);
                break;
            case "swap":
                _proxy.Next("ZeqToWzeq", fault);
                if (checkFails) FailTheCheck();
                _client.Click("SwapButton");
                _client.Ok(new { cmd = "set", name = "m_Input", text = "10" });
                _client.Ok(new { cmd = "click", text = "ZEQ to WZEQ" });
                _client.Click("m_Buttons[0]");
                break;
            case "payment":
                _proxy.Next("payConfirm", fault);
                if (checkFails) FailTheCheck();
                _client.Click("PayButton");
                _client.Idle();
                _client.Click("ShowSent");
                _client.Idle();
                _client.Ok(new { cmd = "scan", text = $"tilvopayreceive|{requestId}|10000|7.5|{ShopWallet}|demoshop|Tilvo Demo Cafe|1" });
                _client.Click("ButtonPay");
                _client.Pin(DemoAccounts.UserPin);
                break;
        }
        Settle();

        // The money moved exactly when the request reached the server; the proxy let nothing through twice.
        decimal moved = booked ? 1 : 0;
        Assert.Equal((zeq - moved * (flow == "transfer" ? 5 : flow == "swap" ? 10 : 0), wzeq + moved * (flow == "swap" ? 10 : flow == "payment" ? -7.5m : 0)),
            (UserZeq, UserWzeq));
        if (flow == "payment" && booked && !checkFails)
        {
            // As the success dialog shows it: the shop, the amounts and the request id as sent.
            Assert.Equal(("demoshop", requestId, "7.<size=70%>5</size> WZEQ"),
                (_client.TextOf("m_UserName"), _client.TextOf("m_TXID"), _client.TextOf("m_ZEQ")));
            Assert.Equal(shop + 7.5m, ShopWzeq);
            return;
        }
        var (_, body) = Alert();
        Assert.Equal(shown, body);
        if (booked) Assert.NotEqual(TryAgain, body);
        Assert.Contains(_client.Log(), l => l.StartsWith("Check: ", StringComparison.Ordinal));
    }
}
