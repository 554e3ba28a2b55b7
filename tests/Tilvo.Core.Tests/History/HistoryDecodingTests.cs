/*
 * Checks how HistoryReader turns the JSON text of a history reply into coin or point records, and
 * which of them a list shows. The fixed tests pass literal bodies to Coins and Points and compare
 * the fields, the Shown count or the exception. The generated tests build replies with CsCheck,
 * from Space and the value generators up through Record and Reply to Mangled, and use Outcome to
 * compare the reader with JsonSerializer. The inputs are strings in memory and the tests share
 * just constants and generators, so their order does not matter.
 */
using CsCheck;

namespace Tilvo.Core.Tests.History;

public sealed class HistoryDecodingTests
{
    /// <summary>
    /// Ends with the unknown key "extra", whose value nests an array in an object, so a test that
    /// embeds this record also checks that such a value is skipped whole.
    /// </summary>
    private const string ZeqRecord = """
        {"id":7,"user_id":"1001","type":"add","source":"tilvopay","requested":"7.5","approved":"7.50000000","krw":"10000",
         "status":"1","by":"cafe01","note":"3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b","ttpic":"0xdeadbeef",
         "created_at":"2025-06-01 10:00:00","updated_at":"2025-06-01 10:00:05","extra":{"a":[1]}}
        """;

    [Fact]
    public void A_coin_record_fills_every_field_by_its_key()
    {
        var r = HistoryReader.Coins($$"""{"msg":"success","messages":[{{ZeqRecord}}]}""").messages.Single();

        // Amounts are compared as text, because the record keeps the digits as sent: "7.5" and
        // "7.50000000" stay different. Here id is the one integer.
        Assert.Equal((7, "1001", "add", "tilvopay", "7.5", "7.50000000", "10000"), (r.id, r.user_id, r.type, r.source, r.requested, r.approved, r.krw));
        Assert.Equal(("1", "cafe01", "3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b", "0xdeadbeef"), (r.status, r.by, r.note, r.ttpic));
        Assert.Equal(("2025-06-01 10:00:00", "2025-06-01 10:00:05"), (r.created_at, r.updated_at));
    }

    [Fact]
    public void A_point_record_fills_every_field_and_missing_keys_leave_text_absent_and_integers_zero()
    {
        var reply = HistoryReader.Points("""
            {"msg":"success","messages":[
              {"id":3,"uid":"1001","amount_point":"120","amount_zeq":"12.5","batch":4,"done":2,"created_at":"2025-05-01","updated_at":"2025-05-02"},
              {"amount_point":"5"}]}
            """);

        var (full, bare) = (reply.Shown[0], reply.Shown[1]);
        Assert.Equal((3, "1001", "120", "12.5", 4, 2, "2025-05-01", "2025-05-02"),
            (full.id, full.uid, full.amount_point, full.amount_zeq, full.batch, full.done, full.created_at, full.updated_at));
        // The second record holds a single key, so the other values show the defaults: null for
        // text and 0 for id, batch and done.
        Assert.Equal((0, null, "5", null, 0, 0, null), (bare.id, bare.uid, bare.amount_point, bare.amount_zeq, bare.batch, bare.done, bare.created_at));
    }

    // body; number of records a list shows
    [Theory]
    [InlineData("""{"msg":"success","messages":[{"done":1},{"done":0}]}""", 2)]
    [InlineData("""{"msg":"success","messages":[]}""", 0)]
    [InlineData("""{"msg":"success"}""", 0)]
    [InlineData("""{"msg":"success","messages":null}""", 0)]
    [InlineData("""{"msg":"success","messages":[null,{"done":1},null]}""", 1)]
    [InlineData("""{"msg":"Success","messages":[{"done":1}]}""", 0)]
    [InlineData("""{"msg":"failed","messages":[{"done":1}]}""", 0)]
    [InlineData("""{"messages":[{"done":1}]}""", 0)]
    public void A_list_shows_the_records_only_on_exactly_success_and_none_without_a_list(string body, int shown)
    {
        // Shown needs msg to be "success" in exactly this case: with "Success", "failed" or no msg
        // the count is 0 although the list holds a record. Null entries are not counted, so [null,
        // record, null] gives 1.
        Assert.Equal(shown, HistoryReader.Points(body).Shown.Count);
        Assert.Equal(shown, HistoryReader.Coins(body).Shown.Count);
        // This looks at messages rather than Shown: it has to be a list without nulls even when
        // the key is missing or null, or when msg reports a failure.
        Assert.All(HistoryReader.Coins(body).messages, Assert.NotNull);
    }

