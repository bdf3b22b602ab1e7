/*
 * Checks NrbfWriter and NrbfReader, which store object graphs in the MS-NRBF binary format. Graphs
 * make a round trip through the two, and are also exchanged with two independent implementations,
 * NrbfDecoder and the standard formatter, so that a mistake shared by writer and reader would
 * still show. The remaining tests cover tolerance, where missing members and nulls become
 * defaults, and refusal, where damaged or mismatched bytes must make TryRead return false with an
 * error and not throw. The graphs come mostly from PerfilData.Sample.
 */
using System.Formats.Nrbf;
using System.Text.Json;
using Ronda.Platform.Storage;

namespace Ronda.Platform.Tests.Storage;

public class NrbfTests
{
    /// <summary>
    /// Turns a graph into JSON so that two graphs can be compared by content; comparing the objects
    /// themselves would compare references. IncludeFields is needed because the stored classes use
    /// public fields, which the serializer skips by default.
    /// </summary>
    private static string Dump(object o) => JsonSerializer.Serialize(o, new JsonSerializerOptions { IncludeFields = true });

    [Fact]
    public void A_profile_with_fifty_sectors_round_trips()
    {
        var profile = PerfilData.Sample(50);
        byte[] bytes = NrbfWriter.Write(profile);

        Assert.True(NrbfReader.TryRead<PerfilData>(bytes, out var read, out var error), error);
        Assert.Equal(Dump(profile), Dump(read));
        Assert.Equal(50, read.Sectores.Length);
        // Index 49 is sector 50 and index 1 its second subsector (j = 2), whose second category is
        // described as "Cat 2". A slip in the order of nested arrays would show here.
        Assert.Equal("Cat 2", read.Sectores[49].SubSectores[1].Categorias[1].Descripcion);
    }

