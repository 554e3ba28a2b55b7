using System.Globalization;
using System.Text.RegularExpressions;

namespace Tilvo.Sandbox;

public sealed partial class Ledger
{
    /// <summary>The counterpart of both legs of a swap.</summary>
    public const string SwapAddress = "0x0000000000000000000000000000000000000000";

    /// <summary>Coin amounts carry at most this many decimals.</summary>
    public const int CoinDecimals = 8;

    private readonly List<CoinMovement> _movements = new();
    private string _zeqUsdt = "0.4625", _usdtKrw = "1387.5";
    private decimal _swapFee;
    private decimal _minimumTransfer = DefaultMinimumTransfer;

    /// <summary>The least a transfer or a payment moves unless a test or a demo sets another.</summary>
    public const decimal DefaultMinimumTransfer = 0.0001m;

    /// <summary>Stamps new coin movements and times tokens and sign-in limits; the system clock unless a test gives its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The published rates, kept as the texts the rates reply sends (a test may publish an empty one).</summary>
    public (string ZeqUsdt, string UsdtKrw) Rates
    {
        get { lock (_gate) return (_zeqUsdt, _usdtKrw); }
        set { lock (_gate) (_zeqUsdt, _usdtKrw) = value; }
    }

    /// <summary>
    /// What a swap costs, taken from the coin received and written as its own "swapfee" movement. None by
    /// default, so swaps stay one for one unless a test or a demo sets a fee.
    /// </summary>
    public decimal SwapFee
    {
        get { lock (_gate) return _swapFee; }
        set { lock (_gate) _swapFee = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>
    /// The least ZEQ a transfer and the least WZEQ a payment may move: every one writes a record into the
    /// receiver's history, so amounts too small to matter would let anyone fill someone else's history.
    /// Swaps only touch the user's own history and have <see cref="SwapFee"/> as their floor.
    /// </summary>
    public decimal MinimumTransfer
    {
        get { lock (_gate) return _minimumTransfer; }
        set { lock (_gate) _minimumTransfer = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    public WalletBalances? Balances(string? token)
    {
        lock (_gate) return ByToken(token) is { } a ? new WalletBalances(a.WalletAddress, a.Zeq, a.Wzeq) : null;
    }

    public string? PendingPoints(string? token)
    {
        lock (_gate) return ByToken(token)?.PendingPoints;
    }

    /// <summary>Every coin movement so far, oldest first.</summary>
    public IReadOnlyList<CoinMovement> Movements { get { lock (_gate) return _movements.ToArray(); } }

    /// <summary>The movements of one coin into or out of a wallet, oldest first.</summary>
    public IReadOnlyList<CoinMovement> MovementsOf(string walletAddress, Coin coin)
    {
        lock (_gate) return _movements.Where(m => m.Coin == coin && (m.From == walletAddress || m.To == walletAddress)).ToArray();
    }

    public Account? FindByWallet(string walletAddress)
    {
        lock (_gate) return _accounts.Values.FirstOrDefault(a => a.WalletAddress == walletAddress);
    }

    /// <summary>Moves <paramref name="amountText"/> of <paramref name="from"/> into the other coin, one for one less <see cref="SwapFee"/>.</summary>
    public WalletOutcome Swap(string? token, Coin from, string amountText)
    {
        lock (_gate)
        {
            if (ByToken(token) is not { } account) return WalletOutcome.InvalidToken;
            if (!TryReadAmount(amountText, out decimal amount)) return WalletOutcome.InvalidAmount;
            // The fee comes out of what the swap brings in, so a swap no larger than the fee brings in nothing.
            if (amount <= _swapFee) return WalletOutcome.InvalidAmount;
            if (Balance(account, from) < amount) return WalletOutcome.InsufficientBalance;
            Coin to = from == Coin.Zeq ? Coin.Wzeq : Coin.Zeq;
            SetBalance(account, from, Balance(account, from) - amount);
            SetBalance(account, to, Balance(account, to) + amount - _swapFee);
            string hash = NewHash();
            var time = Clock.GetUtcNow();
            Write(hash, from, MovementKind.Swap, account.WalletAddress, SwapAddress, amount, time);
            Write(hash, to, MovementKind.Swap, SwapAddress, account.WalletAddress, amount, time);
            // The fee is a movement of its own with its own reference, so a lookup by reference finds one record.
            if (_swapFee > 0) Write(NewHash(), to, MovementKind.SwapFee, account.WalletAddress, SwapAddress, _swapFee, time);
            return WalletOutcome.Done;
        }
    }

    /// <summary>Sends ZEQ from the token's wallet to another wallet of the sandbox.</summary>
    public WalletOutcome Transfer(string? token, string amountText, string toAddress)
    {
        lock (_gate)
        {
            if (ByToken(token) is not { } account) return WalletOutcome.InvalidToken;
            if (!TryReadAmount(amountText, out decimal amount)) return WalletOutcome.InvalidAmount;
            if (amount < _minimumTransfer) return WalletOutcome.BelowMinimum;
            var receiver = _accounts.Values.FirstOrDefault(a => a.WalletAddress == toAddress);
            if (receiver is null) return WalletOutcome.UnknownAddress;
            if (receiver == account) return WalletOutcome.OwnAddress;
            if (account.Zeq < amount) return WalletOutcome.InsufficientBalance;
            account.Zeq -= amount;
            receiver.Zeq += amount;
            Write(NewHash(), Coin.Zeq, MovementKind.Transfer, account.WalletAddress, receiver.WalletAddress, amount, Clock.GetUtcNow());
            return WalletOutcome.Done;
        }
    }

    /// <summary>Credits a wallet from outside the sandbox (the demo accounts' opening balances).</summary>
    public void Deposit(string username, Coin coin, decimal amount, DateTimeOffset time, string fromAddress)
    {
        lock (_gate)
        {
            var account = _accounts[username];
            SetBalance(account, coin, Balance(account, coin) + amount);
            Write(NewHash(), coin, MovementKind.Deposit, fromAddress, account.WalletAddress, amount, time);
        }
    }

    /// <summary>
    /// A positive amount in plain notation ("12.5"), with at most <paramref name="decimals"/> decimals (eight
    /// unless a caller allows more); no sign, grouping or spaces.
    /// </summary>
    public static bool TryReadAmount(string? text, out decimal amount, int decimals = CoinDecimals)
    {
        amount = 0;
        if (text is null || !PlainAmount().IsMatch(text)) return false;
        int point = text.IndexOf('.');
        if (point >= 0 && text.Length - point - 1 > decimals) return false;
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out amount)) return false;
        return amount > 0;
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)?$")]
    private static partial Regex PlainAmount();

    private static decimal Balance(Account account, Coin coin) => coin == Coin.Zeq ? account.Zeq : account.Wzeq;

    private static void SetBalance(Account account, Coin coin, decimal value)
    {
        if (coin == Coin.Zeq) account.Zeq = value; else account.Wzeq = value;
    }

    private void Write(string hash, Coin coin, MovementKind kind, string from, string to, decimal amount, DateTimeOffset time,
        string note = "", string? krw = null) =>
        _movements.Add(new CoinMovement(_movements.Count + 1, hash, coin, kind, from, to, amount, 0m, time, note, krw ?? KrwValue(amount)));

    // ZEQ and WZEQ are worth the same; a movement is valued at the rates published when it is written. It is
    // written after the balances moved, so a value too large for a decimal leaves the won value empty rather
    // than the movement unwritten.
    private string KrwValue(decimal amount)
    {
        if (!decimal.TryParse(_zeqUsdt, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal zeqUsdt)
            || !decimal.TryParse(_usdtKrw, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal usdtKrw))
            return "";
        try { return decimal.Round(amount * zeqUsdt * usdtKrw, 2, MidpointRounding.ToZero).ToString(CultureInfo.InvariantCulture); }
        catch (OverflowException) { return ""; }
    }

    private static string NewHash() => "0x" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
}
