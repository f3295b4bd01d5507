/*
 * Covers the arrow of the bite panel, stopped by key, by click or by the bot, and the sound tied
 * to an animator state. A MotionFixture comes first in each test, because its constructor resets
 * the engine and installs scripted input; panels and the bot are added on top of it.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Game.Bot;
using Holdout.Game.Content;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Motion;

namespace Holdout.Game.Tests.Motion;

public sealed class StopAndSoundTests
{
    private static ZombieBiteStopArrow BitePanelUp()
    {
        var canvas = UiBuild.Canvas("ZombieBiteCanvas", 12);
        var arrow = BitePanel.Build(canvas.gameObject);
        arrow.ShowPanel();
        return arrow;
    }

    /// <summary>
    /// Key.None stands for the mouse click here, since the test presses the left button for it.
    /// Three frames in, the arrow is still in a blue band, so stopping it then must give Blue.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.None)]
    public void TheSpaceBarOrAClick_StopsATurningArrow(Key key)
    {
        var f = new MotionFixture();
        var arrow = BitePanelUp();
        f.Frames(3);
        Assert.True(arrow.IsSweeping);
        if (key == Key.None) f.input.PressMouse(MouseButton.Left);
        else f.input.PressKey(key);
        f.Frames(1);
        Assert.False(arrow.IsSweeping);
        Assert.Equal(ZombieBiteStopArrow.StopArrowColor.Blue, arrow.stopArrowColor);
    }

    [Fact]
    public void TheBot_StopsTheArrowInABlueBand_NoSoonerThanAPersonsReaction()
    {
        var f = new MotionFixture();
        var bot = new AutoplayInput();
        // This must follow the fixture, whose constructor sets its own scripted input as the
        // backend.
        Input.backend = bot;
        int fended = 0;
        for (int round = 0; round < 8; round++)
        {
            var arrow = BitePanelUp();
            double shown = Time.unscaledTimeAsDouble;
            Assert.True(EngineLoop.RunUntil(() => !arrow.IsSweeping, 3f));
            double took = Time.unscaledTimeAsDouble - shown;
            Assert.True(took >= bot.biteReaction, $"stopped after {took:0.000} s");
            Assert.True(took < 1.95, "the bot let the arrow run out");
            if (arrow.stopArrowColor == ZombieBiteStopArrow.StopArrowColor.Blue) fended++;
            // The old panel is destroyed and gone before the next round, so only one arrow is
            // there for the bot to stop.
            EngineObject.Destroy(arrow.gameObject);
            f.Frames(2);
        }
        Assert.Equal(8, fended);
    }

    [Fact]
    public void AnArmsState_PlaysItsSound_WhenItStarts()
    {
        var f = new MotionFixture();
        Prefs.SetInt(ProfileKeys.IsSFXOn, 1);
        // Single throws unless exactly one such behaviour sits on the Holster state, so a missing
        // or doubled sound fails here.
        var holster = f.character.characterAnimator!.controller!.layers
            .SelectMany(l => l.states).Where(s => s.name == "Holster")
            .SelectMany(s => s.m_behaviours).OfType<PlaySoundCharacterBehaviour>().Single();
        Assert.Equal(SoundType.Holster, holster.soundType);
        // The count is compared with its earlier value, because the sound may already have played
        // while the fixture settled. The swap must add exactly one.
        int before = holster.played;
        f.character.EquipRentWeapon(3);
        f.Seconds(1f);
        Assert.Equal(before + 1, holster.played);
    }
}
