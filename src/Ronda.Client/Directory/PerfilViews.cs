using System.Text;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Profile;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>Node names of the profile view screens (all under "infoperfil").</summary>
public static class PerfilNodes
{
    public const string Info = "infoperfil";
    public const string Nombre = "nombre";
    public const string Cargo = "cargo";
    public const string Empresa = "empresa";
    public const string PaisTexto = "pais/texto";
    public const string Ciudad = "ciudad";
    public const string Provincia = "provincia";
    public const string Telefono = "telefono";
    public const string Stand = "stand";
    public const string Descripcion = "scrolldescripcion/Viewport/Content/descripcion";
    public const string DescripcionContent = "scrolldescripcion/Viewport/Content";
    public const string Logo = "logo";
    public const string BtnWeb = "btnweb";
    public const string BtnChat = "btnchat";
    public const string BtnMapa = "btnmapa";
    public const string BtnFavorito = "btnfavorito";
    public const string BtnSolicitar = "btnsolicitar";

    /// <summary>Back buttons of the participant's profile screen.</summary>
    public const string AtrasDir = "btnatrasdir", AtrasEnv = "btnatrasenv", AtrasRec = "btnatrasrec", AtrasDesOpen = "btnatrasdesopen";

    /// <summary>The back buttons the exhibitors', partners' and community views show on the chat and floor-plan screens.</summary>
    public const string AtrasExp = "btnatrasexp", AtrasNos = "btnatrasnos", AtrasCom = "btnatrascom";

    /// <summary>Back buttons of the chat screen that the views' chat buttons choose among.</summary>
    public static readonly string[] ChatBackButtons =
        ["btnatrasdir", "btnatrasnos", "btnatras", "btnatrasexp", "btnatrasspon", "btnatrasdes", "btnatrasdesopen", "btnatrascom"];

    /// <summary>Back buttons of the floor-plan screen that the views' map buttons choose among.</summary>
    public static readonly string[] MapBackButtons = ["btnatrasexp", "btnatrasspon", "btnatrasnos", "btnatrasdir", "btnatrascom", "btnatras"];
}

/// <summary>The rules the profile views share: texts, picture, web, chat, favourite and map buttons.</summary>
public static class PerfilViews
{
    public const string SoloNegocios = "Solo está habilitado en la sección de Negocios";

