namespace Flapzor.GameFlow;

// Sharing from the results screen. The game has no system share sheet: the request is logged and
// nothing opens.
public sealed partial class GameManager
{
    /// <summary>Would open the share sheet with the picture at <paramref name="imagePath"/> and the text; <paramref name="url"/> is not used.</summary>
    /// <summary>Whether <see cref="Share"/> reaches a share sheet; the results screen shows its share button only then.</summary>
    public bool IsShareAvailable() => false;

    public void Share(string shareText, string imagePath, string? url, string subject)
    {
        Log.Info("Share: no share sheet on this platform; \"" + shareText + "\" with " +
                 (string.IsNullOrEmpty(imagePath) ? "no picture" : imagePath) + " is not sent");
    }
}
