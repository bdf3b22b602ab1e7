using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Chat;

/// <summary>The chat screens: the conversation browser, a conversation's history, sending, cancelling and sharing.</summary>
public sealed partial class ChatClientBehavior
{
    public const string BrowserFailure = "Ocurrio un error en el browser";
    public const string ChatFailure = "Ocurrio un error en el chat";
    public const string ShareFailure = "Ocurrio un error al compartir";
    public const string Shared = "Datos compartidos!";
    public const string CancelQuestion = "Desea cancelar el chat?";
    public const string ShareQuestion = "¿Seguro que desea compartir sus datos de contacto?";
    public const string BrowserLog = "getChatBrowser: ";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.setApiName").</summary>
    public string setApiName = "";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.ApiNameBrowser").</summary>
    public string ApiNameBrowser = "";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.ApiNameChat").</summary>
    public string ApiNameChat = "";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.ApiCompartir").</summary>
    public string ApiCompartir = "";

    public UiNode? objChatToDelete;
    public TextInput inField = null!;
    public UiNode rowBase = null!;
    public UiNode rowBaseSol = null!;
    public UiNode rowBaseDst = null!;
    public UiNode Content = null!;

    private RowPictures<ChatsData> _pictures = null!;
    private long _oldestShown;
    private bool _scrollPending, _markReadInFlight;

    /// <summary>The browser's rows as the last list reply gave them.</summary>
    public List<ChatsData> Chats { get; } = [];

    private UiNode Browser => appController.menuController.ScreenChatBrowser;
    private UiNode Conversation => appController.menuController.ScreenChat;

    /// <summary>True while the conversation screen is on show in a focused window.</summary>
    public bool ConversationVisible =>
        appController.menuController.ScreenActive == Navigation.ScreenId.ScreenChat && (App.Environment.WindowFocused?.Invoke() ?? true);

    private void StartScreens()
    {
        rowBase = Browser.Require(ChatNodes.RowBase);
        rowBaseSol = Conversation.Require(ChatNodes.RowBaseSol);
        rowBaseDst = Conversation.Require(ChatNodes.RowBaseDst);
        Content = Conversation.Require(ChatNodes.Content);
        inField = Conversation.Require(ChatNodes.InField).RequireComponent<TextInput>();
        // Enter sends, as in any desktop chat; the text keeps its line feeds when pasted.
        inField.KeyFilter = key =>
        {
            if (key != UiKey.Enter) return false;
            clickEnviar();
            return true;
        };
        var dir = appController.directorioController;
        _pictures = new RowPictures<ChatsData>(dir.Pictures, () => appController.UrlImagePerfil,
            c => c.Codigo, c => c.ImgAvatar, c => c.TxAvatar, (c, b) => c.TxAvatar = b,
            BlankPictureRule.ShowPlaceholder, BadDownloadRule.EmptyWidget)
        {
            Placeholder = () => dir.avatarNull,
        };
    }

    /// <summary>The signed-in user's code for a request; false (and nothing is sent) when nobody who may chat is signed in.</summary>
    private bool HasUser(out int user)
    {
        var signedIn = appController.perfilController.User;
        user = signedIn.PerCodigo;
        if (signedIn.IsRegistered) return true;
        Log.Write("Chat: no hay usuario para la solicitud");
        return false;
    }

    // ---- browser ----

