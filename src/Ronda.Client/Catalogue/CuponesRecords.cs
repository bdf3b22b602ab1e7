using Ronda.Client.Core;
using Ronda.Platform.Media;

namespace Ronda.Client.Catalogue;

/// <summary>One coupon of an exhibitor.</summary>
public sealed class CuponesData
{
    public int Codigo;
    public string Titulo = "";
    public string Descripcion = "";

    /// <summary>Picture file name under the exhibitor's folder; blank for none.</summary>
    public string Imagen = "";

    /// <summary>The loaded picture; filled on the client.</summary>
    public Bitmap? TxImagen;

    /// <summary>Record number of the exhibitor that offers the coupon.</summary>
    public int ExpReg;

    public string Valor = "";

    // Beyond the list's own fields, for the detail: the exhibitor, terms, dates and the user's redemption.
    public string Compania = "";
    public string Condiciones = "";
    public string Desde = "";
    public string Hasta = "";

    /// <summary>1 once the user's coupon was redeemed at the stand.</summary>
    public int Usado;

    /// <summary>The text of the user's redemption QR; empty when the user has none (guests).</summary>
    public string CodigoCanje = "";
}

public sealed class CuponesResponse : ResponseEnvelope
{
    public CuponesData[] Cupones = [];
}

public sealed class CuponesClasesData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class CuponesClasesResponse : ResponseEnvelope
{
    public CuponesClasesData[] Clases = [];
}
