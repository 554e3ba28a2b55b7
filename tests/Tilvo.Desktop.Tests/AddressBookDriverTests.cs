/*
 * Runs the desktop client headless against an in-process sandbox and checks the address book from
 * the screen, through the widgets' texts and visibility. Each test builds its client with
 * SignedIn, which points the client's data at one temporary folder, so clients started one after
 * another in a test share the same book on disk. PickTexts and PickRow type into the send panel's
 * address field and read back the contacts offered; Shown and Text do the reading. Contact rows
 * can be clicked only while such a search is showing them, so a PickTexts or PickRow call comes
 * before each row click.
 */
using System.Text.Json.Nodes;
using Tilvo.Core;
using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The address book through the driver against the sandbox: saved from a transfer's details, picked in the send
/// panel, renamed and deleted, kept across a restart and a killed process, and a file it cannot read set aside.
/// </summary>
public sealed class AddressBookDriverTests : IDisposable
{
    /// <summary>
    /// The rows shorten an address to its first six characters and last four, so this one is
    /// expected as 0x9f8e…5432.
    /// </summary>
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    // Markup, a right-to-left override and Hangul: a name is the user's own text, drawn as written.
    private const string Name = "<b>민아</b>\u202Ecafe";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's book.
    /// </summary>
    private readonly string _folders = Directory.CreateTempSubdirectory("tilvo-book-driver-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using blocks have already ended the
    /// clients that write here.
    /// </summary>
    public void Dispose() => Directory.Delete(_folders, recursive: true);

    private string DataHome => Path.Combine(_folders, "data");

    private ClientProcess SignedIn(Uri sandbox)
    {
        // These variables are applied after ClientProcess has set its own, so they replace the
        // fresh folder each client would otherwise get; without them a second client would start
        // with an empty book.
        var client = ClientProcess.StartWithEnvironment(
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = DataHome, ["XDG_DOCUMENTS_DIR"] = Path.Combine(_folders, "documents") },
            "--headless", "--automation", "--base-address", sandbox.AbsoluteUri);
        client.SignIn("demouser", "tilvo1234");
        client.Idle();
        return client;
    }

    /// <summary>
    /// Returns an empty list when nothing visible has the name, so tests can assert absence with
    /// it, where Visible and TextOf would throw.
    /// </summary>
    private static List<JsonObject> Shown(ClientProcess client, string name) =>
        client.Ok(new { cmd = "find", name })["widgets"]!.AsArray().Select(w => w!.AsObject()).Where(w => w["visible"]!.GetValue<bool>()).ToList();

    private static string Text(JsonObject w) => w["text"]!.GetValue<string>();

    /// <summary>From the ZEQ panel a transfer's outcome leaves open, the main view's ZEQ history.</summary>
    private static void OpenZeqHistory(ClientProcess client)
    {
        client.Click("ButtonBack");
        client.Idle();
        client.Click("zeqPointButton");
        client.Idle();
    }

    private static void OpenSendPanel(ClientProcess client)
    {
        client.Click("ZEQStakeBUtton");
        client.Click("SentButton");
    }

    [Fact]
    public async Task A_contact_saved_from_a_transfers_details_is_picked_renamed_kept_across_a_restart_and_a_kill_and_deleted()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using (var client = SignedIn(sandbox.BaseAddress))
        {
            OpenSendPanel(client);
            client.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
            client.Ok(new { cmd = "set", name = "transferAmountInput", text = "1.5" });
            client.Click("TransferButton");
            client.Idle();
            client.Pin("123456");
            client.Idle();
            client.CloseAlert();
            client.Idle();

            // The transfer's row, its details, and Save there.
            OpenZeqHistory(client);
            // Found by its text, not a name: the row draws the digits after the decimal point
            // smaller, so 1.5 sent reads -1.<size=70%>5</size>.
            client.Ok(new { cmd = "click", text = "-1.<size=70%>5</size> ZEQ" });
            client.Idle();
            Assert.Equal(ShopWallet, client.TextOf("m_address"));
            client.Click("saveAddressButton");
            client.Ok(new { cmd = "set", name = "m_Name", text = Name });
            client.Click("m_Buttons[0]");
            var named = Shown(client, "m_ContactName").Single();
            // The markup flag must be false as well as the text equal: with markup on, the <b> in
            // the name would be taken as styling.
            Assert.Equal((Name, false), (Text(named), named["markup"]!.GetValue<bool>()));
            client.Click("m_Buttons[0]");
            Assert.Contains(Shown(client, "type"), w => Text(w) == "송금 · " + Name);
        }

        // A restart reads it back; typing a part of the name offers it, and a click fills the address.
        using (var client = SignedIn(sandbox.BaseAddress))
        {
            OpenSendPanel(client);
            var pick = PickRow(client, "민아");
            Assert.Equal((Name + " · 0x9f8e…5432", false), (Text(pick), pick["markup"]!.GetValue<bool>()));
            // Differs from the saved address at the fifth character, 9 against 8, so the contact
            // must not be offered.
            Assert.Empty(PickTexts(client, "0x9f9"));
            // The same start in capitals, prefix included, still matches: the address is compared
            // without regard to case.
            Assert.Single(PickTexts(client, "0X9F8E"));
            // By keyboard: Tab from the field reaches the first row, Enter fills the field and goes on to the amount.
            client.Ok(new { cmd = "key", key = "tab" });
            // Depends on the search just above, which left the field focused and one row offered.
            Assert.True(Shown(client, "contactPick[0]").Single()["focused"]!.GetValue<bool>());
            client.Ok(new { cmd = "key", key = "enter" });
            Assert.Equal(ShopWallet, client.TextOf("transferWalletInput"));
            Assert.Empty(Shown(client, "contactPicks"));
            Assert.True(Shown(client, "transferAmountInput").Single()["focused"]!.GetValue<bool>());
            // And by the pointer.
            PickTexts(client, "민아");
            client.Click("contactPick[0]");
            Assert.Equal(ShopWallet, client.TextOf("transferWalletInput"));

            // Renamed from the list; the process is then killed outright, no quit.
            PickTexts(client, "민아");
            client.Click("contactEdit[0]");
            client.Ok(new { cmd = "set", name = "m_Name", text = "Joon" });
            client.Click("m_Buttons[0]");
            Assert.Equal(["Joon · 0x9f8e…5432"], PickTexts(client, "jo"));
        }

