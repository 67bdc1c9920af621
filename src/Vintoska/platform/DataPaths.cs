namespace Vintoska.Platform;

/// <summary>Where the store and the log live.</summary>
public static class DataPaths
{
    public const string StoreFileName = "settings.db";
    public const string LogFileName = "vintoska.log";
    public const string BackupFolderName = "backups";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given, else $XDG_DATA_HOME/vintoska,
    /// else ~/.local/share/vintoska. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "vintoska");

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home))
        {
            // No home at all (a bare service account): keep the data beside the working directory.
            return Path.GetFullPath("vintoska-data");
        }
        return Path.Combine(home, ".local", "share", "vintoska");
    }
}
