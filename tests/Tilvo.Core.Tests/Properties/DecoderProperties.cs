/*
 * Feeds generated text to the payment code reader, the number formatter, the split-decimals
 * display, the positional reply readers and the JSON decoder. Each property works out the expected
 * result separately, usually with Split or decimal.TryParse, and compares it with what the code
 * returns, logs or throws. Number and display checks also run under varying cultures, because
 * their output must not depend on the current one. For JSON, small generators are combined into
 * objects whose decoded values are known, and into arbitrary or broken text for which only a clean
 * refusal or some record is required.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using CsCheck;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;
using Xunit.Abstractions;

namespace Tilvo.Core.Tests.Properties;

/// <summary>
/// Every reader of text that comes from outside (a scanned code, a server reply, a typed amount) meets
/// arbitrary text: it never fails with anything but "cannot be read", and gives the documented result.
/// </summary>
public sealed class DecoderProperties(ITestOutputHelper output)
{
    private const string Marker = "tilvopayreceive";

    /// <summary>
    /// Values for single fields: a bar inside one would shift the fields after it and make the
    /// expected values wrong.
    /// </summary>
    private static readonly Gen<string> BarFree = HostileText.Text.Select(s => s.Replace("|", ""));

    [Fact]
    public void The_payment_code_reader_accepts_exactly_the_marked_eight_field_texts_and_reads_back_what_was_written()
    {
        // Pairs each written text with the values it was made from. They are boxed as object so
        // that these samples share a type with the scanned ones, which have no expected values.
        var written = Gen.Select(Gen.Select(BarFree, BarFree, BarFree, BarFree), Gen.Select(BarFree, BarFree, Gen.Int.Nullable()))
            .Select(v => (Text: PaymentCode.Write(v.Item1.Item1, v.Item1.Item2, v.Item1.Item3,
                new JsonSignin { walletAddress = v.Item1.Item4, user = new JsonUserProfile { username = v.Item2.Item1, merchant = v.Item2.Item2, verified = v.Item2.Item3 } }),
                Values: (Id: v.Item1.Item1, Krw: v.Item1.Item2, Zeq: v.Item1.Item3, Wallet: v.Item1.Item4, User: v.Item2.Item1, Shop: v.Item2.Item2, Verified: v.Item2.Item3)))
            .Select(w => (w.Text, (object?)w.Values));
        // Half of these texts get the marker in front, since arbitrary text would otherwise hardly
        // get past the first check.
        var scanned = Gen.OneOf(HostileText.Text, HostileText.Text.Select(s => Marker + "|" + s)).Select(s => (Text: s, Values: (object?)null));

        Gen.OneOf<(string Text, object? Values)>(written, scanned).Try(output, "payment request code", c =>
        {
            bool accepted = PaymentCode.TryRead(c.Text, out var code);
            string[] pieces = c.Text.Split('|');
            Assert.Equal(pieces[0] == Marker && pieces.Length >= 8, accepted);
            if (accepted) Assert.Equal(pieces, code!.Pieces);
            // Only written samples carry values; for scanned ones the pattern fails on null and
            // the test ends here. Tuple element names do not survive boxing, hence Item1 to Item7.
            if (c.Values is not ValueTuple<string, string, string, string, string, string, int?> v) return;

            Assert.NotNull(code);
            Assert.Equal(8, code.Pieces.Count);
            // An empty amount is written as "0", each one independently of the other.
            Assert.Equal((v.Item1, v.Item2 == "" ? "0" : v.Item2, v.Item3 == "" ? "0" : v.Item3),
                (code.RequestId, code.Krw, code.Zeq));
            Assert.Equal((v.Item4, v.Item5, v.Item6, v.Item7?.ToString(CultureInfo.InvariantCulture) ?? ""),
                (code.WalletAddress, code.UserName, code.MerchantName, code.Verified));
            // Follows from the line above: a code written with an empty won amount also asks for
            // no amount, because it was stored as "0".
            Assert.Equal(code.Krw == "0", code.AsksNoAmount);
        });
    }

    /// <summary>
    /// Only the exact lower-case "zeq" and "krw" select decimals; the other values, including null
    /// and "KRW", must behave as whole numbers.
    /// </summary>
    private static readonly Gen<string?> Types = Gen.OneOf<string?>(null, "", "zeq", "krw", "KRW", "Zeq", "N2");

    [Fact]
    public void FormatNumberWithCommas_lays_out_what_reads_as_a_number_and_returns_anything_else_unchanged_with_one_line()
    {
        Gen.Select(HostileText.Text, Types, Gen.OneOf(Cultures.Names)).Try(output, "FormatNumberWithCommas", t =>
        {
            var (input, type, culture) = t;
            var (log, lines) = Cultures.MemoryLog();

            // Runs under the sampled culture while the expectations below use the invariant one,
            // so a culture's own separators leaking into the result would be caught.
            string result = Cultures.Under(culture, () => NumberFormatter.FormatNumberWithCommas(input, type, log));

            int decimals = type switch { "zeq" => 8, "krw" => 2, _ => 0 };
            // Defines what reads as a number: exponents, thousands separators and surrounding
            // spaces are allowed, so "1e3" is readable and is laid out as "1,000".
            bool readable = decimal.TryParse(input, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out decimal value);
            if (!readable)
            {
                Assert.Equal(input, result);
                // Unreadable input comes back untouched, and exactly one error line quotes it.
                Assert.Equal([new LogLine(LogLevel.Error, "Invalid number string: " + input)], lines.Lines);
                return;
            }
            Assert.Empty(lines.Lines);
            // The pattern checks the grouping, which the parse below would not notice because it
            // accepts commas in odd places.
            Assert.Matches(Layout(decimals), result);
            decimal back = decimal.Parse(result, NumberStyles.Number, CultureInfo.InvariantCulture);
            // Halves round away from zero: with no decimals, 2.5 becomes 3 and -2.5 becomes -3,
            // where the default rounding of decimal would give 2 and -2.
            Assert.Equal(decimal.Round(value, decimals, MidpointRounding.AwayFromZero), back);
        });
    }

    /// <summary>
    /// Builds the pattern for grouped digits with an exact number of decimals. Layout(2) accepts
    /// "1,234.50" but neither "1234.50" nor "1,234.5"; Layout(0) allows no point.
    /// </summary>
    private static Regex Layout(int decimals) => new(@"^-?\d{1,3}(,\d{3})*" + (decimals == 0 ? "" : @"\.\d{" + decimals + "}") + "$");

    [Fact]
    public void The_split_decimals_display_groups_the_integer_part_and_cuts_the_decimals_of_any_text()
    {
        Gen.Select(HostileText.Text, Gen.Int[0, 12], Gen.OneOf(Cultures.Names)).Try(output, "split-decimals display", t =>
        {
            var (amount, n, culture) = t;
            var (log, lines) = Cultures.MemoryLog();

            string shown = Cultures.Under(culture, () => AmountDisplay.SplitDecimals(amount, n, log));

            string[] parts = amount.Split('.');
            // What is no number is shown as written: escaped, so none of its characters acts as a tag.
            string integer = RichText.Escape(NumberFormatter.FormatNumberWithCommas(parts[0], "", null));
            // Without a point there are no decimals to shrink, so the result must carry no size
            // tags, whatever n is.
            if (parts.Length < 2)
            {
                Assert.Equal(RichText.Escape(NumberFormatter.FormatNumberWithCommas(amount, "", null)), shown);
                return;
            }
            // The decimals are cut, not rounded: "1.999" with n = 2 keeps "99". Math.Min covers
            // texts with fewer decimals than n, and text after a second point is dropped, so
            // "1.2.3" keeps only "2".
            string decimals = parts[1][..Math.Min(n, parts[1].Length)];
            Assert.Equal(integer + AmountDisplay.SmallOpen + RichText.Escape(decimals) + AmountDisplay.SmallClose, shown);
            var runs = RichText.Parse(shown);
            // Parsing the markup back gives what a reader sees. The point is expected at full size
            // together with the integer part, and only the decimals are smaller.
            Assert.Equal(NumberFormatter.FormatNumberWithCommas(parts[0], "", null) + ".", string.Concat(runs.Where(r => r.SizeFactor == 1f).Select(r => r.Text)));
            Assert.Equal(decimals, string.Concat(runs.Where(r => r.SizeFactor != 1f).Select(r => r.Text)));
            // Input that looks like a sprite tag must come out as plain text, which depends on the
            // escaping.
            Assert.DoesNotContain(runs, r => r.IsSprite);
            // Only the integer part is read as a number, so only it may be reported. Assert.All
            // also accepts an empty log, which is right for a readable integer part.
            Assert.All(lines.Lines, l => Assert.Equal("Invalid number string: " + parts[0], l.Text));
        });
    }

    /// <summary>
    /// Joins a first piece with 0 to 12 bar-free pieces, giving 1 to 13 in all, so the answers fall
    /// on both sides of the required field counts. The upper-case marker and the empty one check
    /// that the kind is matched exactly.
    /// </summary>
    private static readonly Gen<string> Answers = Gen.OneOf(
        HostileText.Text,
        Gen.Select(Gen.OneOf("tilvopayreceive", "tilvopaytransfer", "zeqexternaltransfer", "TILVOPAYRECEIVE", ""), BarFree.Array[0, 12])
            .Select(a => string.Join('|', [a.Item1, .. a.Item2])));

    [Fact]
    public void The_paid_request_and_lookup_readers_read_long_enough_answers_by_position_and_refuse_the_rest()
    {
        Answers.Try(output, "paid request and lookup readers", msg =>
        {
            string[] f = msg.Split('|');
            // The first piece selects the record type in Transaction; PaidRequest does not look at
            // it and goes by length alone.
            bool payment = f[0] is "tilvopayreceive" or "tilvopaytransfer";
            var reply = new ResponsePay { status = "success", msg = msg };

            if (f.Length >= PaymentDetails.FieldCount)
            {
                var paid = reply.PaidRequest();
                // Piece 4 is left out of the comparison; the other positions after the marker are
                // checked one by one.
                Assert.Equal((f[1], f[2], f[3], f[5], f[6], f[7], f[8]), (paid.TXID, paid.KRW, paid.ZEQ, paid.UserName, paid.MerchantName, paid.Verified, paid.DATE));
            }
            else Assert.Throws<UnreadableReplyException>(() => reply.PaidRequest());

            // The required length depends on the kind, so a payment with too few fields must be
            // refused even when it is long enough for a CoinDetails.
            if (payment ? f.Length >= PaymentDetails.FieldCount : f.Length >= CoinDetails.FieldCount)
            {
                var details = reply.Transaction(HistoryApi.CheckPayment2);
                // An unknown first piece is no error: the answer is read as CoinDetails, and Kind
                // keeps the piece as it was sent.
                Assert.Equal((payment, f[0], f[1]), (details is PaymentDetails, details.Kind, details.TXID));
                if (details is CoinDetails coin)
                    Assert.Equal((f[2], f[3], f[4], f[5], f[6]), (coin.Address, coin.ZEQ, coin.Requested, coin.Netfee, coin.DATE));
            }
            else Assert.Throws<UnreadableReplyException>(() => reply.Transaction(HistoryApi.CheckPayment2));
        });
    }

    /// <summary>
    /// The types that the decoding property below runs for. A reply record that is not listed here
    /// is not covered by it.
    /// </summary>
    public static TheoryData<Type> Records =>
    [
        typeof(ResponseJson), typeof(ResponsePay), typeof(JsonSignin), typeof(JsonUserProfile), typeof(ResponseWallet),
        typeof(ResponseRate), typeof(ResponseHistoryPoint), typeof(HistoryPoint), typeof(ResponseZeqPoint), typeof(ZeqPoint),
    ];

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_decodes_its_keys_from_any_object_or_is_unreadable(Type record)
    {
        // Takes the properties that JSON can fill; those without a setter or marked JsonIgnore
        // have no key to generate.
        var fields = record.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.GetCustomAttribute<JsonIgnoreAttribute>() is null).ToArray();
        // The record type is only known at run time, so the generic Decode method is closed over
        // it by reflection.
        var decode = typeof(ServerJson).GetMethod(nameof(ServerJson.Decode))!.MakeGenericMethod(record);

        // Either an object whose keys carry values of their field's type (the record reads them back), or
        // anything at all: values of other types, broken or cut JSON, raw text.
        var typed = Sequence(fields.Select(TypedMember)).Select(members => (Json: "{" + string.Join(",", members.Where(m => m.Json is not null).Select(m => m.Json)) + "}", Expected: (object?[]?)members.Select(m => m.Value).ToArray()));
        // About half of these texts are cut at a random position, from nothing to the full length,
        // which yields unfinished JSON. No values are expected, because an untyped text may or may
        // not be decodable.
        var untyped = Gen.OneOf(
                Sequence(fields.Select(f => AnyMember(f.Name))).Select(m => "{" + string.Join(",", m.Where(j => j is not null)) + "}"),
                AnyJson,
                HostileText.Text)
            .SelectMany(j => Gen.Select(Gen.Bool, Gen.Int[0, j.Length]).Select(cut => cut.Item1 ? j[..cut.Item2] : j))
            .Select(j => (Json: j, Expected: (object?[]?)null));

        Gen.OneOf(typed, untyped).Try(output, record.Name, c =>
        {
            object? decoded;
            // Invoke wraps what the method throws in a TargetInvocationException, so the filter
            // looks at the inner exception. Anything other than an unreadable reply is rethrown
            // and fails the test.
            try { decoded = decode.Invoke(null, [c.Json, "the server"]); }
            catch (TargetInvocationException e) when (e.InnerException is UnreadableReplyException u)
            {
                // An object whose members all have the right types must decode, so a refusal is
                // acceptable only for untyped samples.
                Assert.Null(c.Expected);
                Assert.StartsWith($"The reply of the server cannot be read as {record.Name}: the body is ", u.Message);
                return;
            }
            catch (TargetInvocationException e) { throw e.InnerException!; }
            // A body of "null" is valid JSON but no record, so it must be refused above and not
            // returned as null.
            Assert.NotNull(decoded);
            if (c.Expected is null) return;
            // The expected values were built from the same fields array, so index i means the same
            // property in both.
            for (int i = 0; i < fields.Length; i++)
                if (c.Expected[i] is not Skip) Assert.Equal(c.Expected[i], fields[i].GetValue(decoded));
        }, iter: 1000);
    }

    /// <summary>
    /// Turns a series of generators into one that yields a list with a value from each, in the same
    /// order. The immutable list matters: Add returns a new list, so a prefix used for several
    /// samples is not changed by any of them.
    /// </summary>
    private static Gen<ImmutableList<T>> Sequence<T>(IEnumerable<Gen<T>> gens) =>
        gens.Aggregate(Gen.Const(ImmutableList<T>.Empty), (all, next) => all.SelectMany(list => next.Select(list.Add)));

    /// <summary>A field the typed generator does not check (a nested record or list).</summary>
    private sealed class Skip;

    /// <summary>
    /// Adds the ends of the int range and the values around zero, which a uniform choice would
    /// rarely hit.
    /// </summary>
    private static readonly Gen<int> Ints = Gen.OneOf(Gen.Int, Gen.OneOf(0, 1, -1, int.MaxValue, int.MinValue));

    /// <summary>A member of the field's own type (or left out, or null), and the value the record then holds.</summary>
    private static Gen<(string? Json, object? Value)> TypedMember(PropertyInfo field)
    {
        string key = Quote(field.Name);
        var t = field.PropertyType;
        bool nullableInt = t == typeof(int?);
        // Six samples in eight carry a text, one leaves the key out and one writes null. The last
        // two look the same afterwards: the property holds null.
        if (t == typeof(string))
            return Gen.Frequency(
                (6, Gen.Select(HostileText.WellFormed, Gen.Bool).Select(v => ((string?)(key + ":" + Quote(v.Item1, v.Item2)), (object?)v.Item1))),
                (1, Gen.Const(((string?)null, (object?)null))),
                (1, Gen.Const(((string?)(key + ":null"), (object?)null))));
        // When the key is left out, an int? stays null while an int keeps its default 0, so the
        // expected value depends on which of the two the field is.
        if (t == typeof(int) || nullableInt)
            return Gen.Frequency(
                (6, Ints.Select(n => ((string?)(key + ":" + n.ToString(CultureInfo.InvariantCulture)), (object?)n))),
                (1, Gen.Const(((string?)null, nullableInt ? null : (object?)0))));
        // Nested records and lists are left out or null here, and Skip keeps them out of the
        // comparison. Filled ones occur only in the untyped samples.
        return Gen.OneOf(Gen.Const(((string?)null, (object?)new Skip())), Gen.Const(((string?)(key + ":null"), (object?)new Skip())));
    }

    /// <summary>
    /// Gives the key a value of arbitrary kind in four samples out of five, so text can land in a
    /// number field or a list in a text field. Null means that the key is left out.
    /// </summary>
    private static Gen<string?> AnyMember(string name) =>
        Gen.Frequency((1, Gen.Const((string?)null)), (4, AnyJson.Select(v => (string?)(Quote(name) + ":" + v))));

    /// <summary>
    /// Numbers chosen to strain a parser: up to 400 digits, large exponents, and 2147483648, which
    /// is one more than int can hold. The digit strings may start with 0, which JSON does not
    /// allow; that is fine here because no result is expected from untyped text.
    /// </summary>
    private static readonly Gen<string> Numbers = Gen.OneOf(
        Gen.Char['0', '9'].Array[1, 400].Select(c => new string(c)),
        Gen.Select(Gen.Int, Gen.Int[-999, 999]).Select(v => $"{v.Item1}e{v.Item2}"),
        Gen.Double.Where(double.IsFinite).Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.OneOf("-0", "1.5", "1e400", "-1E-400", "2147483648", "0.0000000000000000000000000001"));

    /// <summary>Any JSON value, nested a few levels (and sometimes far deeper than any reply is).</summary>
    private static readonly Gen<string> AnyJson = Gen.Recursive<string>((int depth, Gen<string> self) =>
    {
        var scalar = Gen.OneOf(
            Gen.OneOf("null", "true", "false", "\"\"", "\"success\""),
            Numbers,
            Gen.Select(HostileText.WellFormed, Gen.Bool).Select(v => Quote(v.Item1, v.Item2)));
        // From the third level on only scalars are produced, which ends the recursion and keeps
        // the samples small.
        if (depth >= 3) return scalar;
        // Six samples in nine are scalars. The bracket runs in the last entry bypass the depth
        // limit: they start just below 64 levels, the default maximum of System.Text.Json, and go
        // far beyond it.
        return Gen.Frequency(
            (6, scalar),
            (1, self.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (1, Gen.Select(HostileText.WellFormed, self).Array[0, 4].Select(m => "{" + string.Join(",", m.Select(p => Quote(p.Item1) + ":" + p.Item2)) + "}")),
            (1, Gen.Int[60, 2000].Select(n => new string('[', n) + new string(']', n))));
    });

    /// <summary>A JSON string of the text; <paramref name="escapeAll"/> writes every character as \uXXXX.</summary>
    private static string Quote(string text, bool escapeAll = false)
    {
        // Written by hand and not with a serializer, so the test controls which characters are
        // escaped and does not rely on the library it is testing.
        var json = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (escapeAll || c < ' ') json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (c is '"' or '\\') json.Append('\\').Append(c);
            else json.Append(c);
        }
        return json.Append('"').ToString();
    }
}
