using System.Diagnostics;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Social;

/// <summary>
/// Debug (--leaderboard TAB): opens the leaderboard popup on the given tab once the menu is up and
/// the sign-in has answered. The answers come over the network in real time while a headless run
/// steps frames as fast as it can, so while it waits for them the opener paces the frames (a few
/// milliseconds each, up to <see cref="answerWait"/> seconds of real time per wait).
/// </summary>
public sealed class LeaderboardOpener : Component
{
    /// <summary>"world" or "friends".</summary>
    public string tab = "friends";
    /// <summary>Real seconds to wait for the sign-in, and then for the list, before going on without them.</summary>
    public float answerWait = 20f;

    protected override void Start() => StartCoroutine(OpenWhenReady());

    private System.Collections.IEnumerator OpenWhenReady()
    {
        yield return new WaitForSeconds(2f);
        var clock = Stopwatch.StartNew();
        while (GameManager.Instance.curState != GameState.READY ||
               (!FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab && clock.Elapsed.TotalSeconds < answerWait))
        {
            Thread.Sleep(4);
            yield return null;
        }
        Log.Info("Debug: opening the leaderboard on the " + tab + " tab");
        LeaderboardPopup? shown = null;
        LeaderboardPopup.Open(popup =>
        {
            shown = popup;
            if (tab == "world" && popup.worldTabToggle is not null)
                popup.worldTabToggle.isOn = true;
        });
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < answerWait && !Answered(shown))
        {
            Thread.Sleep(4);
            yield return null;
        }
        Log.Info("Debug: the leaderboard " + (Answered(shown) ? "answered" : "did not answer in time"));
    }

    private bool Answered(LeaderboardPopup? popup) =>
        popup is not null && IsAlive(popup) && !popup.isLoading &&
        (popup.IsOffline || (tab == "world" ? popup.numLoadedWorldItems > 0 || !popup.canLoadMoreWorldItems
                                            : popup.numLoadedFriendsItems > 0 || !popup.canLoadMoreFriendsItems));
}
