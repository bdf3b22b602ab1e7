/*
 * Reads the ELF header, then the section headers, then each symbol table together with the string
 * table it links to, and maps wanted names to symbol values. GlfwButtonHook uses the result by
 * difference: a function's value minus InitWindow's, added to InitWindow's loaded address.
 */
using System.Text;

namespace Ronda.Desktop.Window;

/// <summary>Function offsets from a 64-bit little-endian ELF file's full symbol table, local symbols included.</summary>
public static class ElfSymbols
{
    private const uint SymbolTableSection = 2;
    private const int FunctionSymbol = 2;
    private const int SymbolSize = 24;

    private readonly record struct Section(uint Type, long Offset, long Size, uint Link);

    /// <summary>The offsets of the named functions the file defines; empty for a stripped or foreign file.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        // The length check comes first so that the fixed header reads below cannot run past the
        // end.
        if (file.Length < 64 || r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) return found;
        file.Position = 0x28;
        long sectionsAt = (long)r.ReadUInt64();
        file.Position = 0x3A;
        int entrySize = r.ReadUInt16(), count = r.ReadUInt16();
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > file.Length) return found;

        var sections = new Section[count];
        for (int i = 0; i < count; i++)
        {
            file.Position = sectionsAt + (long)i * entrySize + 4;
            uint type = r.ReadUInt32();
            file.Position += 16; // flags, address
            long offset = (long)r.ReadUInt64(), size = (long)r.ReadUInt64();
            sections[i] = new Section(type, offset, size, r.ReadUInt32());
            // A section reaching outside the file is emptied, not dropped: Link refers to sections
            // by index, so positions must hold.
            if (offset < 0 || size < 0 || offset + size > file.Length) sections[i] = sections[i] with { Size = 0 };
        }

        foreach (var symbols in sections)
        {
            if (symbols.Type != SymbolTableSection || symbols.Link >= count) continue;
            // A symbol table's Link is the index of the section holding its names.
            var strings = sections[symbols.Link];
            file.Position = strings.Offset;
            var text = r.ReadBytes((int)strings.Size);
            for (long at = symbols.Offset; at + SymbolSize <= symbols.Offset + symbols.Size; at += SymbolSize)
            {
                file.Position = at;
                int nameAt = (int)r.ReadUInt32();
                int info = r.ReadByte();
                file.Position += 3; // visibility, section index
                ulong value = r.ReadUInt64();
                // The low four bits of info are the type, the high ones the binding: 0x12 (global)
                // and 0x02 (local) both pass as functions. Value 0 marks an import defined
                // elsewhere.
                if ((info & 0xF) != FunctionSymbol || value == 0 || nameAt <= 0 || nameAt >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, nameAt);
                var name = Encoding.ASCII.GetString(text, nameAt, (end < 0 ? text.Length : end) - nameAt);
                // Where local functions share a name, the first one read wins.
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
