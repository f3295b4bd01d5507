using System.Diagnostics;
using System.Globalization;
using Holdout.Engine.Storage;

namespace Holdout.Engine.Tests.Storage;

/// <summary>
/// Entry point used when the test assembly is started as a child process: it writes to a profile, says so
/// on stdout and then waits to be killed, or kills itself in the middle of a group of writes.
/// </summary>
public static class StoreChildProcess
{
    public const string WriteAndWait = "write-and-wait";
    public const string GroupKilledAtWrite = "group-killed-at-write";

    /// <summary>The group <see cref="GroupKilledAtWrite"/> writes, in order.</summary>
    public static readonly (string key, int value)[] Group = { ("CurrentLevel", 2), ("Cash", 600), ("Weapon2", 1) };

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == WriteAndWait)
        {
            var store = SqlitePreferenceStore.Open(args[1]);
            store.SetInt("Cash", int.Parse(args[2], CultureInfo.InvariantCulture));
            store.SetFloat("Sensitivity", 0.25f);
            store.SetString("Mission", "1:2:0:1:2");
            Console.Out.WriteLine("written");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }
        if (args.Length == 3 && args[0] == GroupKilledAtWrite)
        {
            // SIGKILL right after write number k of the group: no handler, no flush, no close
            int k = int.Parse(args[2], CultureInfo.InvariantCulture), n = 0;
            var store = SqlitePreferenceStore.Open(args[1]);
            store.AfterWrite = _ => { if (++n == k) Process.GetCurrentProcess().Kill(); };
            Prefs.Store = store;
            Prefs.Batch(() =>
            {
                foreach (var (key, value) in Group) Prefs.SetInt(key, value);
            });
            Console.Out.WriteLine("committed");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }
        return 2;
    }
}
