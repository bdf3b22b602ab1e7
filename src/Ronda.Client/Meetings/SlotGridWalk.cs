using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>One slot toggle of a meeting-slot grid with the day and time it stands for.</summary>
public readonly record struct GridSlot(int DayIndex, string Fecha, string Hora, UiNode Node, Toggle Toggle)
{
    /// <summary>The slot as the backend writes it: "dd/MM/yyyy-HH:mm".</summary>
    public string DiaHora => Fecha + "-" + Hora;
}

/// <summary>Walks a grid's slot toggles day by day in grid order, and within a day in child order.</summary>
public static class SlotGridWalk
{
    public static IEnumerable<GridSlot> Slots(UiNode[] dias, DateTime diaStart)
    {
        for (int i = 0; i < dias.Length; i++)
        {
            var fecha = EventDays.DayText(diaStart.AddDays(i));
            var horas = dias[i].FindChild(SlotGridNodes.Hours);
            if (horas is null) continue;
            foreach (var slot in horas.Children.ToArray())
            {
                if (slot.GetComponent<Toggle>() is not { } toggle) continue;
                var hora = slot.FindChild(SlotGridNodes.HourLabel)?.GetComponent<Label>()?.Text.Trim() ?? "";
                yield return new GridSlot(i, fecha, hora, slot, toggle);
            }
        }
    }

    /// <summary>Switches the slot off and lets it be ticked or not; a slot that cannot be had reads faded.</summary>
    public static void Reset(GridSlot slot, bool selectable)
    {
        slot.Toggle.IsOn = false;
        slot.Toggle.Interactable = selectable;
        if (slot.Node.FindChild(SlotGridNodes.HourLabel)?.GetComponent<Label>() is { } label)
            label.Color = selectable ? Ronda.Client.Screens.Layout.Theme.Colors["text"] : Unavailable;
    }

    /// <summary>The time of a slot that cannot be ticked.</summary>
    public static readonly UiColor Unavailable = UiColor.Parse("#B9C0B6");

    /// <summary>The ticked slots, in grid order.</summary>
    public static List<GridSlot> Ticked(UiNode[] dias, DateTime diaStart) =>
        Slots(dias, diaStart).Where(s => s.Toggle.IsOn).ToList();
}
