using System.Numerics;
using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Meetings;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;

namespace Ronda.Client.Map;

/// <summary>
/// The expo floor plan: the hall's picture with one pin per stand, a marker on the chosen stand and
/// a card with the stand's name, line of business and logo. The stands and the picture are kept in
/// the private data folder, so the plan also opens without a connection.
/// The stands' points are in plan units; the picture may hold more pixels per unit (a sharper copy
/// for zooming in), so the plan is laid out in plan units and the picture drawn into that size.
/// </summary>
public sealed class MapaDataController : FeatureController
{
    public const string LogName = "getMapaDataController: ";
    public const string PlanFolder = "plano";
    public const string PinTag = "MapaPerfilTouch";
    public const string Proximamente = "Proximamente";

    /// <summary>Stands farther than this from the plan's corner are bad data and get no pin.</summary>
    public const float MaxCoordinate = 100_000;

    /// <summary>The suggestion rows of the plan's layout: a finger-sized height, four before scrolling.</summary>
    public const int OptionHeight = 72, OptionsShown = 4;

    /// <summary>Without the picture's own size the plan takes the width of the reference screen.</summary>
    public const float FitWidth = 720;

    /// <summary>Endpoint path (installation setting "MapaDataController.PathData").</summary>
    public string PathData = "";

    /// <summary>The stand file in the data folder (installation setting "MapaDataController.fileName").</summary>
    public string fileName = "";

    /// <summary>Show the plan at the picture's own size in plan units (installation setting "MapaDataController.TamañoReal").</summary>
    public bool TamañoReal;

    /// <summary>Pixels per plan unit asked of the picture server (installation setting "MapaDataController.Densidad"); 1 asks for the plain picture.</summary>
    public int Densidad = 2;

    public TextInput Buscador = null!;
    public UiNode Point = null!;
    public UiNode PerfilPoint = null!;
    public UiNode PerfilTouch = null!;

    /// <summary>File name of the floor-plan picture, given by the event parameters.</summary>
    public string MapaUrlImagen = "";

    public MapaDataClass? MapaData;
    public AutoCompleteScrollRect AutoComplete = null!;
    public UiNode CameraMapa = null!;
    public Picture Mapa = null!;

    /// <summary>Seconds the stand request may take before the stored stands are used (installation setting).</summary>
    public float wwwTimeOut = 7;
    public bool startWWWTimeOut;
    public float wwwTimeOutCount;
    public bool wwwTimeOutOk;

    private UiNode _canvas = null!;
    private readonly List<UiNode> _pins = [];

    /// <summary>The pins built for the stands in use (found here, since a hidden plan's pins are not found by tag).</summary>
    public IReadOnlyList<UiNode> Pins => _pins;
    private PanZoomView _view = null!;
    private DataFolder _files = null!;
    private StandFile _standFile = null!;

    /// <summary>The plan picture's download, while one runs (tests wait for it).</summary>
    public Task? PlanTask { get; private set; }

