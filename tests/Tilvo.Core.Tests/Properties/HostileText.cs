using System.Text;
using CsCheck;
using Xunit.Abstractions;

namespace Tilvo.Core.Tests.Properties;

/// <summary>
/// Text as a scanner, a server or a typing user may deliver it: any characters, and the shapes that trip up
/// readers (control characters, surrogates alone and in pairs, runs of "|", numbers with many digits or
/// exponents, "," and "." mixed, very long text).
/// </summary>
public static class HostileText
{
    public static readonly Gen<string> AnyChar = Gen.Char.Select(c => c.ToString());

    private static readonly Gen<string> Digits = Gen.Char['0', '9'].Array[1, 400].Select(c => new string(c));

    public static readonly Gen<string> Fragment = Gen.Frequency(
        (6, AnyChar),
        (3, Gen.OneOf("|", "||", "|||")),
        (3, Digits),
        (3, Gen.OneOf(".", ",", "-", "+", " ", "e", "E", "e+308", "E-400", "e99999999999", "0x", "NaN", "∞", "Infinity")),
        (2, Gen.Char['\0', '\u001f'].Select(c => c.ToString())),
        (2, Gen.Char['\ud800', '\udfff'].Select(c => c.ToString())),              // a surrogate alone
        (1, Gen.Int[0x10000, 0x10FFFF].Select(char.ConvertFromUtf32)),             // a pair
        (1, Gen.OneOf("tilvopayreceive", "tilvopaytransfer", "qr-default", "<size=70%>", "</size>", "\u00a0", "\u202f", "٣")));

    /// <summary>Mostly short mixtures of fragments, sometimes very long ones.</summary>
    public static readonly Gen<string> Text = Gen.Frequency(
        (8, Fragment.Array[0, 24].Select(string.Concat)),
        (2, Gen.String),
        (1, Fragment.Array[500, 3000].Select(string.Concat)));

    /// <summary>The same texts with every lone surrogate dropped: what a JSON string can carry.</summary>
    public static readonly Gen<string> WellFormed = Text.Select(WithoutLoneSurrogates);

    public static string WithoutLoneSurrogates(string s)
    {
        var kept = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsSurrogatePair(s, i)) kept.Append(s, i++, 2);
            else if (!char.IsSurrogate(s[i])) kept.Append(s[i]);
        }
        return kept.ToString();
    }

    /// <summary>
    /// Runs the property on every generated value, in parallel as CsCheck does, and writes how many inputs it tried.
    /// </summary>
    public static void Try<T>(this Gen<T> gen, ITestOutputHelper output, string what, Action<T> property, long iter = 2000)
    {
        long tried = 0;
        gen.Sample(value =>
        {
            Interlocked.Increment(ref tried);
            property(value);
        }, iter: iter);
        output.WriteLine($"{what}: {tried} inputs tried");
    }
}
