using Tilvo.App.Account;

namespace Tilvo.App.Tests.Contacts;

public sealed class RecipientLineTests
{
    private const string Wallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    [Theory]
    [InlineData(null, "0x9f8e…5432")]
    [InlineData("Mina", "Mina · 0x9f8e…5432")]
    [InlineData("가나다라마바사아자차카타파", "가나다라마바사아자차카타파 · 0x9f8e…5432")]
    // A long name gives way, so the line keeps the address's end, which the user checks before signing.
    [InlineData("가나다라마바사아자차카타파하가나다라마바사아자차카타파하가나다라마바사아자", "가나다라마바사아자차카타… · 0x9f8e…5432")]
    [InlineData("👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦",
        "👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦… · 0x9f8e…5432")]
    public void The_recipient_reads_by_its_saved_name_and_keeps_the_address_end(string? name, string line) =>
        Assert.Equal(line, PinLine.Recipient(Wallet, name));
}
