using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Ronda.Server.Core;

/// <summary>The url-encoded form of a call, with typed access that refuses missing or malformed fields.</summary>
public sealed class Form(IFormCollection fields)
{
    public const string NotAForm = "Se esperaba un formulario";
    public const string Malformed = "Solicitud inválida";
    public const string TooLarge = "Solicitud demasiado grande";

    public static async Task<Form> ReadAsync(HttpContext ctx) => new(await ReadFieldsAsync(ctx));

    /// <summary>
    /// The fields of a url-encoded or multipart body. A body that is not a form, names a charset that
    /// cannot be read, or breaks off or garbles its parts is refused as the caller's error.
    /// </summary>
    public static async Task<IFormCollection> ReadFieldsAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) throw new ApiException(NotAForm);
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException)
        {
            // The server's own limits (body size): answered with their own status.
            throw;
        }
        catch (InvalidDataException limit) when (limit.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(TooLarge, StatusCodes.Status413PayloadTooLarge);
        }
        catch (Exception bad) when (bad is InvalidDataException or IOException or InvalidOperationException or ArgumentException or FormatException or NotSupportedException
            && !ctx.RequestAborted.IsCancellationRequested)
        {
            throw new ApiException(Malformed);
        }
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
