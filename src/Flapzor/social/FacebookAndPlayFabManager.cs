using System.Text;
using Flapzor.Foundation;
using Flapzor.Platform;

namespace Flapzor.Social;

/// <summary>
/// The account service: the game-backend login, display name and statistic. The social login and
/// the leaderboards come with the account and leaderboard screens. Log lines begin with "Tallyboard.".
/// </summary>
public sealed class FacebookAndPlayFabManager : MonoSingleton<FacebookAndPlayFabManager>
{
    public string _playFabTitleId = "FLAPZOR";

    public string PlayFabTitleId => _playFabTitleId;

    public string PlayFabUserId { get; set; } = "";

    public bool IsLoggedOnPlayFab { get; set; }

    public bool IsLoggedOnFacebook { get; private set; }

    private GamePlatform Platform => GameContext.For(Scene).Platform;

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

    public void UpdateStat(string statisticName, int value, Action? successCallback = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Tallyboard.UpdateStat => Not logged on PlayFab!");
            return;
        }
        Platform.Backend.UpdatePlayerStatistics(statisticName, value, () =>
        {
            successCallback?.Invoke();
            Log.Info("Tallyboard.UpdateStat => Success! (Statistic '" + statisticName + "', value " + value + ")");
        }, PlayFabErrorCallback);
    }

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

/// <summary>The game-over screenshot; it comes with screenshots and sharing.</summary>
public sealed partial class TakeScreenshot : Component { }
