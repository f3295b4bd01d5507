using System.Globalization;
using Holdout.Engine.Core;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// Entry point used when the test assembly is started as a child process: plays a horde with a given seed on a
/// given number of threads and prints its summary line.
/// </summary>
public static class HordeChildProcess
{
    public const string Horde = "horde", Pile = "pile";

    public static int Main(string[] args)
    {
        if (args.Length != 5 || (args[0] != Horde && args[0] != Pile)) return 2;
        int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        SimWorkers.ThreadCount = Arg(2);
        Console.Out.WriteLine(args[0] == Horde ? HordeRun.Play(Arg(1), Arg(3), Arg(4)) : PileRun.Play(Arg(1), Arg(3), Arg(4)));
        Console.Out.WriteLine("split " + SimWorkers.SplitRuns.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        return 0;
    }
}
