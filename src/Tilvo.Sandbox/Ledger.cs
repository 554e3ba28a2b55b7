namespace Tilvo.Sandbox;

/// <summary>The sandbox's in-memory state. Endpoints reach it from Kestrel's threads, so every change goes through its lock.</summary>
public sealed partial class Ledger
{
    private readonly object _gate = new();

    public object Gate => _gate;

    public static Ledger WithDemoAccounts()
    {
        var ledger = new Ledger();
        foreach (var account in DemoAccounts.Create()) ledger.AddAccount(account);
        DemoAccounts.Fund(ledger);
        DemoHistories.Seed(ledger);
        return ledger;
    }
}
