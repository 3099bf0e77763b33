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
    /// Returns the full path of the data folder, created if missing. An override is used as given or
    /// not at all: when it cannot be made a folder this throws <see cref="IOException"/> naming it,
    /// since falling back to the player's own folder could overwrite real progress. With no
    /// override the default location is used, and last of all a Flapzor folder in the temporary
    /// directory (with a logged warning).
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return TryUse(overridePath, out var error)
                   ?? throw new IOException("data folder " + overridePath + " cannot be used: " + error);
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

    /// <summary>
    /// The full path of <paramref name="path"/> made a folder (created when missing), or null with
    /// the reason: a file stands there, a parent cannot be made, the name is not a path.
    /// </summary>
    public static string? TryUse(string path, out string? error)
    {
        try
        {
            if (File.Exists(path) && !Directory.Exists(path))
            {
                error = "it is a file, not a folder";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
        var full = TryCreate(path, out error);
        if (full != null && !Directory.Exists(full))
        {
            error = "it is not a folder";
            return null;
        }
        return full;
    }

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
