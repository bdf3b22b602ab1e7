using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>
/// Coordination of a received meeting request over the coordination slot grid: the choosable slots
/// are selectable, the requester's proposals green, and exactly one ticked slot is sent as the acceptance.
/// </summary>
public sealed class CoordinarController : FeatureController
{
    public const string LoadFailure = "Ocurrio un error al coordinar";
    public const string AcceptFailure = "Ocurrio un error al aceptar reunion";
    public const string Accepting = "Aceptando reunion...";
    public const string NoSlot = "Debe seleccionar un horario para coordinar.";
    public const string OnlyOne = "Debe seleccionar solo un horario.";

    public static readonly UiColor Proposed = new(0, 255, 0, 255);
    public static readonly UiColor NotProposed = new(255, 255, 255, 255);

    /// <summary>The choosable slots of the current request; replaced by each reply.</summary>
    public CoordinarData[] Coordinar = [];

    /// <summary>Endpoint path (installation setting "CoordinarController.ApiNameCoordinar").</summary>
    public string ApiNameCoordinar = "";

    /// <summary>Endpoint path (installation setting "CoordinarController.ApiNameAceptar").</summary>
    public string ApiNameAceptar = "";

    /// <summary>The accept button; not interactable while the acceptance is in flight.</summary>
    public Button btnCoordinar = null!;

    /// <summary>The coordination grid's day panels ("DiaC_" + day number), index 0 = first event day.</summary>
    public UiNode[] dias = [];

    /// <summary>First event day, "dd/MM/yyyy", as last given to <see cref="crearDiaStart"/>.</summary>
    public string diaInicio = "";

    /// <summary><see cref="diaInicio"/> as a calendar date at 00:00.</summary>
    public DateTime diaStart;

    /// <summary>PerCodigo of the participant who sent the request.</summary>
    public int PerfilCodigoSolicitante;

    /// <summary>Register number of the request being coordinated.</summary>
    public int ReunionRegistro;

    protected override void OnStart()
    {
        btnCoordinar = appController.menuController.ScreenCoordinar.Require(MeetingNodes.BtnCoordinar).RequireComponent<Button>();
    }

    public void crearDiaStart(string fecha) => (diaInicio, diaStart) = (fecha, EventDays.ParseDay(fecha));

    /// <summary>Fetches the slots that can be fixed for request <paramref name="reunion"/> of <paramref name="percodsol"/>.</summary>
    public void loadCoordinar(int reunion, int percodsol)
    {
        PerfilCodigoSolicitante = percodsol;
        ReunionRegistro = reunion;
        var menu = appController.menuController;
        menu.showLoading();
        App.Backend.Post<CoordinarResponse>(ApiNameCoordinar, "getCoordinarData: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("PERCODSOL", percodsol)
            .Int("REUREG", reunion)
            .Failure(LoadFailure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                Coordinar = reply.Coordinar;
                MarcarGrilla();
                menu.hidenLoading();
            });
    }

    private void MarcarGrilla()
    {
        // The first record of a slot decides whether it was proposed.
        var listed = new Dictionary<(string, string), bool>();
        foreach (var d in Coordinar) listed.TryAdd((d.Fecha, d.Hora), d.Sugerida == 1);
        foreach (var slot in SlotGridWalk.Slots(dias, diaStart))
        {
            bool isListed = listed.TryGetValue((slot.Fecha, slot.Hora), out var proposed);
            SlotGridWalk.Reset(slot, isListed);
            if (slot.Node.FindChild(SlotGridNodes.HourBackground)?.GetComponent<Picture>() is { } background)
                background.Tint = proposed ? Proposed : NotProposed;
            if (proposed) Log.Write("Sugerido");
        }
    }

    /// <summary>The accept button: exactly one ticked slot starts the acceptance.</summary>
    public void aceptarReunion()
    {
        int n = SlotGridWalk.Ticked(dias, diaStart).Count;
        if (n == 0) appController.messageController.showMessageAceptar(NoSlot);
        else if (n > 1) appController.messageController.showMessageAceptar(OnlyOne);
        else setAceptarReunion();
    }

    /// <summary>Sends the ticked slot as "dd/MM/yyyy-HH:mm"; the backend's message is shown whatever it says.</summary>
    public void setAceptarReunion()
    {
        var menu = appController.menuController;
        var messages = appController.messageController;
        btnCoordinar.Interactable = false;
        menu.showLoading();
        messages.showMessageAdvertir(Accepting);
        void Done()
        {
            menu.hidenLoading();
            btnCoordinar.Interactable = true;
        }
        var ticked = SlotGridWalk.Ticked(dias, diaStart);
        App.Backend.Post<CoordinarResponse>(ApiNameAceptar, "setAceptarReunion: ")
            .Int("PERCODDST", appController.perfilController.User.PerCodigo)
            .Int("PERCODSOL", PerfilCodigoSolicitante)
            .Int("REUREG", ReunionRegistro)
            .Text("DIASHORAS", ticked.Count > 0 ? ticked[0].DiaHora : "")
            .Failure(AcceptFailure)
            .ErrorNotConsulted()
            .OnFailure(Done)
            .Send(reply =>
            {
                messages.showMessageAceptar(reply.MESSAGE);
                menu.selectHomeMenu();
                Done();
            });
    }
}
