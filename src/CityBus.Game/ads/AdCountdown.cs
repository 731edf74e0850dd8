using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Game.Ads;

/// <summary>
/// The ad countdown that announces every full-window advert: show the panel with the first count,
/// count down to "1" a second of real time apart, show the advert a second later, hide the panel a
/// second after that. Real time throughout, so it runs on while the game is frozen. It never asks
/// whether the advert loaded or how it ended: the panel goes on time in every case.
/// Owners (the countdown panels, the level, the menu, the toll booth) give their own first count and
/// hooks, and wrap it in their own sequence for the steps before and after.
/// </summary>
public sealed class AdCountdown
{
    /// <summary>The one-digit texts the label shows.</summary>
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Shown while the countdown runs, hidden at its end.</summary>
    public SceneObject? Panel { get; init; }

    /// <summary>Where the count is written.</summary>
    public UiLabel? Label { get; init; }

    /// <summary>The first count written (4 for the interstitial panels, 5 for rewarded adverts, ...), 1 to 9.</summary>
    public int From { get; init; } = 4;

    /// <summary>Asks for the advert (and any banners) before the panel shows; null when the owner did it already.</summary>
    public Action? Request { get; init; }

    /// <summary>Extra work in the step that shows the panel (after the panel is shown, before the first count is written).</summary>
    public Action? OnPanelShown { get; init; }

    /// <summary>Extra work just before the advert is shown (hiding the offer panel the player answered, ...).</summary>
    public Action? BeforeShow { get; init; }

    /// <summary>Shows the advert; a no-op when nothing has loaded.</summary>
    public Action? Show { get; init; }

    /// <summary>Length of each wait, in seconds of real time.</summary>
    public const double StepSeconds = 1;

    /// <summary>The sequence: start it with <see cref="Component.StartSequence"/>, or yield it from the owner's own.</summary>
    public IEnumerator<Wait> Run()
    {
        if (From is < 1 or > 9) throw new InvalidOperationException($"A countdown starts at 1 to 9, not {From}.");
        Request?.Invoke();
        Panel?.SetActive(true);
        OnPanelShown?.Invoke();
        Write(From);
        for (int n = From - 1; n >= 1; n--)
        {
            yield return Wait.RealSeconds(StepSeconds);
            Write(n);
        }
        yield return Wait.RealSeconds(StepSeconds);
        BeforeShow?.Invoke();
        Show?.Invoke();
        yield return Wait.RealSeconds(StepSeconds);
        Panel?.SetActive(false);
    }

    /// <summary>Real seconds from the start to the advert being shown.</summary>
    public double SecondsToShow => From * StepSeconds;

    /// <summary>Real seconds from the start to the panel being hidden.</summary>
    public double SecondsToEnd => (From + 1) * StepSeconds;

    private void Write(int n)
    {
        if (Label is not null) Label.Text = Digits[n];
    }
}
