/*
 * Tests the event bus and the two singleton bases, all of which keep their state per scene. A new
 * Scene becomes the current one, and the static calls act on the current scene, so each test
 * builds its scene before adding objects or listeners. Log captures start after the setup, which
 * leaves only the messages of the step being tested.
 */
using Flapzor.Foundation;

namespace Flapzor.Tests.Foundation;

public class EventManagerTests
{
    /// <summary>
    /// Callers may ignore the returned scene, since creating it already made it current; the bus
    /// object is created afterwards so that it belongs to it.
    /// </summary>
    private static Scene SceneWithBus()
    {
        var scene = new Scene("Events", 1);
        new GameObject("EventManager").AddComponent<EventManager>();
        return scene;
    }

    [Fact]
    public void TheTwoNameSpaces_AreSeparate()
    {
        SceneWithBus();
        int plain = 0, withArg = 0, lastArg = 0;
        EventManager.StartListening(EventNames.OpenedGiftBox, () => plain++);
        // A trigger with a number must not reach a listener registered without a parameter, even
        // under the same name.
        EventManager.TriggerEvent(EventNames.OpenedGiftBox, 40);
        Assert.Equal(0, plain);

        // The lambda's parameter selects the other overload. With both kinds registered, each
        // trigger form may raise only its own counter.
        EventManager.StartListening(EventNames.OpenedGiftBox, v => { withArg++; lastArg = v; });
        EventManager.TriggerEvent(EventNames.OpenedGiftBox, 40);
        Assert.Equal((0, 1, 40), (plain, withArg, lastArg));
        EventManager.TriggerEvent(EventNames.OpenedGiftBox);
        Assert.Equal((1, 1), (plain, withArg));
    }

    [Fact]
    public void ListenersRunInOrder_TwiceWhenAddedTwice_AndStopOneAtATime()
    {
        SceneWithBus();
        var calls = new List<string>();
        // The delegates are kept in variables so that the same ones can be passed to StopListening
        // later.
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        EventManager.StartListening("X", a);
        EventManager.StartListening("X", b);
        EventManager.StartListening("X", a);
        EventManager.TriggerEvent("X");
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        EventManager.StopListening("X", a);
        EventManager.TriggerEvent("X");
        // From a, b, a one removal leaves a, b: the latest registration goes and the earlier one
        // keeps its place.
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        // Triggering or leaving an event nobody has joined must simply do nothing.
        EventManager.TriggerEvent("NobodyListens");
        EventManager.StopListening("NobodyListens", a);
        Assert.Empty(calls);
    }

    [Fact]
    public void AListenerMayStopListeningWhileTheEventRuns()
    {
        SceneWithBus();
        int second = 0;
        // Declared before it is assigned because the lambda refers to its own variable in order to
        // remove itself.
        Action? first = null;
        first = () => EventManager.StopListening("Y", first!);
        EventManager.StartListening("Y", first);
        EventManager.StartListening("Y", () => second++);
        EventManager.TriggerEvent("Y");
        EventManager.TriggerEvent("Y");
        // The second listener must run in both rounds. If the removal made the running event skip
        // its next listener, this would be 1.
        Assert.Equal(2, second);
    }

    [Fact]
    public void WithoutAManager_StopListeningIsSilent_AndTheOthersLogAnError()
    {
        var scene = new Scene("NoBus", 1);
        new GameObject("Unrelated");
        using var capture = Log.Capture();
        EventManager.StopListening("X", () => { });
        Assert.Empty(capture.Entries);
        Assert.Null(EventManager.eventManager);

        EventManager.StartListening("X", () => { });
        EventManager.TriggerEvent("X", 3);
        // One error comes from StartListening and one from TriggerEvent; the silent StopListening
        // adds none.
        Assert.Equal(2, capture.Count(LogLevel.Error));
        // The text is compared exactly, including the spelling "EventManger".
        Assert.Equal("There needs to be one active EventManger script on a GameObject in your scene.", capture.Entries[0].Message);
    }

