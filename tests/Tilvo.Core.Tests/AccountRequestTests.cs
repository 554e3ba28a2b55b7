/*
 * Checks what the account calls put on the wire, and that a missing value stops them before
 * anything is sent. A scripted server, started anew for each test case, records the requests,
 * while a Client fixture runs the calls and collects the log. The success cases compare method,
 * path with query, and form fields; the failure cases expect no recorded request and an error line
 * naming the field.
 */
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Core.Tests;

public sealed class AccountRequestTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    // Values keep their spaces, case and non-ASCII text; the base address may carry a path of its own.
    public static TheoryData<string, string, (string, string)[]> Requests => new()
    {
        { "signin", "/tilvo/apiminers/api/v1/user/signin",
            [("username", " Kim MinJi "), ("password", "p@ss word+="), ("version", "0.1.0")] },
        { "regapp", "/tilvo/apiminers/api/v1/user/regapp",
            [("fullname", "김민지"), ("username", " Kim MinJi "), ("email", "MJ@Example.com"), ("phone", "010-1234")] },
        { "forgot", "/tilvo/apiminers/api/v1/user/forgot",
            [("email", " Kim MinJi "), ("username", " Kim MinJi ")] },
        { "change", "/tilvo/apiminers/api/v1/user/change?token=Ab9/x+y=",
            [("username", " Kim MinJi "), ("email", "MJ@Example.com"), ("password", "new pass 1"), ("pin", "012345")] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Sends_one_post_with_exactly_its_fields_in_order(string endpoint, string pathAndQuery, (string, string)[] fields)
    {
        _server.Reply(200, """{"status":"success","msg":"success"}""");
        // The base address ends in its own path segment, which is why the expected paths start
        // with /tilvo/ before the API path.
        var client = new Client(_server.BaseAddress + "tilvo/");
        var s = client.Server;
        // These must match the values in the rows above, since the rows hold only what is expected
        // and not the arguments.
        const string user = " Kim MinJi ", email = "MJ@Example.com";

        // The last arm takes any other name, so a new row needs an arm of its own or it would send
        // the change request.
        client.Run(async () => _ = endpoint switch
        {
            "signin" => await s.SendSignin(client.Owner.Lifetime, s.Address(AccountApi.Signin), user, "p@ss word+=", "0.1.0"),
            "regapp" => await s.SendRegapp(client.Owner.Lifetime, s.Address(AccountApi.Regapp), "김민지", user, email, "010-1234"),
            "forgot" => await s.SendForgot(client.Owner.Lifetime, s.Address(AccountApi.Forgot), user),
            _ => await s.SendChange(client.Owner.Lifetime, s.Address(AccountApi.Change), "Ab9/x+y=", user, email, "new pass 1", "012345"),
        });

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(pathAndQuery, request.PathAndQuery);
        // Compares the sequence of name and value pairs, so a swapped order, an extra field or a
        // trimmed space fails.
        Assert.Equal(fields, request.Fields);
    }

    /// <summary>
    /// Null and empty must be treated alike for the user name and password. Each row leaves one
    /// value out, and its last column is the form name the log must quote.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> EmptyFields => new()
    {
        { "", "secret1", "0.1.0", "username" },
        { null, "secret1", "0.1.0", "username" },
        { "demouser", "", "0.1.0", "password" },
        { "demouser", null, "0.1.0", "password" },
        { "demouser", "secret1", "", "version" },
    };

    [Theory]
    [MemberData(nameof(EmptyFields))]
    public void A_field_without_a_value_ends_the_task_before_sending(string? username, string? password, string? version, string field)
    {
        var client = new Client(_server.BaseAddress);

        var outcome = client.SignIn(username, password, version);

        // The missing value surfaces as a null outcome plus a single error line, not as an
        // exception reaching the caller.
        Assert.Null(outcome);
        Assert.Empty(_server.Requests);
        var line = Assert.Single(client.Log);
        Assert.Equal(Toolkit.Services.LogLevel.Error, line.Level);
        Assert.Contains($"\"{field}\"", line.Text);
    }

    [Fact]
    public void A_field_without_a_value_later_in_the_form_still_sends_nothing()
    {
        var client = new Client(_server.BaseAddress);
        var s = client.Server;

        // The pin is the last field of the form and the ones before it are filled, so an empty
        // request list shows that nothing goes out before the whole form has been checked.
        client.Run(async () => await s.SendChange(client.Owner.Lifetime, s.Address(AccountApi.Change), "tok", "demouser", "a@b.c", "secret12", ""));

        Assert.Empty(_server.Requests);
        Assert.Contains(client.Log, l => l.Level == Toolkit.Services.LogLevel.Error && l.Text.Contains("\"pin\""));
    }
}
