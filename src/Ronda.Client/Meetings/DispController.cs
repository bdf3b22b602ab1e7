using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>
/// Availability and meeting requests over the request slot grid: fetches the target's free slots,
/// makes only those selectable and sends the one to three ticked ones (with a challenge solution
/// when the challenges started the request).
/// </summary>
public sealed class DispController : FeatureController
{
    public const string AvailabilityFailure = "Ocurrio un error en la disponibilidad";
    public const string RequestFailure = "Ocurrio un error al solicitar";
    public const string RequestSent = "Solicitud enviada!";
    public const string Requesting = "Solicitando reunion...";
    public const string NoSlot = "Debe seleccionar solo un horario para coordinar.";
    public const string TooManySlots = "Solo se permite hasta 3 horarios para coordinar.";
    public const int MaxSlots = 3;

    /// <summary>Free slots of the current target; replaced by each availability reply.</summary>
    public DisponibilidadData[] Disponibilidad = [];

    /// <summary>Endpoint path (installation setting "DispController.ApiNameDisponibildad").</summary>
    public string ApiNameDisponibildad = "";

    /// <summary>Endpoint path (installation setting "DispController.ApiNameSolicitar").</summary>
    public string ApiNameSolicitar = "";

    /// <summary>The send button; not interactable while a request is in flight.</summary>
    public Button btnSolicitar = null!;

    /// <summary>The request grid's day panels ("DiaS_" + day number), index 0 = first event day.</summary>
    public UiNode[] dias = [];

    /// <summary>First event day, "dd/MM/yyyy", as last given to <see cref="crearDiaStart"/>.</summary>
    public string diaInicio = "";

    /// <summary><see cref="diaInicio"/> as a calendar date at 00:00.</summary>
    public DateTime diaStart;

    /// <summary>PerCodigo of the participant who receives the request.</summary>
    public int PerfilCodigoDestino;

    /// <summary>Challenge whose solution goes with the next request; 0 = none.</summary>
    public int desafioReg;

    /// <summary>Text of that challenge solution; empty = none.</summary>
    public string desafioSolucion = "";

    protected override void OnStart()
    {
        btnSolicitar = appController.menuController.ScreenSolicitar.Require(MeetingNodes.BtnSolicitar).RequireComponent<Button>();
    }

    public void crearDiaStart(string fecha) => (diaInicio, diaStart) = (fecha, EventDays.ParseDay(fecha));

    /// <summary>Fetches the free slots of <paramref name="percoddst"/> and marks the grid with them.</summary>
    public void loadDisponibilidad(int percoddst)
    {
        var menu = appController.menuController;
        menu.showLoading();
        PerfilCodigoDestino = percoddst;
        App.Backend.Post<DisponibilidadResponse>(ApiNameDisponibildad, "getDisponibilidadData: ")
            .Int("PERCODSOL", appController.perfilController.User.PerCodigo)
            .Int("PERCODDST", percoddst)
            .Failure(AvailabilityFailure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                Disponibilidad = reply.Disponibilidad;
                MarcarGrilla();
                menu.hidenLoading();
            });
    }

    /// <summary>Every slot off; only the free ones can be ticked.</summary>
    private void MarcarGrilla()
    {
        var free = new HashSet<(string, string)>();
        foreach (var d in Disponibilidad) free.Add((d.Fecha, d.Hora));
        foreach (var slot in SlotGridWalk.Slots(dias, diaStart))
        {
            SlotGridWalk.Reset(slot, free.Contains((slot.Fecha, slot.Hora)));
        }
    }

    /// <summary>The send button: one to three ticked slots start the request.</summary>
    public void solicitarReunion()
    {
        int n = SlotGridWalk.Ticked(dias, diaStart).Count;
        if (n == 0) appController.messageController.showMessageAceptar(NoSlot);
        else if (n > MaxSlots) appController.messageController.showMessageAceptar(TooManySlots);
        else setSolicitarReunion();
    }

    /// <summary>The request without the slot check: it carries whatever is ticked, possibly nothing.</summary>
    public void solicitarReunionSinFechas() => setSolicitarReunion();

    /// <summary>"dd/MM/yyyy-HH:mm||" for every ticked slot, in grid order.</summary>
    public string DiasHoras() => string.Concat(SlotGridWalk.Ticked(dias, diaStart).Select(s => s.DiaHora + "||"));

    /// <summary>Sends the request with the ticked slots and the challenge pair.</summary>
    public void setSolicitarReunion()
    {
        var menu = appController.menuController;
        var messages = appController.messageController;
        btnSolicitar.Interactable = false;
        menu.showLoading();
        messages.showMessageAdvertir(Requesting);
        void Done()
        {
            menu.hidenLoading();
            btnSolicitar.Interactable = true;
        }
        App.Backend.Post<MeetingReply>(ApiNameSolicitar, "setSolicitarReunion: ")
            .Int("PERCODSOL", appController.perfilController.User.PerCodigo)
            .Int("PERCODDST", PerfilCodigoDestino)
            .Text("DIASHORAS", DiasHoras())
            .Int("DESREG", desafioReg)
            .Text("DESSOLUCION", desafioSolucion)
            .Failure(RequestFailure)
            .ErrorNotConsulted()
            .OnFailure(Done)
            .Send(reply =>
            {
                // A refused request is not a sent one: the backend says why, and the screen, ticks and challenge stay.
                if (reply.ERROR)
                {
                    messages.showMessageAceptar(reply.MESSAGE.Length > 0 ? reply.MESSAGE : RequestFailure);
                }
                else
                {
                    messages.showMessageAceptar(RequestSent);
                    menu.selectHomeMenu();
                    desafioReg = 0;
                    desafioSolucion = "";
                }
                Done();
            });
    }
}
