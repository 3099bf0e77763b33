namespace Flapzor.Platform;

/// <summary>The answer of a social-network request: an error text, or a cancel, or the fields asked for.</summary>
public sealed record SocialResult(string? Error, bool Cancelled, IReadOnlyDictionary<string, object>? ResultDictionary = null);

/// <summary>The social-login SDK as the game calls it.</summary>
public interface ISocialLogin
{
    /// <summary>False when this platform has no social login: every request then answers with an error.</summary>
    bool IsAvailable { get; }

    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The current access token's text, or empty.</summary>
    string AccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> onResult);

    void LogOut();

    void GraphRequest(string path, Action<SocialResult> onResult);

    void ShareLink(Uri contentUrl, string title, string description, Uri pictureUrl, Action<SocialResult> onResult);
}

/// <summary>
/// No social network is reachable from this platform: the SDK reports itself initialised, never logged
/// in, and answers every request, a frame later on the main thread, with an error, so the screens take
/// their error path.
/// </summary>
public sealed class UnavailableSocialLogin : ISocialLogin
{
    public const string UnavailableMessage = "Social login is not available on this platform";

    private readonly MainThreadQueue mainThread;

    public UnavailableSocialLogin(MainThreadQueue mainThread) => this.mainThread = mainThread;

    public bool IsAvailable => false;
    public bool IsInitialized => true;
    public bool IsLoggedIn => false;
    public string AccessToken => "";

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> onResult) => Refuse(onResult);

    public void LogOut() { }

    public void GraphRequest(string path, Action<SocialResult> onResult) => Refuse(onResult);

    public void ShareLink(Uri contentUrl, string title, string description, Uri pictureUrl, Action<SocialResult> onResult) => Refuse(onResult);

    private void Refuse(Action<SocialResult> onResult)
    {
        Log.Info("Social login: " + UnavailableMessage);
        mainThread.Post(() => onResult(new SocialResult(UnavailableMessage, false)));
    }
}
