/*
 * Checks the JSON replies of the running server against a hand-written table of record shapes. The
 * endpoint tests post a form through the shared server fixture, signing in first where a session
 * is needed, and pass the reply to AssertShape, which looks up the named record in Records and
 * calls itself for nested records and lists. Since an empty list passes that check with nothing
 * examined, the tests that read lists also assert that there is content. Two further tests leave
 * the shapes aside and check the route table itself: that the served paths are mapped, and that
 * its keys and paths are well formed.
 */
using System.Text.Json;

namespace Ronda.Server.Tests;

/// <summary>
/// Every endpoint answers the client's reply record: the envelope first, then exactly the
/// record's keys, recursively, with the JSON kinds the client's reader requires.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ContractTests(ServerFixture server)
{
    // Record shapes as the client reads them: key -> kind ("s" text, "i" int, "b" flag, "[Rec]" array, "{Rec}" object).
    private static readonly Dictionary<string, (string Key, string Kind)[]> Records = new()
    {
        ["Envelope"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s")],
        ["ConfiguracionResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Configuracion", "[ConfiguracionData]")],
        ["ConfiguracionData"] = [("SisEventoDiaInicio", "s"), ("SisEventoDuracionDias", "s"), ("SisEventoHorario", "s"), ("SisEventoHorarioIntervalo", "s"), ("SisEventoZonaHoraria", "s")],
        ["PerfilResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("User", "{PerfilData}"), ("SessionToken", "s")],
        ["PerfilData"] =
        [
            ("PerCodigo", "i"), ("PerUsuAcc", "s"), ("PerPasAcc", "s"), ("Nombre", "s"), ("Apellido", "s"), ("Compania", "s"), ("Cargo", "s"),
            ("Correo", "s"), ("Telefono", "s"), ("Estado", "s"), ("Ciudad", "s"), ("Direccion", "s"), ("CPF", "s"), ("Web", "s"),
            ("Tipo", "i"), ("TipoDescripcion", "s"), ("Clase", "i"), ("ClaseDescripcion", "s"), ("Pais", "i"), ("PaisDescripcion", "s"),
            ("Area", "i"), ("AreaDescripcion", "s"), ("Industria", "i"), ("IndustriaDescripcion", "s"), ("ChatsSinLeer", "i"),
            ("Idioma", "s"), ("IdiomaDescripcion", "s"), ("PermisoUsaChat", "s"), ("PermisoUsaReuniones", "s"), ("Activo", "i"),
            ("Puntos", "i"), ("Sectores", "[PerfilSectoresData]"), ("MenuTipo", "[MenuTipoData]"),
        ],
        ["PerfilSectoresData"] = [("Codigo", "i"), ("Descripcion", "s"), ("SubSectores", "[PerfilSubSectoresData]")],
        ["PerfilSubSectoresData"] = [("Codigo", "i"), ("Descripcion", "s"), ("Categorias", "[CodigoDescripcion]")],
        ["MenuTipoData"] = [("Codigo", "i")],
        ["CodigoDescripcion"] = [("Codigo", "i"), ("Descripcion", "s")],
        ["PerfilTipos"] = [("Tipos", "[CodigoDescripcion]")],
        ["PerfilClases"] = [("Clases", "[CodigoDescripcion]")],
        ["PerfilPaises"] = [("Paises", "[CodigoDescripcion]")],
        ["SectoresResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Sectores", "[CodigoDescripcion]")],
        ["SubSectoresResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("SubSectores", "[CodigoDescripcion]")],
        ["CategoriasResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Categorias", "[CodigoDescripcion]")],
        ["IndustriasResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Industrias", "[CodigoDescripcion]")],
        ["AreasResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Areas", "[CodigoDescripcion]")],
        ["ParametrosResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Parametros", "[ParametrosData]")],
        ["ParametrosData"] = [("Reg", "i"), ("Codigo", "s"), ("Valor", "s"), ("Orden", "i"), ("Tipo", "s"), ("TipoPerfil", "i")],
        ["IdiomasResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Idiomas", "[IdiomasData]")],
        ["IdiomasData"] = [("Codigo", "s"), ("Descripcion", "s"), ("Traducciones", "[TraduccionesData]")],
        ["TraduccionesData"] = [("Codigo", "s"), ("Valor", "s")],
        ["DirectorioResponse"] = [("ERROR", "b"), ("MESSAGE", "s"), ("EXCEPTION", "s"), ("Directorio", "[DirectorioData]")],
        ["DirectorioData"] =
        [
            ("PerCodigo", "i"), ("Nombre", "s"), ("Apellido", "s"), ("Compania", "s"), ("Ciudad", "s"), ("Telefono", "s"), ("Estado", "s"),
            ("Stand", "s"), ("SitioWeb", "s"), ("Cargo", "s"), ("Descripcion", "s"), ("Facebook", "s"), ("Twitter", "s"), ("Instagram", "s"),
            ("Pais", "i"), ("PaisDescripcion", "s"), ("Tipo", "i"), ("TipoDescripcion", "s"), ("Clase", "i"), ("ClaseDescripcion", "s"),
            ("ImgAvatar", "s"), ("Favorito", "i"), ("Reunion", "i"), ("AreaCodigo", "i"), ("AreaDescripcion", "s"), ("IndustriaCodigo", "i"),
            ("IndustriaDescripcion", "s"), ("PerfilActivo", "i"), ("ExpPosX", "i"), ("ExpPosY", "i"), ("ExpReg", "i"), ("SectoresTexto", "s"),
            ("Sectores", "[PerfilSectoresData]"), ("SectoresComunes", "[i]"),
        ],
    };

    /// <summary>Calls that need no session: endpoint, form, reply record.</summary>
    public static TheoryData<string, string, string> PublicCalls() => new()
    {
        { Routes.Config, "APPID=" + ServerFixture.AppId, "ConfiguracionResponse" },
        { Routes.PerfilTipos, "PERCODIGO=0", "PerfilTipos" },
        { Routes.PerfilClases, "PERCODIGO=0&PERTIPO=1", "PerfilClases" },
        { Routes.PerfilPaises, "PERCODIGO=0", "PerfilPaises" },
        { Routes.Sectores, "PERCODIGO=0&IDICODIGO=ESP", "SectoresResponse" },
        { Routes.SubSectores, "PERCODIGO=0&SECCODIGO=1&IDICODIGO=ENG", "SubSectoresResponse" },
        { Routes.Categorias, "PERCODIGO=0&SECSUBCOD=11&IDICODIGO=POR", "CategoriasResponse" },
        { Routes.Industrias, "PERCODIGO=0", "IndustriasResponse" },
        { Routes.Areas, "PERCODIGO=0", "AreasResponse" },
        { Routes.Parametros, "PERCODIGO=", "ParametrosResponse" },
        { Routes.Idiomas, "PERCODIGO=0", "IdiomasResponse" },
    };

    /// <summary>
    /// Runs once per row of PublicCalls. No token is passed, so a call that started to demand a
    /// session would fail here, either on its keys or on the ERROR flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(PublicCalls))]
    public async Task Public_call_answers_its_record(string path, string form, string record)
    {
        // The form is written as one string in the table and cut into pairs by Parse, which keeps
        // a row of test data on one line.
        var reply = await server.PostAsync(path, Parse(form));
        AssertShape(reply, record, path);
        // The flag is tested only where it exists: PerfilTipos, PerfilClases and PerfilPaises are
        // declared with a single list and no envelope keys, so a plain GetProperty would throw for
        // them.
        if (reply.TryGetProperty("ERROR", out var error)) Assert.False(error.GetBoolean(), reply.ToString());
        // Every list of the demo event has content, so the element shapes were checked too.
        var payload = reply.EnumerateObject().Last();
        // Taking the last property works because each record named in PublicCalls ends with its
        // list, and AssertShape has just confirmed the key order. A new row whose record ends in a
        // text or a number would make GetArrayLength throw.
        Assert.True(payload.Value.GetArrayLength() > 0, path + " returned an empty list");
    }

    /// <summary>
    /// Calls that need a session and answer the bare envelope: endpoint and form. PERCODIGO is left
    /// out of the forms because the test puts the signed-in user's number in front. Text such as
    /// García stands unencoded, as Parse does no decoding.
    /// </summary>
    public static TheoryData<string, string> SessionCalls() => new()
    {
        { Routes.PerfilGuardar, "PERNOMBRE=Ana&PERAPELLI=García&PERCARGO=Analista&PERCORREO=ana@ejemplo.com&PAICODIGO=1&PERTIPO=0&PERCLASE=0&OPCION=0&PERIDIOMA=ESP&PERESTADO=Córdoba&PERCIUDAD=Córdoba&PERCPF=" },
        { Routes.PerfilSectores, "SECTORES=1,2," },
        { Routes.PerfilContactosQr, "" },
        { Routes.DirectorioFavorito, "PERCODFAV=5" },
        { Routes.PerfilLogout, "" },
    };

    /// <summary>
    /// One run per row of SessionCalls, each starting with its own call to SignInAsync, so the row
    /// that logs out does not hand its token on to another row.
    /// </summary>
    [Theory]
    [MemberData(nameof(SessionCalls))]
    public async Task Session_call_answers_the_envelope(string path, string form)
    {
        var (codigo, token, _) = await server.SignInAsync("diego");
        // For a user numbered 4, the form "PERCODFAV=5" becomes "PERCODIGO=4&PERCODFAV=5". A row
        // with no fields of its own sends PERCODIGO alone.
        var fields = Parse("PERCODIGO=" + codigo + (form.Length > 0 ? "&" + form : ""));
        var reply = await server.PostAsync(path, fields, token);
        AssertShape(reply, "Envelope", path);
        // The shape is the same for success and failure, so the flag has to be read as well. The
        // whole reply is the failure text, which puts the server's MESSAGE in the test output.
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
    }

    /// <summary>
    /// The same filters under both TIPOBSQ values, which must answer the same record and must each
    /// find somebody for this user.
    /// </summary>
    [Theory]
    [InlineData("TIPOBSQ=1&FLTBUSCAR=&PAGINA=0&ESFAVORITO=0&SOLOEXPO=0&FLTACTIVOS=0&SECCODIGO=0&SECSUBCOD=0&CATCODIGO=0")]
    [InlineData("TIPOBSQ=2&FLTBUSCAR=&PAGINA=0&ESFAVORITO=0&SOLOEXPO=0&FLTACTIVOS=0&SECCODIGO=0&SECSUBCOD=0&CATCODIGO=0")]
    public async Task Directory_answers_its_record(string form)
    {
        var (codigo, token, _) = await server.SignInAsync("diego");
        var reply = await server.PostAsync(Routes.Directorio, Parse("PERCODIGO=" + codigo + "&" + form), token);
        AssertShape(reply, "DirectorioResponse", Routes.Directorio);
        // Without rows the DirectorioData keys would never have been compared.
        Assert.NotEmpty(reply.GetProperty("Directorio").EnumerateArray());
        // One level deeper for the same reason: at least one row must have sectors, or the
        // PerfilSectoresData shape would go unchecked. Rows without sectors remain allowed.
        Assert.Contains(reply.GetProperty("Directorio").EnumerateArray(), r => r.GetProperty("Sectores").GetArrayLength() > 0);
    }

    /// <summary>
    /// Sign-in is the one call here whose record holds a nested object, so this covers the "{...}"
    /// kind: User is checked as PerfilData, then its Sectores and MenuTipo lists.
    /// </summary>
    [Fact]
    public async Task Sign_in_answers_the_profile_record_with_the_session_token()
    {
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("carla", ServerFixture.DemoPassword));
        AssertShape(reply, "PerfilResponse", Routes.PerfilLogin);
        // Sectores must have entries for the nested sector records to be compared at all, so the
        // account used here has to keep its seeded sectors.
        Assert.NotEmpty(reply.GetProperty("User").GetProperty("Sectores").EnumerateArray());
    }

    /// <summary>
    /// A refused sign-in must answer the three envelope keys and nothing else. As AssertShape
    /// rejects extra keys, a failure reply that still carried User or SessionToken, even as null,
    /// would fail.
    /// </summary>
    [Fact]
    public async Task A_failure_answers_the_envelope_with_a_message()
    {
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("carla", "wrong"));
        AssertShape(reply, "Envelope", "failed sign-in");
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
        Assert.NotEqual("", reply.GetProperty("MESSAGE").GetString());
    }

    /// <summary>Endpoints this server answers today; the rest of the route table belongs to later features.</summary>
    private static readonly string[] Served =
    [
        Routes.Config, Routes.PerfilLogin, Routes.PerfilGuardar, Routes.PerfilSectores, Routes.PerfilContactosQr,
        Routes.PerfilTipos, Routes.PerfilClases, Routes.PerfilPaises, Routes.Sectores, Routes.SubSectores, Routes.Categorias,
        Routes.Industrias, Routes.Areas, Routes.Parametros, Routes.Idiomas, Routes.Directorio, Routes.DirectorioFavorito, Routes.PerfilLogout,
    ];

    /// <summary>
    /// Looks only at whether a path reaches a handler; what the handler answers is the business of
    /// the other tests.
    /// </summary>
    [Fact]
    public async Task Every_served_route_of_the_table_is_mapped()
    {
        // Distinct is needed because two keys of the table share a path. The filter keeps the
        // paths listed in Served, so adding an endpoint to the server calls for adding it there
        // too.
        foreach (var path in Routes.Endpoints.Values.Distinct().Where(Served.Contains))
        {
            // Posted with no fields and no session, so an error reply is acceptable. The raw call
            // is used because the body is searched as text and need not be JSON.
            var (status, body) = await server.PostRawAsync(path, []);
            Assert.NotEqual(404, status);
            // The status alone is not relied on: an unknown route could also be reported in the
            // body, so its text is ruled out too.
            Assert.DoesNotContain("Ruta desconocida", body);
        }
    }

    /// <summary>
    /// Works on the static table alone and sends no request.
    /// </summary>
    [Fact]
    public void Route_table_is_well_formed()
    {
        foreach (var (key, path) in Routes.All)
        {
            // A key is two runs of letters joined by one dot, or exactly "config". So "a.b"
            // passes, while "a.b.c", "a1.b" and "a" fail.
            Assert.Matches(@"^[A-Za-z]+\.[A-Za-z]+$|^config$", key);
            Assert.StartsWith("/", path);
        }
        // Only the unused challenges setting shares its path, with the challenge list.
        var shared = Routes.Endpoints.GroupBy(p => p.Value).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        // Grouping by path leaves just the paths used by more than one key. The list must hold
        // exactly this one, so an accidental second duplicate fails, and so does removing the
        // known one.
        Assert.Equal([Routes.Desafios], shared);
        Assert.All(Routes.Pictures.Values, p => Assert.EndsWith("/", p));
    }

    /// <summary>
    /// Turns "PERCODIGO=0&amp;PERTIPO=1" into the pairs (PERCODIGO, 0) and (PERTIPO, 1). Empty
    /// pieces are dropped, so an empty form gives an empty array. A piece without "=" is not
    /// supported: the index would be -1 and the slice would throw.
    /// </summary>
    private static (string, string)[] Parse(string form) =>
        form.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            // Only the first "=" separates, so a value may contain further ones: "A=b=c" gives A
            // and "b=c".
            var i = p.IndexOf('=');
            return (p[..i], p[(i + 1)..]);
        }).ToArray();

    /// <summary>
    /// Checks one object against its record and descends into nested records. The where text grows
    /// on the way, for example to "&lt;path&gt;.Directorio.Sectores", so that a failure deep inside
    /// names its place. The recursion ends because no record in the table leads back to itself.
    /// </summary>
    private static void AssertShape(JsonElement value, string record, string where)
    {
        Assert.Equal(JsonValueKind.Object, value.ValueKind);
        // A record name missing from the table throws KeyNotFoundException here, so a misspelt
        // kind such as "[Foo]" shows up as soon as a value of it is met.
        var expected = Records[record];
        var actual = value.EnumerateObject().Select(p => p.Name).ToArray();
        // Order counts: properties are enumerated as they stand in the reply, so a missing, extra,
        // repeated or moved key breaks the equality. Both lists go into the message for
        // comparison.
        Assert.True(expected.Select(e => e.Key).SequenceEqual(actual),
            $"{where}: {record} keys were [{string.Join(", ", actual)}], expected [{string.Join(", ", expected.Select(e => e.Key))}]");
        foreach (var (key, kind) in expected)
        {
            var v = value.GetProperty(key);
            // The first character is enough to choose the case, since only the "{" and "[" kinds
            // carry a name after it. JSON null matches none of the kinds.
            switch (kind[0])
            {
                case 's': Assert.Equal(JsonValueKind.String, v.ValueKind); break;
                // ValueKind is tested first because TryGetInt32 throws on anything that is not a
                // number. It returns false for 1.5 or 3000000000, so fractions and values beyond
                // 32 bits fail as well.
                case 'i': Assert.True(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _), $"{where}: {key} is not an int"); break;
                // JSON has no single boolean kind; true and false are two separate ones.
                case 'b': Assert.True(v.ValueKind is JsonValueKind.True or JsonValueKind.False, $"{where}: {key} is not a flag"); break;
                // The slice strips the braces: "{PerfilData}" becomes "PerfilData", the key into
                // the table.
                case '{': AssertShape(v, kind[1..^1], where + "." + key); break;
                // Comes before the general array case, which would otherwise search the table for
                // a record called "i". Here the items are bare integers.
                case '[' when kind == "[i]":
                    Assert.Equal(JsonValueKind.Array, v.ValueKind);
                    Assert.All(v.EnumerateArray(), item => Assert.True(item.TryGetInt32(out _), $"{where}: {key} holds a non-int"));
                    break;
                case '[':
                    Assert.Equal(JsonValueKind.Array, v.ValueKind);
                    // An empty array passes without a look at any item, which is why the callers
                    // assert content separately.
                    foreach (var item in v.EnumerateArray()) AssertShape(item, kind[1..^1], where + "." + key);
                    break;
            }
        }
    }
}
