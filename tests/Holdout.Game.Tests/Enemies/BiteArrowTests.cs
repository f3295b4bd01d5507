/*
 * Checks the zombie bite interlude, in which an arrow turns once and the place where it is stopped
 * decides whether the bite hurts. ShowZombieBiteCanvas slows the game to 0.2 and starts the arrow
 * at 360 degrees, from where it falls by 180 degrees per real second. StopArrow, or the end of the
 * turn after two seconds, settles the colour, takes the health and restores the clock. The tests
 * read angles from elapsed time, so that speed underlies their numbers.
 */
using Holdout.Engine.Core;
using Holdout.Game.Content;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using static Holdout.Game.Enemies.ZombieBiteStopArrow;

namespace Holdout.Game.Tests.Enemies;

public sealed class BiteArrowTests
{
    private readonly ZombieFixture m_f = new(seed: 2);
    private readonly ZombieBiteStopArrow m_arrow;

    public BiteArrowTests()
    {
        var canvas = UiBuild.Canvas("ZombieBiteCanvas", 12);
        m_arrow = BitePanel.Build(canvas.gameObject);
        // The panel starts hidden, as in a level, and is opened by ShowZombieBiteCanvas.
        canvas.gameObject.SetActive(false);
        m_f.level.bitePanel = m_arrow;
        m_f.level.zombieBiteCanvas = canvas.gameObject;
        EngineLoop.RunFrames(1); // the player's health is set on its first frame
    }

    private int Health => m_f.player._currentHealth;

    /// <summary>
    /// Angles outside one turn are wrapped first: 750 is 30 and -30 is 330, both blue. The pairs 39
    /// and 39.5, then 105 and 106, pin the edges of one red band.
    /// </summary>
    [Theory]
    // each band takes its upper bound and leaves its lower one; 0 is the top, the same place as 360
    [InlineData(30f, StopArrowColor.Blue)]
    [InlineData(60f, StopArrowColor.Red)]
    [InlineData(39f, StopArrowColor.Blue)]
    [InlineData(39.5f, StopArrowColor.Red)]
    [InlineData(105f, StopArrowColor.Red)]
    [InlineData(106f, StopArrowColor.Blue)]
    [InlineData(150f, StopArrowColor.Blue)]
    [InlineData(210f, StopArrowColor.Red)]
    [InlineData(257f, StopArrowColor.Blue)]
    [InlineData(327f, StopArrowColor.Red)]
    [InlineData(340f, StopArrowColor.Blue)]
    [InlineData(360f, StopArrowColor.Blue)]
    [InlineData(0f, StopArrowColor.Blue)]
    [InlineData(-30f, StopArrowColor.Blue)]
    [InlineData(750f, StopArrowColor.Blue)]
    public void TheStoppedAngle_DecidesTheColour_WhateverTheLastBiteWas(float degrees, StopArrowColor expected)
    {
        // Starting from both colours shows that CheckPos assigns a result for each angle and does
        // not keep the old one.
        foreach (var before in new[] { StopArrowColor.Red, StopArrowColor.Blue })
        {
            m_arrow.stopArrowColor = before;
            m_arrow.rotZ = degrees;
            m_arrow.CheckPos();
            Assert.Equal(expected, m_arrow.stopArrowColor);
        }
    }

    [Fact]
    public void ABiteStoppedInBlue_CostsNothing_OneInRed_CostsItsShare_AndTheGameRunsSlowOnlyMeanwhile()
    {
        int full = Health;
        m_f.level.ShowZombieBiteCanvas();
        Assert.Equal(0.2f, Time.timeScale);
        // the arrow turns at full speed under the slow clock: 0.05 real seconds are 9 degrees
        EngineLoop.RunSeconds(0.05f);
        // Nine degrees down from 360 is 351. The range leaves room for a frame more or less, at 3
        // degrees per frame at 60 frames a second.
        Assert.InRange(m_arrow.Angle, 345f, 353f);
        m_arrow.StopArrow();
        Assert.Equal(StopArrowColor.Blue, m_arrow.stopArrowColor);
        Assert.Equal(full, Health);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m_arrow.gameObject.activeSelf);
        Assert.Equal(1, RunStats.Get(FendedStat));

        EngineLoop.RunSeconds(10.1f); // the bite's cooldown
        m_f.level.ShowZombieBiteCanvas();
        // 300 degrees on: the arrow stands at 60, in red
        EngineLoop.RunSeconds(300f / 180f);
        m_arrow.StopArrow();
        Assert.Equal(StopArrowColor.Red, m_arrow.stopArrowColor);
        // Red costs a tenth of the health, with halves rounded to the even number: 25 would lose
        // 2, not 3.
        Assert.Equal(full - (int)Math.Round(full * 0.1, MidpointRounding.ToEven), Health);
        Assert.Equal(2, RunStats.Get(BitesStat));
        Assert.Equal(1, RunStats.Get(FendedStat));
    }

    [Fact]
    public void AnArrowNobodyStops_BitesAtTheEndOfItsTurn()
    {
        int full = Health;
        m_f.level.ShowZombieBiteCanvas();
        // After 1.9 seconds 342 of the 360 degrees are done, and the next 0.2 seconds pass the
        // end.
        EngineLoop.RunSeconds(1.9f);
        Assert.True(m_arrow.IsSweeping);
        EngineLoop.RunSeconds(0.2f);
        Assert.False(m_arrow.IsSweeping);
        // The turn ends at 0, which the colour table reads as blue, so running out of time has to
        // count as red whatever the angle.
        Assert.Equal(StopArrowColor.Red, m_arrow.stopArrowColor);
        Assert.True(Health < full);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ThePauseScreen_HoldsTheArrow_SoItsEndNeverRestartsTheClockUnderneath()
    {
        m_f.level.ShowZombieBiteCanvas();
        EngineLoop.RunSeconds(0.5f);
        float angle = m_arrow.Angle;
        Time.timeScale = 0f; // the pause screen opens over the interlude
        EngineLoop.RunSeconds(3f);
        // Had the sweep ended here, it would have set the clock back to 1 behind the pause screen.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m_arrow.IsSweeping);
        Assert.Equal(angle, m_arrow.Angle, 2);
        // a stop pressed behind the pause screen does nothing
        m_arrow.StopArrow();
        Assert.True(m_arrow.IsSweeping);

        Time.timeScale = 0.2f; // the pause screen closes and gives the interlude its clock back
        // Only unpaused time counts: 0.5 and 1.4 seconds make 1.9, still short of the two-second
        // turn, and the last 0.2 completes it.
        EngineLoop.RunSeconds(1.4f);
        Assert.True(m_arrow.IsSweeping);
        EngineLoop.RunSeconds(0.2f);
        Assert.False(m_arrow.IsSweeping);
        Assert.Equal(1f, Time.timeScale);
    }
}
