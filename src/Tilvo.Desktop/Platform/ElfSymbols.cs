/*
 * Walks an ELF file's section headers and, in each full symbol table, picks out the defined
 * functions whose names the caller asked for. Two local helpers read the headers: Field for one
 * 32-bit value, Section for a section's bytes. A cut or damaged file can end in an exception from
 * the slicing or the checked casts, which GlfwEvents.TryInstall takes as "not there".
 */
using System.Buffers.Binary;
using System.Text;

namespace Tilvo.Desktop.Platform;

/// <summary>Reads the addresses of functions from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24;

    /// <summary>The values (addresses relative to the file's load base) of those of <paramref name="names"/> it defines.</summary>
    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        // The library is a few megabytes; reading it whole leaves nothing but spans to walk.
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 64 || !file.AsSpan(0, 6).SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1]))
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A)), sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
        // A header holds its section's file offset at byte 24 and size at 32; checked turns a
        // value too big for int into an OverflowException, not a wrong slice.
        ReadOnlySpan<byte> Section(long index)
        {
            var header = file.AsSpan(checked((int)(sections + index * sectionSize)), 64);
            return file.AsSpan(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));
        }
        uint Field(long index, int at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(checked((int)(sections + index * sectionSize + at))));

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            if (Field(s, 4) != SymbolTable) continue;
            var symbols = Section(s);
            // Byte 40 of the table's header is the index of the section holding its names.
            var strings = Section(Field(s, 40));
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // The type is the low four bits of byte 4, so 0x12 (a global function) passes as
                // 2; section index 0 marks a symbol defined elsewhere.
                if ((symbol[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0 || value == 0
                    || name >= strings.Length) continue;
                var rest = strings[(int)name..];
                int end = rest.IndexOf((byte)0);
                string text = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // The first definition of a name wins; a name not found is left out, so callers
                // must check for it.
                if (wanted.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }
}
