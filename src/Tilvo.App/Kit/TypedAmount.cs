using System.Globalization;
using Tilvo.Core;

namespace Tilvo.App.Kit;

/// <summary>
/// Checks an amount a person typed before anything is confirmed with the PIN: a plain number ("1.5", never
/// "1,5"), above 0, and within the balance where one is known. The server judges the rest (decimals, minimums).
/// </summary>
public static class TypedAmount
{
    public const string NotANumber = "Enter the amount as a number, such as 1.5";
    public const string NotAboveZero = "The amount must be more than 0";
    public const string AboveBalance = "The amount is more than your balance";

    /// <summary>The term that says what is wrong with <paramref name="text"/>, or null when it may be sent.</summary>
    public static string? Problem(string text, string? balance = null)
    {
        if (!IsPlainNumber(text) || !decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal amount))
            return NotANumber;
        if (amount <= 0) return NotAboveZero;
        // A balance not yet read (or unreadable) is no reason to stop: the server still refuses too much.
        if (BalanceDisplay.TryParse(balance, out decimal held) && amount > held) return AboveBalance;
        return null;
    }

    // Digits, then at most one point with digits after it: what the server reads as an amount.
    private static bool IsPlainNumber(string text)
    {
        int point = text.IndexOf('.');
        string whole = point < 0 ? text : text[..point], part = point < 0 ? "0" : text[(point + 1)..];
        return whole.Length > 0 && part.Length > 0 && whole.All(char.IsAsciiDigit) && part.All(char.IsAsciiDigit);
    }
}
