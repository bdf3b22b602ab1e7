using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>Availability and meeting requests over the request slot grid.</summary>
public sealed class DispController : FeatureController
{
    /// <summary>Endpoint path (installation setting "DispController.ApiNameDisponibildad").</summary>
    public string ApiNameDisponibildad = "";

    /// <summary>Endpoint path (installation setting "DispController.ApiNameSolicitar").</summary>
    public string ApiNameSolicitar = "";

    /// <summary>First event day, "dd/MM/yyyy", as last given to <see cref="crearDiaStart"/>.</summary>
    public string diaInicio = "";

    /// <summary><see cref="diaInicio"/> as a calendar date at 00:00.</summary>
    public DateTime diaStart;

    /// <summary>The request grid's day panels ("DiaS_" + day number), index 0 = first event day.</summary>
    public UiNode[] dias = [];

    public void crearDiaStart(string fecha) => (diaInicio, diaStart) = (fecha, EventDays.ParseDay(fecha));
}
