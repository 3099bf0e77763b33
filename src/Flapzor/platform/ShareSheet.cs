using System.Globalization;

namespace Flapzor.Platform;

/// <summary>What became of a share: where the picture and the text went, and whether the text is on the clipboard.</summary>
public sealed record ShareResult(bool Saved, string? Folder, string? PicturePath, string? TextPath, bool CopiedToClipboard, string? Error = null);

/// <summary>The system share sheet as the game calls it: a file, a subject and a text.</summary>
public interface IShareSheet
{
    /// <summary>False when sharing cannot work here (no folder to save into).</summary>
    bool IsAvailable { get; }

    /// <summary>Shares the picture at <paramref name="imagePath"/> (may be empty) with <paramref name="text"/>; the answer comes later on the main thread.</summary>
    void Share(string text, string imagePath, string subject, Action<ShareResult>? onDone = null);
}

/// <summary>
/// Sharing on a desktop: the picture and the text are saved side by side in "Shared" in the data
/// folder, the text is copied to the clipboard, and the answer says where they went so the game can
/// tell the player. The clipboard is reached off the main thread (it may start a helper program).
/// </summary>
public sealed class LocalShareSheet : IShareSheet
{
    public const string FolderName = "Shared";

    private readonly MainThreadQueue mainThread;
    private readonly Func<string, Task> copyToClipboard;

    public LocalShareSheet(string? dataFolder, MainThreadQueue mainThread, Func<string, Task>? clipboard = null)
    {
        Folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        this.mainThread = mainThread;
        copyToClipboard = clipboard ?? (text => TextCopy.ClipboardService.SetTextAsync(text));
    }

    /// <summary>Where shared pictures and texts are saved, or null without a data folder.</summary>
    public string? Folder { get; }

    public bool IsAvailable => Folder is not null;

    public void Share(string text, string imagePath, string subject, Action<ShareResult>? onDone = null)
    {
        text ??= "";
        if (Folder is null)
        {
            Log.Warning("Share: no data folder to save the shared picture in");
            mainThread.Post(() => onDone?.Invoke(new ShareResult(false, null, null, null, false, "no data folder")));
            return;
        }
        _ = Task.Run(async () =>
        {
            string? picture = null, textFile = null, error = null;
            try
            {
                Directory.CreateDirectory(Folder);
                var stem = Path.Combine(Folder, "flapzor_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
                if (!string.IsNullOrEmpty(imagePath) && File.Exists(imagePath))
                {
                    picture = stem + ".png";
                    File.Copy(imagePath, picture, overwrite: true);
                }
                textFile = stem + ".txt";
                File.WriteAllText(textFile, string.IsNullOrEmpty(subject) ? text + Environment.NewLine : subject + Environment.NewLine + text + Environment.NewLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                Log.Warning("Share: could not save into " + Folder + " (" + e.Message + ")");
            }
            bool copied = false;
            try
            {
                await copyToClipboard(text);
                copied = true;
            }
            catch (Exception e)
            {
                // No clipboard (no desktop session, no helper program): the files still hold the text.
                Log.Warning("Share: the text could not be copied to the clipboard (" + e.GetType().Name + ": " + e.Message + ")");
            }
            var result = new ShareResult(error is null, Folder, picture, error is null ? textFile : null, copied, error);
            Log.Info("Share: " + (error is null ? "saved to " + Folder : "not saved") + (copied ? ", text copied to the clipboard" : ""));
            mainThread.Post(() => onDone?.Invoke(result));
        });
    }
}
