using System.Globalization;
using Holdout.Engine.Storage;

namespace Holdout.Engine.Tests.Storage;

/// <summary>
/// Entry point used when the test assembly is started as a child process: it writes to a profile, says so
/// on stdout and then waits to be killed.
/// </summary>
public static class StoreChildProcess
{
    public const string WriteAndWait = "write-and-wait";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != WriteAndWait) return 2;
        var store = SqlitePreferenceStore.Open(args[1]);
        store.SetInt("Cash", int.Parse(args[2], CultureInfo.InvariantCulture));
        store.SetFloat("Sensitivity", 0.25f);
        store.SetString("Mission", "1:2:0:1:2");
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
