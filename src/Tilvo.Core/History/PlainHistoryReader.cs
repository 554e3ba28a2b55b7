namespace Tilvo.Core;

/// <summary>
/// Reads a history reply of the plain shape servers send: one object with "msg" and "messages", records whose
/// values are texts without escapes, nulls, and whole numbers where a number belongs. Such a reply is read
/// straight from its text, without the serializer's UTF-8 copy and token machinery: a list of 10,000 records
/// takes a few milliseconds instead of twenty. Anything else (an escape, a number written as text, a key the
/// records do not have, malformed JSON) is declined, and the serializer reads the reply with its rules, so
/// what this reader accepts it reads exactly as the serializer would.
/// </summary>
internal static class PlainHistoryReader
{
    public static bool TryRead<T>(string body, out T? reply) where T : class
    {
        reply = null;
        if (typeof(T) == typeof(ResponseZeqPoint))
        {
            var (msg, list, ok) = ReadReply<ZeqFields, ZeqPoint>(body);
            if (ok) reply = (T)(object)new ResponseZeqPoint { msg = msg, messages = list ?? [] };
        }
        else if (typeof(T) == typeof(ResponseHistoryPoint))
        {
            var (msg, list, ok) = ReadReply<PointFields, HistoryPoint>(body);
            if (ok) reply = (T)(object)new ResponseHistoryPoint { msg = msg, messages = list ?? [] };
        }
        return reply is not null;
    }

    private static (string? Msg, List<TRecord>? List, bool Ok) ReadReply<TFields, TRecord>(string body)
        where TFields : struct, IRecordFields<TRecord> where TRecord : class
    {
        var s = body.AsSpan();
        int i = 0;
        string? msg = null;
        List<TRecord>? list = null;
        if (!Take(s, ref i, '{')) return default;
        if (Take(s, ref i, '}')) return End(s, i) ? (null, null, true) : default;
        do
        {
            if (!Key(s, ref i, out var key)) return default;
            if (key.SequenceEqual("msg"))
            {
                if (!TextOrNull(s, ref i, out msg)) return default;
            }
            else if (key.SequenceEqual("messages"))
            {
                if (Null(s, ref i)) { list = null; continue; }
                if (!Take(s, ref i, '[')) return default;
                list = new List<TRecord>();
                if (Take(s, ref i, ']')) continue;
                do
                {
                    if (Null(s, ref i)) continue;
                    if (!Record<TFields, TRecord>(s, ref i, out var record)) return default;
                    list.Add(record);
                } while (Comma(s, ref i));
                if (!Take(s, ref i, ']')) return default;
            }
            else return default;
        } while (Comma(s, ref i));
        return Take(s, ref i, '}') && End(s, i) ? (msg, list, true) : default;
    }

    private static bool Record<TFields, TRecord>(ReadOnlySpan<char> s, ref int i, out TRecord record)
        where TFields : struct, IRecordFields<TRecord> where TRecord : class
    {
        record = null!;
        var fields = new TFields();
        if (!Take(s, ref i, '{')) return false;
        if (!Take(s, ref i, '}'))
        {
            do
            {
                if (!Key(s, ref i, out var key)) return false;
                switch (TFields.Kind(key))
                {
                    case FieldKind.Integer when IntegerOrNull(s, ref i, out int number): fields.Set(key, null, number); break;
                    case FieldKind.Text when TextOrNull(s, ref i, out string? text): fields.Set(key, text, 0); break;
                    // A key the record lacks, or a value of another form: the serializer's rules decide.
                    default: return false;
                }
            } while (Comma(s, ref i));
            if (!Take(s, ref i, '}')) return false;
        }
        record = fields.Make();
        return true;
    }

    private static void Space(ReadOnlySpan<char> s, ref int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r') i++;
    }

    /// <summary>Takes <paramref name="c"/> after any white space, if it stands there.</summary>
    private static bool Take(ReadOnlySpan<char> s, ref int i, char c)
    {
        Space(s, ref i);
        if (i >= s.Length || s[i] != c) return false;
        i++;
        return true;
    }

    private static bool Comma(ReadOnlySpan<char> s, ref int i) => Take(s, ref i, ',');

    private static bool End(ReadOnlySpan<char> s, int i)
    {
        Space(s, ref i);
        return i == s.Length;
    }

    private static bool Null(ReadOnlySpan<char> s, ref int i)
    {
        Space(s, ref i);
        if (!s[i..].StartsWith("null")) return false;
        int after = i + 4;
        // "nullx" is no null: let the caller fail on it.
        if (after < s.Length && char.IsAsciiLetterOrDigit(s[after])) return false;
        i = after;
        return true;
    }

    private static bool Key(ReadOnlySpan<char> s, ref int i, out ReadOnlySpan<char> key)
    {
        key = default;
        Space(s, ref i);
        if (!Plain(s, ref i, out key)) return false;
        return Take(s, ref i, ':');
    }

    private static bool TextOrNull(ReadOnlySpan<char> s, ref int i, out string? text)
    {
        text = null;
        if (Null(s, ref i)) return true;
        Space(s, ref i);
        if (!Plain(s, ref i, out var value)) return false;
        text = value.ToString();
        return true;
    }

    /// <summary>A text in quotes with nothing to undo: no escape, no control character, no surrogate.</summary>
    private static bool Plain(ReadOnlySpan<char> s, ref int i, out ReadOnlySpan<char> value)
    {
        value = default;
        if (i >= s.Length || s[i] != '"') return false;
        int start = ++i;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                value = s[start..i];
                i++;
                return true;
            }
            if (c == '\\' || c < ' ' || char.IsSurrogate(c)) return false;
            i++;
        }
        return false;
    }

    /// <summary>A JSON integer that fits 32 bits (no fraction, exponent or leading zero), or null as 0.</summary>
    private static bool IntegerOrNull(ReadOnlySpan<char> s, ref int i, out int number)
    {
        number = 0;
        if (Null(s, ref i)) return true;
        Space(s, ref i);
        int start = i;
        if (i < s.Length && s[i] == '-') i++;
        int digits = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        int count = i - digits;
        if (count == 0 || count > 10 || (count > 1 && s[digits] == '0')) return false;
        if (i < s.Length && s[i] is '.' or 'e' or 'E') return false;
        return int.TryParse(s[start..i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
