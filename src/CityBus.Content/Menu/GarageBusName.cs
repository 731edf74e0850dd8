/*
 * Keeps a label showing the caption of the selected bus, picked by number from captions built once
 * for the class.
 */
using CityBus.Content.Prefabs;
using CityBus.Engine.UI;
using CityBus.Game;

namespace CityBus.Content.Menu;

/// <summary>The garage's caption of the bus shown: "Bus 2 of 5: red express". Texts made once.</summary>
public sealed class GarageBusName : GameComponent
{
    private static readonly string[] Names = MakeNames();

    public UiLabel? Label { get; set; }

    protected override void FrameTick()
    {
        int bus = State.mainmanu.buscount;
        // A missing label or a number outside 1 to Count changes nothing, so the last text stays.
        if (Label is not null && bus is >= 1 and <= BusLiveries.Count) Label.Text = Names[bus];
    }

    private static string[] MakeNames()
    {
        var names = new string[BusLiveries.Count + 1];
        // Slot 0 is filler, so bus 1 reads Names[1] with no offset.
        names[0] = "";
        for (int i = 1; i <= BusLiveries.Count; i++) names[i] = $"Bus {i} of {BusLiveries.Count}: {BusLiveries.SchemeName(i)}";
        return names;
    }
}
