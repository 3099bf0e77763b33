namespace Flapzor.Engine;

/// <summary>
/// Finds the per-user folder that holds the preferences, the log and the other files the game
/// keeps: an override (tests, <c>--data-dir</c>) or LocalApplicationData/Flapzor, which on Linux
/// follows XDG_DATA_HOME (~/.local/share/Flapzor by default).
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Flapzor";

    /// <summary>
    /// Returns the full path of the data folder, created if missing. With no override, or when the
    /// override cannot be created, falls back (with a logged warning) to the default location and
    /// last of all to a Flapzor folder in the temporary directory.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            var chosen = TryCreate(overridePath, out var error);
            if (chosen != null)
                return chosen;
            Log.Warning("Data folder " + overridePath + " cannot be used (" + error + "); using the default folder");
        }

        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(baseFolder))
        {
            var chosen = TryCreate(Path.Combine(baseFolder, AppFolderName), out var error);
            if (chosen != null)
                return chosen;
            Log.Warning("Data folder " + Path.Combine(baseFolder, AppFolderName) + " cannot be used (" + error + ")");
        }

        var fallback = Path.Combine(Path.GetTempPath(), AppFolderName);
        Log.Warning("Using " + fallback + " as the data folder");
        return TryCreate(fallback, out _) ?? Path.GetFullPath(fallback);
    }

    /// <summary>The default location (LocalApplicationData/Flapzor) without creating it.</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);

    private static string? TryCreate(string path, out string? error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            error = null;
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }
}
