/*
 * Fills the profile form's type, class and country dropdowns from the backend and turns the chosen
 * option into the code that a save sends. Each reply resets its dropdown through Refill, stores
 * the catalogue and appends its descriptions in the same order. Choosing a type also fetches the
 * classes for it. The placeholder takes option 0, so option n stands for catalogue entry n - 1,
 * and the handlers rely on that offset.
 */
using Ronda.Platform.Ui;

namespace Ronda.Client.Profile;

public sealed partial class PerfilController
{
    /// <summary>Fetches the profile types (registration mode of the own profile).</summary>
    public void loadTipos() => getPerfilTipos();

    /// <summary>Fetches the countries (registration mode of the own profile).</summary>
    public void loadPaises() => getPerfilPaises();

    /// <summary>
    /// Sign-in calls this before its own request, so PERCODIGO is then whatever code User held
    /// before the sign-in reply.
    /// </summary>
    private void getPerfilTipos() =>
        App.Backend.Post<PerfilTipos>(getApiTipos, "getPerfilTipos: ")
            .Int("PERCODIGO", User.PerCodigo)
            .Send(reply =>
            {
                Refill(objDropTipos, DropTiposValueChanged);
                dataTipos = reply;
                objDropTipos.AddOptions(reply.Tipos.Select(t => t.Descripcion));
            });

    /// <summary>
    /// Reads TipoCodSelected while building the request, so the type must be set before the call.
    /// </summary>
    private void getPerfilClases() =>
        App.Backend.Post<PerfilClases>(getApiClases, "getPerfilClases: ")
            .Int("PERCODIGO", User.PerCodigo)
            .Int("PERTIPO", TipoCodSelected)
            .Send(reply =>
            {
                Refill(objDropClases, DropClasesValueChanged);
                dataClases = reply;
                objDropClases.AddOptions(reply.Clases.Select(c => c.Descripcion));
            });

    private void getPerfilPaises() =>
        App.Backend.Post<PerfilPaises>(getApiPaises, "getPerfilPaises: ")
            .Int("PERCODIGO", User.PerCodigo)
            .Send(reply =>
            {
                Refill(objDropPaises, DropPaisesValueChanged);
                // showPerfilDatos searches this array for the user's country and adds 1 to the
                // index; a country not found gives -1 + 1 = 0, the placeholder.
                dataPaises = reply;
                objDropPaises.AddOptions(reply.Paises.Select(p => p.Descripcion));
            });

    /// <summary>Empties a catalogue dropdown down to its placeholder, with only <paramref name="handler"/> attached.</summary>
    private static void Refill(Dropdown dropdown, Action<int> handler)
    {
        dropdown.ClearOptions();
        // Catalogues can be fetched more than once, and without this removal each reply would add
        // another handler.
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(handler);
        dropdown.AddOptions([Seleccionar]);
    }

    public void DropTiposValueChanged(int change)
    {
        // With three types, option 1 reads Tipos[0] and option 3 reads Tipos[2]; 0 and 4 both fall
        // to the else branch.
        if (change > 0 && change <= dataTipos.Tipos.Length)
        {
            TipoCodSelected = dataTipos.Tipos[change - 1].Codigo;
            getPerfilClases();
        }
        else
        {
            // The class chosen before stays selected although its list is gone.
            TipoCodSelected = 0;
            objDropClases.ClearOptions();
            objDropClases.AddOptions([Seleccionar]);
        }
    }

    public void DropClasesValueChanged(int change) =>
        ClaseCodSelected = change > 0 && change <= dataClases.Clases.Length ? dataClases.Clases[change - 1].Codigo : 0;

    /// <summary>
    /// Gives 0 for the placeholder or an index beyond the list; the result is sent as PAICODIGO on
    /// save.
    /// </summary>
    public void DropPaisesValueChanged(int change) =>
        PaisesCodSelected = change > 0 && change <= dataPaises.Paises.Length ? dataPaises.Paises[change - 1].Codigo : 0;
}