    protected override void OnStart()
    {
        _canvas = Node.Require(MapNodes.Canvas);
        CameraMapa = Node.Require(MapNodes.Camera);
        Mapa = Node.Require(MapNodes.Plan).RequireComponent<Picture>();
        var complete = Node.Require(MapNodes.AutoComplete);
        AutoComplete = complete.GetComponent<AutoCompleteScrollRect>() ?? complete.AddComponent(new AutoCompleteScrollRect());
        AutoComplete.m_InputField = complete.Require(MapNodes.SearchInput).RequireComponent<TextInput>();
        AutoComplete.ScrollRect = complete.Require(MapNodes.Suggestions);
        AutoComplete.m_OptionsParent = AutoComplete.ScrollRect.Require(MapNodes.SuggestionsContent);
        AutoComplete.OptionTemplate = AutoComplete.m_OptionsParent.Require(MapNodes.OptionTemplate);
        AutoComplete.Choose = selectExpoPoint;
        AutoComplete.Log = Log.Write;
        AutoComplete.m_InputField.KeyFilter = AutoComplete.Key;
        Buscador = AutoComplete.m_InputField;
        Point = Node.Require(MapNodes.Marker);
        PerfilTouch = Node.Require(MapNodes.PinTemplate);
        PerfilPoint = Node.Require(MapNodes.Card);
        _view = _canvas.GetComponent<PanZoomView>() ?? _canvas.AddComponent(new PanZoomView());
        AutoComplete.m_ComponentsHeight = OptionHeight;
        AutoComplete.m_OptionsOnDisplay = OptionsShown;
        _view.Content = Mapa.Node;
        _view.OnZoomed.Set(KeepMarkersSized);
        Node.Require(MapNodes.CardClose).RequireComponent<Button>().OnClick.Set(hidePerfilPoint);

        _files = new DataFolder(App.Environment.DataFolder);
        _files.Failed += Log.Write;
        _files.CreateFolder(PlanFolder);
        _standFile = new StandFile(_files, fileName, Log.Write);
        _standFile.EnsureExists();
        PerfilTouch.SetActive(false);
        PerfilPoint.SetActive(false);
    }

    protected override void FrameTick(float deltaSeconds)
    {
        // The plan lies beneath the screens; it shows while the plan's camera is on.
        bool camera = appController.menuController.CamaraMapa.ActiveSelf;
        if (_canvas.ActiveSelf != camera) _canvas.SetActive(camera);

        if (!startWWWTimeOut) return;
        wwwTimeOutCount += deltaSeconds;
        if (wwwTimeOutCount < wwwTimeOut) return;
        wwwTimeOutOk = true;
        startWWWTimeOut = false;
        ReadData();
        crearAutoComplete();
    }

    /// <summary>Starts the stand request; the event parameters call it once the plan's picture name is known.</summary>
    public void loadMapa()
    {
        wwwTimeOutCount = 0;
        wwwTimeOutOk = false;
        startWWWTimeOut = true;
        App.Backend.Get<MapaDataClass>(PathData, LogName)
            .WithoutUrlLog()
            .OnUnusable(() => { startWWWTimeOut = false; Offline(); })
            .OnFailure(() => startWWWTimeOut = false)
            .Send(reply =>
            {
                startWWWTimeOut = false;
                // A reply after the time-out is not used: the stored stands are already shown.
                if (wwwTimeOutOk)
                {
                    Offline();
                    return;
                }
                reply.MapaExpositores ??= [];
                MapaData = reply;
                SaveData();
                crearAutoComplete();
                PlanTask = GetImagePlano();
            });
    }

    private void Offline()
    {
        ReadData();
        crearAutoComplete();
        foreach (var file in _files.ListFiles(PlanFolder))
            if (OpenStored(PlanFolder + "/" + file) is { } picture) ShowPlan(picture);
    }

    public void ReadData()
    {
        if (_standFile.Read() is { } stored) MapaData = stored;
    }

    public void SaveData()
    {
        if (MapaData != null) _standFile.Write(MapaData);
    }