    [Fact]
    public void AfterTheManagerIsGone_StopListeningDoesNothing()
    {
        var scene = SceneWithBus();
        EventManager.StartListening("X", () => { });
        EngineObject.Destroy(scene.FindObjectOfType<EventManager>());
        using var capture = Log.Capture();
        EventManager.StopListening("X", () => { });
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void ScenesSideBySide_HaveTheirOwnBus()
    {
        var first = SceneWithBus();
        int hits = 0;
        EventManager.StartListening("Z", () => hits++);
        // Creating this scene makes it current, so the next trigger goes to a bus without
        // listeners. Switching back to the first scene reaches the listener again.
        var second = SceneWithBus();
        EventManager.TriggerEvent("Z");
        Assert.Equal(0, hits);
        Scene.Current = first;
        EventManager.TriggerEvent("Z");
        Assert.Equal(1, hits);
    }
}

/// <summary>
/// Counts AwakeSingleton calls, so a test can tell whether an instance was registered once or
/// repeatedly.
/// </summary>
public sealed class TestManager : Singleton<TestManager>
{
    public int registrations;
    protected override void AwakeSingleton() => registrations++;
}

public sealed class TestService : MonoSingleton<TestService> { }

public class SingletonTests
{
    [Fact]
    public void Instance_CreatesOneWhenTheSceneHasNone_WithItsWarning()
    {
        new Scene("S1", 1);
        using var capture = Log.Capture();
        var a = TestManager.Instance!;
        // A second read must return the same object. The single registration and single log entry
        // show that it created nothing more.
        Assert.Same(a, TestManager.Instance);
        Assert.Equal(1, a.registrations);
        // The name and messages contain the full type name, so renaming this class or its
        // namespace means changing the expected strings.
        Assert.Equal("Flapzor.Tests.Foundation.TestManager [Singleton]", a.gameObject.name);
        Assert.Equal("[Singleton] An Instance of 'Flapzor.Tests.Foundation.TestManager' is needed in the scene, so 'Flapzor.Tests.Foundation.TestManager [Singleton]' was created.",
            Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void AnExtraInstance_LosesItsComponentButKeepsItsObject()
    {
        new Scene("S2", 1);
        var first = new GameObject("First").AddComponent<TestManager>();
        using var capture = Log.Capture();
        var extraObject = new GameObject("Second");
        var extra = extraObject.AddComponent<TestManager>();
        Assert.Equal("[Singleton] Deleting extra 'Flapzor.Tests.Foundation.TestManager' instance attached to 'Second'", Assert.Single(capture.Entries).Message);
        // The extra component is already destroyed when AddComponent returns, with no frame in
        // between, while its object lives on.
        Assert.True(extra.IsDestroyed);
        Assert.False(extraObject.IsDestroyed);
        Assert.Same(first, TestManager.Instance); // deleting an extra leaves the registered one in place
    }

    [Fact]
    public void EveryBase_ResolvesTheScenesOwnInstance()
    {
        var scene = new Scene("S6", 1);
        var manager = new GameObject("M").AddComponent<TestManager>();
        var service = new GameObject("S").AddComponent<TestService>();
        Assert.Same(manager, scene.GetService<TestManager>());
        Assert.Same(manager, SceneInstance<TestManager>.Find(scene));
        Assert.Same(service, SceneInstance<TestService>.Stored(scene));

        var other = new Scene("S7", 1);
        // Stored only looks and never creates, so it must be asked before TestService.Instance,
        // which makes one for this scene.
        Assert.Null(SceneInstance<TestManager>.Stored(other));
        Assert.NotSame(service, TestService.Instance);
        // Creating the second scene's service must not displace the one held by the first.
        Assert.Same(service, SceneInstance<TestService>.Stored(scene));
    }

    [Fact]
    public void AfterAnInstanceIsDestroyed_InstanceReturnsNothing_WithTheQuittingWarning()
    {
        var scene = new Scene("S3", 1);
        var m = new GameObject("M").AddComponent<TestManager>();
        Assert.Same(m, TestManager.Instance);
        EngineObject.Destroy(m.gameObject);
        using var capture = Log.Capture();
        // Once the registered instance is destroyed, the getter gives null in that scene and
        // builds no replacement.
        Assert.Null(TestManager.Instance);
        Assert.Equal("[Singleton] Instance 'Flapzor.Tests.Foundation.TestManager' already destroyed on application quit. Won't create again - returning null.",
            Assert.Single(capture.Entries).Message);

        new Scene("S4", 1); // another scene is unaffected
        Assert.NotNull(TestManager.Instance);
    }

    [Fact]
    public void MonoSingleton_KeepsTheFirst_AndASecondDestroysItsObject()
    {
        var scene = new Scene("S5", 1);
        // The scene has no service yet, so this read creates one. It is named by the short type
        // name, unlike the other base.
        var created = TestService.Instance;
        Assert.Equal("TestService", created.gameObject.name);
        var other = new GameObject("Other");
        other.AddComponent<TestService>();
        // Runs one frame before checking. Here the newcomer's whole object goes, where the other
        // base removes just the component.
        scene.Step(1f / 60f);
        Assert.True(other.IsDestroyed);
        Assert.Same(created, TestService.Instance);
    }
}
