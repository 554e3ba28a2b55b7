namespace Tilvo.Sandbox;

/// <summary>A user's balances as the balance reply sends them.</summary>
public sealed record WalletBalances(string Address, decimal Zeq, decimal Wzeq);
