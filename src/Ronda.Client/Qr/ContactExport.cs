/*
 * Turns agenda contacts into export text, as vCard through Line and Escape or as CSV through Row.
 * Both return the whole text and leave writing it to the caller.
 */
using System.Text;

namespace Ronda.Client.Qr;

/// <summary>The QR agenda as a vCard 4.0 file (RFC 6350) and as CSV (RFC 4180).</summary>
public static class ContactExport
{
    /// <summary>
    /// Counts UTF-8 bytes, without the closing CRLF.
    /// </summary>
    private const int MaxLineOctets = 75;

    public static string VCard(IEnumerable<QRAgendaData> contacts)
    {
        var sb = new StringBuilder();
        foreach (var c in contacts)
        {
            Line(sb, "BEGIN:VCARD");
            Line(sb, "VERSION:4.0");
            // Trim drops the stray space when one of the two names is empty.
            Line(sb, "FN:" + Escape((c.Nombre + " " + c.Apellido).Trim()));
            // The semicolons separate the five name parts, so each part is escaped by itself
            // before joining.
            Line(sb, "N:" + Escape(c.Apellido) + ";" + Escape(c.Nombre) + ";;;");
            if (c.Compania.Length > 0) Line(sb, "ORG:" + Escape(c.Compania));
            if (c.Cargo.Length > 0) Line(sb, "TITLE:" + Escape(c.Cargo));
            if (c.Correo.Length > 0) Line(sb, "EMAIL;TYPE=work:" + Escape(c.Correo));
            if (c.Telefono.Length > 0) Line(sb, "TEL;TYPE=work;VALUE=text:" + Escape(c.Telefono));
            Line(sb, "END:VCARD");
        }
        return sb.ToString();
    }

    /// <summary>Text value escaping: backslash, comma, semicolon and line breaks.</summary>
    public static string Escape(string value) =>
        value.Replace("\\", "\\\\").Replace(",", "\\,").Replace(";", "\\;").Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\n");

    /// <summary>A content line folded at 75 octets (never inside a UTF-8 character), ended by CRLF.</summary>
    private static void Line(StringBuilder sb, string line)
    {
        // An ASCII line of 80 characters becomes 75, then a space and the last 5.
        int octets = 0;
        var e = StringInfoEnumerator(line);
        foreach (var element in e)
        {
            int size = Encoding.UTF8.GetByteCount(element);
            if (octets + size > MaxLineOctets)
            {
                sb.Append("\r\n ");
                // The space that marks a continuation already takes one octet of the new line.
                octets = 1;
            }
            sb.Append(element);
            octets += size;
        }
        sb.Append("\r\n");
    }

    /// <summary>
    /// Yields whole text elements, so a fold can't separate a letter from its combining accent or
    /// split a surrogate pair.
    /// </summary>
    private static IEnumerable<string> StringInfoEnumerator(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    /// <summary>
    /// Same order as the fields Csv passes to Row; change both together.
    /// </summary>
    public static readonly string[] CsvHeader = ["Nombre", "Apellido", "Empresa", "Cargo", "Correo", "Teléfono"];

    public static string Csv(IEnumerable<QRAgendaData> contacts)
    {
        var sb = new StringBuilder();
        Row(sb, CsvHeader);
        foreach (var c in contacts) Row(sb, [c.Nombre, c.Apellido, c.Compania, c.Cargo, c.Correo, c.Telefono]);
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var f = fields[i];
            // Only a field with a comma, quote or line break is quoted, its inner quotes doubled:
            // a "b" becomes "a ""b""".
            if (f.AsSpan().IndexOfAny(",\"\r\n") >= 0) sb.Append('"').Append(f.Replace("\"", "\"\"")).Append('"');
            else sb.Append(f);
        }
        sb.Append("\r\n");
    }
}
