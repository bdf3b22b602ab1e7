using Ronda.Client.Catalogue;
using Ronda.Client.Core;
using Ronda.Platform.Media;

namespace Ronda.Client.Challenges;

/// <summary>One business challenge.</summary>
public sealed class DesafiosData
{
    public int Reg;
    public int PerCodigo;
    public string Compania = "";
    public string Titulo = "";
    public string Descripcion = "";
    public int AreaCodigo;
    public string AreaDescripcion = "";
    public SectoresData[] Sectores = [];
}

/// <summary>The challenge list; the save and delete replies are read into it too.</summary>
public sealed class DesafiosResponse : ResponseEnvelope
{
    public DesafiosData[] Desafios = [];
}

/// <summary>One pitch of the event.</summary>
public sealed class PitcherData
{
    public int Pitcodigo;
    public string Pitnombre = "";
    public string Pitdes = "";
    public int Percodigo;
    public int Pitcon;
    public string Pitimg = "";

    /// <summary>The loaded picture; filled on the client.</summary>
    public Bitmap? TxImagen;

    public int Votado;
}

/// <summary>One page of pitches; the vote reply is read into it too.</summary>
public sealed class PitcherResponse : ResponseEnvelope
{
    public PitcherData[] Pitcher = [];
}
