/*
 * Handles the chat requests that need the database, beside the live TCP lines of ChatServer. Each
 * handler first settles who is calling, and all but the conversation list also check the partner,
 * before ChatStore is asked to read or change messages. ChatServer is consulted for the partner's
 * presence and used to push lines: read notices from the history and the contact card from
 * sharing. Saving a message only stores it and pushes nothing to the partner.
 */
using Ronda.Server.Core;
using Ronda.Server.Profile;

namespace Ronda.Server.Chat;

/// <summary>
/// The chat's HTTP side: storing a sent message or a cancellation, the conversation list, a
/// conversation's history and the contact sharing. Every call acts for the user in "PERCODIGO"
/// and needs that user's session; guests do not chat.
/// </summary>
public static class ChatEndpoints
{
    public const string EstadoMensaje = "1", EstadoCancelado = "2";

    /// <summary>Optional form field of this app's client: its own id of the message, so a retry is stored once.</summary>
    public const string ClientIdField = "IDMENSAJE";

    /// <summary>Optional form field of the history: the page before this message id.</summary>
    public const string BeforeField = "ANTESDE";

    public const int MaxClientIdLength = 64;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.ChatGuardar, Save);
        api.MapPost(Routes.ChatConversaciones, Conversations);
        api.MapPost(Routes.ChatHistorial, History);
        api.MapPost(Routes.ChatCompartir, Share);
    }

    private static async Task<IResult> Save(HttpContext ctx, ChatStore store, ChatServer chat, ServerOptions options)
    {
        var form = await Form.ReadAsync(ctx);
        var (user, partner) = await PairAsync(ctx, form, store);
        var estado = form.Int("ESTADO");
        // A cancellation carries no text, so it returns before the message checks below.
        if (estado == 2)
        {
            await store.CancelAsync(user, partner);
            return Wire.Ok();
        }
        if (estado != 1) throw new ApiException("Estado desconocido");
        var text = form.Text("MENSAJE");
        // The trim serves only this test; the text is stored with its outer spaces.
        if (text.Trim().Length == 0) throw new ApiException("Mensaje vacío");
        // Measured in UTF-8 bytes, as ChatConnection measures its lines against the same option:
        // "ñ" counts as 2.
        if (System.Text.Encoding.UTF8.GetByteCount(text) > options.ChatMaxLineBytes) throw new ApiException("Mensaje demasiado largo");
        var clientId = form.TextOrEmpty(ClientIdField);
        if (clientId.Length > MaxClientIdLength) throw new ApiException("Identificador de mensaje inválido");
        // The answer carries the stored row's id and state, which depends on the store and not on
        // the ESTADO sent.
        var stored = await store.StoreAsync(user, partner, text, ChatStore.TipoMensaje, clientId, await chat.IsOnlineAsync(partner));
        return Wire.Json(new GuardarResponse { Id = stored.Id, Estado = stored.Estado });
    }

    private static async Task<IResult> Conversations(HttpContext ctx, ChatStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var user = User(ctx, form);
        return Wire.Json(new ChatsResponse { Chats = await store.ConversationsAsync(user) });
    }

    private static async Task<IResult> History(HttpContext ctx, ChatStore store, ChatServer chat)
    {
        var form = await Form.ReadAsync(ctx);
        var (user, partner) = await PairAsync(ctx, form, store);
        long before = 0;
        if (form.Has(BeforeField)) before = form.Int(BeforeField);
        var (page, more, newlyRead) = await store.HistoryAsync(user, partner, before, ChatStore.HistoryPage);
        // The arguments are author first, then reader: when user 7 opens the conversation with 9,
        // the connections of 9 learn that 7 has read their messages. Skipped when nothing was
        // newly read, so reloading a page sends no further notice.
        if (newlyRead) chat.SendState(partner, user, Entrega.Leido);
        return Wire.Json(new ConversacionResponse { Conversacion = page, HayAnteriores = more });
    }

    private static async Task<IResult> Share(HttpContext ctx, ChatStore store, ChatServer chat)
    {
        var form = await Form.ReadAsync(ctx);
        var (user, partner) = await PairAsync(ctx, form, store);
        var card = await store.ContactCardAsync(user);
        // Stored before delivery because the live line needs the new id: id 42 goes out as "s42"
        // to connections that read states. The client id is null since the server composes this
        // message.
        var stored = await store.StoreAsync(user, partner, card, ChatStore.TipoContacto, null, await chat.IsOnlineAsync(partner));
        await chat.DeliverFromServerAsync(user, partner, card, stored.Id);
        return Wire.Ok("Datos compartidos");
    }

    /// <summary>
    /// Rejects a missing or non-positive code before the session check, and returns only a code
    /// that passed both.
    /// </summary>
    private static int User(HttpContext ctx, Form form)
    {
        var user = form.Int("PERCODIGO");
        if (user <= 0) throw new ApiException("Falta el usuario");
        Guard.RequireUser(ctx, user);
        return user;
    }

    /// <summary>
    /// Checks the caller first, so only someone with a valid session can learn from the error
    /// whether a participant code exists. A partner equal to the user is accepted.
    /// </summary>
    private static async Task<(int User, int Partner)> PairAsync(HttpContext ctx, Form form, ChatStore store)
    {
        var user = User(ctx, form);
        var partner = form.Int("PERCODDST");
        // The database lookup comes last and runs only for a positive code that is not the
        // guest's.
        if (partner <= 0 || partner == ProfileStore.GuestCode || !await store.ExistsAsync(partner)) throw new ApiException("Participante desconocido");
        return (user, partner);
    }
}
