using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Ronda.Server.Core;

/// <summary>The url-encoded form of a call, with typed access that refuses missing or malformed fields.</summary>
public sealed class Form(IFormCollection fields)
{
    public static async Task<Form> ReadAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
            throw new ApiException("Se esperaba un formulario");
        return new Form(await ctx.Request.ReadFormAsync(ctx.RequestAborted));
    }

    public bool Has(string name) => fields.ContainsKey(name);

    public int Int(string name)
    {
        var raw = Raw(name).Trim();
        if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new ApiException($"El campo {name} debe ser un número");
        return value;
    }

    public string Text(string name) => Raw(name);

    public string TextOrEmpty(string name) => fields.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>Comma list of codes as the client sends them ("3,7,"); blanks are skipped.</summary>
    public IReadOnlyList<int> CodeList(string name)
    {
        var list = new List<int>();
        foreach (var part in Raw(name).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
                throw new ApiException($"El campo {name} tiene un código inválido");
            if (!list.Contains(code)) list.Add(code);
        }
        return list;
    }

    private string Raw(string name)
    {
        if (!fields.TryGetValue(name, out StringValues v))
            throw new ApiException($"Falta el campo {name}");
        return v.ToString();
    }
}
