/*
 * Checks how FocusSignals turns window events into scene messages. FocusLost and FocusRegained
 * only record what happened; the scene hears about it when Send is called, once per frame, with
 * the window's actual state. A listener component writes down each message, so the tests can
 * compare both number and order.
 */
using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

public class FocusSignalsTests
{
    private sealed class Listener : Component, IApplicationPauseHandler, IApplicationFocusHandler
    {
        public readonly List<string> heard = new();
        public void OnApplicationPause(bool paused) => heard.Add(paused ? "paused" : "resumed");
        public void OnApplicationFocus(bool focused) => heard.Add(focused ? "focus" : "blur");
    }

    [Fact]
    public void Losing_the_window_pauses_the_scene_once_and_coming_back_resumes_it()
    {
        var scene = new Scene("Focus");
        var listener = new GameObject("Listener").AddComponent<Listener>();
        var focus = new FocusSignals(scripted: false);

        focus.Send(scene, windowActive: true);
        Assert.Empty(listener.heard); // nothing happened

        // Three losses, one of them after the first Send, must still give a single blur and pause.
        focus.FocusLost();
        focus.FocusLost();
        focus.Send(scene, windowActive: false);
        focus.FocusLost();
        focus.Send(scene, windowActive: false);
        Assert.Equal(new[] { "blur", "paused" }, listener.heard);
        Assert.True(focus.InBackground);

        // An activation the window no longer has by the next frame does not resume.
        focus.FocusRegained();
        focus.Send(scene, windowActive: false);
        // The count stays at 2 because the regained event is checked against windowActive, which
        // is false here.
        Assert.Equal(2, listener.heard.Count);

        focus.FocusRegained();
        focus.Send(scene, windowActive: true);
        Assert.Equal(new[] { "blur", "paused", "focus", "resumed" }, listener.heard);
        Assert.False(focus.InBackground);

        // Away and back between two frames: the scene still hears both.
        focus.FocusLost();
        focus.FocusRegained();
        focus.Send(scene, windowActive: true);
        // The quick loss and return adds four messages to the four already heard, even though the
        // window is active when Send runs.
        Assert.Equal(8, listener.heard.Count);
        scene.Unload();
    }

    [Fact]
    public void A_scripted_run_keeps_going_whatever_the_focus_does()
    {
        var scene = new Scene("Focus");
        var listener = new GameObject("Listener").AddComponent<Listener>();
        var focus = new FocusSignals(scripted: true);
        focus.FocusLost();
        focus.Send(scene, windowActive: false);
        focus.FocusRegained();
        focus.Send(scene, windowActive: true);
        // With scripted set, neither the loss nor the return reaches the scene.
        Assert.Empty(listener.heard);
        scene.Unload();
    }
}
