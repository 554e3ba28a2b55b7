/*
 * Maps the POST routes signin, regapp, forgot and change, and turns the outcome the ledger returns
 * for each into a JSON reply. Every handler reads the posted form, passes its fields to the ledger
 * as plain strings and picks the text for the outcome it gets back; the rules themselves are
 * applied in the ledger. A form that cannot be read throws in FormFields.Read, before the ledger
 * is touched, and Replies.RefuseBadRequests answers it. The class keeps no state of its own.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tilvo.Sandbox.Apis;

/// <summary>The account endpoints: sign-in, registration, password reset and the first password and PIN.</summary>
public static class AccountApi
{
    public const string InvalidCredentials = "Invalid username or password";
    public const string UpdateRequired = "Please update your apps";
    public const string Registered = "Registration successful";
    public const string UsernameTaken = "Username already exists";
    public const string EmailTaken = "Email already exists";
    public const string MissingFields = "Please fill in all fields";
    // The registration panel's own alerts where the sandbox refuses what the panel checks too.
    public const string FullNameRefused = "Please Check your Full Name";
    /// <summary>
    /// The numbers in these texts, like those in InvalidPin and PasswordTooShort, only quote limits
    /// that the ledger applies, so a limit changed there has to be changed here as well.
    /// </summary>
    public const string UsernameTooShort = "TilvoPay ID must be at least 6 characters long";
    public const string PhoneRefused = "Please Check your Phone Number";
    public const string EmailRefused = "Please Check your Email Address";
    public const string FullNameTooLong = "Full name can be at most 100 characters long";
    public const string UsernameTooLong = "TilvoPay ID can be at most 32 characters long";
    public const string PhoneTooLong = "Phone number can be at most 32 characters long";
    public const string FullNameNotAllowed = "Full name contains characters that are not allowed";
    public const string UsernameNotAllowed = "TilvoPay ID contains characters that are not allowed";
    public const string PhoneNotAllowed = "Phone number contains characters that are not allowed";
    public const string UnknownUser = "User not found";
    public const string Unauthorized = "Unauthorized";
    public const string ResetTooSoon = "A new password was mailed a short while ago. Please try again later.";
    public const string PinAlreadySet = "The PIN has already been set";
    public const string InvalidPin = "The PIN must be 6 digits";
    public const string PasswordTooShort = "Password length must be at least 6 characters.";

    /// <summary>
    /// Call it once while the app is built: mapping the same routes twice makes requests to them
    /// ambiguous. Ledger has to be a registered service, or the framework would try to bind that
    /// parameter from the request body.
    /// </summary>
    public static void MapAccounts(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/" + SandboxServer.ApiPath);
        api.MapPost("signin", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            // RemoteIpAddress is null on a connection without an IP address, such as a Unix
            // socket; the ledger then gets "".
            string clientAddress = request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "";
            // SigninReply.For goes in as a delegate so that the ledger can build the reply while
            // it holds its lock. Built after the await, it could mix account fields from before
            // and after another request's change.
            var (outcome, reply) = await ledger.SignInAsync(form.Get("username"), form.Get("password"), form.Get("version"), clientAddress, SigninReply.For);
            return outcome switch
            {
                SigninOutcome.Success => Results.Json(reply, SandboxJson.Wire.SigninReply),
                SigninOutcome.UpdateRequired => Message(UpdateRequired),
                _ => Message(InvalidCredentials),
            };
        });
        api.MapPost("regapp", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            string fullname = form.Get("fullname"), username = form.Get("username"), email = form.Get("email"), phone = form.Get("phone");
            var outcome = ledger.Register(fullname, username, email, phone);
            return outcome == RegisterOutcome.Success
                ? Replies.Status(Replies.Success, Registered)
                : Replies.Status(Replies.Failed, RegisterRefusal(outcome));
        });
        api.MapPost("forgot", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            // The user name wins and the e-mail address counts only when the name is missing or
            // empty. A name of one space has length 1, so it is passed on and the address is
            // ignored.
            string id = form.Get("username").Length > 0 ? form.Get("username") : form.Get("email");
            return Message(ledger.ResetPassword(id) switch
            {
                ResetOutcome.Mailed => "success",
                ResetOutcome.TooSoon => ResetTooSoon,
                _ => UnknownUser,
            });
        });
        api.MapPost("change", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            // The token is read from the address alone, without the comparison to a form field
            // that Replies.SameToken makes. A missing one reads as "".
            var changed = ledger.ChangeCredentials(request.Query["token"].ToString(), form.Get("username"), form.Get("password"), form.Get("pin"));
            // An outcome without its own arm is answered as Unauthorized, so a new ChangeOutcome
            // needs an arm here to get its own text.
            return Message(changed switch
            {
                ChangeOutcome.Changed => "success",
                ChangeOutcome.PinAlreadySet => PinAlreadySet,
                ChangeOutcome.InvalidPin => InvalidPin,
                ChangeOutcome.InvalidPassword => PasswordTooShort,
                _ => Unauthorized,
            });
        });
    }

    /// <summary>
    /// No status code is given, so refusals also go out as HTTP 200 and the client can tell them
    /// from success only by msg.
    /// </summary>
    private static IResult Message(string msg) => Results.Json(new MessageReply(msg), SandboxJson.Wire.MessageReply);

    /// <summary>
    /// Expects refusals only: Success has no arm and would throw, as would a new RegisterOutcome
    /// left out here.
    /// </summary>
    private static string RegisterRefusal(RegisterOutcome outcome) => outcome switch
    {
        RegisterOutcome.Taken => UsernameTaken,
        RegisterOutcome.EmailTaken => EmailTaken,
        RegisterOutcome.MissingField => MissingFields,
        RegisterOutcome.FullNameTooShort => FullNameRefused,
        RegisterOutcome.FullNameTooLong => FullNameTooLong,
        RegisterOutcome.FullNameNotAllowed => FullNameNotAllowed,
        RegisterOutcome.UsernameTooShort => UsernameTooShort,
        RegisterOutcome.UsernameTooLong => UsernameTooLong,
        RegisterOutcome.UsernameNotAllowed => UsernameNotAllowed,
        RegisterOutcome.PhoneTooShort => PhoneRefused,
        RegisterOutcome.PhoneTooLong => PhoneTooLong,
        RegisterOutcome.PhoneNotAllowed => PhoneNotAllowed,
        RegisterOutcome.InvalidEmail => EmailRefused,
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, null),
    };

    internal sealed record MessageReply([property: JsonPropertyName("msg")] string Msg);

    internal sealed record SigninReply(
        [property: JsonPropertyName("msg")] string Msg,
        [property: JsonPropertyName("user")] UserProfile User,
        [property: JsonPropertyName("token")] string Token,
        [property: JsonPropertyName("walletAddress")] string WalletAddress)
    {
        // Runs under the ledger's lock.
        public static SigninReply For(Account a, string token) => new("success", new UserProfile(
            a.Id, a.Username, a.FullName, a.Dob, a.IdType, a.IdNumber, a.IdPic, a.Email, a.Phone, a.Pin, a.Merchant, a.Verified),
            token, a.WalletAddress);
    }

    /// <summary>
    /// SigninReply.For fills this by position, and all values but the last are strings, so two
    /// swapped ones would still compile and reach the client under the wrong names. FullName, for
    /// example, is passed third and goes out as "name".
    /// </summary>
    internal sealed record UserProfile(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("username")] string Username,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("dob")] string Dob,
        [property: JsonPropertyName("idtype")] string IdType,
        [property: JsonPropertyName("idnumber")] string IdNumber,
        [property: JsonPropertyName("idpic")] string IdPic,
        [property: JsonPropertyName("email")] string Email,
        [property: JsonPropertyName("phone")] string Phone,
        [property: JsonPropertyName("PIN")] string Pin,
        [property: JsonPropertyName("merchant")] string Merchant,
        [property: JsonPropertyName("verified")] int Verified);
}
