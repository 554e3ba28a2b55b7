/*
 * Pins down the text format of a payment request code: the marker "tilvopayreceive" followed by
 * seven fields, joined by bars. Fixed tables check what is written and which scanned texts are
 * accepted, and two generated properties compare the reader with a plain Split on the bar. Other
 * tests cover what changes on a code after reading: a default code gets a request id of its own
 * and typed amounts replace the scanned ones. Most expectations are built from Session, which
 * supplies the wallet, user, shop and verified fields.
 */
using System.Text.RegularExpressions;
using CsCheck;

namespace Tilvo.Core.Tests.Payment;

public sealed class PaymentCodeTests
{
    private const string Wallet = "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d";

    /// <summary>
    /// Builds the signed-in user that fills the last four fields of a code. The parameters cover
    /// the two values that the tables vary; passing null leaves that value out of the session.
    /// </summary>
    private static JsonSignin Session(string? merchant = "Tilvo Demo Cafe", int? verified = 1) => new()
    {
        msg = "success",
        token = "tok-1",
        walletAddress = Wallet,
        user = new JsonUserProfile { username = "cafe01", merchant = merchant, verified = verified },
    };

    /// <summary>
    /// The fixed 4 is the UUID version digit, and [89ab] is the digit whose top two bits hold the
    /// variant. Upper-case hex does not match.
    /// </summary>
    private static readonly Regex Uuid4 = new("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");

