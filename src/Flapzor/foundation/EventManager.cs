namespace Flapzor.Foundation;

/// <summary>
/// A list of listeners invoked in the order they were added. A listener added twice runs twice;
/// removing takes out the most recent matching entry (same object, same operation). Invoking works
/// on a snapshot, so listeners may add or remove listeners while it runs.
/// </summary>
public abstract class EventListeners<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> listeners = new();
    private TDelegate[] snapshot = Array.Empty<TDelegate>();
    private bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (listeners[i].Equals(listener))
            {
                listeners.RemoveAt(i);
                dirty = true;
                return;
            }
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        return snapshot;
    }
}

/// <summary>A named event without argument.</summary>
public sealed class NamedEvent : EventListeners<Action>
{
    public void Invoke()
    {
        var list = Snapshot();
        for (int i = 0; i < list.Length; i++)
            list[i]();
    }
}

/// <summary>A named event whose listeners take one int.</summary>
public sealed class OneArgEvent : EventListeners<Action<int>>
{
    public void Invoke(int value)
    {
        var list = Snapshot();
        for (int i = 0; i < list.Length; i++)
            list[i](value);
    }
}

/// <summary>
/// The bus of named events: events without argument and events with one int live in two separate
/// name spaces. One must exist in the scene; every operation is static and works on the scene
/// that is running.
/// </summary>
public sealed class EventManager : Component
{
    public Dictionary<string, NamedEvent>? eventDictionary;
    public Dictionary<string, OneArgEvent>? oneArgEventDictionary;

    /// <summary>The manager found in the current scene, if one has been looked up (destroyed counts as none).</summary>
    public static EventManager? eventManager
    {
        get
        {
            return SceneInstance<EventManager>.Stored(Scene.Current);
        }
    }

    /// <summary>The scene's manager: looked up (and set up) on first use; logs an error when the scene has none.</summary>
    public static EventManager? instance
    {
        get
        {
            var scene = Scene.RequireCurrent();
            var stored = SceneInstance<EventManager>.Stored(scene);
            if (stored is not null)
                return stored;
            var found = SceneInstance<EventManager>.Find(scene, includeInactive: false);
            if (found is null)
            {
                Log.Error("There needs to be one active EventManger script on a GameObject in your scene.");
                return null;
            }
            found.Init();
            return found;
        }
    }

    public void Init()
    {
        eventDictionary ??= new Dictionary<string, NamedEvent>(StringComparer.Ordinal);
        oneArgEventDictionary ??= new Dictionary<string, OneArgEvent>(StringComparer.Ordinal);
    }

    // Without a manager the lookup has already logged its error; the call then does nothing.

    public static void StartListening(string eventName, Action listener)
    {
        var m = instance;
        if (m is null)
            return;
        if (!m.eventDictionary!.TryGetValue(eventName, out var e))
            m.eventDictionary[eventName] = e = new NamedEvent();
        e.AddListener(listener);
    }

    public static void StartListening(string eventName, Action<int> listener)
    {
        var m = instance;
        if (m is null)
            return;
        if (!m.oneArgEventDictionary!.TryGetValue(eventName, out var e))
            m.oneArgEventDictionary[eventName] = e = new OneArgEvent();
        e.AddListener(listener);
    }

    /// <summary>Does nothing (and looks for nothing) when no manager has been found yet, e.g. during shutdown.</summary>
    public static void StopListening(string eventName, Action listener)
    {
        var m = eventManager;
        if (m?.eventDictionary is null)
            return;
        if (m.eventDictionary.TryGetValue(eventName, out var e))
            e.RemoveListener(listener);
    }

    public static void StopListening(string eventName, Action<int> listener)
    {
        var m = eventManager;
        if (m?.oneArgEventDictionary is null)
            return;
        if (m.oneArgEventDictionary.TryGetValue(eventName, out var e))
            e.RemoveListener(listener);
    }

    public static void TriggerEvent(string eventName)
    {
        var m = instance;
        if (m is null)
            return;
        if (m.eventDictionary!.TryGetValue(eventName, out var e))
            e.Invoke();
    }

    public static void TriggerEvent(string eventName, int value)
    {
        var m = instance;
        if (m is null)
            return;
        if (m.oneArgEventDictionary!.TryGetValue(eventName, out var e))
            e.Invoke(value);
    }
}

/// <summary>Every named event of the game.</summary>
public static class EventNames
{
    public const string NewGame = "NewGame";
    public const string RequestFreeGift = "RequestFreeGift";
    public const string UnlockRandomCharacter = "UnlockRandomCharacter";
    public const string UnlockNoDuplicateCharacter = "UnlockNoDuplicateCharacter";
    public const string ClickedButtonGiftBox = "ClickedButtonGiftBox";
    public const string TouchedGiftBox = "TouchedGiftBox";
    public const string OpenedGiftBox = "OpenedGiftBox";
    public const string ArrivedDroppingPoint = "ArrivedDroppingPoint";
    public const string ArrivedPickupPoint = "ArrivedPickupPoint";
    public const string CompletedPickingUp = "CompletedPickingUp";
    public const string ClickedButtonOpenPokeball = "ClickedButtonOpenPokeball";
    public const string TouchedPokeball = "TouchedPokeball";
    public const string OpenedPokeball = "OpenedPokeball";
    public const string LoadedLocalizedText = "LoadedLocalizedText";
    public const string SoundFxOff = "SoundFxOff";
    public const string SoundFxOn = "SoundFxOn";
    public const string OnPlayerUpgraded = "OnPlayerUpgraded";
    public const string OnRewardedAdReady = "OnRewardedAdReady";
}
