using System.Globalization;
using System.Numerics;
using System.Text;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// The zombies' ticks split into a part on the worker threads and the rest in slot order must leave every
/// zombie exactly as ticking each one whole, in order, does: same places and turns, same agent, animator and
/// health values, same random numbers drawn.
/// </summary>
public sealed class ZombieTickSplitTests : IDisposable
{
    private const int Frames = 420;

    public void Dispose() => SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();

    /// <summary>
    /// Every kind, some near enough to swing at once, others chasing a player who walks; every few frames some are
    /// shot (hit stops, recoveries, bars shown, deaths), and a zombie that has just swung is shot at once, so its
    /// recovery ends on the frame its next swing is due. Half the zombies tick before their health, half after.
    /// One line per frame sums up every zombie.
    /// </summary>
    private static List<string> Play(MonoBatchService.TickMode mode, int threads)
    {
        SimWorkers.ThreadCount = threads;
        var f = new ZombieFixture(seed: 7);
        f.batch.tickMode = mode;
        var kinds = Enum.GetValues<ZombieKind>();
        var zombies = new List<Zombie>();
        for (int i = 0; i < 72; i++)
        {
            float angle = i * 2.399f, r = 1.5f + (i % 9) * 1.6f;
            zombies.Add(f.Spawn(kinds[i % kinds.Length], new Vector3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle))));
        }
        EngineLoop.Frame(1f / 60f);
        // the health taken out of the batch and put back ticks after its zombie
        for (int i = 1; i < zombies.Count; i += 2)
        {
            zombies[i].zombieHealth!.enabled = false;
            zombies[i].zombieHealth!.enabled = true;
        }
        var swung = zombies.ConvertAll(z => z.timeOfLastAttack);
        var lines = new List<string>(Frames);
        for (int frame = 0; frame < Frames; frame++)
        {
            float t = frame / 60f;
            f.PlayerTransform.position = new Vector3(3f * MathF.Sin(t * 0.5f), 0, 2f * MathF.Cos(t * 0.7f));
            f.player._currentHealth = f.player._maxHealth = 1_000_000;
            if (frame % 7 == 3)
                for (int i = frame % 5; i < zombies.Count; i += 11)
                    if (zombies[i].isActiveAndEnabled) zombies[i].zombieHealth!.TakeDamage(frame % 21 == 3 ? 400f : 12f);
            for (int i = 0; i < zombies.Count; i++)
            {
                if (zombies[i].timeOfLastAttack == swung[i]) continue;
                swung[i] = zombies[i].timeOfLastAttack;
                if (zombies[i].isActiveAndEnabled) zombies[i].zombieHealth!.TakeDamage(2f);
            }
            EngineLoop.Frame(1f / 60f);
            lines.Add(Summary(zombies));
        }
        lines.Add("rng " + Rng.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture));
        return lines;
    }

    private static string Summary(List<Zombie> zombies)
    {
        var sb = new StringBuilder();
        void F(float v) => sb.Append(BitConverter.SingleToInt32Bits(v).ToString("x", CultureInfo.InvariantCulture)).Append(' ');
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        foreach (var z in zombies)
        {
            var t = z.transform;
            V(t.position);
            var q = t.rotation;
            F(q.X); F(q.Y); F(q.Z); F(q.W);
            var a = z.Agent!;
            F(a.speed); F(a.stoppingDistance); V(a.destination);
            F(z.timeOfLastAttack); F(z.moveSpeed);
            sb.Append(z.hasStopped ? 'S' : 's').Append(z.targetAI ? 'A' : 'a').Append(z.hasThrown ? 'T' : 't');
            foreach (var h in z.hitboxes) sb.Append(h.enabled ? '1' : '0');
            var health = z.zombieHealth!;
            F(health._currentHealth);
            sb.Append(health.isHit ? 'H' : 'h').Append(health.isDead ? 'D' : 'd');
            if (health.NewHealthBar is { } bar)
            {
                var b = bar.HealthbarTransform.rotation;
                F(b.X); F(b.Y); F(b.Z); F(b.W);
            }
            var anim = z.animator!;
            if (anim.controller is { } c)
                foreach (var p in c.parameters)
                    sb.Append(p.type switch
                    {
                        AnimatorParameterType.Float => anim.GetFloat(p.name),
                        AnimatorParameterType.Int => anim.GetInteger(p.name),
                        _ => anim.GetBool(p.name) ? 1 : 0,
                    }).Append(',');
            sb.Append('|');
        }
        return sb.ToString();
    }

    [Fact]
    public void TheSplitTicks_LeaveEveryZombieAsTheWholeTicksInOrderDo_OnOneThreadAndOnFour()
    {
        var serial = Play(MonoBatchService.TickMode.Serial, 1);
        // the fixture shows something: zombies standing at the player, hit and killed
        foreach (char state in "SHD") Assert.Contains(serial, line => line.Contains(state));

        long splitBefore = SimWorkers.SplitRuns;
        foreach (int threads in new[] { 1, 4 })
        {
            var split = Play(MonoBatchService.TickMode.Split, threads);
            Assert.Equal(serial.Count, split.Count);
            for (int k = 0; k < serial.Count; k++)
                Assert.True(serial[k] == split[k], $"{threads} thread(s): frame {k} differs from the whole ticks in order");
        }
        Assert.True(SimWorkers.SplitRuns > splitBefore, "nothing was spread over the threads");
    }
}
