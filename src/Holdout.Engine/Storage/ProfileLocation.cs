namespace Holdout.Engine.Storage;

/// <summary>Where the profile folder is: --profile DIR, else $HOLDOUT_PROFILE_DIR, else $XDG_DATA_HOME/holdout, else ~/.local/share/holdout.</summary>
public static class ProfileLocation
{
    public const string EnvironmentVariable = "HOLDOUT_PROFILE_DIR";

    public static string Resolve(string? commandLineDir)
        => Resolve(commandLineDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(string? commandLineDir, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        // relative XDG paths are invalid by the XDG rules and are ignored
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "holdout");
        return Path.Combine(home, ".local", "share", "holdout");
    }
}