    // Database rows often carry nulls and numbers in place of text; one such value must not hide the whole list.
    [Theory]
    [InlineData("""{"done":null,"batch":null,"id":null}""", 0, null)]
    [InlineData("""{"done":"2","amount_zeq":null}""", 2, null)]
    [InlineData("""{"done":-1,"amount_zeq":12.50000000}""", -1, "12.50000000")]
    [InlineData("""{"done":1,"amount_zeq":3}""", 1, "3")]
    [InlineData("""{"done":1,"amount_zeq":1e-8}""", 1, "1e-8")]
    public void Nulls_read_as_absent_and_numbers_keep_their_digits(string record, int done, string? amountZeq)
    {
        // Single also fails if the odd value made the reader drop the record instead of the value.
        var r = HistoryReader.Points($$"""{"msg":"success","messages":[{{record}}]}""").Shown.Single();
        // A number in a text field keeps its raw digits, so 12.50000000 keeps its zeros and 1e-8
        // its exponent. An integer field accepts the opposite mix-up, reading "2" as 2, and takes
        // null as 0.
        Assert.Equal((done, amountZeq), (r.done, r.amount_zeq));
    }

    /// <summary>
    /// Unlike a null, a value of the wrong kind spoils the whole reply: 1.5 or "yes" for an
    /// integer, an object or true for text, or something other than an array as the list. An empty
    /// body counts as unreadable too, not as an empty list.
    /// </summary>
    [Theory]
    [InlineData("""{"msg":"success","messages":{"done":1}}""")]
    [InlineData("""{"msg":"success","messages":"none"}""")]
    [InlineData("""{"msg":"success","messages":[{"done":"yes"}]}""")]
    [InlineData("""{"msg":"success","messages":[{"done":1.5}]}""")]
    [InlineData("""{"msg":"success","messages":[{"amount_zeq":{"v":1}}]}""")]
    [InlineData("""{"msg":"success","messages":[{"amount_zeq":true}]}""")]
    [InlineData("""[]""")]
    [InlineData("")]
    public void A_reply_that_is_not_of_the_record_shape_cannot_be_read(string body)
    {
        Assert.Throws<UnreadableReplyException>(() => HistoryReader.Points(body));
    }

    [Fact]
    public void Any_text_either_decodes_or_is_unreadable()
    {
        // The second record adds nulls and a bare number, so the prefixes cut below also end
        // inside those.
        string whole = $$"""{"msg":"success","messages":[{{ZeqRecord}},{"id":null,"krw":null,"approved":1.25}]}""";
        // Half of the inputs are arbitrary text and half are prefixes of the valid reply, as from
        // a transfer that broke off. Arbitrary text alone would hardly ever get past the first
        // character.
        var json = Gen.OneOf(Gen.String, Gen.Int[0, whole.Length].Select(n => whole[..n]));
        json.Sample(text =>
        {
            // Sample fails on an exception that leaves the lambda, so UnreadableReplyException is
            // the one failure the reader may show its callers.
            try
            {
                var reply = HistoryReader.Coins(text);
                Assert.All(reply.Shown, Assert.NotNull);
            }
            catch (UnreadableReplyException) { }
        });
    }

    // Plain replies are read by a scanner of their own and everything else by the serializer: whatever the
    // text, the two must agree, record for record, or both find it unreadable.
    private static readonly string[] ZeqKeys = ["id", "user_id", "type", "source", "requested", "approved", "krw", "status", "by", "note", "ttpic", "created_at", "updated_at"];
    /// <summary>
    /// Record draws its keys from these arrays. A new record field has to be added here and to the
    /// matching projection in the comparison test, otherwise the two readers are not compared on
    /// it.
    /// </summary>
    private static readonly string[] PointKeys = ["id", "uid", "amount_point", "amount_zeq", "batch", "done", "created_at", "updated_at"];

