using Microsoft.AspNetCore.Http;

namespace Tilvo.Sandbox.Apis;

/// <summary>The text fields of a posted form; a missing field reads as "", as a real server's lenient parsing would.</summary>
internal sealed class FormFields
{
    private readonly IFormCollection? _form;

    private FormFields(IFormCollection? form) { _form = form; }

    /// <summary>
    /// Reads the form. A body that claims to be a form and cannot be read as one (a missing or broken boundary, too
    /// many fields, a cut or broken body) is the sender's fault: it ends the request with a bad-request reply
    /// (see <see cref="Replies.RefuseBadRequests"/>), never with a server error.
    /// </summary>
    public static async Task<FormFields> Read(HttpRequest request)
    {
        if (!request.HasFormContentType) return new(null);
        try
        {
            return new(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (InvalidDataException e)
        {
            throw new BadHttpRequestException("The form cannot be read: " + e.Message, StatusCodes.Status400BadRequest, e);
        }
        // The multipart reader's "unexpected end of stream"; a connection the client broke off ends the same way.
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            throw new BadHttpRequestException("The form ends too early: " + e.Message, StatusCodes.Status400BadRequest, e);
        }
    }

    public string Get(string name) => _form?[name].ToString() ?? "";
}
