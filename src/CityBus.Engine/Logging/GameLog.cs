/*
 * Forwards ready-made text to a single logger fixed at construction; the method called sets the
 * level.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace CityBus.Engine.Logging;

/// <summary>The run's log: information and error entries through Microsoft.Extensions.Logging.</summary>
public sealed class GameLog
{
    private readonly ILogger _logger;

    /// <summary>
    /// With null, entries go to a logger that discards them.
    /// </summary>
    public GameLog(ILogger? logger = null) => _logger = logger ?? NullLogger.Instance;

    public ILogger Logger => _logger;

    /// <summary>
    /// The text is an argument, not the template, so braces in it stay literal.
    /// </summary>
    public void Info(string message) => _logger.LogInformation("{Message}", message);

    public void Warning(string message) => _logger.LogWarning("{Message}", message);

    public void Error(string message) => _logger.LogError("{Message}", message);
}
