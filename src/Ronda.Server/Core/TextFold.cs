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

    public static string SearchKey(string nombre, string apellido, string compania, string cargo) =>
        Fold($"{nombre} {apellido} | {compania} | {cargo}");
}
