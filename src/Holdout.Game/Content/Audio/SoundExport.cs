using Holdout.Engine.Audio;

namespace Holdout.Game.Content.Audio;

/// <summary>Writes every synthesised clip as a WAV file, so its peak, loudness and length can be measured without listening.</summary>
public static class SoundExport
{
    /// <summary>Writes "name.wav" for every clip of <paramref name="library"/> into <paramref name="folder"/> (made if missing); returns the files in clip order.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, SoundLibrary? library = null)
    {
        library ??= SoundLibrary.Shared;
        Directory.CreateDirectory(folder);
        var files = new List<string>(library.all.Count);
        foreach (var clip in library.all)
        {
            string path = Path.Combine(folder, clip.name + ".wav");
            WavWriter.Write(path, clip);
            files.Add(path);
        }
        return files;
    }
}
