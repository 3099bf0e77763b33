using System.Security.Cryptography;

namespace Flapzor.Platform;

/// <summary>
/// The device's unique identifier, the custom id of the backend login. It is a random value made on
/// first use and kept in the data folder, so no one can work it out from the machine's or the user's
/// name and sign in as this player.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    /// <summary>The id stored in <paramref name="dataFolder"/>, made (and stored) when there is none or it is unreadable; a fresh one for the run without a folder.</summary>
    public static string LoadOrCreate(string? dataFolder)
    {
        if (dataFolder is null)
            return NewId();
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsWellFormed(text))
                    return text;
                Log.Warning("Device id in " + path + " is unreadable; a new one is made (this device signs in as a new player)");
            }
            var id = NewId();
            Directory.CreateDirectory(dataFolder);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device id could not be kept in " + dataFolder + " (" + e.Message + "); using one for this run");
            return NewId();
        }
    }

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static bool IsWellFormed(string text)
    {
        if (text.Length != 32)
            return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return false;
        return true;
    }
}