    /// <summary>
    /// The interests as one text: each sector, its sub-sectors and their categories on lines of their
    /// own, indented four spaces per level, with an empty line after each sector that has sub-sectors.
    /// </summary>
    public static string InterestsText(IEnumerable<PerfilSectoresData>? sectores)
    {
        var sb = new StringBuilder();
        foreach (var sector in sectores ?? [])
        {
            sb.Append("    -").Append(sector.Descripcion).Append('\n');
            var subs = sector.SubSectores ?? [];
            foreach (var sub in subs)
            {
                sb.Append("        -").Append(sub.Descripcion).Append('\n');
                foreach (var cat in sub.Categorias ?? [])
                    sb.Append("            -").Append(cat.Descripcion).Append('\n');
            }
            if (subs.Length > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    public static void SetText(UiNode info, string path, string text)
    {
        if (info.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The picture the view shows: the cached one when the record names a picture, else the placeholder.</summary>
    public static void ShowPicture(UiNode info, string pictureName, Bitmap? cached, Bitmap? placeholder)
    {
        if (info.Find(PerfilNodes.Logo)?.GetComponent<Picture>() is { } logo)
            logo.Bitmap = ImageCache.IsBlank(pictureName) ? placeholder : cached;
    }

    /// <summary>The web button opens the site in the in-app browser, or does nothing without one.</summary>
    public static void WebRule(UiNode info, string compania, string sitioWeb, Action<string, string> openUrl)
    {
        var button = info.Require(PerfilNodes.BtnWeb).RequireComponent<Button>();
        button.OnClick.RemoveAllListeners();
        if (sitioWeb.Length > 0) button.OnClick.AddListener(() => openUrl(compania, sitioWeb));
    }

    /// <summary>
    /// Chat rule A: hidden for a user who may not chat; otherwise it sets the chat screen's back
    /// buttons and starts the chat. Rule B (<paramref name="guestMessage"/> set) first sends guests
    /// to the accept dialog instead.
    /// </summary>
    public static void ChatRule(UiNode info, PerfilData user, Action<string>? guestMessage, Action startChat)
    {
        var node = info.Require(PerfilNodes.BtnChat);
        var button = node.RequireComponent<Button>();
        if (guestMessage is not null && user.PerCodigo == PerfilData.Nobody)
        {
            button.OnClick.Set(() => guestMessage(SoloNegocios));
            return;
        }
        if (user.PermisoUsaChat == "N")
        {
            node.SetActive(false);
            return;
        }
        node.SetActive(true);
        button.OnClick.Set(startChat);
    }

    /// <summary>
    /// The meeting-request button: only for a registered user who may hold meetings, and not on the
    /// user's own profile; it opens the request screen for the profile shown.
    /// </summary>
    public static void MeetingRule(UiNode info, PerfilData user, int percodigo, Action<int> showSolicitar)
    {
        if (info.Find(PerfilNodes.BtnSolicitar) is not { } node) return;
        bool may = user.IsRegistered && user.PermisoUsaReuniones != "N" && user.PerCodigo != percodigo;
        node.SetActive(may);
        if (may) node.RequireComponent<Button>().OnClick.Set(() => showSolicitar(percodigo));
    }

    /// <summary>Shows one back button of a screen and hides the others of the set.</summary>
    public static void ChooseBackButton(UiNode screen, IEnumerable<string> set, string shown)
    {
        foreach (var name in set) screen.FindChild(name)?.SetActive(name == shown);
    }

    /// <summary>
    /// The favourite toggle shows the record's state without sending anything; a change flips the
    /// state of every copy of the record in the source and sends one switch to the backend. A switch
    /// the backend refuses puts the copies and the toggle back as they were.
    /// </summary>
    public static void FavouriteRule(UiNode info, DirectorioData record, IEnumerable<DirectorioData> source, Action<int, UiNode, Action> send)
    {
        var node = info.Require(PerfilNodes.BtnFavorito);
        node.SetActive(true);
        var toggle = node.RequireComponent<Toggle>();
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.IsOn = record.Favorito == 1;
        toggle.OnValueChanged.AddListener(_ =>
        {
            int antes = record.Favorito;
            SetFavorito(source, record.PerCodigo, antes == 1 ? 0 : 1);
            send(record.PerCodigo, node, () =>
            {
                SetFavorito(source, record.PerCodigo, antes);
                // Only while the view still shows this record: the reply may come after it moved on.
                if (ShownBy.TryGetValue(toggle, out var shown) && ReferenceEquals(shown, record)) toggle.SetIsOnWithoutNotify(antes == 1);
            });
        });
        ShownBy.AddOrUpdate(toggle, record);
    }

    /// <summary>The record each favourite toggle shows now.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Toggle, DirectorioData> ShownBy = [];

    private static void SetFavorito(IEnumerable<DirectorioData> source, int percodigo, int favorito)
    {
        foreach (var copy in source)
            if (copy.PerCodigo == percodigo) copy.Favorito = favorito;
    }

    /// <summary>The map button only for a stand with both coordinates.</summary>
    public static void MapRule(UiNode info, DirectorioData record, Action showMap)
    {
        var node = info.Require(PerfilNodes.BtnMapa);
        if (record.ExpPosX != 0 && record.ExpPosY != 0)
        {
            node.SetActive(true);
            node.RequireComponent<Button>().OnClick.Set(showMap);
        }
        else
        {
            node.SetActive(false);
        }
    }
}
