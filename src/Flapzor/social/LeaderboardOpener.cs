using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Social;

/// <summary>
/// Debug (--leaderboard TAB): opens the leaderboard popup on the given tab once the menu is up and
/// the sign-in has answered (or a few seconds have passed without it).
/// </summary>
public sealed class LeaderboardOpener : Component
{
    /// <summary>"world" or "friends".</summary>
    public string tab = "friends";
    /// <summary>Seconds to wait for the sign-in before opening anyway.</summary>
    public float signInWait = 10f;

    protected override void Start() => StartCoroutine(OpenWhenReady());

    private System.Collections.IEnumerator OpenWhenReady()
    {
        float started = Time.time;
        yield return new WaitForSeconds(2f);
        while (GameManager.Instance.curState != GameState.READY ||
               (!FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab && Time.time - started < signInWait))
            yield return null;
        Log.Info("Debug: opening the leaderboard on the " + tab + " tab");
        LeaderboardPopup.Open(popup =>
        {
            if (tab == "world" && popup.worldTabToggle is not null)
                popup.worldTabToggle.isOn = true;
        });
    }
}
