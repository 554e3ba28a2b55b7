/*
 * Registers accounts through the client against a sandbox started for the test, and checks the
 * reply together with the traces a registration leaves: the account, the mail in the ledger's
 * outbox and the line on the captured console. Most tests start from one valid set of details and
 * change a single field, so the expected message points at that field. Accepted registrations are
 * followed through to a sign-in with the password taken from the mail. Look-alike tests compare a
 * new name or address with a demo account or with one registered just before. The last tests cover
 * how text is kept to one line in the mail file and the console.
 */
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>
/// Registration with the client's regapp request against the real sandbox: what it refuses, which names
/// count as taken, and what reaches the mail folder and the console.
/// </summary>
public sealed class RegistrationTests : IAsyncLifetime
{
    /// <summary>
    /// Receives the sandbox's log, so tests can search it for "[sandbox] mail" lines. xUnit makes a
    /// new instance per test case, so it starts empty.
    /// </summary>
    private readonly StringWriter _console = new();
    private SandboxServer _sandbox = null!;
    private Client _client = null!;

    public async Task InitializeAsync()
    {
        // The sandbox has to be running first, because the client is built from the address it
        // reports.
        _sandbox = await SandboxServer.StartAsync(log: _console);
        _client = new Client(_sandbox.BaseAddress.AbsoluteUri);
    }

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    /// <summary>
    /// A set that registers successfully, as the stored-mail test shows. Tests that swap one value
    /// rely on the other three being acceptable.
    /// </summary>
    private const string Name = "Choi Yuna", Id = "yuna2026", Email = "yuna@example.com", Phone = "01077778888";

    /// <summary>
    /// The reply is handed out of the async lambda through a captured local, so Run must have
    /// finished the request by the time it returns.
    /// </summary>
    private ResponseJson Register(string fullname, string username, string email, string phone)
    {
        ResponseJson? reply = null;
        var s = _client.Server;
        _client.Run(async () => reply = (await s.SendRegapp(_client.Owner.Lifetime, s.Address(AccountApi.Regapp), fullname, username, email, phone)).Decode<ResponseJson>());
        return reply!;
    }

    /// <summary>
    /// Names the one value a data row replaces.
    /// </summary>
    public enum Field { FullName, Id, Email, Phone }

    /// <summary>
    /// The last arm stands for Phone, so a field added to the enum would be sent as a phone number
    /// until it gets an arm of its own.
    /// </summary>
    private ResponseJson RegisterWith(Field field, string value) => field switch
    {
        Field.FullName => Register(value, Id, Email, Phone),
        Field.Id => Register(Name, value, Email, Phone),
        Field.Email => Register(Name, Id, value, Phone),
        _ => Register(Name, Id, Email, value),
    };

