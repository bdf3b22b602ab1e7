/*
 * Finds, ticks and lists the slot toggles of the request and coordination screens by building node
 * names from a prefix, a day and a slot number, both counted from 1.
 */
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Meetings;

/// <summary>The request and coordination screens as a user sees them: slots by day number and time.</summary>
internal sealed class SlotGridRobot(TestApp t, ScreenId screen, string slotPrefix)
{
    public static SlotGridRobot Request(TestApp t) => new(t, ScreenId.ScreenSolicitar, "HoraS_");
    public static SlotGridRobot Coordination(TestApp t) => new(t, ScreenId.ScreenCoordinar, "HoraC_");

    private UiNode Screen => t.Screen(screen);

    /// <summary>The toggle of day <paramref name="day"/> (from 1) and slot <paramref name="slot"/> (from 1).</summary>
    public UiNode Slot(int day, int slot) =>
        Screen.FindDescendant($"{slotPrefix}{day}_{slot}") ?? throw new Xunit.Sdk.XunitException($"No slot {slotPrefix}{day}_{slot}");

    public Toggle Toggle(int day, int slot) => Slot(day, slot).RequireComponent<Toggle>();

    public void Tick(int day, int slot)
    {
        // Slots may have been created or moved since the last frame, so the layout is brought up
        // to date first and the tap lands on the slot's current place.
        t.Host.Tree.UpdateLayout();
        t.Tap(Slot(day, slot));
    }

    public IEnumerable<(int Day, int Slot, Toggle Toggle)> All()
    {
        // Walks the days until one has no slot 1, and the slots of a day until a number is
        // missing. It therefore depends on numbering without gaps, and days may have different
        // slot counts.
        for (int d = 1; ; d++)
        {
            var first = Screen.FindDescendant($"{slotPrefix}{d}_1");
            if (first is null) yield break;
            for (int s = 1; Screen.FindDescendant($"{slotPrefix}{d}_{s}") is { } node; s++)
                yield return (d, s, node.RequireComponent<Toggle>());
        }
    }

    /// <summary>
    /// Worked out again on each read, in grid order; "2_3" means day 2, slot 3.
    /// </summary>
    public string[] Selectable => All().Where(x => x.Toggle.Interactable).Select(x => $"{x.Day}_{x.Slot}").ToArray();
}
