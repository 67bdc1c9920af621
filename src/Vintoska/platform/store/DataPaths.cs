namespace Vintoska.Platform;

/// <summary>Where the store (the data folder) and the log (the state folder) live.</summary>
public static class DataPaths
{
    public const string StoreFileName = "settings.db";
    public const string LogFileName = "vintoska.log";
    public const string BackupFolderName = "backups";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given, else $XDG_DATA_HOME/vintoska,
    /// else ~/.local/share/vintoska. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDir) => ResolveXdg(overrideDir, "XDG_DATA_HOME", ".local/share");

    /// <summary>
    /// The folder of the log: <paramref name="overrideDir"/> when given (save and log together),
    /// else $XDG_STATE_HOME/vintoska, else ~/.local/state/vintoska.
    /// </summary>
    public static string ResolveLogFolder(string? overrideDir) => ResolveXdg(overrideDir, "XDG_STATE_HOME", ".local/state");

    private static string ResolveXdg(string? overrideDir, string variable, string underHome)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // A relative XDG path is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "vintoska");

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home))
        {
            // No home at all (a bare service account): keep save and log beside the working directory.
            return Path.GetFullPath("vintoska-data");
        }
        return Path.Combine(home, underHome, "vintoska");
    }
}
