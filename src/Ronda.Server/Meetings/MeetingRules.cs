/*
 * Keeps the texts and limits of the meeting calls, with the two parsers that MeetingStore runs
 * before it opens a transaction. The parsers judge only the form of the input and return slots in
 * the stored "yyyy-MM-dd HH:mm" form; whether a slot belongs to the event, has begun or is free is
 * checked later by MeetingStore.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Meetings;

/// <summary>The refusals of the meeting calls, and the reading of the slot lists the client sends.</summary>
public static class MeetingRules
{
    /// <summary>
    /// The text of SlotCount spells out this number, so change both together.
    /// </summary>
    public const int MaxProposed = 3;

    public const string SlotCount = "Debe indicar entre 1 y 3 horarios";
    public const string SlotFormat = "Uno de los horarios no es válido";
    public const string SlotOutside = "Uno de los horarios no pertenece al evento";
    public const string SlotPast = "Uno de los horarios ya pasó";
    public const string SlotTaken = "Uno de los horarios ya no está libre";
    public const string SelfRequest = "No puede solicitar una reunión consigo mismo";
    public const string NoParticipant = "El participante no existe";
    public const string NoMeetings = "El participante no recibe solicitudes de reunión";
    public const string AlreadyPending = "Ya hay una solicitud pendiente con este participante";
    public const string TooManyPending = "Alcanzó el límite de solicitudes pendientes";
    public const string SolutionTooLong = "La solución del desafío es demasiado larga";
    public const string NoMeeting = "La reunión no existe";
    public const string WasCancelled = "La reunión fue cancelada";
    public const string WasScheduled = "La reunión ya fue agendada";
    public const string ChosenInvalid = "El horario elegido no es válido";
    public const string ChosenTaken = "El horario elegido ya no está libre";
    public const string ChosenPast = "El horario elegido ya pasó";
    public const string AlreadyCancelled = "La reunión ya fue cancelada";
    public const string IsOver = "La reunión ya pasó";
    /// <summary>
    /// A success text, not a refusal. Inside MeetingStore the plain name Scheduled means that
    /// class's own state number, so this one needs its class name there.
    /// </summary>
    public const string Scheduled = "Reunión agendada";
    public const string CancelledOk = "Reunión cancelada";

    /// <summary>
    /// A solution of exactly 4000 characters still passes.
    /// </summary>
    public const int MaxSolutionLength = 4000;

    /// <summary>
    /// The request's list: one to three distinct items "dd/MM/yyyy-HH:mm", each followed by "||".
    /// Anything else is refused before a single slot is looked at.
    /// </summary>
    public static List<string> ParseProposed(string diasHoras)
    {
        // Tested first, since empty text would otherwise fail the next check and be reported as a
        // format error.
        if (diasHoras.Length == 0) throw new ApiException(SlotCount);
        if (!diasHoras.EndsWith("||", StringComparison.Ordinal)) throw new ApiException(SlotFormat);
        // Only the final separator is cut: "A||B||" gives A and B, while "A||||" leaves an empty
        // second item that FromClient refuses.
        var items = diasHoras[..^2].Split("||");
        if (items.Length > MaxProposed) throw new ApiException(SlotCount);
        var slots = new List<string>(items.Length);
        foreach (var item in items)
        {
            var slot = EventSlots.FromClient(item) ?? throw new ApiException(SlotFormat);
            // Compared after conversion, so two items that differ only in surrounding spaces count
            // as duplicates.
            if (slots.Contains(slot)) throw new ApiException(SlotFormat);
            slots.Add(slot);
        }
        return slots;
    }

    /// <summary>The acceptance's single item "dd/MM/yyyy-HH:mm", with nothing after it.</summary>
    public static string ParseChosen(string diaHora) => EventSlots.FromClient(diaHora) ?? throw new ApiException(ChosenInvalid);
}
