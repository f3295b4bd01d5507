/*
 * Checks both outcomes of LaunchOptions.Parse: a bad command line gives null and a message in the
 * out string, a good one gives an object holding the parsed settings. The parser is called
 * directly, so no game process is started.
 */
namespace Holdout.Desktop.Tests;

public class LaunchOptionsTests
{
    // a command line and the one line the game answers it with
    [Theory]
    [InlineData("--headless --frames 0", "--frames needs a whole number of frames >= 1, found '0'")]
    [InlineData("--headless --frames -3", "--frames needs a whole number of frames >= 1, found '-3'")]
    [InlineData("--headless --frames 99999999999", "--frames: 99999999999 is too large (at most 2147483647)")]
    [InlineData("--headless --frames lots", "--frames needs a whole number of frames >= 1, found 'lots'")]
    [InlineData("--headless --frames", "--frames needs a whole number of frames >= 1")]
    [InlineData("--seed 99999999999999999999", "--seed: 99999999999999999999 is too large (at most 2147483647)")]
    [InlineData("--seed -99999999999999999999", "--seed: -99999999999999999999 is too small (at least -2147483648)")]
    [InlineData("--level 4294967296", "--level: 4294967296 is too large (at most 2147483647)")]
    [InlineData("--size 100000x100000", "--size: 100000x100000 is too large (at most 16384x16384, and no larger than the display)")]
    [InlineData("--size 0x720", "--size needs WIDTHxHEIGHT in pixels, for example 1280x720")]
    [InlineData("--headless --max-seconds 1e39", "--max-seconds: 1e39 is too large (at most 31536000)")]
    [InlineData("--headless --max-seconds 0", "--max-seconds needs a number of seconds > 0")]
    [InlineData("--weapon 11", "--weapon needs a weapon id from 0 to 10")]
    [InlineData("--weapon pistol", "--weapon needs a weapon id from 0 to 10")]
    [InlineData("--autoplay --campaign --weapon 2", "--campaign plays with the weapons it buys; leave out --weapon")]
    public void BadCommandLine_IsRefused_WithOneLineNamingTheOption(string line, string error)
    {
        // The line is cut at single spaces, so a value in the table cannot contain one. A trailing
        // --frames therefore has no value to quote and its message stops at ">= 1", while
        // "--frames 0" goes on to "found '0'".
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out var said));
        Assert.Equal(error, said);
    }

    [Fact]
    public void GoodCommandLine_IsRead()
    {
        var o = LaunchOptions.Parse("--headless --frames 1 --seed -5 --size 640x480 --verbose --max-seconds 900 --weapon 10 --scene lineup".Split(' '), out _);
        Assert.NotNull(o);
        // Seed -5 has to be taken as a value although it starts with a dash. Weapon 10 is the top
        // of the accepted range; the table above has 11 refused.
        Assert.Equal((1, -5, (640, 480), true, 900f, 10), (o!.Frames, o.Seed, o.Size, o.Verbose, o.MaxSeconds, o.Weapon));
        Assert.Equal(Holdout.Game.Content.LineupScene.BuildIndex, o.Scene);
    }
}
