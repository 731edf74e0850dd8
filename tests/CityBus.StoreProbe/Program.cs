using System.Globalization;
using CityBus.Desktop.Storage;
using CityBus.Engine.Logging;

namespace CityBus.StoreProbe;

/// <summary>
/// Usage: CityBus.StoreProbe FOLDER [KEY] [COUNT]. Opens the store in FOLDER, then writes 1, 2, 3, ...
/// to KEY (default "probe"), flushing after each write and printing the value once it is on disk.
/// Runs until killed, or COUNT values. Exit codes: 0 done, 2 bad arguments, 3 store not on disk, 4 flush failed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 3)
        {
            Console.Error.WriteLine("usage: CityBus.StoreProbe FOLDER [KEY] [COUNT]");
            return 2;
        }

        string key = args.Length > 1 ? args[1] : "probe";
        long count = long.MaxValue;
        if (args.Length > 2 && !long.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out count))
        {
            Console.Error.WriteLine($"COUNT must be a whole number, not '{args[2]}'");
            return 2;
        }

        using var store = new SqliteSettingsStore(args[0], new GameLog());
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine($"the store at '{store.FilePath}' could not be opened on disk");
            return 3;
        }

        var output = Console.Out;
        for (long i = 1; i <= count; i++)
        {
            int value = (int)(i % int.MaxValue);
            store.SetInt(key, value);
            if (!store.Flush(TimeSpan.FromSeconds(10)))
            {
                Console.Error.WriteLine($"flush of {value} failed");
                return 4;
            }
            output.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }
}
