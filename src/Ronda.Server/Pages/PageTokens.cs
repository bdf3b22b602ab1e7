using System.Text;

namespace Ronda.Server.Pages;

/// <summary>
/// The tokens the client appends to page addresses: Base64 of "code||marker[||record]" or of
/// "code||sign-in name". They are built from public values, so they say who the page is for
/// but prove nothing: pages show public content for them and never change data on their word.
/// </summary>
public static class PageTokens
{
    public const string Marker = "QuorvaneMobileRegistracion";

    /// <summary>The fields of a token, or null when it is not one.</summary>
    public static string[]? Decode(string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > 512) return null;
        // A "+" of the Base64 arrives as a space when the address was not escaped.
        var b64 = token.Trim().Replace(' ', '+');
        var bytes = new byte[b64.Length];
        if (!Convert.TryFromBase64String(b64, bytes, out var n)) return null;
        return Encoding.ASCII.GetString(bytes, 0, n).Split("||");
    }

    /// <summary>The participant code at the start of a token, 0 when there is none.</summary>
    public static int Code(string? token) =>
        Decode(token) is { Length: > 0 } f && int.TryParse(f[0], out var code) && code > 0 ? code : 0;

    public static string Presentation(int code) => Encode($"{code}||{Marker}");

    public static string Activity(int code, int activity) => Encode($"{code}||{Marker}||{activity}");

    public static string Classification(int code, string user) => Encode($"{code}||{user}");

    private static string Encode(string text) => Convert.ToBase64String(Encoding.ASCII.GetBytes(text));
}
