using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilvo.Toolkit.Services;

/// <summary>
/// Texts by language. Terms are the English texts; each language's table maps a term to its text, and
/// a term without an entry is shown as written.
/// </summary>
public sealed class Localization
{
    public const string Korean = "Korean";
    public const string English = "English";

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private string _current = Korean;

    public event Action? LanguageChanged;

    public string CurrentLanguage
    {
        get => _current;
        set
        {
            if (_current == value) return;
            _current = value;
            LanguageChanged?.Invoke();
        }
    }

    public IEnumerable<string> Languages => _tables.Keys;

    public void AddTable(string language, IReadOnlyDictionary<string, string> table) => _tables[language] = table;

    public string Get(string term) =>
        _tables.TryGetValue(_current, out var t) && t.TryGetValue(term, out var text) ? text : term;

    /// <summary>Every text of every table, so a renderer can prepare its glyphs up front.</summary>
    public IEnumerable<string> AllTexts() => _tables.Values.SelectMany(t => t.Keys.Concat(t.Values));

    /// <summary>Loads <c>ko.json</c> as Korean and <c>en.json</c> as English from a folder of string tables.</summary>
    public static Localization FromFolder(string folder)
    {
        var l = new Localization();
        foreach (var (file, language) in new[] { ("ko.json", Korean), ("en.json", English) })
        {
            var path = System.IO.Path.Combine(folder, file);
            var table = File.Exists(path)
                ? JsonSerializer.Deserialize(File.ReadAllText(path), StringTableJson.Default.DictionaryStringString) ?? new()
                : new Dictionary<string, string>();
            l.AddTable(language, table);
        }
        return l;
    }
}

/// <summary>The string tables' reader, made at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StringTableJson : JsonSerializerContext;
