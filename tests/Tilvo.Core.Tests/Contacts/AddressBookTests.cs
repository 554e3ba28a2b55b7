/*
 * Runs the contact book against real files. Each test gets a temporary home folder of its own,
 * since xUnit builds a new instance of the class per test and Dispose removes the folder
 * afterwards. Tests change a book through its public calls, then often open a second one on the
 * same folder to see what a later run would read. The BeforeReplace hook lets two of them step in
 * after the temporary file is written and before it is moved over the old one.
 */
namespace Tilvo.Core.Tests.Contacts;

public sealed class AddressBookTests : IDisposable
{
    /// <summary>
    /// Has letters among its hex digits, so upper-casing it gives a different string for the same
    /// address.
    /// </summary>
    private const string Mina = "0x5a3c9e1f00000000000000000000000000004b2d";
    private const string Joon = "0x1111222233334444555566667777888899990000";
    private readonly string _home = Directory.CreateTempSubdirectory("tilvo-book-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private AddressBook Open(string user = "demouser") => AddressBook.Open(_home, user);

    [Fact]
    public void Changes_follow_the_books_rules_and_each_one_that_counts_is_on_the_disk_for_the_next_run()
    {
        var book = Open();
        // '가' is one char but three bytes in UTF-8, so saving this name shows that the limit is
        // not counted in encoded bytes.
        string longest = new string('가', AddressBook.MaxNameLength);
        // Each step against the book as the steps before left it.
        (Func<ContactResult> change, ContactResult expected)[] steps =
        [
            (() => book.Add("Mina", Mina), ContactResult.Saved),
            (() => book.Add("  mina ", Joon), ContactResult.NameTaken),
            (() => book.Add("Mina 2", Mina.ToUpperInvariant().Replace("0X", "0x")), ContactResult.AddressSaved),
            (() => book.Add("   ", Joon), ContactResult.NameEmpty),
            (() => book.Add(longest + "가", Joon), ContactResult.NameTooLong),
            (() => book.Add("Joon", " "), ContactResult.AddressEmpty),
            (() => book.Add(longest, Joon), ContactResult.Saved),
            (() => book.Rename(Joon, "<b>Joon</b>\u202Eevil"), ContactResult.Saved),
            (() => book.Rename(Joon, "MINA"), ContactResult.NameTaken),
            (() => book.Rename(Mina, "Mina"), ContactResult.Saved),
            (() => book.Rename("0xnobody", "X"), ContactResult.NotFound),
            (() => book.Delete(Mina), ContactResult.Saved),
            (() => book.Delete(Mina), ContactResult.NotFound),
        ];
        // The lambdas run here, in order, and later results depend on earlier ones. "  mina "
        // clashes with "Mina" because spaces at the ends and case are ignored, and Mina's address
        // in capitals is found as already saved. Renaming a contact to the name it already has is
        // no clash with itself.
        foreach (var (change, expected) in steps) Assert.Equal(expected, change());

        var again = Open();
        Assert.False(again.WasUnreadable);
        // Mina was deleted, so only Joon is left, under the last name given. Markup and the
        // text-direction character come back unchanged: the book stores names as they are.
        Assert.Equal([new Contact("<b>Joon</b>\u202Eevil", Joon)], again.Contacts);
        Assert.Equal("<b>Joon</b>\u202Eevil", again.NameOf(Joon.ToUpperInvariant().Replace("0X", "0x")));
        // Another Tilvo ID on the same machine has a book of its own.
        Assert.Empty(Open("cafe01").Contacts);
    }

    /// <summary>
    /// The platform attribute is there because File.GetUnixFileMode is not supported on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Only_the_user_can_read_the_book_and_its_folder()
    {
        var book = Open();
        // The file has to be saved first, or there would be no mode to read.
        Assert.Equal(ContactResult.Saved, book.Add("Mina", Mina));
        // Compared for equality, not by mask, so a single extra bit for group or others fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(book.FilePath!));
        // The folder also needs the execute bit, without which its owner could not reach the files
        // in it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(book.FilePath!)!));
        // The file's name tells nothing of the ID and cannot be steered out of the folder by it.
        Assert.Equal(Path.Combine(_home, "tilvo"), Path.GetDirectoryName(AddressBook.PathFor(_home, "../../etc/x")));
        Assert.DoesNotContain("demouser", book.FilePath);
    }

    [Fact]
    public void A_process_killed_between_the_write_and_the_move_leaves_the_book_as_it_was()
    {
        var book = Open();
        Assert.Equal(ContactResult.Saved, book.Add("Mina", Mina));
        // Lies inside _home so that Dispose removes it too, which is why CopyFolder has to pass
        // over its own target.
        string crashed = Path.Combine(_home, "after-kill");
        // What a kill at this moment leaves on the disk: the whole new file beside the old one, not yet moved.
        book.BeforeReplace = temporary =>
        {
            Assert.True(new FileInfo(temporary).Length > 0);
            CopyFolder(_home, crashed);
        };
        // The hook runs inside this call. The live book then finishes its move and reports Saved,
        // while the copy stays as it was just before the move.
        Assert.Equal(ContactResult.Saved, book.Add("Joon", Joon));

        var afterKill = AddressBook.Open(crashed, "demouser");
        Assert.False(afterKill.WasUnreadable);
        // Joon is missing although the copied temporary file held him: only a moved file counts as
        // the book.
        Assert.Equal([new Contact("Mina", Mina)], afterKill.Contacts);
        // The half-done write is cleared away and the next change goes through.
        Assert.Single(Directory.GetFiles(Path.Combine(crashed, "tilvo")));
        Assert.Equal(ContactResult.Saved, afterKill.Add("Joon", Joon));
    }

    [Fact]
    public void A_write_that_fails_changes_nothing_here_or_on_the_disk()
    {
        var book = Open();
        Assert.Equal(ContactResult.Saved, book.Add("Mina", Mina));
        // Thrown after the temporary file is written; the book must turn it into WriteFailed and
        // not let it escape to the caller.
        book.BeforeReplace = _ => throw new IOException("No space left on device");

        Assert.Equal(ContactResult.WriteFailed, book.Add("Joon", Joon));
        Assert.Equal(ContactResult.WriteFailed, book.Rename(Mina, "Minah"));

        // The list in memory must match the disk after a failure, or the screen would show a
        // contact that is gone at the next start.
        Assert.Equal([new Contact("Mina", Mina)], book.Contacts);
        Assert.Equal([new Contact("Mina", Mina)], Open().Contacts);
        // One file in the folder means that both failed writes took their temporary files away.
        Assert.Single(Directory.GetFiles(Path.Combine(_home, "tilvo")));
    }

    /// <summary>
    /// The cases are JSON cut short, bytes that are no JSON, another user's book, a version not
    /// accepted, and a contact without a name. The last shows that one bad entry condemns the whole
    /// file and is not just dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"user\":\"demouser\",\"contacts\":[{\"name\":\"Mina\"")]
    [InlineData("\u0000\u00ff garbage")]
    [InlineData("{\"version\":1,\"user\":\"someone else\",\"contacts\":[]}")]
    [InlineData("{\"version\":9,\"user\":\"demouser\",\"contacts\":[]}")]
    [InlineData("{\"version\":1,\"user\":\"demouser\",\"contacts\":[{\"name\":\"\",\"address\":\"0x1\"}]}")]
    public void A_file_that_cannot_be_read_is_set_aside_whole_and_the_book_starts_empty(string content)
    {
        string path = AddressBook.PathFor(_home, "demouser");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        // The time is passed in so that the name of the set-aside file can be foretold: 18:00:00
        // on 4 January 2027 becomes 20270104-180000.
        var book = AddressBook.Open(_home, "demouser", new DateTime(2027, 1, 4, 18, 0, 0));

        Assert.True(book.WasUnreadable);
        Assert.Empty(book.Contacts);
        Assert.Equal(path + ".unreadable-20270104-180000", book.SetAsideAs);
        Assert.Equal(content, File.ReadAllText(book.SetAsideAs!));
        // A second one the same second keeps the first.
        File.WriteAllText(path, content);
        Assert.Equal(path + ".unreadable-20270104-180000-2", AddressBook.Open(_home, "demouser", new DateTime(2027, 1, 4, 18, 0, 0)).SetAsideAs);
        // The first book can still save after its path was used and cleared again by the second
        // open.
        Assert.Equal(ContactResult.Saved, book.Add("Mina", Mina));
    }

    [Fact]
    public void The_book_remembers_whose_transaction_was_whose_across_runs_and_forgets_the_oldest_first()
    {
        var book = Open();
        // Remembered before Mina is a contact: a transaction's address does not depend on the
        // contact list.
        Assert.Equal(ContactResult.Saved, book.Remember("0xhash1", Mina));
        Assert.Equal(ContactResult.Saved, book.Add("Mina", Mina));
        Assert.Equal(ContactResult.AddressEmpty, book.Remember("0xhash2", " "));

        var again = Open();
        Assert.Equal((Mina, null), (again.AddressOf("0xhash1"), again.AddressOf("0xhash2")));
        Assert.Equal([new Contact("Mina", Mina)], again.Contacts);

        var full = AddressBook.InMemory("demouser");
        // The loop includes the limit itself, so it adds one entry too many. With a limit of 3 it
        // would add t0 to t3, and only t0 would have to go.
        for (int i = 0; i <= AddressBook.MostTransactions; i++) full.Remember("t" + i, Joon);
        Assert.Equal((null, Joon), (full.AddressOf("t0"), full.AddressOf("t" + AddressBook.MostTransactions)));
    }

    [Fact]
    public void The_pick_list_matches_names_anywhere_and_addresses_from_their_start()
    {
        var book = Open();
        book.Add("Mina Park", Mina);
        book.Add("Joon", Joon);
        book.Add("카페 민아", "0xabc0000000000000000000000000000000000001");

        // An empty search matches every contact, in the order they were added.
        Assert.Equal(["Mina Park", "Joon", "카페 민아"], book.Matching("", 5).Select(c => c.Name));
        Assert.Equal(["Mina Park"], book.Matching("park", 5).Select(c => c.Name));
        Assert.Equal(["카페 민아"], book.Matching("민아", 5).Select(c => c.Name));
        Assert.Equal(["Joon"], book.Matching("0x1111", 5).Select(c => c.Name));
        // "1111" stands in Joon's address, but only after "0x", so it is not at the start.
        Assert.Empty(book.Matching("1111", 5));
        Assert.Equal(2, book.Matching("", 2).Count);
        // A field holding a saved address whole offers nothing more.
        Assert.Empty(book.Matching(Joon, 5));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (file.StartsWith(to, StringComparison.Ordinal)) continue;
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws when the target exists, so a target folder serves for one copy
            // only.
            File.Copy(file, target);
        }
    }
}