    /// <summary>
    /// Rows give the field, its value and the expected message. Several sit just past a limit: 5
    /// and 33 characters for an ID, 101 for a full name, 33 for a phone number, 65 before the at
    /// sign and 64 in one domain label. The ID of "e" with 40 accents is too long because the marks
    /// count. The domain of five 50-letter labels has 250 letters, 4 dots and ".com", 258
    /// characters, so its total length is at fault and not a label. The stored-mail test reuses the
    /// Email rows.
    /// </summary>
    public static TheoryData<Field, string, string> Refused() => new()
    {
        // A separator in the ID would shift the fields of every paid request that names its payer.
        { Field.Id, "evil|8b6df3|FakeShop|1", Apis.AccountApi.UsernameNotAllowed },
        { Field.Id, "demo\u200Buser", Apis.AccountApi.UsernameNotAllowed },          // zero-width space
        { Field.Id, "demouser\u2060", Apis.AccountApi.UsernameNotAllowed },          // word joiner
        { Field.Id, "yuna\u00002026", Apis.AccountApi.UsernameNotAllowed },          // NUL
        { Field.Id, "yuna\u001B[31m2026", Apis.AccountApi.UsernameNotAllowed },      // ESC, a terminal colour
        { Field.Id, "\u202Eyuna2026", Apis.AccountApi.UsernameNotAllowed },          // right-to-left override
        { Field.Id, "yuna\u20662026\u2069", Apis.AccountApi.UsernameNotAllowed },    // bidi isolate
        { Field.Id, "yuna\u20282026", Apis.AccountApi.UsernameNotAllowed },          // line separator
        { Field.Id, "yuna\u20292026", Apis.AccountApi.UsernameNotAllowed },          // paragraph separator
        { Field.Id, "yuna\u31642026", Apis.AccountApi.UsernameNotAllowed },          // Hangul filler, draws nothing
        { Field.Id, "yuna2026\uFE0F", Apis.AccountApi.UsernameNotAllowed },          // variation selector
        { Field.Id, "yuna\u03782026", Apis.AccountApi.UsernameNotAllowed },          // unassigned
        { Field.Id, "yuna\uFFFD2026", Apis.AccountApi.UsernameNotAllowed },          // what broken UTF-8 arrives as
        { Field.Id, "yuna2026\uDB40\uDC01", Apis.AccountApi.UsernameNotAllowed },    // language tag, a format character
        { Field.Id, " yuna2026", Apis.AccountApi.UsernameNotAllowed },
        { Field.Id, "yuna2026 ", Apis.AccountApi.UsernameNotAllowed },
        { Field.Id, "yuna\r\n2026", Apis.AccountApi.UsernameNotAllowed },
        // Latin with a Cyrillic or Greek letter among it passes for a Latin ID.
        { Field.Id, "d\u0435moshop", Apis.AccountApi.UsernameNotAllowed },        // Cyrillic е
        { Field.Id, "dem\u03BFuser", Apis.AccountApi.UsernameNotAllowed },        // Greek ο
        { Field.Id, "yun\u04302026", Apis.AccountApi.UsernameNotAllowed },        // Cyrillic а
        { Field.Id, "\u03BFyuna2026", Apis.AccountApi.UsernameNotAllowed },       // Greek ο
        { Field.Id, "\uAE40\u04302026", Apis.AccountApi.UsernameNotAllowed },     // Hangul with Cyrillic
        { Field.Id, "\u0430\u03B1\u04302026", Apis.AccountApi.UsernameNotAllowed }, // Cyrillic with Greek
        { Field.Id, "yuna5", Apis.AccountApi.UsernameTooShort },
        { Field.Id, new string('y', 33), Apis.AccountApi.UsernameTooLong },
        { Field.Id, new string('y', 10_000), Apis.AccountApi.UsernameTooLong },
        { Field.Id, "e" + new string('\u0301', 40), Apis.AccountApi.UsernameTooLong }, // one character to the eye
        { Field.FullName, "Choi|Yuna", Apis.AccountApi.FullNameNotAllowed },
        { Field.FullName, "Choi\nYuna", Apis.AccountApi.FullNameNotAllowed },
        { Field.FullName, "Choi\u202EanuY", Apis.AccountApi.FullNameNotAllowed },
        { Field.FullName, "Y", Apis.AccountApi.FullNameRefused },
        { Field.FullName, new string('Y', 101), Apis.AccountApi.FullNameTooLong },
        { Field.Phone, "010\r\n7777", Apis.AccountApi.PhoneNotAllowed },
        { Field.Phone, "010|7777|8888", Apis.AccountApi.PhoneNotAllowed },
        { Field.Phone, "0107", Apis.AccountApi.PhoneRefused },
        { Field.Phone, new string('0', 33), Apis.AccountApi.PhoneTooLong },
        // Each of these could add a header, a recipient or a line to the mail, or is no address at all.
        { Field.Email, "yuna@example.com\r\nBcc: everyone@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@example.com\nBcc: everyone@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@example.com, boss@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "Yuna <yuna@example.com>", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@example.com\u2028[sandbox] forged", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna\u200B@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@mail@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna.example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@example", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@example.", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@.example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@example..com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@" + new string('e', 64) + ".com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@-example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@192.168.0.1", Apis.AccountApi.EmailRefused },
        { Field.Email, "yu na@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@exam ple.com", Apis.AccountApi.EmailRefused },
        { Field.Email, ".yuna@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yu..na@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna\uFF20example.com", Apis.AccountApi.EmailRefused },       // full-width at sign
        { Field.Email, new string('y', 65) + "@example.com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@" + string.Join('.', Enumerable.Repeat(new string('e', 50), 5)) + ".com", Apis.AccountApi.EmailRefused },
        { Field.Email, "yuna@" + new string('e', 20_000) + ".com", Apis.AccountApi.EmailRefused },
        // Empty fields cannot be sent by the client; the sandbox's own answer for them stays.
    };

    /// <summary>
    /// With discovery enumeration off, the rows are read when the test runs, which keeps NULs,
    /// broken-looking text and 20,000-letter values out of the list of discovered tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void A_registration_with_text_the_sandbox_cannot_carry_is_refused_and_makes_nothing(Field field, string value, string msg)
    {
        var reply = RegisterWith(field, value);

        Assert.Equal(("failed", msg), (reply.status, reply.msg));
        Assert.Empty(_sandbox.Ledger.Outbox);
        // Looks for the account that would have been made: under the refused value when the ID was
        // replaced, otherwise under the default ID.
        Assert.Null(_sandbox.Ledger.FindAccount(field == Field.Id ? value : Id));
        // The console is checked as well as the outbox, since a mail also leaves a line there.
        Assert.DoesNotContain("[sandbox] mail", _console.ToString());
    }

    /// <summary>Characters that draw as nothing or as a plain space: an ID or a name with one looks like one without.</summary>
    public static TheoryData<Field, int> Invisible()
    {
        // Kept as code points because several lie above 0xFFFF and do not fit in one char.
        int[] characters =
        [
            0x2800, 0x00A0, 0x1680, 0x202F, 0x205F, 0x3000, 0x2000, 0x2005, 0x200A, 0xFFFC, 0x034F, 0x17B4, 0x180B,
            0xFE00, 0xFE0F, 0xE0100, 0xE01EF, 0x1D173, 0x1D17B, 0x1D182, 0x1D1AD, 0x115F, 0x1160, 0x3164, 0xFFA0, 0xE0041,
        ];
        var data = new TheoryData<Field, int>();
        // 26 characters in two fields make 52 rows.
        foreach (var field in new[] { Field.Id, Field.FullName })
            foreach (int c in characters) data.Add(field, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Invisible))]
    public void An_id_or_a_name_with_a_character_that_draws_nothing_is_refused(Field field, int character)
    {
        // Gives two chars for a code point such as 0xE0100 and one for 0x00A0, so a cast to char
        // would not do.
        string c = char.ConvertFromUtf32(character);
        // The character sits in the middle, where trimming the ends could not remove it. The ID is
        // 9 or 10 chars long, well inside the limits, so length cannot be the reason for the
        // refusal.
        var reply = field == Field.Id ? RegisterWith(field, "yuna" + c + "2026") : RegisterWith(field, "Choi" + c + "Yuna");

        Assert.Equal(("failed", field == Field.Id ? Apis.AccountApi.UsernameNotAllowed : Apis.AccountApi.FullNameNotAllowed), (reply.status, reply.msg));
        Assert.Empty(_sandbox.Ledger.Outbox);
    }

