using System.Globalization;
using System.Text;

namespace Ronda.Client.Qr;

/// <summary>A scanned text read as a report: the code type and the code.</summary>
public readonly record struct ScannedCode(int Tipo, string Codigo);

/// <summary>
/// The text of the contact QR code and the reading of scanned texts. The contact code is a fixed
/// format that other devices read: "##NLF" + Base64(UTF-8 of "QEB-USUARIO:type:code:QRGENERADOCONTROL") + "=BQEBL#".
/// </summary>
public static class ContactCode
{
    public const string OuterStart = "##NLF";
    public const string OuterEnd = "=BQEBL#";
    public const string InnerStart = "QEB-USUARIO:";
    public const string InnerEnd = ":QRGENERADOCONTROL";

    /// <summary>Code types: a participant's contact code, a delimited code.</summary>
    public const int Contacto = 100, Delimitado = 9999;

    /// <summary>Scanned texts longer than this are no code of the event (a QR code holds a few thousand characters at most).</summary>
    public const int MaxScannedLength = 4096;

    /// <summary>Longest code reported.</summary>
    public const int MaxCodigoLength = 200;

    public static string Inner(int tipo, int perCodigo) =>
        InnerStart + tipo.ToString(CultureInfo.InvariantCulture) + ":" + perCodigo.ToString(CultureInfo.InvariantCulture) + InnerEnd;

    /// <summary>The text the user's QR code holds.</summary>
    public static string Build(int perCodigo, int tipo = Contacto) =>
        OuterStart + Convert.ToBase64String(Encoding.UTF8.GetBytes(Inner(tipo, perCodigo))) + OuterEnd;

    /// <summary>
    /// Reads a scanned text: three or more "|" parts are a delimited code (type 9999, the first
    /// part); otherwise the two layers of a contact code. False for anything else, and for a
    /// contact code whose code is not a participant number, so that it is never reported.
    /// </summary>
    public static bool TryRead(string? text, out ScannedCode code)
    {
        code = default;
        if (string.IsNullOrEmpty(text) || text.Length > MaxScannedLength) return false;
        var parts = text.Split('|');
        if (parts.Length >= 3) return Accept(Delimitado, parts[0], out code);

        var base64 = text.Replace(OuterStart, "", StringComparison.Ordinal).Replace(OuterEnd, "", StringComparison.Ordinal);
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out int length)) return false;
        var inner = Encoding.UTF8.GetString(bytes, 0, length)
            .Replace(InnerStart, "", StringComparison.Ordinal).Replace(InnerEnd, "", StringComparison.Ordinal);
        var fields = inner.Split(':');
        if (fields.Length < 2) return false;
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int tipo)) return false;
        var codigo = fields[1];
        // A participant's number is plain digits; anything else in a contact code is a forged or broken code.
        if (tipo == Contacto && !int.TryParse(codigo, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        return Accept(tipo, codigo, out code);
    }

    private static bool Accept(int tipo, string codigo, out ScannedCode code)
    {
        code = default;
        if (codigo.Length == 0 || codigo.Length > MaxCodigoLength || codigo.Any(char.IsControl)) return false;
        code = new ScannedCode(tipo, codigo);
        return true;
    }
}
