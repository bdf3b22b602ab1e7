namespace Ronda.Server.Catalogue;

public sealed class CuponesData
{
    public int Codigo { get; set; }
    public string Titulo { get; set; } = "";
    public string Descripcion { get; set; } = "";
    public string Imagen { get; set; } = "";
    public int ExpReg { get; set; }
    public string Valor { get; set; } = "";

    // Beyond the list's own fields: the detail's terms and dates, and the user's redemption.
    public string Compania { get; set; } = "";
    public string Condiciones { get; set; } = "";
    public string Desde { get; set; } = "";
    public string Hasta { get; set; } = "";

    /// <summary>1 once the asking user's coupon was redeemed at the stand.</summary>
    public int Usado { get; set; }

    /// <summary>The text of the user's redemption QR; empty for nobody signed in and for guests.</summary>
    public string CodigoCanje { get; set; } = "";
}

public sealed class CuponesResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<CuponesData> Cupones { get; init; } = [];
}

public sealed class CuponesClasesResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<Core.CodigoDescripcion> Clases { get; init; } = [];
}
