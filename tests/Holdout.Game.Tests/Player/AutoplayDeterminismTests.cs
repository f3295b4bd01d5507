/*
 * Checks that a run of the bot depends only on its seed. Play starts from a reset engine, empty
 * preferences and newly registered scenes, passes through scene 0, loads level 1 and lets the bot
 * play it at a fixed step. It then sums up the position and rotation of the active objects. Two
 * runs in one process must agree, so static state that survives the setup and affects play can
 * show up as a difference.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Xunit;
using Holdout.Game.Bot;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Player;

public sealed class AutoplayDeterminismTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public AutoplayDeterminismTests() => EngineLoop.Reset();

    public void Dispose()
    {
        SceneManager.ClearRegistry();
        Prefs.UseMemory();
        EngineLoop.Reset();
    }

    /// <summary>Plays level 1 with the bot from a fresh profile, as the headless run does, and sums up where everything stands.</summary>
    private static (AutoplayResult result, ulong checksum) Play(int seed, double seconds)
    {
        EngineLoop.Reset(seed, strict: false);
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        GameBoot.RegisterScenes();
        MenuCanvas.clickPlayAfterFrames = -1;
        SceneManager.LoadSceneNow(0);
        EngineLoop.Frame(Dt);
        // The level choice and the boosters are stored before scene 1 is loaded, so the level
        // starts with them.
        Prefs.SetInt("SelectedLevel", 1);
        Autoplay.EquipBoosters();
        SceneManager.LoadSceneNow(1);
        var result = Autoplay.PlayLoadedLevel(1, seconds, Dt);

        ulong h = 14695981039346656037UL;
        // Works on the exact bits of each float, so there is no tolerance: a difference in the
        // last bit already alters the sum. XOR followed by a wrapping multiply also makes the
        // order of the values count.
        void Mix(float v) { h ^= BitConverter.SingleToUInt32Bits(v); h *= 1099511628211UL; }
        void Visit(GameObject go)
        {
            // An inactive object is left out together with all its children.
            if (!go.activeInHierarchy) return;
            var p = go.transform.position;
            var q = go.transform.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            foreach (var ch in go.transform.m_children) Visit(ch.gameObject);
        }
        foreach (var r in World.Current.ActiveScene.m_roots) Visit(r);
        return (result, h);
    }

    [Fact]
    public void TheSameSeed_PlaysTheSameLevelTwice()
    {
        var a = Play(1, 45);
        var b = Play(1, 45);
        // Two runs in which nothing happened would also be equal, so at least one kill is
        // required.
        Assert.True(a.result.kills > 0, "the bot should have killed something in 45 seconds");
        Assert.Equal((a.result.kills, a.result.headshots, a.result.frames, a.result.result), (b.result.kills, b.result.headshots, b.result.frames, b.result.result));
        Assert.Equal(a.checksum, b.checksum);
    }
}