    /// <summary>
    /// Each row holds the kind of code, the session and the exact text. "request" rows share the id
    /// and amounts passed in the test below, so only the session varies; "default" rows take a
    /// fixed id and zero amounts from WriteDefault.
    /// </summary>
    public static TheoryData<string, JsonSignin?, string> Written => new()
    {
        { "request", Session(), $"tilvopayreceive|3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b|10000|7.5|{Wallet}|cafe01|Tilvo Demo Cafe|1" },
        // No shop name: an empty field between two separators.
        { "request", Session(merchant: ""), $"tilvopayreceive|3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b|10000|7.5|{Wallet}|cafe01||1" },
        { "request", Session(merchant: null, verified: 0), $"tilvopayreceive|3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b|10000|7.5|{Wallet}|cafe01||0" },
        // What the session lacks is an empty field; the separators stay.
        { "request", null, "tilvopayreceive|3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b|10000|7.5||||" },
        { "request", new JsonSignin { walletAddress = Wallet }, $"tilvopayreceive|3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b|10000|7.5|{Wallet}|||" },
        { "default", Session(), $"tilvopayreceive|qr-default|0|0|{Wallet}|cafe01|Tilvo Demo Cafe|1" },
        { "default", Session(verified: -3), $"tilvopayreceive|qr-default|0|0|{Wallet}|cafe01|Tilvo Demo Cafe|-3" },
        { "default", null, "tilvopayreceive|qr-default|0|0||||" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_code_is_eight_fields_joined_by_bars_with_nothing_after_the_last(string kind, JsonSignin? session, string expected)
    {
        // WriteDefault takes nothing but the session, so the id "qr-default" and both zeros in its
        // expected texts come from the method itself.
        string code = kind == "default"
            ? PaymentCode.WriteDefault(session)
            : PaymentCode.Write("3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b", "10000", "7.5", session);
        Assert.Equal(expected, code);
    }

    // A request shows and writes "0" for an amount it lacks, and no amount at all when no coin amount was worked out.
    [Theory]
    [InlineData("10000", "7.5", "10000", "7.5")]
    [InlineData("10,000 ", "7.50000000", "10,000 ", "7.50000000")]
    [InlineData(null, null, "0", "0")]
    [InlineData("10000", null, "0", "0")]
    [InlineData("10000", "", "0", "0")]
    [InlineData(null, "7.5", "0", "7.5")]
    [InlineData("", "7.5", "0", "7.5")]
    public void The_amounts_of_a_request_default_to_zero(string? krw, string? zeq, string expectedKrw, string expectedZeq)
    {
        // The coin amount decides first: without it both results are "0", so ("10000", null) gives
        // ("0", "0"). With it, only a missing won amount is replaced, so (null, "7.5") gives ("0",
        // "7.5").
        var (k, z) = PaymentCode.RequestAmounts(krw, zeq);
        Assert.Equal((expectedKrw, expectedZeq), (k, z));
        // Sends the pair through a written code and back, showing that texts such as "10,000 "
        // keep their comma and trailing space.
        var code = PaymentCode.Read(PaymentCode.Write("id", k, z, Session()))!;
        Assert.Equal((expectedKrw, expectedZeq), (code.Krw, code.Zeq));
    }

    [Fact]
    public void Request_ids_are_new_lowercase_version_4_uuids()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => PaymentCode.NewRequestId()).ToList();
        Assert.All(ids, id => Assert.Matches(Uuid4, id));
        // With 50 ids, a constant or repeating generator would show up as a smaller distinct
        // count.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void A_written_code_reads_back_field_by_field()
    {
        var code = PaymentCode.Read(PaymentCode.Write("3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b", "10000", "7.5", Session()));

        Assert.NotNull(code);
        Assert.Equal(("3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b", "10000", "7.5"), (code.RequestId, code.Krw, code.Zeq));
        Assert.Equal((Wallet, "cafe01", "Tilvo Demo Cafe", "1"), (code.WalletAddress, code.UserName, code.MerchantName, code.Verified));
        Assert.True(code.IsVerified);
        Assert.False(code.AsksNoAmount);
        Assert.False(code.HasDefaultRequestId);
        // A default code must be recognised after reading, because AssignRequestId replaces the id
        // of such codes only.
        Assert.True(PaymentCode.Read(PaymentCode.WriteDefault(Session()))!.HasDefaultRequestId);
    }

    // text; accepted; asks for no amount; verified; number of pieces kept
    [Theory]
    [InlineData("tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe|1", true, false, true, 8)]
    [InlineData("tilvopayreceive|qr-default|0|0|0xab|cafe01|Cafe|1", true, true, true, 8)]
    // Only field 2 decides: "0" with another coin amount asks for none; another way of writing zero asks for that zero.
    [InlineData("tilvopayreceive|id|0|7.5|0xab|cafe01|Cafe|0", true, true, false, 8)]
    [InlineData("tilvopayreceive|id|00|0|0xab|cafe01|Cafe|0", true, false, false, 8)]
    [InlineData("tilvopayreceive|id|0.0|0|0xab|cafe01|Cafe|0", true, false, false, 8)]
    [InlineData("tilvopayreceive|id| 0|0|0xab|cafe01|Cafe|0", true, false, false, 8)]
    [InlineData("tilvopayreceive|id|abc|x|0xab|cafe01|Cafe|true", true, false, false, 8)]
    [InlineData("tilvopayreceive|id|1|1|0xab|cafe01|Cafe|1 ", true, false, false, 8)]
    // Extra pieces are kept but not read; empty pieces stay empty.
    [InlineData("tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe|1|2025-06-01 10:00", true, false, true, 9)]
    [InlineData("tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe|1||||", true, false, true, 12)]
    [InlineData("tilvopayreceive|||||||", true, false, false, 8)]
    [InlineData("tilvopayreceive|id|10000|7.5|0xab|cafe01||1", true, false, true, 8)]
    // Not a code: another first piece, or the marker without all eight fields.
    [InlineData("0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d", false, false, false, 0)]
    [InlineData("https://example.com/pay?to=cafe01|x", false, false, false, 0)]
    [InlineData("TILVOPAYRECEIVE|id|10000|7.5|0xab|cafe01|Cafe|1", false, false, false, 0)]
    [InlineData(" tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe|1", false, false, false, 0)]
    [InlineData("tilvopayreceive |id|10000|7.5|0xab|cafe01|Cafe|1", false, false, false, 0)]
    [InlineData("tilvopayreceivex|id|10000|7.5|0xab|cafe01|Cafe|1", false, false, false, 0)]
    [InlineData("|tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe|1", false, false, false, 0)]
    [InlineData("tilvopayreceive", false, false, false, 0)]
    [InlineData("tilvopayreceive|", false, false, false, 0)]
    [InlineData("tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe", false, false, false, 0)]
    [InlineData("tilvopayreceive,id,10000,7.5,0xab,cafe01,Cafe,1", false, false, false, 0)]
    [InlineData("", false, false, false, 0)]
    [InlineData(null, false, false, false, 0)]
    public void A_scanned_text_is_a_code_only_with_the_exact_marker_and_all_eight_fields(
        string? text, bool accepted, bool asksNoAmount, bool verified, int pieces)
    {
        Assert.Equal(accepted, PaymentCode.TryRead(text, out var code));
        if (!accepted)
        {
            // A refused text must leave no half-read code behind in the out parameter.
            Assert.Null(code);
            return;
        }
        // The piece count follows from the bars: a text with 11 bars, such as the one ending in
        // "|1||||", has 12 pieces, four of them empty extras after the eight fields.
        Assert.Equal((asksNoAmount, verified, pieces), (code!.AsksNoAmount, code.IsVerified, code.Pieces.Count));
        // Split without options keeps empty pieces and does not trim, and the reader must agree
        // with it piece by piece.
        Assert.Equal(text!.Split('|'), code.Pieces);
    }

    [Theory]
    [InlineData("qr-default", true)]
    [InlineData("QR-DEFAULT", false)]
    [InlineData("qr-default ", false)]
    [InlineData("3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b", false)]
    public void Only_the_exact_default_id_is_replaced_before_paying(string id, bool replaced)
    {
        // The id is the only thing that varies; the comparison is exact, so another case or a
        // trailing space makes it an ordinary id.
        var code = PaymentCode.Read($"tilvopayreceive|{id}|0|0|0xab|cafe01|Cafe|1")!;

        string sent = code.AssignRequestId();

        Assert.Equal(sent, code.RequestId);
        // The new id must also be stored in the pieces, so that both views of the code agree.
        Assert.Equal(sent, code.Pieces[1]);
        if (replaced) Assert.Matches(Uuid4, sent); else Assert.Equal(id, sent);
        Assert.Equal(sent, code.AssignRequestId()); // the id a default code got is kept for the dialog
    }

    [Fact]
    public void A_typed_amount_replaces_both_amounts_but_not_the_decision_to_ask_for_one()
    {
        var code = PaymentCode.Read("tilvopayreceive|qr-default|0|0|0xab|cafe01|Cafe|1")!;

        // The arguments are the won amount and then the coin amount, the same order as in the
        // text; they land in pieces 2 and 3, counted from zero.
        code.SetAmounts("10000", "10");

        Assert.Equal(("10000", "10"), (code.Krw, code.Zeq));
        Assert.Equal(["tilvopayreceive", "qr-default", "10000", "10", "0xab", "cafe01", "Cafe", "1"], code.Pieces);
        // Krw is now "10000", yet the answer stays as it was when "0" was read. Code that asks
        // this after SetAmounts still learns that the amount was typed in.
        Assert.True(code.AsksNoAmount);
    }

    /// <summary>
    /// Mixes arbitrary text without bars with the values that carry meaning in a code. The lone "|"
    /// is deliberate: joined into a text, it adds a separator and shifts the pieces after it.
    /// </summary>
    private static readonly Gen<string> Piece = Gen.OneOf(
        Gen.String.Select(s => s.Replace("|", "")),
        Gen.OneOf("", "0", "tilvopayreceive", "qr-default", "1", " ", "|"));

    [Fact]
    public void Reading_any_text_never_throws_and_accepts_exactly_the_marked_eight_field_texts()
    {
        // Arbitrary strings will hardly ever start with the marker, so the second source adds it.
        // There, seven bar-free pieces make the shortest accepted text, and six are refused with
        // seven pieces in all. The third source can still produce the marker as its first piece.
        var texts = Gen.OneOf(
            Gen.String,
            Gen.Int[0, 12].SelectMany(n => Piece.Array[n]).Select(p => "tilvopayreceive|" + string.Join('|', p)),
            Piece.Array[0, 12].Select(p => string.Join('|', p)));
        texts.Sample(text =>
        {
            bool accepted = PaymentCode.TryRead(text, out var code);
            string[] pieces = text.Split('|');
            // The rule is restated independently of the reader: an exact first piece and at least
            // eight pieces, with no check of what the fields contain.
            Assert.Equal(pieces[0] == "tilvopayreceive" && pieces.Length >= 8, accepted);
            if (accepted) Assert.Equal(pieces, code!.Pieces);
        });
    }

    [Fact]
    public void Any_values_without_a_bar_read_back_as_written()
    {
        // The fifth element is a nested triple that holds user, shop and verified.
        var values = Gen.Select(Piece, Piece, Piece, Piece, Gen.Select(Piece, Piece, Gen.Int.Nullable()));
        // Piece can yield "|", which would split one value into two fields, so such samples are
        // dropped before writing.
        values.Where(v => !new[] { v.Item1, v.Item2, v.Item3, v.Item4, v.Item5.Item1, v.Item5.Item2 }.Any(s => s.Contains('|')))
            .Sample(v =>
            {
                var (id, krw, zeq, wallet, (user, shop, verified)) = v;
                var session = new JsonSignin { walletAddress = wallet, user = new JsonUserProfile { username = user, merchant = shop, verified = verified } };

                var code = PaymentCode.Read(PaymentCode.Write(id, krw, zeq, session));

                Assert.NotNull(code);
                Assert.Equal(8, code.Pieces.Count);
                // Write replaces each empty amount on its own. Unlike RequestAmounts, an empty
                // coin amount leaves the won amount as it is: ("5", "") reads back as ("5", "0").
                Assert.Equal((id, krw == "" ? "0" : krw, zeq == "" ? "0" : zeq), (code.RequestId, code.Krw, code.Zeq));
                // A missing verified value is written as an empty field, while 0 is written as
                // "0", so the two stay distinguishable after reading.
                Assert.Equal((wallet, user, shop, verified?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ""), (code.WalletAddress, code.UserName, code.MerchantName, code.Verified));
            });
    }
}
