/*
 * Checks how TransactionLookup splits the "|"-separated msg of a lookup answer into PaymentDetails
 * or CoinDetails. The first piece picks the layout: the two payment words need at least nine
 * pieces, and any other word needs at least seven. Fixed examples pin the position of the fields,
 * the short answers and the exception from ResponsePay.Transaction, and a generated test checks
 * the length rule on arbitrary text.
 */
using CsCheck;

namespace Tilvo.Core.Tests.History;

public sealed class TransactionLookupTests
{
    /// <summary>
    /// The second row has a tenth piece, which must be ignored: nine is a minimum, not an exact
    /// count.
    /// </summary>
    [Theory]
    [InlineData("tilvopayreceive|tx-1|900|0.75|0xab|minji|Tilvo Demo Cafe|1|2025-06-01 10:00")]
    [InlineData("tilvopaytransfer|tx-1|900|0.75|0xab|minji|Tilvo Demo Cafe|1|2025-06-01 10:00|tenth")]
    public void A_payment_answer_is_read_by_position(string msg)
    {
        Assert.True(TransactionLookup.TryRead(msg, out var details));

        var payment = Assert.IsType<PaymentDetails>(details);
        Assert.Equal((msg.Split('|')[0], "tx-1", "900", "0.75"), (payment.Kind, payment.TXID, payment.KRW, payment.ZEQ));
        Assert.Equal(("minji", "Tilvo Demo Cafe", "1", "2025-06-01 10:00"), (payment.UserName, payment.MerchantName, payment.Verified, payment.DATE));
    }

    [Theory]
    [InlineData("zeqexternaltransfer|0xtx|0xwallet|1.5|1.6|0.1|2025-06-01")]
    [InlineData("somethingelse|0xtx|0xwallet|1.5|1.6|0.1|2025-06-01|more|fields")]
    // A payment word in another case is no payment word: the coin layout reads it.
    [InlineData("TILVOPAYRECEIVE|0xtx|0xwallet|1.5|1.6|0.1|2025-06-01")]
    public void Any_other_kind_word_is_read_in_the_coin_layout(string msg)
    {
        Assert.True(TransactionLookup.TryRead(msg, out var details));

        var coin = Assert.IsType<CoinDetails>(details);
        // Kind keeps the first piece as sent, even when it is a word the reader does not know.
        Assert.Equal((msg.Split('|')[0], "0xtx", "0xwallet"), (coin.Kind, coin.TXID, coin.Address));
        Assert.Equal(("1.5", "1.6", "0.1", "2025-06-01"), (coin.ZEQ, coin.Requested, coin.Netfee, coin.DATE));
    }

    /// <summary>
    /// Eight bars make nine pieces and six bars make seven, so both rows just reach their minimum,
    /// provided that empty pieces are not dropped when splitting.
    /// </summary>
    [Theory]
    [InlineData("tilvopayreceive||||||||")]
    [InlineData("zeqinternaldeposit||||||")]
    public void Empty_pieces_are_kept_as_empty_fields(string msg)
    {
        Assert.True(TransactionLookup.TryRead(msg, out var details));
        Assert.Equal(("", ""), (details.TXID, details.DATE));
    }

    // A payment answer of eight fields is too short even though a coin answer would need only seven.
    [Theory]
    [InlineData("tilvopayreceive|tx-1|900|0.75|0xab|minji|Tilvo Demo Cafe|1")]
    [InlineData("tilvopaytransfer|tx-1|900|0.75|0xab|minji|Tilvo Demo Cafe")]
    [InlineData("zeqexternaltransfer|0xtx|0xwallet|1.5|1.6|0.1")]
    [InlineData("tilvopayreceive")]
    [InlineData("")]
    [InlineData(null)]
    public void A_short_or_missing_answer_cannot_be_read(string? msg)
    {
        Assert.False(TransactionLookup.TryRead(msg, out var details));
        Assert.Null(details);
        // TryRead reports failure by returning false with null details, while Transaction turns
        // the same failure into an exception whose message names the endpoint passed in.
        var e = Assert.Throws<UnreadableReplyException>(() => new ResponsePay { status = "success", msg = msg }.Transaction(HistoryApi.CheckPaymentwzeq));
        Assert.StartsWith("The reply of checkPaymentwzeq cannot be read", e.Message);
    }

    [Fact]
    public void The_readers_never_throw_on_any_text_and_accept_exactly_the_long_enough_ones()
    {
        // A piece may itself contain "|", so the number of pieces put in is not the number that
        // comes out.
        var piece = Gen.OneOf(Gen.String, Gen.OneOf("", "tilvopayreceive", "tilvopaytransfer", "zeqinternaltransfer", "|"));
        var texts = Gen.OneOf(Gen.String, piece.Array[0, 12].Select(p => string.Join('|', p)));
        texts.Sample(text =>
        {
            // The expected answer is worked out from the finished text for that reason. Eight
            // pieces, for example, are too few after "tilvopayreceive" but enough after
            // "zeqinternaltransfer".
            string[] f = text.Split('|');
            bool payment = f[0] is "tilvopayreceive" or "tilvopaytransfer";
            Assert.Equal(payment ? f.Length >= 9 : f.Length >= 7, TransactionLookup.TryRead(text, out var details));
            if (details is not null) Assert.Equal(payment, details is PaymentDetails);
            // PaymentDetails.TryRead called directly checks the length alone, so it accepts nine
            // pieces whatever the first word is. Choosing the layout is left to TransactionLookup.
            Assert.Equal(f.Length >= 9, PaymentDetails.TryRead(text, out _));
        });
    }
}
