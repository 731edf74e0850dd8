using CityBus.Engine.Core;

namespace CityBus.Engine.Hosting;

/// <summary>
/// Runs an app without a window on a hand-advanced clock: tests and the desktop's --headless mode.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(App app, double frameSeconds = 1.0 / 60)
    {
        App = app;
        FrameSeconds = frameSeconds;
    }

    public App App { get; }

    /// <summary>Length of one frame in real seconds.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> (default: <see cref="FrameSeconds"/>). Input held with
    /// <see cref="Input.InputState.SetScripted"/> and the pointer carry over; per-frame host input is cleared first.
    /// </summary>
    public void Frame(double? seconds = null)
    {
        App.Input.BeginFrame();
        App.RunFrame(seconds ?? FrameSeconds);
    }

    public void Frames(int count, double? seconds = null)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        long end = App.Clock.RealTicks + Timing.GameClock.SecondsToTicks(seconds);
        while (App.Clock.RealTicks < end && !App.QuitRequested) Frame();
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxSeconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        long end = App.Clock.RealTicks + Timing.GameClock.SecondsToTicks(maxSeconds);
        while (!condition())
        {
            if (App.Clock.RealTicks >= end) return false;
            Frame();
        }
        return true;
    }
}
