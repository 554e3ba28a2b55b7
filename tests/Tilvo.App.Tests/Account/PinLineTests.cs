using Tilvo.App.Account;

namespace Tilvo.App.Tests.Account;

/// <summary>The PIN pad's line for a transfer and a payment, in English (the terms as written).</summary>
public sealed class PinLineTests
{
    private static readonly Toolkit.Services.Localization English = English0();

    private static Toolkit.Services.Localization English0()
    {
        var texts = HostFixture.Strings();
        texts.CurrentLanguage = Toolkit.Services.Localization.English;
        return texts;
    }

    [Theory]
    [InlineData("5", "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d", "5 ZEQ → 0x5a3c…8c0d")]
    [InlineData("0.5", "0x12345678", "0.5 ZEQ → 0x12345678")] // short enough to show whole
    [InlineData("", "", "? ZEQ → ?")]                           // nothing typed: nothing will be sent
    [InlineData("{0}", "tilvopayreceive|{1}|0|0|0xab|shop|Cafe|1", "{0} ZEQ → tilvop…fe|1")] // braces are data
    public void A_transfer_shows_the_typed_amount_and_the_recipient_shortened(string amount, string wallet, string line) =>
        Assert.Equal(line, PinLine.Transfer(amount, wallet).Text(English));

    [Theory]
    [InlineData("5000", "Tilvo Demo Cafe", "demoshop", "5,000 KRW → Tilvo Demo Cafe")]
    [InlineData("1234567.5", "Cafe", "demoshop", "1,234,567.5 KRW → Cafe")]
    [InlineData("0", "", "demoshop", "0 KRW → demoshop")] // a shop without a name: its Tilvo ID
    public void A_payment_shows_the_won_amount_and_the_shop(string krw, string merchant, string user, string line) =>
        Assert.Equal(line, PinLine.Payment(krw, merchant, user).Text(English));

    [Theory]
    [InlineData("0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432", "0x 9f8e 7d6c 5b4a 3928 1706\nf5e4 d3c2 b1a0 9876 5432")]
    [InlineData("tilvopayreceive|x", "tilv opay rece ive| x")]
    [InlineData("0x12\u200b34", "0x 12[U+200B]3 4")] // a hidden character would let two addresses look the same
    public void The_pad_shows_a_transfers_whole_address_in_groups_of_four(string wallet, string shown) =>
        Assert.Equal(shown, PinLine.Grouped(PinLine.Transfer("5", wallet).Address!));
}
