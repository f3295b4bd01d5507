/*
 * Checks that player settings and key bindings survive bad stored values and change by the rules
 * the options screen relies on. Tests write raw values through Prefs and read them back through
 * GameSettings or KeyBindings, or make a change there and look at what was stored. The constructor
 * gives each case an empty in-memory profile, so whatever a test has not written reads as its
 * default. One test goes further and drives scripted key presses through the player's action map.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Economy;

public sealed class SettingsTests
{
    public SettingsTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
    }

    [Fact]
    public void A_fresh_profile_reads_every_default_and_every_setting_is_stored()
    {
        Assert.True(GameSettings.SoundOn && GameSettings.MusicOn && GameSettings.VibrationOn && GameSettings.VSync && GameSettings.MouseAimAssist);
        Assert.False(GameSettings.InvertY || GameSettings.Fullscreen);
        foreach (var r in GameSettings.Ranges) Assert.Equal(r.byDefault, GameSettings.Get(r));
        Assert.Equal(1, GameSettings.ResolutionIndex);

        // With nothing stored the switch reads as its default, true, so the toggle stores 0. The
        // second argument must be the same default that the reader uses.
        GameSettings.Toggle(ProfileKeys.IsMusicOn, true);
        GameSettings.Set(GameSettings.FieldOfView, 95f);
        // One step down takes the volume from its default 1 to 0.9.
        GameSettings.Step(GameSettings.MasterVolume, -1);
        // An index below zero wraps round to the last colour.
        GameSettings.SetCrosshair(-1);
        Assert.Equal(0, Prefs.GetInt(ProfileKeys.IsMusicOn));
        Assert.Equal(95f, Prefs.GetFloat(GameSettings.Keys.FieldOfView));
        Assert.Equal(0.9f, GameSettings.Get(GameSettings.MasterVolume), 3);
        Assert.Equal(GameSettings.CrosshairColors.Length - 1, GameSettings.CrosshairIndex);

        GameSettings.ResetAll();
        Assert.True(GameSettings.MusicOn);
        Assert.Equal(80f, GameSettings.Get(GameSettings.FieldOfView));
    }

    [Theory]
    [InlineData("IsSFXOn", 2f, true)]
    [InlineData("Vibration", -1f, true)]
    [InlineData("InvertY", 7f, false)]
    public void A_switch_holding_anything_but_0_or_1_reads_as_its_default_and_a_toggle_moves_it(string key, float stored, bool byDefault)
    {
        Prefs.SetInt(key, (int)stored);
        Assert.Equal(byDefault, GameSettings.Switch(key, byDefault));
        // The toggle starts from the value as read, not as stored: a 2 that reads as true becomes
        // 0, and a 7 that reads as false becomes 1.
        GameSettings.Toggle(key, byDefault);
        Assert.Equal(byDefault ? 0 : 1, Prefs.GetInt(key));
    }

    [Theory]
    [InlineData("MasterVolume", 7f, 1f)]
    [InlineData("FieldOfView", float.NaN, 80f)]
    [InlineData("FieldOfView", 1e30f, 80f)]
    [InlineData("Sensitivity", 3f, 0.4f)] // the look slider clamps a value out of its range
    [InlineData("Sensitivity", float.NaN, 0.1f)]
    public void A_number_out_of_its_range_reads_as_its_default(string key, float stored, float expected)
    {
        Prefs.SetFloat(key, stored);
        // First throws when no range has this key, so a misspelt key fails the test instead of
        // passing unnoticed.
        var r = GameSettings.Ranges.First(x => x.key == key);
        Assert.Equal(expected, GameSettings.Get(r), 3);
    }

    [Fact]
    public void A_rebound_key_fires_its_action_and_the_old_one_no_longer_does()
    {
        var input = new ScriptedInput();
        Input.backend = input;
        // The binding is stored before the action map is built, so this covers a map that starts
        // with the new key, not a change to a live one.
        Assert.Equal(KeyBindings.Outcome.Bound, KeyBindings.Bind("Reload", Control.Of(Key.F), swap: false, out _));
        var actions = new IA_Player();
        actions.Enable();
        int reloads = 0;
        actions.Reload.performed += _ => reloads++;

        input.TapKey(Key.R);
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(0, reloads);
        input.TapKey(Key.F);
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(1, reloads);
        actions.Dispose();
    }

    [Fact]
    public void A_key_already_bound_moves_only_when_confirmed_and_the_reserved_key_is_refused()
    {
        // The reserved key is refused even with swap set, so confirming cannot override it.
        Assert.Equal(KeyBindings.Outcome.Reserved, KeyBindings.Bind("Jump", Control.Of(Key.Escape), swap: true, out _));
        Assert.Equal(KeyBindings.Outcome.AlreadyBound, KeyBindings.Bind("Jump", Control.Of(Key.R), swap: false, out var other));
        Assert.Equal("Reload", other);
        // The refused attempt must leave Jump on its old key.
        Assert.Equal(Control.Of(Key.Space), KeyBindings.Get("Jump"));
        // A confirmed swap exchanges the two keys: Jump takes R and Reload receives Space, so
        // neither action ends up without a key.
        Assert.Equal(KeyBindings.Outcome.Bound, KeyBindings.Bind("Jump", Control.Of(Key.R), swap: true, out _));
        Assert.Equal(Control.Of(Key.R), KeyBindings.Get("Jump"));
        Assert.Equal(Control.Of(Key.Space), KeyBindings.Get("Reload"));
    }

    [Theory]
    [InlineData("Keyboard Z")]
    [InlineData("Escape")]
    [InlineData("42")]
    [InlineData("Mouse Count")]
    [InlineData("")]
    public void A_damaged_binding_reads_as_its_default(string stored)
    {
        // Escape names a real key, yet it is rejected on reading just as Bind refuses it, so an
        // edited profile cannot bring it in.
        Prefs.SetString(GameSettings.Keys.BindingPrefix + "Crouch", stored);
        Assert.Equal(Control.Of(Key.C), KeyBindings.Get("Crouch"));
    }
}
