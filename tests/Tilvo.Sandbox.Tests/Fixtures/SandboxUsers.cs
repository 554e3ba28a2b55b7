using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests.Fixtures;

/// <summary>
/// A fresh sandbox with the payer demouser and the merchant demoshop signed in through the client's own
/// sign-in, and the client's payment and wallet requests sent as the screens send them.
/// </summary>
public sealed class SandboxUsers : IAsyncLifetime
{
    public SandboxServer Sandbox { get; private set; } = null!;
    public Client Client { get; private set; } = null!;
    public JsonSignin Payer { get; private set; } = null!;
    public JsonSignin Merchant { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Sandbox = await SandboxServer.StartAsync();
        Client = new Client(Sandbox.BaseAddress.AbsoluteUri);
        Payer = Client.SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword)!.Decode<JsonSignin>();
        Merchant = Client.SignIn(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword)!.Decode<JsonSignin>();
    }

    public async Task DisposeAsync() => await Sandbox.DisposeAsync();

    public ServerClient S => Client.Server;
    public Ledger Ledger => Sandbox.Ledger;
    public Account Account(string username) => Ledger.FindAccount(username)!;

    /// <summary>Sends one request as a task of the client's controller and returns what it gave.</summary>
    public T Ask<T>(Func<Task<T>> request)
    {
        T result = default!;
        Client.Run(async () => result = await request());
        return result;
    }

    /// <summary>The code the merchant's payment screen shows for a request.</summary>
    public string RequestCode(string requestId, string krw, string zeq) => PaymentCode.Write(requestId, krw, zeq, Merchant);

    public ResponsePay Pay(string? token, PaymentRequestCode code) =>
        Ask(async () => (await S.SendPayConfirm(Client.Owner.Lifetime, S.Address(PaymentApi.PayConfirm), token, code)).Decode<ResponsePay>());

    public ResponsePay Check(string? token, string txid) =>
        Ask(async () => (await S.SendCheckPayment(Client.Owner.Lifetime, S.Address(PaymentApi.CheckPayment), token, txid)).Decode<ResponsePay>());
}
