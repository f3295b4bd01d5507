/*
 * Times a full load of the level catalogue from the default data directory, followed by working
 * out the obstacles of each map. Nothing is prepared in Setup, so all the work falls inside
 * Operation.
 */
using Holdout.Game.Content.Maps;
using Holdout.Game.Levels;
using Holdout.Game.Frame;
using Holdout.Game.Levels.Maps;

namespace Holdout.Bench;

/// <summary>Reading and checking every level, the enemy table and the maps, as a level load does.</summary>
public sealed class DataLoadBenchmark : Benchmark
{
    private const double GoalMs = 20;
    private int obstacles;

    public override string Name => "data-load";
    public override int Iterations => 200;
    public override int WarmUp => 20;

    public override void Setup() { }

    public override void Operation()
    {
        var c = LevelCatalog.Load(DataFile.DefaultDirectory);
        // Starts from zero on each run, so Extra reports the obstacles of one load and not a sum
        // over all iterations.
        obstacles = 0;
        foreach (var m in c.Maps.Values) obstacles += MapGeometry.Obstacles(m).Count;
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("goal_ms", GoalMs);
        yield return ("obstacles", obstacles);
    }
}
