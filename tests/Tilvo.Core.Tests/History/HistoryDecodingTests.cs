using CsCheck;

namespace Tilvo.Core.Tests.History;

public sealed class HistoryDecodingTests
{
    private const string ZeqRecord = """
        {"id":7,"user_id":"1001","type":"add","source":"tilvopay","requested":"7.5","approved":"7.50000000","krw":"10000",
         "status":"1","by":"cafe01","note":"3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b","ttpic":"0xdeadbeef",
         "created_at":"2025-06-01 10:00:00","updated_at":"2025-06-01 10:00:05","extra":{"a":[1]}}
        """;

    [Fact]
    public void A_coin_record_fills_every_field_by_its_key()
    {
        var r = ServerJson.Decode<ResponseZeqPoint>($$"""{"msg":"success","messages":[{{ZeqRecord}}]}""").messages.Single();

        Assert.Equal((7, "1001", "add", "tilvopay", "7.5", "7.50000000", "10000"), (r.id, r.user_id, r.type, r.source, r.requested, r.approved, r.krw));
        Assert.Equal(("1", "cafe01", "3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b", "0xdeadbeef"), (r.status, r.by, r.note, r.ttpic));
        Assert.Equal(("2025-06-01 10:00:00", "2025-06-01 10:00:05"), (r.created_at, r.updated_at));
    }

    [Fact]
    public void A_point_record_fills_every_field_and_missing_keys_leave_text_absent_and_integers_zero()
    {
        var reply = ServerJson.Decode<ResponseHistoryPoint>("""
            {"msg":"success","messages":[
              {"id":3,"uid":"1001","amount_point":"120","amount_zeq":"12.5","batch":4,"done":2,"created_at":"2025-05-01","updated_at":"2025-05-02"},
              {"amount_point":"5"}]}
            """);

        var (full, bare) = (reply.Shown[0], reply.Shown[1]);
        Assert.Equal((3, "1001", "120", "12.5", 4, 2, "2025-05-01", "2025-05-02"),
            (full.id, full.uid, full.amount_point, full.amount_zeq, full.batch, full.done, full.created_at, full.updated_at));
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
        Assert.Equal(shown, ServerJson.Decode<ResponseHistoryPoint>(body).Shown.Count);
        Assert.Equal(shown, ServerJson.Decode<ResponseZeqPoint>(body).Shown.Count);
        Assert.All(ServerJson.Decode<ResponseZeqPoint>(body).messages, Assert.NotNull);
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
        var r = ServerJson.Decode<ResponseHistoryPoint>($$"""{"msg":"success","messages":[{{record}}]}""").Shown.Single();
        Assert.Equal((done, amountZeq), (r.done, r.amount_zeq));
    }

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
        Assert.Throws<UnreadableReplyException>(() => ServerJson.Decode<ResponseHistoryPoint>(body));
    }

    [Fact]
    public void Any_text_either_decodes_or_is_unreadable()
    {
        string whole = $$"""{"msg":"success","messages":[{{ZeqRecord}},{"id":null,"krw":null,"approved":1.25}]}""";
        var json = Gen.OneOf(Gen.String, Gen.Int[0, whole.Length].Select(n => whole[..n]));
        json.Sample(text =>
        {
            try
            {
                var reply = ServerJson.Decode<ResponseZeqPoint>(text);
                Assert.All(reply.Shown, Assert.NotNull);
            }
            catch (UnreadableReplyException) { }
        });
    }
}
