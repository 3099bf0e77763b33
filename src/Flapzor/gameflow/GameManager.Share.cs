using System.Globalization;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Social;

namespace Flapzor.GameFlow;

// Sharing and the store review. Sharing goes through the platform's share sheet; on a desktop that
// saves the picture and the text in "Shared" in the data folder and copies the text to the clipboard,
// and the player is told where they went.
public sealed partial class GameManager
{
    /// <summary>Seconds between starting the new game and taking the character picture to share.</summary>
    public const float CharacterShareDelay = 2f;

    /// <summary>Whether <see cref="Share"/> reaches a share sheet; the results screen shows its share button only then.</summary>
    public bool IsShareAvailable() => Context.Platform.ShareSheet.IsAvailable;

    /// <summary>Shares the picture at <paramref name="imagePath"/> with the text and subject; <paramref name="url"/> is not used.</summary>
    public void Share(string shareText, string imagePath, string? url, string subject)
    {
        var sheet = Context.Platform.ShareSheet;
        if (!sheet.IsAvailable)
        {
            Log.Warning("Share: no share sheet on this platform");
            return;
        }
        sheet.Share(shareText, imagePath ?? "", subject ?? "", result =>
        {
            if (!IsAlive(this))
                return;
            var ui = UIManager.Instance;
            if (!result.Saved)
            {
                ui.ShowMessageBox(ScreenText.Get("ids_share_failed", "The picture could not be saved for sharing."));
                return;
            }
            var where = result.Folder ?? "";
            ui.ShowMessageBox(result.CopiedToClipboard
                ? ScreenText.Format("ids_shared_clipboard", where, "Saved to {0}. The text is on the clipboard.")
                : ScreenText.Format("ids_shared_saved", where, "Saved to {0}."));
        });
    }

    /// <summary>The share buttons of the character panels: a new game, and 2 s later the aircraft's picture shared with its name.</summary>
    public void NewGameAndShare()
    {
        NewGame();
        Invoke("ShareCharacter", ShareCharacter, CharacterShareDelay);
    }

    private void ShareCharacter()
    {
        var folder = Context.Store.DataFolder is { } data ? Path.Combine(data, TakeScreenshot.FolderName) : null;
        if (folder is not null && Directory.Exists(folder))
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Share: the old pictures in " + folder + " could not be removed (" + e.Message + ")");
            }
        }
        var shots = GetComponent<TakeScreenshot>();
        if (shots is null || !IsAlive(player))
            return;
        var name = player!.playerName;
        shots.TakeCharacterScreenshot(name);
        Share(string.Format(CultureInfo.InvariantCulture, "{0} in #Flapzor!", name), shots.savedScreenshotPath, null, "");
    }

    /// <summary>The rate page's OK button.</summary>
    public void NativeRateGame() => RequestAndroidNativeReview();

    /// <summary>Asks the review facility for a review flow and, when it has one, launches it; an error ends it silently.</summary>
    public void RequestAndroidNativeReview()
    {
        var review = Context.Platform.StoreReview;
        review.RequestReviewFlow((info, error) =>
        {
            if (error is not null || info is null)
                return;
            review.LaunchReviewFlow(info, static _ => { });
        });
    }
}
