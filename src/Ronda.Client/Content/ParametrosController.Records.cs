using Ronda.Client.Core;

namespace Ronda.Client.Content;

/// <summary>One event parameter as the backend sends it.</summary>
public sealed class ParametrosData
{
    public int Reg;

    /// <summary>The kind of parameter ("NameImagePlano", "PitcherVotar", "NameImageDemo").</summary>
    public string Codigo = "";

    /// <summary>The value; a picture file name for the picture kinds.</summary>
    public string Valor = "";

    /// <summary>A demo slide's 1-based number, or the vote switch's value.</summary>
    public int Orden;

    /// <summary>For demo slides: the info-button kind that opens the slide.</summary>
    public string Tipo = "";

    /// <summary>For demo slides: the profile type the slide is meant for, 0 for all.</summary>
    public int TipoPerfil;
}

public sealed class ParametrosResponse : ResponseEnvelope
{
    public ParametrosData[] Parametros = [];
}
