/*
 * Turns the command line into launch options and hands them to the launcher, whose result becomes
 * the process's exit code.
 */
using CityBus.Desktop.Launch;

namespace CityBus.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Begin();
        LaunchOptions? options = LaunchCommand.Parse(args, Console.Out, Console.Error, out int exitCode);
        // Without options there is nothing to launch, so the exit code Parse set is returned.
        if (options is null) return exitCode;
        StartupTimeline.Mark("command line");
        try
        {
            return Launcher.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"citybus: stopped by an unexpected error: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
