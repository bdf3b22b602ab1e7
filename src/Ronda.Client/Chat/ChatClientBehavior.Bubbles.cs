using Ronda.Platform.Ui;

namespace Ronda.Client.Chat;

/// <summary>Message bubbles: built from the two templates, sized by the line-length rule, with the own messages' delivery marks.</summary>
public sealed partial class ChatClientBehavior
{
    /// <summary>Label width of a bubble with a line over <see cref="LongLine"/> characters: history and live bubbles.</summary>
    public const float HistoryWidth = 550, LiveWidth = 500;

    public const int LongLine = 60;

    /// <summary>Horizontal padding of the bubble around its text.</summary>
    private const float BubblePadding = 44;

    /// <summary>The marks of an own bubble: waiting, stored, delivered, read.</summary>
    public static string MarkOf(Entrega state) => state switch
    {
        Entrega.Pendiente => "○",
        Entrega.Guardado => "✓",
        _ => "✓✓",
    };

    /// <summary>Colours of an own bubble's time and marks; readable on the bubble's green.</summary>
    public static readonly UiColor ReadColor = UiColor.Parse("#156BB7");
    public static readonly UiColor MarkColor = Screens.Layout.Theme.Colors["muted"];

    private readonly Dictionary<string, (UiNode Bubble, Entrega State, string Time)> _ownBubbles = new(StringComparer.Ordinal);

    /// <summary>The own bubbles of the open conversation by their message id.</summary>
    public IReadOnlyDictionary<string, (UiNode Bubble, Entrega State, string Time)> OwnBubbles => _ownBubbles;

    private void ClearBubbles()
    {
        foreach (var node in Conversation.FindActiveWithTag(ChatNodes.BubbleTag)) node.Destroy();
        _ownBubbles.Clear();
    }

    /// <summary>Adds a bubble at the end of the conversation: the user's own or the partner's, with name and text.</summary>
    public UiNode AddBubble(bool own, string name, string text, float width, string clientId, Entrega state, string time)
    {
        var template = own ? rowBaseSol : rowBaseDst;
        template.SetActive(true);
        var bubble = template.Clone(template.Parent!);
        template.SetActive(false);
        bubble.Tag = ChatNodes.BubbleTag;
        bubble.Scale = template.Scale;
        SetText(bubble, ChatNodes.BubbleNombre, name);
        SetText(bubble, ChatNodes.BubbleTexto, text);
        SizeBubble(bubble, text, width);
        if (time.Length == 0) time = DateTime.Now.ToString("dd/MM/yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        if (own && clientId.Length > 0) _ownBubbles[clientId] = (bubble, state, time);
        ShowTime(bubble, own, state, time);
        bubble.SetActive(true);
        return bubble;
    }

    /// <summary>
    /// A text with a line over 60 characters takes the given width; a shorter text keeps the
    /// template's width, narrowed to the text itself so that a short message gets a small bubble.
    /// </summary>
    private void SizeBubble(UiNode bubble, string text, float width)
    {
        var label = bubble.Find(ChatNodes.BubbleTexto);
        var element = label?.GetComponent<LayoutElement>();
        var back = bubble.Find(ChatNodes.BubbleBack)?.GetComponent<LayoutElement>();
        if (label is null || element is null || back is null) return;
        var lines = text.Split('\n');
        foreach (var line in lines) Log.Write(line + " / " + line.Length);
        Log.Write("----------------------------------------");
        float labelWidth;
        if (lines.Any(l => l.Length > LongLine))
        {
            labelWidth = width;
        }
        else
        {
            var font = label.GetComponent<Label>()!;
            var measurer = App.Tree.TextMeasurer;
            var natural = lines.Max(l => measurer.MeasureWidth(l, font.FontSize, font.Bold));
            labelWidth = Math.Min(element.PreferredWidth, MathF.Ceiling(Math.Max(natural, 120)));
        }
        element.PreferredWidth = labelWidth;
        back.PreferredWidth = labelWidth + BubblePadding;
    }

    private static void ShowTime(UiNode bubble, bool own, Entrega state, string time)
    {
        if (bubble.Find(ChatNodes.BubbleHora)?.GetComponent<Label>() is not { } label) return;
        // Stored messages carry "dd/MM/yyyy HH:mm"; live ones are shown with the time they arrived.
        var shownTime = time.Length >= 16 ? time[11..16] : time.Length > 0 ? time : DateTime.Now.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        label.Text = own ? (shownTime + " " + MarkOf(state)).Trim() : shownTime;
        label.Color = own && state == Entrega.Leido ? ReadColor : MarkColor;
    }

    /// <summary>Raises the mark of an own bubble (marks never go back).</summary>
    private void SetMark(string clientId, Entrega state)
    {
        if (!_ownBubbles.TryGetValue(clientId, out var b) || b.State >= state) return;
        _ownBubbles[clientId] = (b.Bubble, state, b.Time);
        ShowTime(b.Bubble, true, state, b.Time);
    }

    /// <summary>The mark of an own message the server refused to store.</summary>
    public const string RefusedMark = "✕";

    private void MarkRefused(string clientId)
    {
        if (!_ownBubbles.TryGetValue(clientId, out var b)) return;
        if (b.Bubble.Find(ChatNodes.BubbleHora)?.GetComponent<Label>() is { } label)
        {
            label.Text = (b.Time.Length >= 16 ? b.Time[11..16] + " " : "") + RefusedMark;
            label.Color = RefusedColor;
        }
    }

    public static readonly UiColor RefusedColor = UiColor.Parse("#CE1F1B");

    /// <summary>A state line: every own message to that partner reached the state.</summary>
    private void ApplyState(ChatState state)
    {
        if (state.Author != dataIdUser || state.Partner != dataIdUserDestino) return;
        foreach (var id in _ownBubbles.Keys.ToList())
            if (_ownBubbles[id].State != Entrega.Pendiente) SetMark(id, state.State);
    }

    /// <summary>The outbox's lines to this partner that the history does not hold yet, with their marks.</summary>
    private void ShowPendingOf(int partner)
    {
        var user = appController.perfilController.User;
        foreach (var line in Outbox.Lines)
        {
            if (line.Autor != user.PerCodigo || line.Destino != partner || _ownBubbles.ContainsKey(line.ClientId)) continue;
            AddBubble(true, user.Nombre, line.Texto, LiveWidth, line.ClientId, line.Guardado ? Entrega.Guardado : Entrega.Pendiente, "");
        }
    }

    /// <summary>A desktop notification for a message the user is not looking at; clicking it opens that conversation.</summary>
    private void NotifyIfUnseen(ChatMessage m)
    {
        var notifications = App.Environment.Notifications;
        if (notifications is null) return;
        bool looking = ConversationVisible && m.Sender == dataIdUserDestino;
        if (looking) return;
        var words = m.Text.ReplaceLineEndings(" ");
        var body = words.Length > 80 ? words[..80].TrimEnd() + "…" : words;
        var context = App.Host.Scheduler.Context;
        notifications.Show(m.SenderName, body, () => context.Post(_ => OpenFromNotification(m.Sender, m.SenderName), null));
    }

    private void OpenFromNotification(int sender, string name)
    {
        PerfilViewsBackToBrowser();
        appController.menuController.SetChatBadge(false);
        startChat(null, sender, name);
    }

    /// <summary>A conversation opened from outside any list goes back to the browser.</summary>
    private void PerfilViewsBackToBrowser()
    {
        foreach (var name in Directories.PerfilNodes.ChatBackButtons) Conversation.FindChild(name)?.SetActive(name == ChatNodes.Atras);
    }
}
