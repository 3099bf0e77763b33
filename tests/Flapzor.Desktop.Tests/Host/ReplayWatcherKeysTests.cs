/*
 * Feeds key presses through an InputState into a session playing an empty replay, and checks the
 * pause, speed and stop state along with the title and badge that show it.
 */
using Flapzor.Desktop.Host;
using Flapzor.Engine;

namespace Flapzor.Desktop.Tests.Host;

public class ReplayWatcherKeysTests
{
    [Fact]
    public void Space_and_P_pause_and_resume_and_1_2_4_pick_the_speed()
    {
        var session = ReplaySession.Play(new Replay(new ReplayHeader()));
        var input = new InputState();
        // Each press takes two frames, down and then up, and the session reads both. The release
        // must therefore change nothing, and the same key can count as newly pressed later.
        void Press(Key key)
        {
            input.BeginFrame();
            input.SetKey(key, true);
            session.ReadWatcherKeys(input);
            input.BeginFrame();
            input.SetKey(key, false);
            session.ReadWatcherKeys(input);
        }

        Assert.Equal((false, 1), (session.Paused, session.Speed));
        Press(Key.D2);
        Assert.Equal("Flapzor - replay 2x", session.WatchTitle);
        Press(Key.Space);
        Assert.Equal("Flapzor - replay 2x (paused)", session.WatchTitle);
        Press(Key.D4);
        // Picking a speed does not resume: the session stays paused while 2x becomes 4x.
        Assert.Equal((true, 4), (session.Paused, session.Speed));
        Press(Key.P);
        Press(Key.D3); // not a speed
        Press(Key.D1);
        Assert.Equal((false, 1), (session.Paused, session.Speed));
        Assert.Equal("REPLAY 1x", session.WatchBadge);
        Press(Key.D2);
        Press(Key.Space);
        Assert.Equal("REPLAY 2x  PAUSED", session.WatchBadge); // the badge follows the keys, as the title does
        Assert.False(session.StopRequested);
        Press(Key.Escape);
        Assert.True(session.StopRequested);
    }
}
