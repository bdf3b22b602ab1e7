using System.Globalization;
using System.Text;

namespace Ronda.Server.Core;

/// <summary>Folds text for searching: lower case, accents removed ("Peña" and "PENA" match).</summary>
public static class TextFold
{
    public static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var ch in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark)
                sb.Append(char.ToLowerInvariant(ch));
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// The directory's order: surname, then name, folded like the search, with "ñ" as its own
    /// letter after "n" and a separator below every character so that "Paz" comes before "Paza".
    /// </summary>
    public static string SortKey(string apellido, string nombre) => OrderFold(apellido) + "\u0001" + OrderFold(nombre);

    private static string OrderFold(string text) => Fold(text.Normalize(NormalizationForm.FormC).Replace("ñ", "n\u007f").Replace("Ñ", "n\u007f"));

    public static string SearchKey(string nombre, string apellido, string compania, string cargo) =>
        Fold($"{nombre} {apellido} | {compania} | {cargo}");
}
