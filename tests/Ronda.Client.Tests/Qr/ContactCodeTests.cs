/*
 * Checks the codec for the texts inside the event's QR codes: a contact travels as Base64 between
 * a fixed start and end mark, other codes also as fields split by bars. The tests build a code and
 * read it back, then feed TryRead accepted, foreign and malformed texts. Outer supplies the
 * envelope, so a case needs to give only its inner text.
 */
using System.Text;
using Ronda.Client.Qr;

namespace Ronda.Client.Tests.Qr;

public sealed class ContactCodeTests
{
    private static string Outer(string inner) => ContactCode.OuterStart + Convert.ToBase64String(Encoding.UTF8.GetBytes(inner)) + ContactCode.OuterEnd;

    [Fact]
    public void The_code_of_1234_reads_back_as_a_contact_and_every_code_stays_short()
    {
        var text = ContactCode.Build(1234);
        Assert.Equal("##NLF" + Convert.ToBase64String(Encoding.UTF8.GetBytes("QEB-USUARIO:100:1234:QRGENERADOCONTROL")) + "=BQEBL#", text);
        Assert.True(ContactCode.TryRead(text, out var code));
        Assert.Equal(new ScannedCode(100, "1234"), code);
        // The largest id has ten digits: 44 inner characters become 60 of Base64, and the two
        // marks add 12, which makes 72.
        Assert.True(ContactCode.Build(int.MaxValue).Length < 80);
    }

    [Theory]
    [InlineData("A|B|C", 9999, "A")]
    [InlineData("STAND-7|Charla|Ronda|extra", 9999, "STAND-7")]
    [InlineData("QEB-USUARIO:200:55:QRGENERADOCONTROL", 200, "55")]
    [InlineData("QEB-USUARIO:-5:55:QRGENERADOCONTROL", -5, "55")]
    public void Delimited_and_other_typed_codes_are_read(string text, int tipo, string codigo)
    {
        // A text with bars is scanned as it stands; the others are inner texts and need the
        // envelope first.
        var scanned = text.Contains('|') ? text : Outer(text);
        Assert.True(ContactCode.TryRead(scanned, out var code));
        Assert.Equal(new ScannedCode(tipo, codigo), code);
    }

    /// <summary>
    /// The cases lack, in turn, a third field, marks or bars, a payload, valid Base64, a filled
    /// first field, and any text.
    /// </summary>
    [Theory]
    [InlineData("A|B")]
    [InlineData("https://feria.example/registro?x=1")]
    [InlineData("##NLF=BQEBL#")]
    [InlineData("##NLF%%%=BQEBL#")]
    [InlineData("|x|y")]
    [InlineData("")]
    public void Texts_that_are_no_code_of_the_event_are_ignored(string text) => Assert.False(ContactCode.TryRead(text, out _));

    /// <summary>
    /// The envelope is right here, so the refusal comes from the inner text: a contact's id must be
    /// a non-negative int, the type must fit an int, and a separator must stand between them.
    /// </summary>
    [Theory]
    [InlineData("QEB-USUARIO:100::QRGENERADOCONTROL")]
    [InlineData("QEB-USUARIO:100:12ab:QRGENERADOCONTROL")]
    [InlineData("QEB-USUARIO:100:-4:QRGENERADOCONTROL")]
    [InlineData("QEB-USUARIO:100:99999999999:QRGENERADOCONTROL")]
    [InlineData("QEB-USUARIO:99999999999:1:QRGENERADOCONTROL")]
    [InlineData("QEB-USUARIO:cien:1:QRGENERADOCONTROL")]
    [InlineData("QEB-USUARIO:100QRGENERADOCONTROL")]
    public void A_malformed_contact_code_is_never_reported(string inner) => Assert.False(ContactCode.TryRead(Outer(inner), out _));

    [Fact]
    public void Ten_thousand_random_texts_are_read_or_ignored_without_an_exception()
    {
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var rnd = new Random(14);
        string[] pieces = [ContactCode.OuterStart, ContactCode.OuterEnd, ContactCode.InnerStart, ContactCode.InnerEnd, "|", ":", "100", "-", "=", "ñ", "\0"];
        for (var i = 0; i < 10_000; i++)
        {
            string text = (i % 4) switch
            {
                0 => Encoding.Latin1.GetString(Enumerable.Range(0, rnd.Next(200)).Select(_ => (byte)rnd.Next(256)).ToArray()),
                1 => string.Concat(Enumerable.Range(0, rnd.Next(12)).Select(_ => pieces[rnd.Next(pieces.Length)])),
                2 => Outer(string.Concat(Enumerable.Range(0, rnd.Next(8)).Select(_ => pieces[rnd.Next(pieces.Length)] + rnd.Next(-5, 1_000_000)))),
                _ => new string('A', rnd.Next(1, 20_000)) + "==",
            };
            if (ContactCode.TryRead(text, out var code) && code.Tipo == ContactCode.Contacto)
                Assert.True(int.TryParse(code.Codigo, out var n) && n >= 0, text);
        }
    }
}
