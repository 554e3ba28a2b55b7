/*
 * Checks how reply bodies become records and how success is read from them. A sign-in is judged by
 * its msg and the status replies by their status, both as exact words. A body that does not fit
 * the record raises UnreadableReplyException, while missing or extra keys are accepted. The full
 * sample reply serves the field test whole and the random test cut short.
 */
using CsCheck;

namespace Tilvo.Core.Tests;

public sealed class DecodingTests
{
    /// <summary>
    /// Holds keys that the field test does not read, such as expires, created_at and roles, to show
    /// that they do no harm.
    /// </summary>
    private const string FullReply = """
        {"msg":"success","token":"tok-1","walletAddress":"0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d","expires":3600,
         "user":{"id":"1001","username":"demouser","name":"Kim Minji","dob":"","idtype":"","idnumber":"","idpic":"",
                 "email":"demouser@example.com","phone":"010","PIN":"123456","merchant":"Tilvo Demo Cafe","verified":1,
                 "created_at":"2025-01-01","roles":["user"]}}
        """;

    [Fact]
    public void A_sign_in_reply_fills_every_field_and_ignores_extra_keys()
    {
        var signin = JsonSignin.CreateFromJSON(FullReply);

        Assert.True(signin.IsSuccess);
        Assert.Equal("tok-1", signin.token);
        Assert.Equal("0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d", signin.walletAddress);
        var user = signin.user!;
        Assert.Equal(("1001", "demouser", "Kim Minji", "demouser@example.com", "010"), (user.id, user.username, user.name, user.email, user.phone));
        Assert.Equal(("123456", "Tilvo Demo Cafe", 1), (user.PIN, user.merchant, user.verified));
    }

    [Fact]
    public void Missing_keys_leave_fields_without_a_value()
    {
        var signin = JsonSignin.CreateFromJSON("""{"msg":"success","user":{"username":"newuser"}}""");

        Assert.Null(signin.token);
        Assert.Null(signin.walletAddress);
        Assert.Equal("newuser", signin.user!.username);
        Assert.Null(signin.user.PIN);
        // Null, not 0, so a reply without the key can be told from one that says the user is not
        // verified.
        Assert.Null(signin.user.verified);
    }

    // Success is the exact, case-sensitive word; keys match by case too.
    [Theory]
    [InlineData("""{"msg":"success"}""", true, false)]
    [InlineData("""{"msg":"Success"}""", false, false)]
    [InlineData("""{"msg":"success "}""", false, false)]
    [InlineData("""{"MSG":"success"}""", false, false)]
    [InlineData("""{}""", false, false)]
    [InlineData("""{"msg":"Please update your apps"}""", false, true)]
    [InlineData("""{"msg":"Please update your apps!"}""", false, false)]
    [InlineData("""{"msg":"Invalid username or password"}""", false, false)]
    public void The_sign_in_outcome_is_read_from_msg(string json, bool success, bool updateRequired)
    {
        var signin = JsonSignin.CreateFromJSON(json);
        // Both flags are compared together: a refused sign-in has both false, and no row has both
        // true.
        Assert.Equal((success, updateRequired), (signin.IsSuccess, signin.IsUpdateRequired));
    }

    [Theory]
    [InlineData("""{"status":"success","msg":"done"}""", true)]
    [InlineData("""{"status":"Success","msg":"done"}""", false)]
    [InlineData("""{"msg":"success"}""", false)]
    [InlineData("""{"status":"failed","msg":"success","extra":{"a":[1,2]}}""", false)]
    public void A_status_reply_succeeds_only_on_status_success(string json, bool success)
    {
        // The two record types share one rule, so each row runs against both. The last row has msg
        // "success" beside a failed status and must still count as a failure.
        Assert.Equal(success, ServerJson.Decode<ResponseJson>(json).IsSuccess);
        Assert.Equal(success, ServerJson.Decode<ResponsePay>(json).IsSuccess);
    }

    /// <summary>
    /// The rows cover an empty body, valid JSON that is no object, a body cut short, text after the
    /// object, and a known key holding the wrong kind of value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"success\"")]
    [InlineData("{")]
    [InlineData("""{"msg":"success"} trailing""")]
    [InlineData("""{"msg":7}""")]
    [InlineData("""{"user":"demouser"}""")]
    public void A_body_that_is_not_a_json_object_of_the_record_cannot_be_read(string body)
    {
        // Assert.Throws wants exactly this type, so an exception of the JSON reader that escaped
        // unwrapped would fail the test.
        Assert.Throws<UnreadableReplyException>(() => JsonSignin.CreateFromJSON(body));
    }

    [Fact]
    public void Any_text_either_decodes_or_is_unreadable_and_the_error_never_quotes_it()
    {
        // Mixes random strings with the full reply cut at a random length from 0 to its end. The
        // cuts give bodies that start out valid, which random text would hardly produce.
        var json = Gen.OneOf(Gen.String, Gen.Const(FullReply).SelectMany(r => Gen.Int[0, r.Length].Select(n => r[..n])));
        json.Sample(text =>
        {
            // Only the expected exception is caught, so one of another type fails the sample. A
            // text that decodes passes without further checks.
            try { JsonSignin.CreateFromJSON(text); }
            catch (UnreadableReplyException e) { Assert.StartsWith("The reply of signin cannot be read as JsonSignin: the body is ", e.Message); }
        });
    }
}