    [Fact]
    public void The_official_decoder_reads_what_we_write()
    {
        byte[] bytes = NrbfWriter.Write(PerfilData.Sample(3));

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        // The class is written under its bare name, although the type lives in a namespace.
        Assert.Equal("PerfilData", root.TypeName.FullName);
        Assert.Equal(typeof(PerfilData).Assembly.FullName, root.TypeName.AssemblyName?.FullName);
        // The optional second argument of Write replaces the assembly name recorded in the file,
        // which otherwise is that of the object's own assembly, as checked above.
        var named = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfWriter.Write(new MenuTipoData(), "Otra.App, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")));
        Assert.Equal("Otra.App", named.TypeName.AssemblyName?.Name);
        Assert.Equal(1234, root.GetInt32("PerCodigo"));
        Assert.Equal("Ana María", root.GetString("Nombre"));
        Assert.Equal("", root.GetString("Compania"));
        Assert.True(root.GetBoolean("Verificado"));
        Assert.Equal(1.25f, root.GetSingle("Escala"));
        // TxAvatar is marked NonSerialized, so even its name must be absent, not merely its value
        // null.
        Assert.False(root.HasMember("TxAvatar"));
        var sectors = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("Sectores")!;
        // Sector codes start at 1, so index 2 holds code 3.
        var third = (ClassRecord)sectors.GetArray()[2]!;
        Assert.Equal("PerfilSectoresData", third.TypeName.FullName);
        Assert.Equal(3, third.GetInt32("Codigo"));
        Assert.Equal([3, 7, -1], ((SZArrayRecord<int>)root.GetArrayRecord("Codigos")!).GetArray());
    }

    [Fact]
    public void The_standard_formatter_reads_what_we_write()
    {
        var profile = PerfilData.Sample(50);
        var read = StandardFormatter.Deserialize<PerfilData>(NrbfWriter.Write(profile));
        Assert.Equal(Dump(profile), Dump(read));
    }

    [Fact]
    public void A_file_of_the_standard_formatter_reads()
    {
        var profile = PerfilData.Sample(5);
        profile.Etiquetas = ["repetida", "repetida"]; // one instance twice: written once and referenced
        // Sample fills this member, so clearing it puts a null object reference into the foreign
        // file.
        profile.Principal = null;
        byte[] foreign = StandardFormatter.Serialize(profile);

        // The formatter records class names with their namespace, while NrbfWriter leaves it out;
        // TryRead has to match PerfilData in both forms.
        Assert.True(NrbfReader.TryRead<PerfilData>(foreign, out var read, out var error), error);
        Assert.Equal(Dump(profile), Dump(read));
    }

    [Fact]
    public void Auto_property_members_of_another_writer_map_by_name()
    {
        var map = new MapaDataClass { MapaExpositores = [new MapaExpo { Reg = 4, Nombre = "Stand A", PointX = 1.5f, PointY = -2 }] };

        // In the formatter's bytes the members of MapaExpo carry backing-field names such as
        // "<Reg>k__BackingField", which the reader must match to the property Reg. Comparing both
        // reads with the same dump shows that the two spellings give equal objects.
        Assert.True(NrbfReader.TryRead<MapaDataClass>(StandardFormatter.Serialize(map), out var foreign, out var e1), e1);
        Assert.True(NrbfReader.TryRead<MapaDataClass>(NrbfWriter.Write(map), out var ours, out var e2), e2);
        Assert.Equal(Dump(map), Dump(foreign));
        Assert.Equal(Dump(map), Dump(ours));
    }

    [Fact]
    public void Members_missing_from_the_file_keep_their_defaults_and_null_values_too()
    {
        byte[] bytes = NrbfWriter.Write(new MenuTipoData { Codigo = 3 });
        // Same class name, fewer members: an older writer's file.
        Assert.True(NrbfReader.TryRead<MenuTipoDataV2>(bytes, out var read, out var error), error);
        // Codigo comes from the file; Extra is not in it and keeps the value of its initializer.
        Assert.Equal((3, "nuevo"), (read.Codigo, read.Extra));

        // Nulls are written for a string, an array and an array element. On reading, the first two
        // leave the initial values in place and the element becomes an empty string, so callers do
        // not meet null in these members.
        var withNulls = new PerfilData { Nombre = null!, Sectores = null!, Etiquetas = ["a", null!] };
        Assert.True(NrbfReader.TryRead<PerfilData>(NrbfWriter.Write(withNulls), out var p, out error), error);
        Assert.Equal("", p.Nombre);
        Assert.Empty(p.Sectores);
        Assert.Equal(["a", ""], p.Etiquetas);
    }

    /// <summary>
    /// The attribute sets the class name used in the file, which lets this type read what
    /// MenuTipoData wrote.
    /// </summary>
    [NrbfClass("MenuTipoData")]
    public sealed class MenuTipoDataV2
    {
        public int Codigo;
        public string Extra = "nuevo";
    }

    /// <summary>
    /// Each row holds a label, a factory for the bytes and a fragment the error must contain. An
    /// empty fragment is contained in any text, so those rows only require some error. The format's
    /// header takes 17 bytes, one for the record type and four 32-bit integers, so index 17 is the
    /// type byte of the first record after it, and keeping [..17] keeps just the header.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Bad => new()
    {
        { "empty", () => [], "Empty" },
        { "not nrbf", () => "1"u8.ToArray(), "Not an MS-NRBF" },
        { "wrong class", () => NrbfWriter.Write(new MenuTipoData()), "Class MenuTipoData where PerfilData was expected" },
        { "wrong member type", () => NrbfWriter.Write(new PerfilDataWithNumericName { Nombre = 5 }), "PerfilData.Nombre" },
        { "wrong nested class", () => NrbfWriter.Write(new WrongNested()), "PerfilData.Sectores" },
        { "cycle", () => NrbfWriter.Write(Cycle()), "contains itself" },
        { "truncated in the header", () => NrbfWriter.Write(PerfilData.Sample(2))[..10], "" },
        { "truncated in the root", () => NrbfWriter.Write(PerfilData.Sample(2))[..200], "" },
        { "truncated before the end", () => { var b = NrbfWriter.Write(PerfilData.Sample(2)); return b[..^1]; }, "" },
        { "unknown record type", () => { var b = NrbfWriter.Write(PerfilData.Sample(2)); b[17] = 0x7F; return b; }, "" },
        { "garbage after the header", () => [.. NrbfWriter.Write(new MenuTipoData())[..17], .. Enumerable.Repeat((byte)0xEE, 64)], "" },
        { "dangling reference", () => DanglingReference(), "" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Damaged_or_foreign_bytes_give_no_record(string what, Func<byte[]> bytes, string expected)
    {
        // These two rows are built from Nodo and must be read as Nodo; asking for PerfilData would
        // fail on the class name before the reader reached the cycle or the bad reference.
        bool ok = what is "cycle" or "dangling reference"
            ? NrbfReader.TryRead<Nodo>(bytes(), out _, out var error)
            : NrbfReader.TryRead<PerfilData>(bytes(), out _, out error);
        Assert.False(ok, what);
        Assert.NotEqual("", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Every_truncation_of_a_file_fails_cleanly()
    {
        byte[] bytes = NrbfWriter.Write(PerfilData.Sample(3));
        // Covers lengths from zero to one byte short of the whole. Even the last cut must fail,
        // although it removes only the one-byte end marker and leaves the data complete.
        for (int length = 0; length < bytes.Length; length++)
            Assert.False(NrbfReader.TryRead<PerfilData>(bytes[..length], out _, out _), $"length {length}");
    }

    [NrbfClass("PerfilData")]
    public sealed class WrongNested
    {
        /// <summary>
        /// The file class and member names match PerfilData, but the elements are of another class,
        /// so the mismatch is found only when the array is checked.
        /// </summary>
        public MenuTipoData[] Sectores = [new MenuTipoData()];
    }

    private static Nodo Cycle()
    {
        var a = new Nodo { Valor = 1 };
        // The second node points back to the first, so the writer has to emit a reference instead
        // of following the links for ever, and the reader has to refuse the result.
        a.Siguiente = new Nodo { Valor = 2, Siguiente = a };
        return a;
    }

    private static byte[] DanglingReference()
    {
        var bytes = NrbfWriter.Write(new Nodo { Valor = 1, Siguiente = new Nodo { Valor = 2 } });
        // The root's reference to object 3 is pointed at an id that never appears.
        int at = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x09, 3, 0, 0, 0]);
        // IndexOf gives -1 when the pattern is missing. Without this check a change in the
        // writer's object numbering would make the next line alter some other byte, and the test
        // would fail for the wrong reason.
        Assert.True(at > 0);
        // The id is stored with its lowest byte first, after the record type byte 0x09, so this
        // single change turns id 3 into 85.
        bytes[at + 1] = 0x55;
        return bytes;
    }
}
