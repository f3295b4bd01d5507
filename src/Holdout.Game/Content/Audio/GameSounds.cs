using Holdout.Game.Frame;

namespace Holdout.Game.Content.Audio;

/// <summary>The game's sound tables for the audio manager.</summary>
public static class GameSounds
{
    /// <summary>
    /// Fills the tables with the game's generated clips (music 0 menu, 1 level, 5 level end, 6 win, 7 lose;
    /// effects 0 click, 2 cash credited, 4 cash picked up; the other slots hold spare clips) and adds the two
    /// sources where they are missing.
    /// </summary>
    public static AudioManager UseGameSounds(this AudioManager audio)
    {
        var lib = SoundLibrary.Shared;
        Sound S(string clip) => new(clip, lib.Get(clip));
        audio.musicSounds = new[]
        {
            S(Sounds.MusicMenu), S(Sounds.MusicLevel), S(Sounds.MusicMenu), S(Sounds.MusicLevel), S(Sounds.MusicMenu),
            S(Sounds.StingEnd), S(Sounds.StingWin), S(Sounds.StingLose),
        };
        audio.sfxSounds = new[] { S(Sounds.UiClick), S(Sounds.UiConfirm), S(Sounds.Cash), S(Sounds.UiConfirm), S(Sounds.Cash) };
        return audio.AddSources();
    }
}
