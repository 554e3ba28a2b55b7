using Microsoft.AspNetCore.Http;

namespace Tilvo.Sandbox.Apis;

/// <summary>The text fields of a posted form; a missing field reads as "", as a real server's lenient parsing would.</summary>
internal sealed class FormFields
{
    private readonly IFormCollection? _form;

    private FormFields(IFormCollection? form) { _form = form; }

    public static async Task<FormFields> Read(HttpRequest request) =>
        new(request.HasFormContentType ? await request.ReadFormAsync() : null);

    public string Get(string name) => _form?[name].ToString() ?? "";
}
