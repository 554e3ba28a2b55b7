/*
 * Finds where named functions lie in an ELF library by walking its full symbol table, which also
 * lists functions the library does not export. Functions maps the file and hands its bytes to
 * Read, which goes through the section headers and matches each symbol's name in the linked string
 * table. Offsets that point outside the file throw, and GlfwLibrary.Find turns that into an empty
 * result.
 */
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;

namespace Tilvo.Desktop.Platform;

/// <summary>Reads the addresses of functions from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24;

    /// <summary>The values (addresses relative to the file's load base) of those of <paramref name="names"/> it defines.</summary>
    public static unsafe Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        // Mapped, not read: of a library of a few megabytes only the headers and the symbol table are touched, and
        // nothing of it stays on the heap.
        long length = new FileInfo(path).Length;
        // The ELF header takes 64 bytes, so past this check Read's fixed header offsets are in
        // range; an empty file, which cannot be mapped, stops here too.
        if (length < 64) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try
        {
            // The span is valid only until the pointer is released, so Read finishes inside the
            // try and returns copies, not slices.
            return Read(new ReadOnlySpan<byte>(start + view.PointerOffset, checked((int)length)), names);
        }
        finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
    }

    private static Dictionary<string, ulong> Read(ReadOnlySpan<byte> file, string[] names)
    {
        if (!file[..6].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1]))
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]), sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            if (Field(file, sections, sectionSize, s, 4) != SymbolTable) continue;
            var symbols = Section(file, sections, sectionSize, s);
            // A symbol table's header holds, at offset 40, the index of the section with its
            // names.
            var strings = Section(file, sections, sectionSize, Field(file, sections, sectionSize, s, 40));
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // The low four bits of the info byte are the type: 0x12, a global function, gives
                // 2. Section index 0 marks a symbol the file only imports, which has no address
                // here.
                if ((symbol[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0 || value == 0
                    || name >= strings.Length) continue;
                var rest = strings[(int)name..];
                int end = rest.IndexOf((byte)0);
                string text = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // The first definition of a name wins; later ones are ignored.
                if (wanted.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, long sections, int sectionSize, long index)
    {
        // With headers at 1000 and 64 bytes each, index 3 starts at 1192.
        var header = file.Slice(checked((int)(sections + index * sectionSize)), 64);
        return file.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));
    }

    private static uint Field(ReadOnlySpan<byte> file, long sections, int sectionSize, long index, int at) =>
        BinaryPrimitives.ReadUInt32LittleEndian(file[checked((int)(sections + index * sectionSize + at))..]);
}
