using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>Coordination of received meeting requests over the coordination slot grid.</summary>
public sealed class CoordinarController : FeatureController
{
    /// <summary>Endpoint path (installation setting "CoordinarController.ApiNameCoordinar").</summary>
    public string ApiNameCoordinar = "";

    /// <summary>Endpoint path (installation setting "CoordinarController.ApiNameAceptar").</summary>
    public string ApiNameAceptar = "";

    /// <summary>First event day, "dd/MM/yyyy", as last given to <see cref="crearDiaStart"/>.</summary>
    public string diaInicio = "";

    /// <summary><see cref="diaInicio"/> as a calendar date at 00:00.</summary>
    public DateTime diaStart;

    /// <summary>The coordination grid's day panels ("DiaC_" + day number), index 0 = first event day.</summary>
    public UiNode[] dias = [];

    public void crearDiaStart(string fecha) => (diaInicio, diaStart) = (fecha, EventDays.ParseDay(fecha));
}