    /// <summary>The stored picture when its name is still the plan's, else the new one downloaded and stored.</summary>
    public async Task GetImagePlano()
    {
        _files.CreateFolder(PlanFolder);
        var name = MapaUrlImagen[(MapaUrlImagen.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || !DataFolder.IsSafeRelativeName(name)) return;
        var local = PlanFolder + "/" + name;
        if (_files.Exists(local) && OpenStored(local) is { } stored)
        {
            Log.Write("Plano Guardado");
            ShowPlan(stored);
            return;
        }
        // A server without sharper copies answers with the plain picture, which the plan size fits as well.
        var address = appController.UrlImageParametros.TrimEnd('/') + "/" + MapaUrlImagen
            + (Densidad > 1 ? "?densidad=" + Densidad.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        // A failed download keeps the picture in use and stores nothing.
        if (await DownloadPng(address) is not { } png) return;
        foreach (var old in _files.ListFiles(PlanFolder)) _files.Delete(PlanFolder + "/" + old);
        Log.Write("Plano Descargado");
        Log.Write(address);
        _files.WriteAllBytes(local, png);
        if (OpenStored(local) is { } picture) ShowPlan(picture);
    }

    /// <summary>
    /// The plan picture as PNG bytes once it decodes: as delivered when it is a PNG, re-encoded
    /// otherwise; decoding and encoding a large plan run off the frame.
    /// </summary>
    private async Task<byte[]?> DownloadPng(string address)
    {
        var reply = await App.Environment.Http.GetAsync(address, []);
        if (!ImageCache.IsGoodDownload(reply)) return null;
        var body = reply.Body;
        return await App.Environment.BackgroundWork.Run(() =>
            !PictureCodec.TryDecode(body, out var picture, out _) ? null : PictureCodec.IsPng(body) ? body : PictureCodec.EncodePng(picture));
    }

    /// <summary>
    /// A stored plan picture by its header: its pixels are decoded when it is first drawn and let go
    /// once the renderer holds them, so the plan costs its texture only.
    /// </summary>
    private Bitmap? OpenStored(string file)
    {
        var bytes = _files.ReadAllBytes(file);
        if (bytes is null || !PictureCodec.TryReadSize(bytes, out var width, out var height) || (long)width * height > PictureCodec.DefaultMaxPixels)
            return null;
        // A reader of its own: the pixels may be read on the renderer's thread.
        var reader = new DataFolder(_files.Root);
        return Bitmap.FromSource(width, height, () =>
            reader.ReadAllBytes(file) is { } stored && PictureCodec.TryDecode(stored, out var picture, out _) ? picture.Rgba : null);
    }

    private void ShowPlan(Bitmap picture)
    {
        Mapa.Bitmap = picture;
        var node = Mapa.Node;
        node.Size = PlanSize(picture.Width, picture.Height, TamañoReal ? MapaData?.PlanoAncho ?? 0 : FitWidth);
        node.AnchoredPosition = Vector2.Zero;
        _view.Reclamp();
    }

    /// <summary>
    /// The plan's size for a picture of that many pixels, <paramref name="width"/> units wide; a width
    /// that is not a usable size leaves the picture at one pixel per unit.
    /// </summary>
    public static Vector2 PlanSize(int pixelsWide, int pixelsHigh, float width)
    {
        if (!float.IsFinite(width) || width <= 0 || width > MaxCoordinate) width = pixelsWide;
        return new Vector2(width, width * pixelsHigh / pixelsWide);
    }

    /// <summary>The pins and the suggestion names of the stands in use.</summary>
    public void crearAutoComplete()
    {
        hidePerfilPoint();
        foreach (var pin in _pins) pin.Destroy();
        _pins.Clear();
        AutoComplete.m_Options.Clear();
        if (MapaData is null)
        {
            PerfilTouch.SetActive(false);
            return;
        }
        PerfilTouch.SetActive(true);
        float keep = 1 / _view.Zoom;
        foreach (var stand in MapaData.MapaExpositores)
        {
            if (stand is null) continue;
            AutoComplete.m_Options.Add(stand.Nombre);
            if (!IsDrawable(stand)) continue;
            var pin = PerfilTouch.Clone(PerfilTouch.Parent!, stand.Reg.ToString(System.Globalization.CultureInfo.InvariantCulture));
            pin.Tag = PinTag;
            pin.LocalPosition = PerfilTouch.LocalPosition;
            pin.Rotation = PerfilTouch.Rotation;
            pin.Scale = new Vector3(keep, keep, 1);
            pin.AnchoredPosition = new Vector2(stand.PointX, -stand.PointY);
            var shown = stand;
            pin.RequireComponent<Button>().OnClick.Set(() => showPerfilInfo(shown));
            _pins.Add(pin);
        }
        PerfilTouch.SetActive(false);
        AutoComplete.Activate();
    }

    private static bool IsDrawable(MapaExpo stand) =>
        float.IsFinite(stand.PointX) && float.IsFinite(stand.PointY) && MathF.Abs(stand.PointX) <= MaxCoordinate && MathF.Abs(stand.PointY) <= MaxCoordinate;

    /// <summary>The card of a stand, from its pin.</summary>
    public void showPerfilInfo(MapaExpo m)
    {
        FillCard(m);
        var menu = appController.menuController;
        PerfilPoint.Require(MapNodes.CardChat).RequireComponent<Button>().OnClick.Set(() =>
            appController.chatController.startChat(null, m.PerCodigo, m.PerNombre));
        PerfilPoint.Require(MapNodes.CardMeeting).RequireComponent<Button>().OnClick.Set(() =>
        {
            var solicitar = menu.Screen(Navigation.ScreenId.ScreenSolicitar);
            Navigation.MenuController.SetChildActive(solicitar, MeetingNodes.AtrasMapa, true);
            Navigation.MenuController.SetChildActive(solicitar, MeetingNodes.AtrasDir, false);
            Navigation.MenuController.SetChildActive(solicitar, MeetingNodes.AtrasSpon, false);
            menu.showSolicitar(m.PerCodigo);
        });
        showPerfilPoint();
    }

    private void FillCard(MapaExpo m)
    {
        SetText(MapNodes.CardTitle, m.Nombre);
        SetText(MapNodes.CardLine, m.Rubro);
        _ = getImagenAvatar(PerfilPoint.Require(MapNodes.CardLogo).RequireComponent<Picture>(), m);
    }

    private void SetText(string child, string text)
    {
        if (PerfilPoint.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    public void showPerfilPoint() => PerfilPoint.SetActive(true);

    public void hidePerfilPoint() => PerfilPoint.SetActive(false);

    public void contactarPerfil() => appController.messageController.showMessageAceptar(Proximamente);

    /// <summary>The stand's logo into the card; a failed download leaves what the card showed.</summary>
    public async Task getImagenAvatar(Picture img, MapaExpo map)
    {
        var address = (appController.UrlImageExpositores + map.Reg.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + map.ImgAvatar).Replace(" ", "%20");
        if (await Download(address) is { } picture) img.Bitmap = picture;
    }

    /// <summary>A picture from the server, or null when the reply is not a good picture.</summary>
    private async Task<Bitmap?> Download(string address)
    {
        var reply = await App.Environment.Http.GetAsync(address, []);
        return ImageCache.IsGoodDownload(reply) && PictureCodec.TryDecode(reply.Body, out var picture, out _) ? picture : null;
    }

    /// <summary>Selects a stand by its exact name: the marker moves there and the view glides to it.</summary>
    public void selectExpoPoint(string nombre)
    {
        Log.Write("Expositor Seleccionado:" + nombre);
        hidePerfilPoint();
        if (MapaData is null) return;
        MapaExpo? found = null;
        foreach (var stand in MapaData.MapaExpositores)
        {
            if (stand is null || stand.Nombre != nombre || !IsDrawable(stand)) continue;
            found = stand;
            Point.AnchoredPosition = new Vector2(stand.PointX, -stand.PointY);
            FillCard(stand);
        }
        if (found is null) return;
        Buscador.Text = nombre;
        AutoComplete.ScrollRect.SetActive(false);
        _view.ZoomAround(1, Vector2.Zero);
        KeepMarkersSized(1);
        _view.GlideTo(new Vector2(found.PointX, found.PointY));
    }

    /// <summary>For the menu's entry: the marker off the plan and the search emptied.</summary>
    internal void ResetForMenu()
    {
        Buscador.Text = "";
        var off = new Vector2(-1000, 1000);
        Point.AnchoredPosition = off;
        PerfilTouch.AnchoredPosition = off;
        AutoComplete.ScrollRect.SetActive(false);
    }

    /// <summary>Pins and the marker keep their size on screen while the plan zooms.</summary>
    private void KeepMarkersSized(float zoom)
    {
        var keep = new Vector3(1 / zoom, 1 / zoom, 1);
        Point.Scale = keep;
        foreach (var pin in _pins) pin.Scale = keep;
    }
}
