namespace Tilvo.Core;

/// <summary>
/// The four account requests of the sign-in screen. Each sends one POST and hands back the outcome;
/// the screen decides what to show. The sign-in reply is never logged: it carries the token and the PIN.
/// </summary>
public static class AccountApi
{
    public const string Signin = "signin";
    public const string Regapp = "regapp";
    public const string Forgot = "forgot";
    public const string Change = "change";

    public const string Success = "success";
    public const string UpdateRequired = "Please update your apps";

    /// <summary>signin: "username", "password", "version". Reply: <see cref="JsonSignin"/>.</summary>
    public static Task<ServerReply> SendSignin(this ServerClient server, CancellationToken cancellation, string apiUrl,
        string? username, string? password, string? version) =>
        server.Post(cancellation, apiUrl, new ServerForm
        {
            { "username", username },
            { "password", password },
            { "version", version },
        });

    /// <summary>regapp: "fullname", "username", "email", "phone". Reply: <see cref="ResponseJson"/>, logged.</summary>
    public static Task<ServerReply> SendRegapp(this ServerClient server, CancellationToken cancellation, string apiRegisterUrl,
        string? fullname, string? username, string? email, string? phone) =>
        server.Post(cancellation, apiRegisterUrl, new ServerForm
        {
            { "fullname", fullname },
            { "username", username },
            { "email", email },
            { "phone", phone },
        }, logReply: true);

    /// <summary>forgot: the typed ID as both "email" and "username". Reply: <see cref="JsonSignin"/> (only <c>msg</c>), logged.</summary>
    public static Task<ServerReply> SendForgot(this ServerClient server, CancellationToken cancellation, string apiForgotUrl, string? id) =>
        server.Post(cancellation, apiForgotUrl, new ServerForm
        {
            { "email", id },
            { "username", id },
        }, logReply: true);

    /// <summary>
    /// change: "username", "email", "password", "pin", with the token in the address only.
    /// Reply: <see cref="JsonSignin"/> (only <c>msg</c>), logged with its secrets masked.
    /// </summary>
    public static Task<ServerReply> SendChange(this ServerClient server, CancellationToken cancellation, string apiChangeUrl, string? token,
        string? username, string? email, string? password, string? pin) =>
        server.Post(cancellation, ServerClient.WithToken(apiChangeUrl, token), new ServerForm
        {
            { "username", username },
            { "email", email },
            { "password", password },
            { "pin", pin },
        }, logReply: true);
}
