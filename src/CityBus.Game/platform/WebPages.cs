namespace CityBus.Game.Platform;

/// <summary>Opens a web page outside the game (the desktop's default browser).</summary>
public interface IWebPageOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it could not be handed to a browser (logged by the opener).</summary>
    bool Open(string url);
}
