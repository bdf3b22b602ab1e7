namespace Ronda.Server.Chat;

/// <summary>Delivery state of a stored message, as the author's bubble shows it.</summary>
public static class Entrega
{
    public const int Guardado = 1, Entregado = 2, Leido = 3;
}

/// <summary>One conversation of the browser; the keys after ChatsSinLeer are this server's own.</summary>
public sealed class ChatsData
{
    public int Codigo { get; set; }
    public string Nombre { get; set; } = "";
    public int ChatsSinLeer { get; set; }
    public string Compania { get; set; } = "";
    public string UltimoMensaje { get; set; } = "";
    public string Fecha { get; set; } = "";
    public string ImgAvatar { get; set; } = "";
}

public sealed class ChatsResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<ChatsData> Chats { get; init; } = [];
}

/// <summary>One stored message; the keys after Mensaje are this server's own (clients that read only the first three see nothing new).</summary>
public sealed class ConversacionData
{
    public int Codigo { get; set; }
    public string Nombre { get; set; } = "";
    public string Mensaje { get; set; } = "";
    public long Id { get; set; }
    public string IdCliente { get; set; } = "";
    public string Fecha { get; set; } = "";
    public int Estado { get; set; }
}

public sealed class ConversacionResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<ConversacionData> Conversacion { get; init; } = [];

    /// <summary>True when older messages exist before the first one of this page.</summary>
    public bool HayAnteriores { get; init; }
}

/// <summary>The reply of a stored message: its id and delivery state.</summary>
public sealed class GuardarResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public long Id { get; init; }
    public int Estado { get; init; }
}
