using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tilvo.Core;

/// <summary>
/// The ordered text fields of a POST. Values go out exactly as the screens hold them; a field without
/// a value cannot be added, which ends the request task before anything is sent.
/// </summary>
public sealed class ServerForm : IEnumerable<KeyValuePair<string, string>>
{
    // Values the log masks from the moment they are sent. Typed passwords are not registered: the log
    // already masks live password inputs.
    internal static readonly string[] SecretNames = ["token", "pin"];

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Appends a field; throws <see cref="EmptyFormFieldException"/> when <paramref name="value"/> is empty or absent.</summary>
    public ServerForm Add(string name, string? value)
    {
        if (string.IsNullOrEmpty(value)) throw new EmptyFormFieldException(name);
        _fields.Add(new(name, value));
        return this;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal IEnumerable<string> SecretValues() =>
        _fields.Where(f => SecretNames.Contains(f.Key, StringComparer.OrdinalIgnoreCase)).Select(f => f.Value);

    /// <summary>
    /// Whether the body began to go out: the request's head has then been written too. A form that never began
    /// was not sent, so whatever the server might do, it never heard of this request.
    /// </summary>
    public bool BeganSending { get; private set; }

    internal HttpContent ToContent()
    {
        var content = new SendingWatch(this);
        foreach (var (name, value) in _fields)
        {
            var part = new StringContent(value, Encoding.UTF8);
            part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            content.Add(part, name);
        }
        return content;
    }

    // Marks its form the moment the HTTP stack starts writing the body.
    private sealed class SendingWatch(ServerForm form) : MultipartFormDataContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            form.BeganSending = true;
            return base.SerializeToStreamAsync(stream, context, cancellationToken);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            form.BeganSending = true;
            return base.SerializeToStreamAsync(stream, context);
        }

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            form.BeganSending = true;
            base.SerializeToStream(stream, context, cancellationToken);
        }
    }
}
