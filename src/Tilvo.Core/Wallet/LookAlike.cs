namespace Tilvo.Core;

/// <summary>
/// Address poisoning: a stranger sends dust from an address made to share the first and last characters of one
/// the user sends to, hoping the user copies it from the history, since people check only the ends.
/// </summary>
public static class LookAlike
{
    /// <summary>How many characters at each end people check.</summary>
    public const int Ends = 4;

    /// <summary>
    /// The first of <paramref name="known"/> that is another address with the same first and last four characters
    /// as <paramref name="address"/>, or null. Letter case does not make an address another one.
    /// </summary>
    public static string? Of(string address, IEnumerable<string> known)
    {
        if (address.Length <= 2 * Ends) return null;
        foreach (var other in known)
        {
            if (other.Length <= 2 * Ends || string.Equals(other, address, StringComparison.OrdinalIgnoreCase)) continue;
            if (address.AsSpan(0, Ends).Equals(other.AsSpan(0, Ends), StringComparison.OrdinalIgnoreCase)
                && address.AsSpan(address.Length - Ends).Equals(other.AsSpan(other.Length - Ends), StringComparison.OrdinalIgnoreCase))
                return other;
        }
        return null;
    }
}
