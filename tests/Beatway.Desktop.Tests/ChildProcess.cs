using Beatway.Desktop;

namespace Beatway.Desktop.Tests;

/// <summary>
/// The test assembly's entry point, used only as a child process by tests that must kill a writer in
/// the middle of its work: "store-writer DB" sets k0 = 0, k1 = 1, ... in the progress store at DB and
/// prints each index once its set has returned, until it is killed (or after a minute).
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "store-writer") return StoreWriter(args[1]);
        Console.Error.WriteLine("usage: store-writer DB");
        return 2;
    }

    private static int StoreWriter(string path)
    {
        using var log = new HostLog(null, LogLevel.Error, Console.Error);
        using var store = SqliteStore.Open(path, log);
        var until = DateTime.UtcNow.AddMinutes(1);
        for (int i = 0; DateTime.UtcNow < until; i++)
        {
            store.SetInt("k" + i, i);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
        return 0;
    }
}
