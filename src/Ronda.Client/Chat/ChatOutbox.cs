using System.Text.Json;
using Ronda.Platform.Storage;

namespace Ronda.Client.Chat;

/// <summary>A line the user sent that the server has not stored or not received yet.</summary>
public sealed class PendingLine
{
    public string ClientId = "";
    public int Autor;
    public int Destino;
    public string DestinoNombre = "";
    public string Texto = "";

    /// <summary>The storage request was answered.</summary>
    public bool Guardado;

    /// <summary>The chat line was written to a connection.</summary>
    public bool Escrito;
}

/// <summary>
/// The lines still on their way, in the order they were typed, kept in a file of the data folder so
/// that neither a lost connection nor a restart of the app loses one.
/// </summary>
public sealed class ChatOutbox(DataFolder folder, Action<string> log)
{
    public const string FileName = "chat-pendientes.json";

    private readonly List<PendingLine> _lines = [];

    public IReadOnlyList<PendingLine> Lines => _lines;

    public void Load()
    {
        _lines.Clear();
        var bytes = folder.ReadAllBytes(FileName, 64L * 1024 * 1024);
        if (bytes is null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var e in doc.RootElement.EnumerateArray())
                _lines.Add(new PendingLine
                {
                    ClientId = e.GetProperty(nameof(PendingLine.ClientId)).GetString() ?? "",
                    Autor = e.GetProperty(nameof(PendingLine.Autor)).GetInt32(),
                    Destino = e.GetProperty(nameof(PendingLine.Destino)).GetInt32(),
                    DestinoNombre = e.GetProperty(nameof(PendingLine.DestinoNombre)).GetString() ?? "",
                    Texto = e.GetProperty(nameof(PendingLine.Texto)).GetString() ?? "",
                    Guardado = e.GetProperty(nameof(PendingLine.Guardado)).GetBoolean(),
                    Escrito = e.GetProperty(nameof(PendingLine.Escrito)).GetBoolean(),
                });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log("Chat: archivo de pendientes ilegible: " + e.Message);
            _lines.Clear();
        }
    }

    public void Add(PendingLine line)
    {
        _lines.Add(line);
        Save();
    }

    /// <summary>Writes the file again after a change of a line's state; lines done both ways leave it.</summary>
    public void Changed()
    {
        _lines.RemoveAll(l => l.Guardado && l.Escrito);
        Save();
    }

    private void Save()
    {
        if (_lines.Count == 0)
        {
            if (folder.Exists(FileName)) folder.Delete(FileName);
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var l in _lines)
            {
                w.WriteStartObject();
                w.WriteString(nameof(PendingLine.ClientId), l.ClientId);
                w.WriteNumber(nameof(PendingLine.Autor), l.Autor);
                w.WriteNumber(nameof(PendingLine.Destino), l.Destino);
                w.WriteString(nameof(PendingLine.DestinoNombre), l.DestinoNombre);
                w.WriteString(nameof(PendingLine.Texto), l.Texto);
                w.WriteBoolean(nameof(PendingLine.Guardado), l.Guardado);
                w.WriteBoolean(nameof(PendingLine.Escrito), l.Escrito);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (!folder.WriteAllBytes(FileName, buffer.ToArray())) log("Chat: no pude guardar los mensajes pendientes");
    }

    public static string NewClientId() => Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant()[..20];
}