    public void getAllChatBrowser()
    {
        if (!HasUser(out var user)) return;
        App.Backend.Post<ChatsResponse>(ApiNameBrowser, BrowserLog)
            .Int("PERCODIGO", user)
            .Failure(BrowserFailure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                BuildBrowser(reply.Chats);
                appController.menuController.hidenLoading();
            });
    }

    private void BuildBrowser(ChatsData[] chats)
    {
        foreach (var row in Browser.FindActiveWithTag(ChatNodes.BrowserTag)) row.Destroy();
        Chats.Clear();
        rowBase.SetActive(true);
        _pictures.PreloadFromDisk(chats);
        foreach (var ch in chats)
        {
            var row = rowBase.Clone(rowBase.Parent!, ch.Codigo.ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.Tag = ChatNodes.BrowserTag;
            row.Scale = rowBase.Scale;
            row.Size = rowBase.Size;
            SetText(row, ChatNodes.RowEmpresa, ch.Nombre);
            SetText(row, ChatNodes.RowMensaje, ch.UltimoMensaje);
            SetText(row, ChatNodes.RowFecha, ch.Fecha);
            var chat = ch;
            row.Require(ChatNodes.RowAceptar).RequireComponent<Button>().OnClick.Set(() =>
            {
                Conversation.FindChild(ChatNodes.Atras)?.SetActive(true);
                startChat(row, chat.Codigo, chat.Nombre);
            });
            row.Require(ChatNodes.RowCancelar).RequireComponent<Button>().OnClick.Set(() =>
            {
                // Remembered for the confirmation only: declining leaves the open conversation as it was.
                _toCancel = (chat.Codigo, chat.Nombre);
                objChatToDelete = row;
                appController.messageController.showMessageAceptarCancelar(CancelQuestion, "cancelarChat", null);
            });
            SetBadge(row, ch.ChatsSinLeer);
            _pictures.Lookup(ch, row.Find(ChatNodes.RowIcono)?.GetComponent<Picture>());
            Chats.Add(ch);
        }
        rowBase.SetActive(false);
        Browser.Require(ChatNodes.Vacio).SetActive(chats.Length == 0);
    }

    private static void SetBadge(UiNode row, int unread)
    {
        var badge = row.Find(ChatNodes.RowBadge)?.GetComponent<Picture>();
        var text = row.Find(ChatNodes.RowBadgeText)?.GetComponent<Label>();
        if (badge != null) badge.Enabled = unread > 0;
        if (text != null)
        {
            text.Enabled = unread > 0;
            if (unread > 0) text.Text = unread.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private (int Codigo, string Nombre) _toCancel;

    /// <summary>Cancels the conversation of the row whose cross was pressed and removes that row.</summary>
    public void clickCancelarChat()
    {
        var (codigo, nombre) = _toCancel;
        if (codigo == 0) return;
        var keep = (dataIdUserDestino, dataNombreUserDestino);
        (dataIdUserDestino, dataNombreUserDestino) = (codigo, nombre);
        sendDataToSave("", 2);
        (dataIdUserDestino, dataNombreUserDestino) = keep;
        objChatToDelete?.Destroy();
        objChatToDelete = null;
        _toCancel = default;
        Chats.RemoveAll(c => c.Codigo == codigo);
        Browser.Require(ChatNodes.Vacio).SetActive(Chats.Count == 0);
    }

    // ---- conversation ----

    /// <summary>Opens the conversation with <paramref name="percoddst"/>; <paramref name="obj"/> is the browser row it came from, if any.</summary>
    public void startChat(UiNode? obj, int percoddst, string pernomdst)
    {
        if (obj?.Find(ChatNodes.RowBadge)?.GetComponent<Picture>() is { } badge) badge.Enabled = false;
        if (obj?.Find(ChatNodes.RowBadgeText)?.GetComponent<Label>() is { } badgeText) badgeText.Enabled = false;
        dataIdUserDestino = percoddst;
        dataNombreUserDestino = pernomdst.Length > 0 ? pernomdst : NameOf(percoddst);
        if (Conversation.Find(ChatNodes.Destino)?.GetComponent<Label>() is { } title) title.Text = dataNombreUserDestino;
        appController.menuController.showChat();
    }

    /// <summary>The display name of a participant that another screen opened a chat with by code only.</summary>
    private string NameOf(int code)
    {
        foreach (var c in Chats)
            if (c.Codigo == code) return c.Nombre;
        foreach (var d in appController.directorioController.AllDirectorio)
            if (d.PerCodigo == code) return d.Compania.Length > 0 ? d.Compania : d.Nombre + " " + d.Apellido;
        return "";
    }

    public void getAllConversacion()
    {
        if (!HasUser(out var user)) return;
        var partner = dataIdUserDestino;
        App.Backend.Post<ConversacionResponse>(ApiNameChat, BrowserLog)
            .Int("PERCODIGO", user)
            .Int("PERCODDST", partner)
            .Failure(ChatFailure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                // A reply for a conversation left meanwhile fills nothing.
                if (partner == dataIdUserDestino) BuildHistory(reply);
                appController.menuController.hidenLoading();
            });
    }

    private void BuildHistory(ConversacionResponse reply)
    {
        ClearBubbles();
        foreach (var m in reply.Conversacion) AddHistoryBubble(m);
        _oldestShown = reply.Conversacion.Length > 0 ? reply.Conversacion[0].Id : 0;
        Conversation.Require(ChatNodes.Anteriores).SetActive(reply.HayAnteriores && _oldestShown > 0);
        ShowPendingOf(dataIdUserDestino);
        saltaEndScroll();
    }

    private UiNode AddHistoryBubble(ConversacionData m)
    {
        bool own = m.Codigo == appController.perfilController.User.PerCodigo;
        return AddBubble(own, m.Nombre, m.Mensaje, HistoryWidth, own ? m.IdCliente : "",
            own ? (m.Estado is >= 1 and <= 3 ? (Entrega)m.Estado : Entrega.Guardado) : Entrega.Guardado, m.Fecha);
    }

    /// <summary>The page of older messages before the oldest one shown, added above it.</summary>
    public void cargarAnteriores()
    {
        if (!HasUser(out var user) || _oldestShown <= 0) return;
        var partner = dataIdUserDestino;
        var before = _oldestShown;
        App.Backend.Post<ConversacionResponse>(ApiNameChat, BrowserLog)
            .Int("PERCODIGO", user)
            .Int("PERCODDST", partner)
            .Int("ANTESDE", (int)Math.Min(int.MaxValue, before))
            .Failure(ChatFailure)
            .Send(reply =>
            {
                if (partner != dataIdUserDestino || before != _oldestShown) return;
                var button = Conversation.Require(ChatNodes.Anteriores);
                var at = button.SiblingIndex + 1;
                foreach (var m in reply.Conversacion)
                {
                    AddHistoryBubble(m).SetSiblingIndex(at++);
                }
                _oldestShown = reply.Conversacion.Length > 0 ? reply.Conversacion[0].Id : 0;
                button.SetActive(reply.HayAnteriores && _oldestShown > 0);
            });
    }

    /// <summary>Tells the server that the live messages on screen were read (an empty page before the first message).</summary>
    private void MarkRead()
    {
        if (_markReadInFlight || !HasUser(out var user)) return;
        _markReadInFlight = true;
        App.Backend.Post<ConversacionResponse>(ApiNameChat, BrowserLog)
            .Int("PERCODIGO", user)
            .Int("PERCODDST", dataIdUserDestino)
            .Int("ANTESDE", 1)
            .OnFailure(() => _markReadInFlight = false)
            .Send(_ => _markReadInFlight = false);
    }

    /// <summary>Scrolls the conversation to its end half a second later (one scroll waits at a time).</summary>
    public void saltaEndScroll()
    {
        if (_scrollPending) return;
        _scrollPending = true;
        App.Host.Scheduler.Invoke(() =>
        {
            _scrollPending = false;
            Log.Write("salta");
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = 100000 };
        }, 0.5);
    }

    // ---- sending ----

    public void clickEnviar() => OnEndEdit(inField.Text);

    /// <summary>
    /// Sends a typed message: it is kept in the outbox at once (shown with the pending mark), stored
    /// by the backend and written to the chat connection, each retried until done.
    /// </summary>
    public void OnEndEdit(string s)
    {
        if (s.Trim().Length == 0) return;
        if (!HasUser(out var user) || dataIdUserDestino <= 0) return;
        var line = new PendingLine
        {
            ClientId = ChatOutbox.NewClientId(),
            Autor = user,
            Destino = dataIdUserDestino,
            DestinoNombre = dataNombreUserDestino,
            Texto = s,
        };
        Outbox.Add(line);
        AddBubble(true, appController.perfilController.User.Nombre, s, LiveWidth, line.ClientId, Entrega.Pendiente, "");
        saltaEndScroll();
        inField.Text = "";
        FlushOutbox();
        App.Focus(inField);
    }

    /// <summary>Stores a message (estado 1) or the conversation's cancellation (estado 2) for the open partner.</summary>
    public void sendDataToSave(string mensaje, int estado) => Save(dataIdUserDestino, mensaje, estado, null, null);

    private void Save(int partner, string mensaje, int estado, string? clientId, Action<GuardarResponse>? stored, Action? failed = null)
    {
        if (!HasUser(out var user)) return;
        var call = App.Backend.Post<GuardarResponse>(setApiName, "sendDataToSave: ")
            .Int("PERCODIGO", user)
            .Int("PERCODDST", partner)
            .Text("MENSAJE", mensaje)
            .Int("ESTADO", estado);
        if (clientId != null) call.Text("IDMENSAJE", clientId).ErrorNotConsulted();
        if (failed != null) call.OnFailure(failed);
        call.Send(stored);
    }

    private bool _storing;

    /// <summary>
    /// Moves the outbox along, oldest first: one storage request at a time, and the lines written in
    /// order while the connection takes them.
    /// </summary>
    private void FlushOutbox()
    {
        var user = appController.perfilController.User;
        if (!user.IsRegistered) return;
        var changed = false;
        foreach (var line in Outbox.Lines)
        {
            if (line.Autor != user.PerCodigo || line.Escrito) continue;
            if (!Connected) break;
            if (!Send(ChatLines.ChatLine(dataIdUser, dataNombreUser, line.Destino, line.DestinoNombre, line.Texto, line.ClientId))) break;
            line.Escrito = true;
            changed = true;
        }
        if (changed) Outbox.Changed();
        if (_storing || App.Backend.SessionToken.Length == 0) return;
        var next = Outbox.Lines.FirstOrDefault(l => l.Autor == user.PerCodigo && !l.Guardado);
        if (next is null) return;
        _storing = true;
        Save(next.Destino, next.Texto, 1, next.ClientId, reply =>
        {
            _storing = false;
            next.Guardado = true;
            Outbox.Changed();
            if (reply.ERROR)
            {
                // A refusal would be refused again: the line stops waiting so the ones behind it go on.
                Log.Write("Chat: el servidor no guardo el mensaje: " + reply.MESSAGE);
                MarkRefused(next.ClientId);
            }
            else
            {
                SetMark(next.ClientId, reply.Estado is >= 1 and <= 3 ? (Entrega)reply.Estado : Entrega.Guardado);
            }
            FlushOutbox();
        }, () =>
        {
            // The next keep-alive or connection tries again.
            _storing = false;
        });
    }

    // ---- sharing ----

    public void compartirDatosMsg() =>
        appController.messageController.showMessageAceptarCancelar(ShareQuestion, "compartirDatosContacto", null);

    public void compartirDatos()
    {
        if (!HasUser(out var user)) return;
        // The envelope is read: a refused share is reported as the failure it is.
        App.Backend.Post<GuardarResponse>(ApiCompartir, "compartirDatosSend: ")
            .Int("PERCODIGO", user)
            .Int("PERCODDST", dataIdUserDestino)
            .Failure(ShareFailure)
            .Send(_ => appController.messageController.showMessageAceptar(Shared));
    }

    private static void SetText(UiNode row, string path, string text)
    {
        if (row.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