        // The last client ended through Dispose, which kills the process, so the new name must
        // already have been on disk by then.
        using (var client = SignedIn(sandbox.BaseAddress))
        {
            OpenSendPanel(client);
            Assert.Equal(["Joon · 0x9f8e…5432"], PickTexts(client, "jo"));
            client.Click("contactEdit[0]");
            client.Click("deleteButton");
            Assert.Empty(PickTexts(client, "jo"));
        }
        // One more start shows that the deletion was written too, and not only dropped from the
        // running client's list.
        using (var client = SignedIn(sandbox.BaseAddress))
        {
            OpenSendPanel(client);
            Assert.Empty(PickTexts(client, "jo"));
        }
    }

    [Fact]
    public async Task An_address_saved_after_a_transfer_names_the_next_transfer_on_the_PIN_pad_in_its_outcome_and_in_the_rows()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using var client = SignedIn(sandbox.BaseAddress);
        OpenSendPanel(client);
        // Stops at the PIN pad so the caller can read it before entering the PIN, and leaves the
        // address field alone, so the second call sends to the contact just picked.
        void Send(string amount)
        {
            client.Ok(new { cmd = "set", name = "transferAmountInput", text = amount });
            client.Click("TransferButton");
            client.Idle();
        }
        client.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        Send("1.5");
        client.Pin("123456");
        client.Idle();
        Assert.Equal("송금이 완료되었습니다", client.TextOf("m_Body"));
        Assert.Equal("이 주소 저장", client.TextOf("m_Buttons[1]"));
        client.Click("m_Buttons[1]");
        client.Ok(new { cmd = "set", name = "m_Name", text = "Mina" });
        client.Click("m_Buttons[0]");
        client.Idle();

        Assert.Equal(["Mina · 0x9f8e…5432"], PickTexts(client, "MI"));
        client.Click("contactPick[0]");
        Send("2");
        Assert.Equal("2 ZEQ → Mina · 0x9f8e…5432", client.TextOf("PinPurpose"));
        client.Pin("123456");
        client.Idle();
        // Saved already: the outcome names it, and offers no second save.
        Assert.Equal("송금이 완료되었습니다\n→ Mina · 0x9f8e…5432", client.TextOf("m_Body"));
        Assert.Empty(Shown(client, "m_Buttons[1]"));
        client.CloseAlert();
        client.Idle();

        // Both transfers' rows name the contact: the list itself names no recipient.
        OpenZeqHistory(client);
        // The 1.5 transfer was made before the contact existed, so a count of 2 shows that saving
        // a name also reaches earlier rows.
        Assert.Equal(2, Shown(client, "type").Count(w => Text(w) == "송금 · Mina"));
    }

    [Fact]
    public async Task A_book_that_cannot_be_read_is_set_aside_with_a_message_and_a_new_one_starts()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        // Must match what SignedIn uses, both the data folder and the user ID, or the client would
        // never meet the broken file.
        string path = AddressBook.PathFor(DataHome, "demouser");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // JSON cut off in the middle of a contact's name, as an incomplete write would leave it.
        File.WriteAllText(path, "{\"version\":1,\"user\":\"demouser\",\"contacts\":[{\"name\":\"Mi");

        using var client = SignedIn(sandbox.BaseAddress);
        OpenSendPanel(client);
        PickTexts(client, "m");
        // Exactly one file may be set aside; its full path is needed for the message below.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.unreadable-*"));
        Assert.Equal(Text(Shown(client, "m_Body").Last()),
            "주소록을 읽을 수 없어 " + aside + "(으)로 옮겨 두고 새 주소록을 시작했습니다.");
        Assert.StartsWith("{\"version\":1", File.ReadAllText(aside));
        // The broken file was moved, not copied, and no new file takes its place while the new
        // book has no contacts.
        Assert.False(File.Exists(path));
    }

    private static JsonObject PickRow(ClientProcess client, string typed)
    {
        PickTexts(client, typed);
        // The widget's own name is just Text, so its path tells which row it belongs to.
        return Shown(client, "Text").First(w => w["path"]!.GetValue<string>().Contains("contactPick[0]"));
    }

    private static List<string> PickTexts(ClientProcess client, string typed)
    {
        // Clears what an earlier step left, such as the full address after a pick, so that the
        // search is for the typed text alone.
        client.Ok(new { cmd = "set", name = "transferWalletInput", text = "" });
        client.Ok(new { cmd = "type", name = "transferWalletInput", text = typed });
        // The open bracket limits this to numbered rows; the name of the list around them,
        // contactPicks, does not contain it.
        return Shown(client, "Text").Where(w => w["path"]!.GetValue<string>().Contains("contactPick[")).Select(Text).ToList();
    }
}