    /// <summary>
    /// Two thirds of the draws (12 of 18) are empty. The no-break space and the form feed are not
    /// JSON whitespace, so they check that the scanner does not skip more than the serializer does.
    /// </summary>
    private static readonly Gen<string> Space = Gen.Frequency((12, Gen.Const("")), (2, Gen.Const(" ")), (1, Gen.Const("\n\t ")), (1, Gen.Const("\r\n")),
        (1, Gen.Const("\u00a0")), (1, Gen.Const("\f")));

    /// <summary>
    /// These texts need no escapes in JSON. The Korean text takes several bytes per letter in
    /// UTF-8, and U+007F is a control character that JSON nevertheless allows unescaped.
    /// </summary>
    private static readonly Gen<string> PlainText =
        Gen.OneOf(Gen.Const("add"), Gen.Const("12.50000000"), Gen.Const("2025-06-01 10:00:00"), Gen.Const("입금 확인"), Gen.Const(""), Gen.Const("x\u007fy"))
            .Select(t => "\"" + t + "\"");
    /// <summary>
    /// Includes both ends of the 32-bit range, where an overflow check that is off by one would
    /// show, and "-0", which is valid JSON.
    /// </summary>
    private static readonly Gen<string> PlainInteger = Gen.OneOf(Gen.Const("0"), Gen.Const("-0"), Gen.Const("7"), Gen.Const("-12"),
        Gen.Const("2147483647"), Gen.Const("-2147483648"), Gen.Const("null"));
    /// <summary>
    /// Values where a simple scanner could go astray: escapes, a raw tab (not allowed in a JSON
    /// string), a surrogate pair and a lone surrogate, broken literals, nested values, and numbers
    /// such as 01 or 2147483648, one above the 32-bit maximum.
    /// </summary>
    private static readonly Gen<string> Hostile = Gen.OneOf(
        Gen.OneOf(Gen.Const("\"a\\\"b\""), Gen.Const("\"\\u0041\""), Gen.Const("\"tab\there\""), Gen.Const("\"\ud83d\ude00\""), Gen.Const("\"\ud800\""),
            Gen.Const("\"a\\nb\""), Gen.Const("\"a\\/b\"")),
        Gen.OneOf(Gen.Const("nul"), Gen.Const("nullx"), Gen.Const("true"), Gen.Const("{}"), Gen.Const("[1,\"x\"]")),
        Gen.OneOf(Gen.Const("01"), Gen.Const("1.5"), Gen.Const("1e3"), Gen.Const("2147483648"), Gen.Const("99999999999"), Gen.Const("-"),
            Gen.Const("\"42\""), Gen.Const("12")));

    // Mostly the plain shape (known keys with fitting values), now and then something only the serializer reads.
    private static Gen<string> Record(string[] keys, string[] integers) =>
        Gen.Frequency(
            (9, Gen.OneOf(keys.Select(Gen.Const).ToArray()).SelectMany(k => (integers.Contains(k) ? PlainInteger : Gen.OneOf(PlainText, PlainText, PlainText, Gen.Const("null")))
                .Select(v => (Key: k, Value: v)))),
            (1, Gen.Select(Gen.OneOf(Gen.OneOf(keys.Select(Gen.Const).ToArray()), Gen.Const("extra"), Gen.Const("ID"), Gen.Const("n\\u006fte")),
                Gen.OneOf(Hostile, PlainText, PlainInteger)).Select((k, v) => (Key: k, Value: v))))
        .Select(Space, (f, w) => w + "\"" + f.Key + "\"" + w + ":" + w + f.Value)
        .Array[0, 6].Select(fields => "{" + string.Join(",", fields) + "}");

