/*
 * Collects page content in a StringBuilder through chained calls and wraps it in a full document
 * at the end. The helpers for headings, cards and form fields encode their visible texts with E
 * and append through Raw, which adds markup untouched. Page then puts the collected body inside
 * the shared head, styles and header and returns it as a result. An instance belongs to one page:
 * nothing clears the body, so create a new one per response and call Page last.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Ronda.Server.Pages;

/// <summary>Builds the small, phone-sized HTML pages; every value goes through the HTML encoder.</summary>
public sealed class Html
{
    private readonly StringBuilder _body = new();

    // Accented letters stay as they are; markup characters are always encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// Null becomes an empty string. For example, "&lt;b&gt;ó" turns into "&amp;lt;b&amp;gt;ó": the
    /// markup is escaped and the accent stays.
    /// </summary>
    public static string E(string? text) => Encoder.Encode(text ?? "");

    /// <summary>
    /// Appends the text as it is, so a caller that puts a value into it must pass that value
    /// through E first.
    /// </summary>
    public Html Raw(string html) { _body.Append(html); return this; }

    public Html H1(string text) => Raw($"<h1>{E(text)}</h1>");

    /// <summary>
    /// The text is encoded but cls goes into the attribute verbatim, so pass a fixed class name
    /// such as "ok" or "error".
    /// </summary>
    public Html P(string text, string cls = "") => Raw(cls == "" ? $"<p>{E(text)}</p>" : $"<p class=\"{cls}\">{E(text)}</p>");

    public Html Card(string title, string subtitle, string text) =>
        Raw($"<div class=\"card\"><h2>{E(title)}</h2><div class=\"sub\">{E(subtitle)}</div><p>{E(text)}</p></div>");

    /// <summary>
    /// Label and value are encoded, name and type are not, so those two must be constants. The
    /// maxlength of 200 binds only the browser; the code that handles the post has to check lengths
    /// itself.
    /// </summary>
    public Html Input(string name, string label, string type = "text", string value = "", bool required = true) =>
        Raw($"<label>{E(label)}<input name=\"{name}\" type=\"{type}\" value=\"{E(value)}\"{(required ? " required" : "")} maxlength=\"200\"></label>");

    /// <summary>
    /// Marks the option whose value equals selected. If none does, no option is marked and a
    /// browser shows the first one.
    /// </summary>
    public Html Select(string name, string label, IEnumerable<(int Value, string Text)> options, int selected = 0)
    {
        Raw($"<label>{E(label)}<select name=\"{name}\">");
        foreach (var (v, t) in options) Raw($"<option value=\"{v}\"{(v == selected ? " selected" : "")}>{E(t)}</option>");
        return Raw("</select></label>");
    }

    public Html TextArea(string name, string label) =>
        Raw($"<label>{E(label)}<textarea name=\"{name}\" rows=\"6\" maxlength=\"2000\" required></textarea></label>");

    /// <summary>
    /// The doubled dollar sign makes {{ }} the interpolation marks, which lets the single braces of
    /// the CSS stand as plain text. The title is encoded here, while _body goes in unchanged
    /// because its pieces were encoded when they were added.
    /// </summary>
    public IResult Page(string title, int status = StatusCodes.Status200OK) =>
        Results.Content(
            $$"""
            <!DOCTYPE html>
            <html lang="es"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{E(title)}}</title>
            <style>
            body{margin:0;font-family:system-ui,sans-serif;background:#f3f6f1;color:#22301c}
            header{background:#336D1A;color:#fff;padding:18px 20px;font-size:1.25rem;font-weight:600}
            main{padding:16px 20px;max-width:640px;margin:auto}
            h1{font-size:1.4rem;margin:8px 0 16px} h2{font-size:1.1rem;margin:0 0 4px}
            .card{background:#fff;border-radius:14px;box-shadow:0 2px 8px rgba(0,0,0,.08);padding:14px 16px;margin:0 0 14px}
            .sub{color:#5d6d5a;font-size:.9rem} .ok{color:#336D1A;font-weight:600} .error{color:#a23e48;font-weight:600}
            label{display:block;margin:0 0 12px;font-size:.95rem}
            input,select,textarea{display:block;width:100%;box-sizing:border-box;margin-top:4px;padding:10px;border:1px solid #c7d1c2;border-radius:10px;font-size:1rem;background:#fff}
            button{background:#336D1A;color:#fff;border:0;border-radius:10px;padding:12px 18px;font-size:1rem;width:100%}
            </style></head>
            <body><header>{{E(title)}}</header><main>{{_body}}</main></body></html>
            """, "text/html; charset=utf-8", Encoding.UTF8, status);
}
