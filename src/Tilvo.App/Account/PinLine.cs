using System.Globalization;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;

namespace Tilvo.App.Account;

/// <summary>
/// What a PIN entry confirms, as the pad says it above the dots: the unlock on return, or the amount and
/// who gets it. The amount and the recipient are data from the fields or the scanned code, shown as written.
/// A transfer also carries its whole address, which the pad shows in full below the dots: the shortened line
/// shows only the ends, the very characters a look-alike address copies.
/// </summary>
public readonly record struct PinLine(string Term, string? Amount = null, string? To = null, string? Address = null)
{
    public const string UnlockTerm = "Unlock";
    public const string TransferTerm = "{0} ZEQ → {1}";
    public const string PaymentTerm = "{0} KRW → {1}";
    // Stands for a field left empty: the pad must not read as if it confirmed an amount nobody typed.
    private const string Missing = "?";
    private const int KeepFront = 6, KeepBack = 4;
    private const int GroupSize = 4, GroupsPerLine = 5;
    private const string HexPrefix = "0x";

    public static PinLine Unlock => new(UnlockTerm);

    /// <summary>The typed amount as it is sent, and the recipient's address shortened, after its saved name when it has one.</summary>
    public static PinLine Transfer(string amount, string wallet, string? name = null) =>
        new(TransferTerm, OrMissing(amount), Recipient(wallet, name), wallet.Length > 0 ? wallet : null);

    /// <summary>An address as a line names it: shortened, after the name it is saved under ("Mina · 0x5a3c…4b2d").</summary>
    public static string Recipient(string wallet, string? name, int nameKept = NameKept) =>
        name is null ? OrMissing(Shorten(wallet)) : Clip(name, nameKept) + " · " + OrMissing(Shorten(wallet));

    // A long name would squeeze the line until the address's end is cut off: the end is what the user checks.
    private const int NameKept = 12;

    /// <summary>The first <paramref name="kept"/> characters of a long text, then "…".</summary>
    public static string Clip(string text, int kept)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= kept + 1 ? text : info.SubstringByTextElements(0, kept) + "…";
    }

    /// <summary>The won amount with group separators, and the shop's name (its user name when it has none).</summary>
    public static PinLine Payment(string krw, string merchantName, string userName) =>
        new(PaymentTerm, OrMissing(Won(krw)), OrMissing(merchantName.Length > 0 ? merchantName : userName));

    /// <summary>The line in the current language.</summary>
    public string Text(Localization texts) =>
        Amount is null ? texts.Get(Term) : string.Format(CultureInfo.InvariantCulture, texts.Get(Term), Amount, To);

    /// <summary>The first six and the last four characters of a long address, with "…" between them.</summary>
    public static string Shorten(string address)
    {
        var info = new StringInfo(address);
        int n = info.LengthInTextElements;
        if (n <= KeepFront + KeepBack + 1) return address;
        return info.SubstringByTextElements(0, KeepFront) + "…" + info.SubstringByTextElements(n - KeepBack);
    }

    /// <summary>
    /// The whole address in groups of four, five groups a line, so it can be read and compared group by group: a
    /// leading "0x" stands apart on the first line, and a hidden character is spelt out where it stands (it
    /// would otherwise make two addresses that look the same).
    /// </summary>
    public static string Grouped(string address)
    {
        string prefix = "";
        if (address.Length > HexPrefix.Length && address.StartsWith(HexPrefix, StringComparison.OrdinalIgnoreCase))
        {
            prefix = address[..HexPrefix.Length];
            address = address[HexPrefix.Length..];
        }
        var elements = new List<string>();
        var walk = StringInfo.GetTextElementEnumerator(address);
        while (walk.MoveNext()) elements.Add(RichText.SpellHidden(walk.GetTextElement()));
        var groups = elements.Chunk(GroupSize).Select(g => string.Concat(g)).ToList();
        var lines = groups.Chunk(GroupsPerLine).Select(line => string.Join(' ', line)).ToList();
        if (prefix.Length > 0) lines[0] = prefix + " " + lines[0];
        return string.Join('\n', lines);
    }

    /// <summary>A won amount with group separators ("5,000"); a text that is no amount as written.</summary>
    internal static string Won(string krw) =>
        decimal.TryParse(krw, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var won)
            ? won.ToString("#,0.##########", CultureInfo.InvariantCulture)
            : krw;

    private static string OrMissing(string text) => text.Length > 0 ? text : Missing;
}
