using System.Diagnostics;

namespace Flapzor.Engine;

/// <summary>A scene's clock: game time since start, the frame's time step, frame count and real time.
/// There is no global time scale.</summary>
public sealed class GameTime
{
    private readonly Stopwatch real = Stopwatch.StartNew();
    public float time { get; private set; }
    public double timeAsDouble { get; private set; }
    public float deltaTime { get; private set; }
    public int frameCount { get; private set; }
    public float realtimeSinceStartup => (float)real.Elapsed.TotalSeconds;

    internal void Advance(float dt)
    {
        deltaTime = dt;
        timeAsDouble += dt;
        time = (float)timeAsDouble;
        frameCount++;
    }
}

/// <summary>Static access to the current scene's clock.</summary>
public static class Time
{
    private static GameTime T => Scene.RequireCurrent().Time;
    public static float time => T.time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.deltaTime;
    public static int frameCount => T.frameCount;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
}
