namespace Tilvo.Core;

/// <summary>What a record key holds: nothing the record has, a text, or a 32-bit integer.</summary>
internal enum FieldKind { Unknown, Text, Integer }
