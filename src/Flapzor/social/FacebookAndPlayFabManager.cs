using System.Text;
using Flapzor.Foundation;
using Flapzor.Platform;

namespace Flapzor.Social;

/// <summary>
/// The account service: the game-backend login, display name, the statistic and its leaderboards,
/// and the optional social login with its link to the account, its names and pictures and its
/// invitation post. Every answer comes through the platform's services on the main thread. Log
/// lines begin with "Tallyboard.".
/// </summary>
public sealed class FacebookAndPlayFabManager : MonoSingleton<FacebookAndPlayFabManager>
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    public readonly string[] _permissions = { "public_profile", "email", "user_friends" };
    public const int PictureWidth = 140;
    public const int PictureHeight = 140;

    public string _playFabTitleId = "FLAPZOR";
    public string _contentUrl = "https://flapzor.example/play";
    public string _contentTitle = "Flapzor";
    public string _contentDescription = "Fly, fight and beat my mission in Flapzor!";
    public string _pictureUrl = "https://flapzor.example/icon.png";

    public string PlayFabTitleId => _playFabTitleId;

    public string PlayFabUserId { get; set; } = "";

    public bool IsLoggedOnPlayFab { get; set; }

    public bool IsLoggedOnFacebook { get; private set; }

    public string FacebookUserId { get; private set; } = "";

    public string FacebookUserName { get; private set; } = "";

    public Sprite? FacebookUserPictureSprite { get; private set; }

    private GamePlatform Platform => Context.Platform;

    private ISocialLogin Social => Platform.SocialLogin;

    /// <summary>True when the leaderboards can be shown: signed in and the backend reachable.</summary>
    public bool IsLeaderboardAvailable => IsLoggedOnPlayFab && Platform.Backend.IsOnline;

    /// <summary>True when the backend is reachable (a remote server that stopped answering makes it false).</summary>
    public bool IsBackendOnline => Platform.Backend.IsOnline;

    protected override void Awake()
    {
        base.Awake();
        Log.Info("Tallyboard.Awake => FB.IsInitialized: " + (Social.IsInitialized ? "True" : "False"));
        if (Platform.Backend is RemoteGameBackend remote)
            remote.SignedInLater += OnSignedInLater;
    }

    protected override void OnDestroy()
    {
        if (Platform.Backend is RemoteGameBackend remote)
            remote.SignedInLater -= OnSignedInLater;
        base.OnDestroy();
    }

    /// <summary>A start-up sign-in that failed while the server was away succeeded on a later try: the run goes on online.</summary>
    private void OnSignedInLater(BackendLoginResult result)
    {
        if (IsLoggedOnPlayFab)
            return;
        IsLoggedOnPlayFab = true;
        PlayFabUserId = result.PlayFabId;
        Log.Info("Tallyboard.LogOnPlayfabWithCustomId => signed in on a later try as " + result.PlayFabId);
        if (result.NewlyCreated)
            UpdatePlayFabDisplayUserName(NewDisplayName());
    }

    /// <summary>
    /// The display name of an anonymous account made on a later sign-in: "Pilot_" and 4 or 5 random characters.
    /// Drawn outside the game's seeded generator: that sign-in answers when the network lets it, and a draw from
    /// the game's generator then would move the rest of the run's numbers, so a recorded run would not play the same again.
    /// </summary>
    public static string NewDisplayName() => "Pilot_" + MiscUtil.RandomString(Random.Shared.Next(4, 6));

    // ----- game backend -----

    /// <summary>Anonymous login with the device's id, creating the account on first use; nothing when already logged on.</summary>
    public void LogOnPlayfabWithCustomId(Action<BackendLoginResult>? successCallback = null, Action<BackendError>? errorCallback = null)
    {
        if (IsLoggedOnPlayFab)
            return;
        Platform.Backend.LoginWithCustomId(_playFabTitleId, Platform.DeviceId, createAccount: true,
            r => successCallback?.Invoke(r), e => errorCallback?.Invoke(e));
    }

    public void UpdatePlayFabDisplayUserName(string displayName)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Tallyboard.UpdatePlayFabDisplayUserName => Not logged on PlayFab!");
            return;
        }
        Platform.Backend.UpdateUserTitleDisplayName(displayName, static () => { }, PlayFabErrorCallback);
    }

    public void UpdateStat(string statisticName, int value, Action? successCallback = null, StatisticDetails? details = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            if (Platform.Backend is not RemoteGameBackend)
            {
                Log.Error("Tallyboard.UpdateStat => Not logged on PlayFab!");
                return;
            }
            // The remote backend keeps the post on disk and sends it once signed in, so the game is not lost.
            Log.Warning("Tallyboard.UpdateStat => Not logged on PlayFab! The statistic waits in the post queue");
        }
        Platform.Backend.UpdatePlayerStatistics(statisticName, value, () =>
        {
            successCallback?.Invoke();
            Log.Info("Tallyboard.UpdateStat => Success! (Statistic '" + statisticName + "', value " + value + ")");
        }, PlayFabErrorCallback, details);
    }

    /// <summary>
    /// A page of the global or the friends board. <paramref name="errorCallback"/> (optional) hears a
    /// refused request after the error logger, so a screen can say that the board is unreachable.
    /// </summary>
    public void GetLeaderboard(string statisticName, bool friendsOnly, int maxResultsCount, Action<LeaderboardResult>? successCallback,
        int startPosition = 0, Action<BackendError>? errorCallback = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Tallyboard.GetLeaderboard => Not logged on PlayFab!");
            return;
        }
        void Success(LeaderboardResult result)
        {
            successCallback?.Invoke(result);
            Log.Info("Tallyboard.GetLeaderboard => Success! (Statistic '" + statisticName + "', " +
                     (friendsOnly ? "Friends" : "Global") + ", " + result.Leaderboard.Count + " items found)");
        }
        void Error(BackendError error)
        {
            PlayFabErrorCallback(error);
            errorCallback?.Invoke(error);
        }
        if (friendsOnly)
            Platform.Backend.GetFriendLeaderboard(statisticName, startPosition, maxResultsCount, includeFacebookFriends: true, Success, Error);
        else
            Platform.Backend.GetLeaderboard(statisticName, startPosition, maxResultsCount, Success, Error);
    }

    /// <summary>The part of the global board around this player.</summary>
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult>? successCallback,
        Action<BackendError>? errorCallback = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Tallyboard.GetLeaderboardAroundPlayer => Not logged on PlayFab!");
            return;
        }
        Platform.Backend.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, r => successCallback?.Invoke(r), e =>
        {
            PlayFabErrorCallback(e);
            errorCallback?.Invoke(e);
        });
    }

    // ----- social login -----

    public void LogOnFacebook(Action<SocialResult?>? successCallback = null, Action<SocialResult?>? errorCallback = null)
    {
        var social = Social;
        Log.Info("Tallyboard.LogOnFacebook => FB.IsInitialized: " + (social.IsInitialized ? "True" : "False"));
        Log.Info("Tallyboard.LogOnFacebook => FB.IsLoggedIn: " + (social.IsLoggedIn ? "True" : "False"));
        if (social.IsLoggedIn)
        {
            SetLoggedInfo();
            successCallback?.Invoke(null);
            return;
        }
        social.LogInWithReadPermissions(_permissions, result =>
        {
            if (!ValidateResult(result))
            {
                errorCallback?.Invoke(result);
                return;
            }
            FacebookUserId = result.ResultDictionary is { } d && d.TryGetValue("user_id", out var id) ? id?.ToString() ?? "" : "";
            Log.Info("Tallyboard.LogOnFacebook => FB.IsLoggedIn: " + (Social.IsLoggedIn ? "True" : "False"));
            SetLoggedInfo();
            successCallback?.Invoke(result);
        });
    }

    public void LogOutFacebook()
    {
        Social.LogOut();
        IsLoggedOnPlayFab = false;
        IsLoggedOnFacebook = false;
        FacebookUserName = "";
        FacebookUserPictureSprite = null;
    }

    private void SetLoggedInfo()
    {
        IsLoggedOnFacebook = true;
        GetFacebookUserName("me", r => FacebookUserName = Member(r, "name"));
        if (!IsLoggedOnPlayFab || !IsLoggedOnFacebook)
            return;
        Platform.Backend.LinkFacebookAccount(Social.AccessToken, forceLink: true, () =>
        {
            Log.Info("PlayFabLinkSuccessCallback => Success!");
            GetFacebookUserPictureFromUrl("me", PictureWidth, PictureHeight,
                r => GetTextureFromGraphResult(r, sprite => FacebookUserPictureSprite = sprite));
            UpdatePlayFabDisplayUserName(FacebookUserId);
        }, PlayFabErrorCallback);
    }

    public void GetFacebookUserName(string id, Action<SocialResult>? successCallback = null, Action<SocialResult>? errorCallback = null)
    {
        Social.GraphRequest("/" + id, result =>
        {
            if (ValidateResult(result))
            {
                Log.Info("FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: " + Member(result, "name") + ")");
                successCallback?.Invoke(result);
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    public void GetFacebookUserPicture(string id, int width, int height, Action<SocialResult>? successCallback = null, Action<SocialResult>? errorCallback = null)
    {
        Social.GraphRequest(string.Format("/{0}/picture?type=square&height={1}&width={2}", id, height, width), result =>
        {
            if (ValidateResult(result) && result.ResultDictionary is { } d && d.ContainsKey("texture"))
            {
                successCallback?.Invoke(result);
                Log.Info("Tallyboard.GetFacebookUserPicture => Success!");
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    public void GetFacebookUserPictureFromUrl(string id, int width, int height, Action<SocialResult>? successCallback = null, Action<SocialResult>? errorCallback = null)
    {
        Social.GraphRequest(string.Format("/{0}/picture?type=square&height={1}&width={2}&redirect=false", id, height, width), result =>
        {
            if (ValidateResult(result))
            {
                successCallback?.Invoke(result);
                Log.Info("Tallyboard.GetFacebookUserPictureUrl => Success!");
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    /// <summary>Hands <paramref name="callback"/> the picture a picture-address result points at (as PNG bytes the result carries).</summary>
    public void GetTextureFromGraphResult(SocialResult result, Action<Sprite>? callback)
    {
        if (result.ResultDictionary is { } d && d.TryGetValue("data", out var data) && data is IReadOnlyDictionary<string, object> inner
            && inner.TryGetValue("image", out var image) && image is byte[] png)
            callback?.Invoke(Sprite.FromPng("FacebookPicture", png));
    }

    public void ShareOnFacebook(Action<SocialResult>? successCallback = null, Action<SocialResult>? errorCallback = null)
    {
        if (!IsLoggedOnFacebook)
        {
            Log.Info("Tallyboard.ShareOnFacebook => Not logged on Facebook!");
            return;
        }
        Social.ShareLink(new Uri(_contentUrl, UriKind.Absolute), _contentTitle, _contentDescription, new Uri(_pictureUrl, UriKind.Absolute), result =>
        {
            if (ValidateResult(result))
                successCallback?.Invoke(result);
            else
                errorCallback?.Invoke(result);
        });
    }

    public static bool ValidateResult(SocialResult? result) =>
        result is not null && string.IsNullOrEmpty(result.Error) && !result.Cancelled;

    private static string Member(SocialResult result, string name) =>
        result.ResultDictionary is { } d && d.TryGetValue(name, out var v) ? v?.ToString() ?? "" : "";

    public static void PlayFabErrorCallback(BackendError? error)
    {
        if (error is null || string.IsNullOrEmpty(error.ErrorMessage))
        {
            Log.Error("Tallyboard.PlayFabErrorCallback => [No error message from PlayFab]");
            return;
        }
        var text = new StringBuilder("Tallyboard.PlayFabErrorCallback => ").Append(error.ErrorMessage).Append("\r\n");
        if (error.ErrorDetails is not null)
            foreach (var detail in error.ErrorDetails)
                text.Append(detail.Key).Append(" => ").Append(string.Join(" | ", detail.Value)).Append("\r\n");
        Log.Error(text.ToString());
    }
}