    // Every kind of text the registration panel passes and a person would type.
    [Theory]
    [InlineData(" Choi Yuna ", Id, Email, Phone)]
    [InlineData("김민지", "김민지2026", "minji@example.co.kr", "010-1234-5678")]
    [InlineData("Jean-Luc O'Brien", "jl.obrien_77", "o'brien+wallet@mail.example.com", "+82 (10) 7777 8888")]
    [InlineData("Yu", "ｙｕｎａ２０２６", "a@b.co", "12345")]
    [InlineData("Søren Ærø", "søren-ærø", "søren@eksempel.dk", "+45 12 34 56 78")]
    [InlineData("Nguyễn Văn A", "nguyễn.văn", "사용자@예시.한국", "0912345678")]
    [InlineData("김민지", "minji김2026", "minji2@example.co.kr", "010-1234-5678")]        // Latin with Hangul
    [InlineData("山田太郎", "やまだ太郎yamada", "taro@example.jp", "090-1234-5678")]      // Latin with Han and Hiragana
    [InlineData("Сергей", "сергей2026", "sergei@example.ru", "+7 912 345 67 89")]     // all Cyrillic
    [InlineData("Ελένη", "ελένη2026", "eleni@example.gr", "+30 69 1234 5678")]        // all Greek
    public void Text_a_person_types_registers_and_signs_in_as_typed(string fullname, string username, string email, string phone)
    {
        var reply = Register(fullname, username, email, phone);

        Assert.Equal(("success", Apis.AccountApi.Registered), (reply.status, reply.msg));
        // Exactly one mail goes out, and its address is the one typed, not a normalised form.
        var mail = Assert.Single(_sandbox.Ledger.Outbox);
        Assert.Equal(email, mail.To);
        // The password is the last word of the body. Signing in with it proves that the account
        // works under the ID as typed.
        var signin = _client.SignIn(username, mail.Body.Split(' ').Last())!.Decode<JsonSignin>();
        Assert.True(signin.IsSuccess);
        // The values must come back unchanged: " Choi Yuna " keeps its outer spaces and the
        // full-width ID stays full-width.
        Assert.Equal((username, fullname, email, phone), (signin.user!.username, signin.user.name, signin.user.email, signin.user.phone));
    }

