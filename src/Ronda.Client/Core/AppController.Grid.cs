/*
 * Builds two matching grids of meeting slots, one for requesting and one for coordinating, by
 * cloning a template day panel per event day and a template hour per time step. The SlotPlan comes
 * from SlotGrid.TryPlan in the other half of the class, and the finished day panels go to
 * dispController and coordinarController as their dias arrays. The convertir methods read the
 * plan's date and time text and write the Spanish captions.
 */
using System.Globalization;
using Ronda.Platform.Ui;

namespace Ronda.Client.Core;

public sealed partial class AppController
{
    /// <summary>
    /// Numbers in node names are 1-based: "DiaS_2" is the second day of the request grid and
    /// "HoraS_2_3" its third slot.
    /// </summary>
    public const string DayRequestPrefix = "DiaS_", DayCoordinationPrefix = "DiaC_";
    public const string SlotRequestPrefix = "HoraS_", SlotCoordinationPrefix = "HoraC_";

    /// <summary>
    /// Indexed by DayOfWeek, where Sunday is 0, so "domingo" must stay first.
    /// </summary>
    private static readonly string[] DayNames = ["domingo", "lunes", "martes", "miércoles", "jueves", "viernes", "sábado"];
    private static readonly string[] MonthNames =
        ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre"];

    private void CrearDataReuniones(SlotPlan plan)
    {
        var day = convertirDateTime(plan.FirstDay, "");
        // Both limits lie on the first day; the slots show only the time, so one range serves the
        // whole event.
        var start = convertirDateTime(plan.FirstDay, plan.StartTime);
        var end = convertirDateTime(plan.FirstDay, plan.EndTime);
        var diasS = new UiNode[plan.Days];
        var diasC = new UiNode[plan.Days];
        var parentS = solicitarDiaBase.Parent!;
        var parentC = coordinarDiaBase.Parent!;

        for (int i = 1; i <= plan.Days; i++)
        {
            var panelS = CloneDay(solicitarDiaBase, DayRequestPrefix + i, day);
            var panelC = CloneDay(coordinarDiaBase, DayCoordinationPrefix + i, day);
            var hourS = panelS.Require("horas/horabase");
            var hourC = panelC.Require("horas/horabase");
            var t = start;
            int k = 1;
            // The end time is itself a slot: 09:00 to 10:00 in steps of 30 gives 09:00, 09:30 and
            // 10:00. The body runs once even if the end precedes the start, and StepMinutes must
            // be positive for the loop to finish.
            do
            {
                CloneSlot(hourS, $"{SlotRequestPrefix}{i}_{k}", t);
                CloneSlot(hourC, $"{SlotCoordinationPrefix}{i}_{k}", t);
                t = t.AddMinutes(plan.StepMinutes);
                k++;
            }
            while (t <= end);
            // Hidden only after the copying, because CloneSlot, unlike CloneDay, does not activate
            // its copies.
            hourS.SetActive(false);
            hourC.SetActive(false);
            day = day.AddDays(1);
            diasS[i - 1] = panelS;
            diasC[i - 1] = panelC;
        }

        // The day panels were appended last, so the buttons must be moved below them again.
        parentS.FindChild("botones")?.SetAsLastSibling();
        parentC.FindChild("botones")?.SetAsLastSibling();
        solicitarDiaBase.SetActive(false);
        coordinarDiaBase.SetActive(false);
        dispController.dias = diasS;
        coordinarController.dias = diasC;
    }

    private UiNode CloneDay(UiNode template, string name, DateTime day)
    {
        var panel = template.Clone(template.Parent!, name);
        // The templates stay hidden in the layout so that no empty day shows before the configuration arrives.
        panel.SetActive(true);
        panel.Scale = template.Scale;
        panel.Size = template.Size;
        panel.SetAsLastSibling();
        panel.Require("lbdia").RequireComponent<Label>().Text = convertirDateTexto(day);
        return panel;
    }

    private void CloneSlot(UiNode template, string name, DateTime time)
    {
        var slot = template.Clone(template.Parent!, name);
        slot.Scale = template.Scale;
        slot.Size = template.Size;
        slot.SetAsLastSibling();
        slot.Require("label").RequireComponent<Label>().Text = convertirTimeTexto(time);
    }

    /// <summary>The date "dd/MM/yyyy" at the time "HH:mm", or at midnight when <paramref name="hora"/> is empty.</summary>
    public DateTime convertirDateTime(string fecha, string hora)
    {
        Log.Write("Fecha:" + fecha);
        var parts = fecha.Split('/');
        // "03/06/2019" becomes "2019-06-03"; text without exactly three parts passes unchanged, so
        // a date already in year-first form is read too.
        var ymd = parts.Length == 3 ? $"{parts[2]}-{parts[1]}-{parts[0]}" : fecha;
        Log.Write("Fecha A:" + ymd);
        var text = ymd + " " + (hora.Length == 0 ? "00:00" : hora.Trim());
        // Unreadable text does not throw: the result is then DateTime.MinValue. The hour may have
        // one digit, but day and month need two.
        DateTime.TryParseExact(text, ["yyyy-MM-dd HH:mm", "yyyy-MM-dd H:mm"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var result);
        Log.Write("Fecha B:" + result.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>The long "es-ES" date with an upper-case first letter: "Lunes, 3 de junio de 2019".</summary>
    public string convertirDateTexto(DateTime fecha)
    {
        // Own name tables keep the text the same whatever culture the device uses.
        var text = $"{DayNames[(int)fecha.DayOfWeek]}, {fecha.Day} de {MonthNames[fecha.Month - 1]} de {fecha.Year:D4}";
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    /// <summary>"HH:mm", 24-hour clock.</summary>
    public string convertirTimeTexto(DateTime fecha) => fecha.ToString("HH:mm", CultureInfo.InvariantCulture);
}
