/*
 * Checks that ProfileFile stores the user's profile so that it survives a round trip, can be
 * exchanged with other readers and writers of the NRBF format, and never shows the credential in
 * plain text. Tests write through ProfileFile, or place bytes straight into the data folder, and
 * then read with a new instance. Contents that can't be used must give null and a log line, not an
 * exception. The folder, key store and log are created anew for each test and shared by the
 * ProfileFile instances within it.
 */
using System.Formats.Nrbf;
using System.Text;
using Ronda.Client.Profile;
using Ronda.Platform.Storage;
using Foreign = Ronda.Client.Tests.Profile.Foreign;

namespace Ronda.Client.Tests.Profile;

public sealed class ProfileFileTests : IDisposable
{
    private const string Credential = "dc1.S3cr3t-Credencial-ñ";
    /// <summary>
    /// The data folder is a child of this one, so anything a test leaves beside the data folder is
    /// removed by Dispose as well.
    /// </summary>
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "ronda-pf-" + Guid.NewGuid().ToString("N"));
    private readonly DataFolder _folder;
    private readonly KeyFileSecretStore _secrets;
    private readonly List<string> _log = [];

    public ProfileFileTests()
    {
        _folder = new DataFolder(Path.Combine(_parent, "data"));
        _secrets = new KeyFileSecretStore(_folder);
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check.
        if (Directory.Exists(_parent)) Directory.Delete(_parent, recursive: true);
    }

    /// <summary>
    /// A new instance for each use means that a read has to come from disk and not from what the
    /// writer remembers. The shared key store lets it open what another instance sealed.
    /// </summary>
    private ProfileFile NewFile() => new(_folder, _secrets, _log.Add);

    /// <summary>
    /// The codes show the nesting: sector i holds subsector i * 10, which holds category i * 100.
    /// Sector 2 therefore contains 20 and 200, and a value read from the wrong parent is noticed.
    /// </summary>
    internal static PerfilData SampleUser(int sectors = 2) => new()
    {
        PerCodigo = 125, PerUsuAcc = "ana", PerPasAcc = Credential, Nombre = "Ana", Apellido = "García",
        Compania = "Agro Sur", Cargo = "Gerente", Correo = "ana@example.com", Pais = 3, PaisDescripcion = "Argentina",
        Tipo = 1, TipoDescripcion = "Comprador", Idioma = "ESP", IdiomaDescripcion = "ESPAÑOL", Activo = 1, Puntos = 40,
        Sectores = Enumerable.Range(1, sectors).Select(i => new PerfilSectoresData
        {
            Codigo = i, Descripcion = $"Sector {i}",
            SubSectores = [new PerfilSubSectoresData { Codigo = i * 10, Descripcion = "Sub", Categorias = [new PerfilCategoriasData { Codigo = i * 100, Descripcion = "Cat" }] }],
        }).ToArray(),
        MenuTipo = [new MenuTipoData { Codigo = 4 }, new MenuTipoData { Codigo = 9 }],
    };

    [Fact]
    public void Round_trip_keeps_every_member_and_the_nested_arrays()
    {
        var user = SampleUser();
        Assert.True(NewFile().Write(user));

        var read = NewFile().Read();

        Assert.NotNull(read);
        Assert.Equal(Credential, read.PerPasAcc);
        Assert.Equal("García", read.Apellido);
        Assert.Equal("ESPAÑOL", read.IdiomaDescripcion);
        Assert.Equal(40, read.Puntos);
        Assert.Equal([1, 2], read.Sectores.Select(s => s.Codigo));
        Assert.Equal(200, read.Sectores[1].SubSectores[0].Categorias[0].Codigo);
        Assert.Equal([4, 9], read.MenuTipo.Select(m => m.Codigo));
        Assert.Equal(Credential, user.PerPasAcc); // the record in memory is not touched by sealing
    }

    [Fact]
    public void The_official_decoder_reads_the_file_by_class_and_member_names()
    {
        NewFile().Write(SampleUser());
        var bytes = File.ReadAllBytes(_folder.PathOf(ProfileFile.FileName)!);

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        Assert.Equal("PerfilData", root.TypeName.FullName);
        Assert.Equal(125, root.GetInt32("PerCodigo"));
        Assert.Equal("ana", root.GetString("PerUsuAcc"));
        // The elements are class records themselves, so the array is cast to reach them and each
        // one is read by member name.
        var sectors = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("Sectores")!;
        Assert.Equal(2, sectors.Length);
        Assert.Equal("Sector 2", ((ClassRecord)sectors.GetArray()[1]!).GetString("Descripcion"));
    }

    [Fact]
    public void The_standard_formatter_reads_our_file_into_its_own_classes()
    {
        NewFile().Write(SampleUser());
        var bytes = File.ReadAllBytes(_folder.PathOf(ProfileFile.FileName)!);

        var foreign = Foreign.StandardFormatter.Deserialize<Foreign.PerfilData>(bytes);

        Assert.Equal(125, foreign.PerCodigo);
        Assert.Equal(100, foreign.Sectores![0].SubSectores![0].Categorias![0].Codigo);
    }

    [Fact]
    public void A_file_written_by_the_standard_formatter_reads()
    {
        // Must be the same store and key name that ProfileFile uses, or Read could not open the
        // credential sealed below.
        _secrets.TryGetKey(ProfileFile.KeyName, out var key, out _);
        var foreign = new Foreign.PerfilData
        {
            PerCodigo = 77, PerUsuAcc = "bruno", Nombre = "Bruno", Idioma = "ENG",
            PerPasAcc = SecretBox.Seal("cred-77", key, ProfileFile.SealContext),
            Sectores = [new Foreign.PerfilSectoresData { Codigo = 3, Descripcion = "Agro", SubSectores = null }],
            MenuTipo = null,
        };
        // Goes straight to the folder, because the bytes must be the standard formatter's and not
        // those of ProfileFile.Write.
        _folder.WriteAllBytes(ProfileFile.FileName, Foreign.StandardFormatter.Serialize(foreign));

        var read = NewFile().Read();

        Assert.NotNull(read);
        Assert.Equal(77, read.PerCodigo);
        Assert.Equal("cred-77", read.PerPasAcc);
        Assert.Equal("Agro", read.Sectores.Single().Descripcion);
        // Null arrays in the stream come back as empty ones, so callers can enumerate them without
        // a null check.
        Assert.Empty(read.Sectores[0].SubSectores);
        Assert.Empty(read.MenuTipo);
    }

    [Fact]
    public void The_credential_never_appears_in_the_file()
    {
        NewFile().Write(SampleUser());
        var bytes = File.ReadAllBytes(_folder.PathOf(ProfileFile.FileName)!);

        // The credential contains "ñ", which is two bytes in UTF-8 and one in Latin-1, so the text
        // is searched for under both decodings.
        Assert.DoesNotContain(Credential, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        Assert.DoesNotContain(Credential, Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
        // and the key does not sit beside the profile
        Assert.DoesNotContain(Directory.GetFiles(_folder.Root), f => f.EndsWith(".key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case has a name for the test output and a function from good bytes to damaged ones. The
    /// NRBF header record takes 17 bytes, one for its type and four 4-byte integers, so index 17 is
    /// the type byte of the next record, and 0x63 is no defined type. Dropping the last byte
    /// removes the record that ends the message.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "not NRBF", _ => Encoding.UTF8.GetBytes("{\"PerCodigo\":125}") },
        { "one byte", _ => [0] },
        { "flipped record type", b => { var c = (byte[])b.Clone(); c[17] = 0x63; return c; } },
        { "no message end", b => b[..^1] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_no_profile_and_is_logged(string _, Func<byte[], byte[]> damage)
    {
        // Starts from a valid file, so the damage is the only reason for Read to refuse it.
        NewFile().Write(SampleUser());
        var path = _folder.PathOf(ProfileFile.FileName)!;
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        Assert.Null(NewFile().Read());
        Assert.Contains(_log, l => l.StartsWith("perfil.bvd", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_class_is_no_profile()
    {
        // The stream is well formed and only its root class differs, so the refusal comes from the
        // class check and not from decoding.
        _folder.WriteAllBytes(ProfileFile.FileName, Foreign.StandardFormatter.Serialize(new Foreign.MenuTipoData { Codigo = 1 }));

        Assert.Null(NewFile().Read());
        Assert.Contains(_log, l => l.Contains("MenuTipoData", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_of_the_wrong_type_is_no_profile()
    {
        // PerCodigo written as text by a "profile" of a different shape
        var bytes = NrbfWriter.Write(new WrongShape.PerfilData { PerCodigo = "125" });
        // Class and member names match here. Only the type of PerCodigo is wrong, and the log has
        // to name that member.
        _folder.WriteAllBytes(ProfileFile.FileName, bytes);

        Assert.Null(NewFile().Read());
        Assert.Contains(_log, l => l.Contains("PerCodigo", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tampered_credential_is_no_profile()
    {
        var stored = SampleUser();
        // Overwrites the first four characters of a sealed text and keeps its length.
        stored.PerPasAcc = "AAAA" + SecretBox.Seal("x", new byte[32], ProfileFile.SealContext)[4..];
        // Encode takes no key and stores the altered text as it stands, whereas Write would seal
        // it first.
        _folder.WriteAllBytes(ProfileFile.FileName, ProfileFile.Encode(stored));

        Assert.Null(NewFile().Read());
    }

    [Fact]
    public void An_empty_file_is_no_profile_and_no_error()
    {
        // Zero bytes count as having no profile, so nothing is logged, unlike the one-byte case
        // among the damaged files.
        _folder.WriteAllBytes(ProfileFile.FileName, []);

        Assert.Null(NewFile().Read());
        Assert.Empty(_log);
    }

    [Fact]
    public void Without_a_key_nothing_is_written()
    {
        var file = new ProfileFile(_folder, new NoKeys(), _log.Add);

        // Without a key the credential can't be sealed, so Write reports false and creates no file
        // rather than storing it in the clear.
        Assert.False(file.Write(SampleUser()));
        Assert.False(file.Exists);
    }

    /// <summary>
    /// A store that fails the way the interface provides for, with a false result and an error text
    /// instead of an exception.
    /// </summary>
    private sealed class NoKeys : ISecretStore
    {
        public bool TryGetKey(string name, out byte[] key, out string error)
        {
            key = [];
            error = "no store";
            return false;
        }
    }
}