    // Names and addresses that are equal once full-width forms and letter case are set aside are the same one.
    [Theory]
    [InlineData("DemoUser", "fresh@example.com", Apis.AccountApi.UsernameTaken)]
    [InlineData("DEMOUSER", "fresh@example.com", Apis.AccountApi.UsernameTaken)]
    [InlineData("ｄｅｍｏｕｓｅｒ", "fresh@example.com", Apis.AccountApi.UsernameTaken)]      // full-width
    [InlineData("ＤｅｍｏＵｓｅｒ", "fresh@example.com", Apis.AccountApi.UsernameTaken)]
    [InlineData("demou\u017Fer", "fresh@example.com", Apis.AccountApi.UsernameTaken)]       // long s
    [InlineData("dem0user", "fresh@example.com", Apis.AccountApi.UsernameTaken)]             // digit zero
    [InlineData("dernoshop", "fresh@example.com", Apis.AccountApi.UsernameTaken)]            // rn for m
    [InlineData("freshuser", "demouser@example.com", Apis.AccountApi.EmailTaken)]
    [InlineData("freshuser", "DemoUser@Example.COM", Apis.AccountApi.EmailTaken)]
    [InlineData("freshuser", "ｄｅｍｏｕｓｅｒ@example.com", Apis.AccountApi.EmailTaken)]
    public void A_look_alike_of_a_taken_name_or_address_is_taken(string username, string email, string msg)
    {
        // Each row clashes in one value only, a taken name with a fresh address or the reverse, so
        // the message tells which comparison caught it.
        var reply = Register(Name, username, email, Phone);

        Assert.Equal(("failed", msg), (reply.status, reply.msg));
        Assert.Empty(_sandbox.Ledger.Outbox);
        // The lookup goes by the exact spelling: "DemoUser" finds nothing although "demouser"
        // exists, so a result here would mean a second account had been made.
        Assert.Null(_sandbox.Ledger.FindAccount(username));
    }

    // Either way round: the look-alike is refused whichever of the two came first.
    [Theory]
    [InlineData("scope2026", "\u0455\u0441\u043E\u0440\u04352026")]    // all Cyrillic
    [InlineData("\u0455\u0441\u043E\u0440\u04352026", "scope2026")]
    [InlineData("wallet11", "waIIetll")]                                 // capital I and small l for l and 1
    [InlineData("shop2026", "shop2O26")]                                 // capital O for zero
    [InlineData("kim.minji", "kim.rninji")]                              // rn for m
    [InlineData("yuna2026", "\u0443\u0069\u006E\u0061\u0032\u0030\u0032\u0036")] // Cyrillic у, caught as mixed first
    public void An_id_that_looks_like_a_registered_one_is_refused(string registered, string lookAlike)
    {
        // The two registrations use different addresses, so the second cannot be refused for its
        // address.
        Assert.Equal("success", Register(Name, registered, "first@example.com", Phone).status);

        var reply = Register(Name, lookAlike, "second@example.com", Phone);

        Assert.Equal("failed", reply.status);
        // Either message will do, because an ID that mixes scripts is refused for its letters
        // before it is compared with registered names.
        Assert.Contains(reply.msg, new[] { Apis.AccountApi.UsernameTaken, Apis.AccountApi.UsernameNotAllowed });
        Assert.Null(_sandbox.Ledger.FindAccount(lookAlike));
        // The one mail belongs to the first registration; the refused one must not add another.
        Assert.Single(_sandbox.Ledger.Outbox);
    }

