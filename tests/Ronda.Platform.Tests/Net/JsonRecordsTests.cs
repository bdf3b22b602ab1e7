/*
 * Pins down how JsonRecords.TryRead maps JSON onto plain classes: which members are filled, what
 * null and unknown keys do, and how errors are worded. The record classes at the top are the
 * targets, and their initial values serve as markers that show whether a member was touched. One
 * broad test covers a full document, and a table of small texts feeds Mapping_rules, whose third
 * column is an error fragment or the name of a check. The remaining tests cover depth, size,
 * broken UTF-8 and member types the mapper does not handle.
 */
using System.Text;
using Ronda.Platform.Net;

namespace Ronda.Platform.Tests.Net;

public sealed class SectorData
{
    public int Codigo;
    public string Descripcion = "";
    /// <summary>
    /// The type contains itself, so nesting in the JSON can go as deep as the text does.
    /// </summary>
    public SectorData[] Hijos = [];
}

public sealed class RowData
{
    public int PerCodigo;
    /// <summary>
    /// A default other than null or empty, so a test can tell an untouched name from one that was
    /// overwritten.
    /// </summary>
    public string Nombre = "sin nombre";
    public long Grande;
    public double Latitud;
    public float Escala;
    public bool Activo;
    public int[] Codigos = [];
    public string[] Etiquetas = [];
    public List<SectorData> Sectores = [];
    public Ronda.Platform.Media.Bitmap? TxAvatar;
}

public sealed class PageResponse
{
    public bool ERROR;
    public string MESSAGE = "";
    public string EXCEPTION = "";
    public RowData[] Data = [];
    public RowData User = new();
    /// <summary>
    /// A property among fields, to show that both are filled. The default 7 differs from the zero
    /// of an int, so a lost default would be noticed.
    /// </summary>
    public int Pagina { get; set; } = 7;
    public string Titulo { get; private set; } = "fijo";
}

public class JsonRecordsTests
{
    [Fact]
    public void Fills_fields_properties_nested_records_and_arrays()
    {
        const string json = """
            { "EXCEPTION": "x", "ERROR": false, "MESSAGE": "Año ñandú",
              "Data": [ { "PerCodigo": 12, "Nombre": "Ana", "Grande": 9007199254740993, "Latitud": -34.5,
                          "Escala": 1.5, "Activo": true, "Codigos": [1, 2, 3], "Etiquetas": ["a", null],
                          "Sectores": [ { "Codigo": 3, "Descripcion": "Agro", "Hijos": [ { "Codigo": 31 } ] } ] },
                        null ],
              "User": { "PerCodigo": 9999999 }, "Pagina": 2, "Titulo": "ignorado" }
            """;
        Assert.True(JsonRecords.TryRead<PageResponse>(json, out var page, out var error), error);
        Assert.Equal("", error);
        Assert.Equal("Año ñandú", page.MESSAGE);
        Assert.Equal("x", page.EXCEPTION);
        Assert.Equal(2, page.Data.Length);
        var row = page.Data[0];
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so the value survives only if
        // it is read as an integer. The fractions -34.5 and 1.5 are exact in binary and can be
        // compared directly.
        Assert.Equal((12, "Ana", 9007199254740993L, -34.5, 1.5f, true), (row.PerCodigo, row.Nombre, row.Grande, row.Latitud, row.Escala, row.Activo));
        Assert.Equal([1, 2, 3], row.Codigos);
        // A null inside a string array becomes an empty string, so the array keeps its length and
        // holds no null.
        Assert.Equal(["a", ""], row.Etiquetas);
        Assert.Equal(31, row.Sectores[0].Hijos[0].Codigo);
        Assert.Equal("sin nombre", page.Data[1].Nombre); // a null element becomes a default record
        Assert.Equal(9999999, page.User.PerCodigo);
        Assert.Equal(2, page.Pagina);
        Assert.Equal("fijo", page.Titulo); // private setter: not bound, key ignored
    }