    /// <summary>
    /// The integers parameter names the keys that mostly get integer values. The tail may repeat
    /// "messages" or "msg" after the list, so both readers must also agree on which duplicate
    /// counts: "token expired" followed by a second "success", for example.
    /// </summary>
    private static Gen<string> Reply(string[] keys, params string[] integers) =>
        Gen.Select(
            Gen.Frequency((6, Gen.Const("\"msg\":\"success\",")), (1, Gen.Const("\"msg\":null,")), (1, Gen.Const("")), (1, Gen.Const("\"msg\":\"token expired\",")),
                (1, Gen.Const("\"msg\":1,"))),
            Gen.Frequency((9, Record(keys, integers)), (1, Gen.Const("null"))).Array[0, 5].Select(r => "\"messages\":[" + string.Join(",", r) + "]"),
            Gen.Frequency((6, Gen.Const("")), (1, Gen.Const(",\"messages\":null")), (1, Gen.Const(",\"other\":[]")), (1, Gen.Const(",\"msg\":\"success\""))),
            Space)
        .Select((msg, list, more, w) => w + "{" + msg + w + list + more + "}" + w);

    // A plain reply, or one with a character cut out or put in somewhere.
    private static Gen<string> Mangled(Gen<string> replies) => Gen.OneOf(replies,
        Gen.Select(replies, Gen.Int, Gen.Char["{}[],:\"\\ n0-"]).Select((r, at, c) => r.Insert(Math.Abs(at % (r.Length + 1)), c.ToString())),
        Gen.Select(replies, Gen.Int).Select((r, at) => r.Length == 0 ? r : r.Remove(Math.Abs(at % r.Length), 1)));

    /// <summary>
    /// Flattens a decoded reply into one string so that two readers can be compared whichever way
    /// they fail. A null result counts as unreadable, as when the serializer reads the JSON text
    /// null.
    /// </summary>
    private static string Outcome<T>(Func<T?> decode, Func<T, IEnumerable<object?>> fields)
    {
        // Null becomes "∅" so that it differs from empty text. The fields are read inside the try
        // as well, but an exception of another type, such as a null reference, still fails the
        // test.
        try { return decode() is { } v ? string.Join("|", fields(v).Select(f => f ?? "∅")) : "unreadable"; }
        catch (Exception e) when (e is UnreadableReplyException or System.Text.Json.JsonException or ArgumentException) { return "unreadable"; }
    }

    [Fact]
    public void The_plain_reply_scanner_reads_every_text_as_the_serializer_does()
    {
        // The count comes before the fields, so a lost or extra record shows up at once. A null
        // entry left in messages would throw here, so the serializer's result must be free of
        // nulls too.
        static IEnumerable<object?> Coins(ResponseZeqPoint r) => new object?[] { r.msg, r.messages.Count }.Concat(r.messages.SelectMany(p =>
            new object?[] { p.id, p.user_id, p.type, p.source, p.requested, p.approved, p.krw, p.status, p.by, p.note, p.ttpic, p.created_at, p.updated_at }));
        static IEnumerable<object?> Points(ResponseHistoryPoint r) => new object?[] { r.msg, r.messages.Count }.Concat(r.messages.SelectMany(p =>
            new object?[] { p.id, p.uid, p.amount_point, p.amount_zeq, p.batch, p.done, p.created_at, p.updated_at }));

        // The serializer's outcome is the expected one and the scanner's the actual one. Many
        // mangled bodies are invalid JSON, and then both sides must say "unreadable".
        Mangled(Reply(ZeqKeys, "id")).Sample(body => Assert.Equal(
            Outcome(() => System.Text.Json.JsonSerializer.Deserialize<ResponseZeqPoint>(body), Coins),
            Outcome(() => HistoryReader.Coins(body), Coins)), iter: 20_000);
        // Point records have three integer keys. If one were missing from this call, its plain
        // values would be mostly quoted text and few replies would decode.
        Mangled(Reply(PointKeys, "id", "batch", "done")).Sample(body => Assert.Equal(
            Outcome(() => System.Text.Json.JsonSerializer.Deserialize<ResponseHistoryPoint>(body), Points),
            Outcome(() => HistoryReader.Points(body), Points)), iter: 20_000);
    }
}