    // An address matches as registration compares addresses; the ID only as it was registered, the name the
    // client shows and writes into payment codes.
    [Theory]
    [InlineData("demouser@example.com", true)]
    [InlineData("DemoUser@Example.COM", true)]
    [InlineData("ｄｅｍｏｕｓｅｒ@example.com", true)]
    [InlineData(DemoAccounts.UserName, true)]
    [InlineData("DemoUser", false)]
    [InlineData("demouser@example.com\u200B", false)]
    public void A_reset_finds_the_account_by_its_address_spelled_any_way_and_by_its_ID_as_registered(string typed, bool found)
    {
        JsonSignin? reply = null;
        var s = _client.Server;
        _client.Run(async () => reply = (await s.SendForgot(_client.Owner.Lifetime, s.Address(AccountApi.Forgot), typed)).Decode<JsonSignin>());

        Assert.Equal(found, reply!.IsSuccess);
        Assert.Equal(found ? ["demouser@example.com"] : [], _sandbox.Ledger.Outbox.Select(m => m.To));
    }

    /// <summary>
    /// The other direction from the look-alike rows: here the full-width form is registered first,
    /// and the plain one differs from it in both width and letter case.
    /// </summary>
    [Fact]
    public void A_name_registered_in_full_width_letters_takes_its_plain_spelling_too()
    {
        Assert.Equal("success", Register(Name, "ｙｕｎａ２０２６", "a@example.com", Phone).status);

        var taken = Register(Name, "YUNA2026", "b@example.com", Phone);

        Assert.Equal(("failed", Apis.AccountApi.UsernameTaken), (taken.status, taken.msg));
        Assert.Null(_sandbox.Ledger.FindAccount("YUNA2026"));
    }

    [Fact]
    public void The_stored_mail_and_the_console_hold_the_address_on_its_own_line()
    {
        // The refused addresses go first to the same sandbox, so a mail line left by one of them
        // would break the single-line check below.
        foreach (var (field, value, _) in Refused().Select(r => ((Field)r[0], (string)r[1], (string)r[2])).Where(r => r.Item1 == Field.Email))
            RegisterWith(field, value);

        Assert.Equal("success", Register(Name, Id, Email, Phone).status);

        string[] console = _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(console, l => l.Contains("[sandbox] mail"));
        Assert.StartsWith($"[sandbox] mail to {Email} saved in ", line);
        // The path is what follows the last " saved in ". Splitting at "\n" leaves a "\r" at the
        // end where the platform's line ending is "\r\n", and that would spoil the path.
        string file = line[(line.LastIndexOf(" saved in ", StringComparison.Ordinal) + " saved in ".Length)..].TrimEnd('\r');
        // The folder is removed even when a check fails, because the mail is a real file on disk.
        try
        {
            string[] mail = File.ReadAllText(file).Split('\n');
            // Two headers, an empty line, the body and the empty piece after the final line break
            // make five. An injected line would make it more.
            Assert.Equal(5, mail.Length);
            Assert.Equal(("To: " + Email, "Subject: Your Tilvo password", ""), (mail[0], mail[1], mail[2]));
            // Only the start is compared, since the password after it is not known to the test.
            Assert.StartsWith($"Tilvo ID {Id}, new password ", mail[3]);
            Assert.Equal("", mail[4]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
    }

    [Theory]
    [InlineData("yuna@example.com\r\nBcc: everyone@example.com", "yuna@example.com\\u000D\\u000ABcc: everyone@example.com")]
    [InlineData("a\u2028b\u202Ec\u0000d|e", "a\\u2028b\\u202Ec\\u0000d|e")]
    [InlineData("x\U000E0001", "x\\U000E0001")]
    [InlineData("사용자@예시.한국", "사용자@예시.한국")]
    public void Text_written_into_a_mail_or_a_console_line_stays_on_its_line(string text, string written)
    {
        Assert.Equal(written, TextRules.OneLine(text));
    }
}