    /// <summary>
    /// Each row runs as its own test case. Keys match by exact case, so "Error" and "message" count
    /// as unknown and leave the defaults. 2147483648 is one more than an int can hold. Error
    /// fragments starting with "$" give the path to the value, with array positions from zero. An
    /// empty fragment accepts whatever message comes, as long as there is one.
    /// </summary>
    public static TheoryData<string, bool, string> Cases => new()
    {
        // json, should succeed, expected error fragment (or a check key on success)
        { """{}""", true, "defaults" },
        { """{"ERROR": null, "MESSAGE": null, "Data": null, "User": null}""", true, "defaults" },
        { """{"Error": true, "message": "x", "Otro": {"a": [1, {"b": null}]}, "TxAvatar": {"Width": 3}}""", true, "defaults" },
        { """{"Data": [{"Nombre": null, "PerCodigo": null}]}""", true, "one default row" },
        { """{"Pagina": 3, "Pagina": 4}""", true, "last duplicate wins" },
        { "\uFEFF{}", true, "defaults" },
        { """{"\u0045RROR": true}""", true, "escaped key" },
        { """{"ERROR": "false"}""", false, "$.ERROR: expected true or false, found a string" },
        { """{"ERROR": 0}""", false, "$.ERROR: expected true or false" },
        { """{"Pagina": "5"}""", false, "$.Pagina: expected a 32-bit integer, found a string" },
        { """{"Pagina": 5.5}""", false, "expected a 32-bit integer, found the number 5.5" },
        { """{"Pagina": 2147483648}""", false, "expected a 32-bit integer" },
        { """{"MESSAGE": 12}""", false, "$.MESSAGE: expected a string, found the number 12" },
        { """{"Data": {"PerCodigo": 1}}""", false, "$.Data: expected an array, found an object" },
        { """{"User": [1]}""", false, "$.User: expected an object, found an array" },
        { """{"Data": [{"PerCodigo": 1}, {"PerCodigo": "2"}]}""", false, "$.Data[1].PerCodigo: expected a 32-bit integer" },
        { """{"Data": [{"Sectores": [{"Hijos": [{"Codigo": true}]}]}]}""", false, "$.Data[0].Sectores[0].Hijos[0].Codigo" },
        { """{"Data": [{"Codigos": [1, "2"]}]}""", false, "$.Data[0].Codigos[1]" },
        { """[]""", false, "expected a JSON object" },
        { """ "texto" """, false, "expected a JSON object" },
        { """{"ERROR": false""", false, "" },
        { """{"ERROR": false} {}""", false, "" },
        { """{"ERROR": false,}""", false, "" },
        { """<html>404 Page Not Found</html>""", false, "" },
        { "", false, "Empty text" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mapping_rules(string json, bool ok, string expected)
    {
        bool result = JsonRecords.TryRead<PageResponse>(json, out var page, out var error);
        Assert.True(ok == result, $"result {result}, error '{error}'");
        // A page is handed back on failure too, so callers need no null check.
        Assert.NotNull(page);
        if (!ok)
        {
            Assert.NotEqual("", error);
            Assert.Contains(expected, error);
            // Matters for the row where Data[1] is wrong: Data[0] was fine, yet it must not show
            // up in the result.
            Assert.Empty(page.Data); // a failed read hands back a fresh record, not a half-filled one
            return;
        }
        // A new success row needs its key here, because an unmatched key passes with no further
        // check.
        switch (expected)
        {
            case "defaults":
                Assert.False(page.ERROR);
                Assert.Equal("", page.MESSAGE);
                Assert.Empty(page.Data);
                Assert.Equal(0, page.User.PerCodigo);
                Assert.Equal(7, page.Pagina);
                break;
            case "one default row":
                Assert.Equal("sin nombre", Assert.Single(page.Data).Nombre);
                break;
            case "last duplicate wins":
                Assert.Equal(4, page.Pagina);
                break;
            case "escaped key":
                Assert.True(page.ERROR);
                break;
        }
    }

    [Fact]
    public void Depth_bomb_fails_cleanly_even_under_an_ignored_key()
    {
        // The nesting sits under a key that no member matches, so skipping a value has to respect
        // the depth limit as well as mapping one.
        string bomb = "{\"Otro\": " + new string('[', 100_000) + new string(']', 100_000) + "}";
        Assert.False(JsonRecords.TryRead<PageResponse>(bomb, out _, out var error));
        Assert.Contains("depth", error, StringComparison.OrdinalIgnoreCase);

        // Goes through mapped members this time: 40 repeats of an object and an array, on top of
        // the 4 outer levels, open 84. The text also stops before closing them all, so only the
        // false result is checked, not the message.
        string nested = "{\"Data\":[{\"Sectores\":[" + string.Concat(Enumerable.Repeat("{\"Hijos\":[", 40)) + "]}]}]}";
        Assert.False(JsonRecords.TryRead<PageResponse>(nested, out _, out _));
    }

    [Fact]
    public void Text_over_the_size_limit_is_refused_before_parsing()
    {
        // 2000 letters and 15 characters around them make 2015 bytes, which is under 4096 and over
        // 1000.
        string big = "{\"MESSAGE\": \"" + new string('x', 2000) + "\"}";
        Assert.True(JsonRecords.TryRead<PageResponse>(big, out _, out _, maxBytes: 4096));
        Assert.False(JsonRecords.TryRead<PageResponse>(big, out _, out var error, maxBytes: 1000));
        Assert.Contains("larger than 1000 bytes", error);
        // Three UTF-8 bytes per character: the byte count decides, not the character count.
        string wide = "{\"MESSAGE\": \"" + new string('€', 500) + "\"}";
        // 515 characters but 1515 bytes, so counting characters would let it through. The string
        // and the byte overload have to agree.
        Assert.False(JsonRecords.TryRead<PageResponse>(wide, out _, out _, maxBytes: 1000));
        Assert.False(JsonRecords.TryRead<PageResponse>(Encoding.UTF8.GetBytes(wide), out _, out _, maxBytes: 1000));
    }

    [Fact]
    public void Invalid_utf8_bytes_fail_without_throwing()
    {
        // 0xC3 opens a two-byte sequence and must be followed by a byte from 0x80 to 0xBF; 0x28 is
        // a plain parenthesis.
        byte[] bytes = [.. "{\"MESSAGE\": \""u8, 0xC3, 0x28, .. "\"}"u8];
        Assert.False(JsonRecords.TryRead<PageResponse>(bytes, out _, out var error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// The constructor needs an argument, so the mapper cannot create one by itself.
    /// </summary>
    public sealed class NoDefaultConstructor(int x) { public int X = x; }

    public sealed class Holder { public NoDefaultConstructor? Inner; public int Y; }

    [Fact]
    public void Members_of_unsupported_types_are_left_alone()
    {
        // X is given a string although it is an int, so mapping Inner would fail. Success shows
        // the value was skipped, and Y shows that reading went on correctly behind it.
        Assert.True(JsonRecords.TryRead<Holder>("""{"Inner": {"X": "no"}, "Y": 4}""", out var h, out var error), error);
        Assert.Null(h.Inner);
        Assert.Equal(4, h.Y);
    }
}
