using System.Numerics;
using System.Runtime.InteropServices;

namespace Flapzor.Engine;

/// <summary>
/// Scripted input for tests and passive players: a timeline of per-frame writes to an
/// <see cref="InputState"/>. Build it with the fluent methods (frames are 0-based), then call
/// <see cref="Step"/> once per game frame in place of the host's input writing.
/// Touches exist only on the frames the script gives them; a frame without any has no touches.
/// </summary>
public sealed class InputScript
{
    private readonly Dictionary<int, List<Action<InputState>>> actions = new();
    private readonly Dictionary<int, List<Touch>> touchFrames = new();

    /// <summary>The frame the next <see cref="Step"/> plays.</summary>
    public int Frame { get; private set; }

    /// <summary>The last frame that has anything scripted, or -1.</summary>
    public int LastFrame { get; private set; } = -1;

    public bool IsFinished => Frame > LastFrame;

    /// <summary>Runs <paramref name="action"/> on the input at <paramref name="frame"/>, after the touches are written.</summary>
    public InputScript At(int frame, Action<InputState> action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (!actions.TryGetValue(frame, out var list))
            actions[frame] = list = new List<Action<InputState>>();
        list.Add(action);
        LastFrame = Math.Max(LastFrame, frame);
        return this;
    }

    /// <summary>Presses <paramref name="key"/> at <paramref name="frame"/> and releases it <paramref name="holdFrames"/> later.</summary>
    public InputScript PressKey(Key key, int frame, int holdFrames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdFrames, 1);
        At(frame, i => i.SetKey(key, true));
        return At(frame + holdFrames, i => i.SetKey(key, false));
    }

    /// <summary>Presses a mouse button at <paramref name="position"/> (origin bottom-left) and releases it <paramref name="holdFrames"/> later.</summary>
    public InputScript Click(Vector2 position, int frame, int holdFrames = 1, int button = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdFrames, 1);
        At(frame, i =>
        {
            i.SetMousePosition(position);
            i.SetMouseButton(button, true);
        });
        return At(frame + holdFrames, i => i.SetMouseButton(button, false));
    }

    /// <summary>Adds one touch as written on <paramref name="frame"/>.</summary>
    public InputScript AddTouch(int frame, Touch touch)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (!touchFrames.TryGetValue(frame, out var list))
            touchFrames[frame] = list = new List<Touch>();
        list.Add(touch);
        LastFrame = Math.Max(LastFrame, frame);
        return this;
    }

    /// <summary>
    /// A finger that goes down at <paramref name="frame"/>, stays still, and lifts
    /// <paramref name="holdFrames"/> frames later.
    /// </summary>
    public InputScript Tap(int fingerId, Vector2 position, int frame, int holdFrames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdFrames, 1);
        AddTouch(frame, new Touch(fingerId, position, TouchPhase.Began));
        for (int f = 1; f < holdFrames; f++)
            AddTouch(frame + f, new Touch(fingerId, position, TouchPhase.Stationary));
        return AddTouch(frame + holdFrames, new Touch(fingerId, position, TouchPhase.Ended));
    }

    /// <summary>
    /// A finger that goes down at <paramref name="from"/> on <paramref name="frame"/>, moves in
    /// equal steps and lifts at <paramref name="to"/> on frame + <paramref name="frames"/>.
    /// </summary>
    public InputScript Drag(int fingerId, Vector2 from, Vector2 to, int frame, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        AddTouch(frame, new Touch(fingerId, from, TouchPhase.Began));
        var previous = from;
        for (int f = 1; f <= frames; f++)
        {
            var position = Vector2.Lerp(from, to, (float)f / frames);
            var phase = f == frames ? TouchPhase.Ended : TouchPhase.Moved;
            AddTouch(frame + f, new Touch(fingerId, position, phase, position - previous));
            previous = position;
        }
        return this;
    }

    /// <summary>Plays the next frame: <see cref="InputState.BeginFrame"/>, its touches, then its actions.</summary>
    public void Step(InputState input)
    {
        input.BeginFrame();
        if (touchFrames.TryGetValue(Frame, out var touches))
            input.SetTouches(CollectionsMarshal.AsSpan(touches));
        else
            input.ClearTouches();
        if (actions.TryGetValue(Frame, out var list))
        {
            for (int i = 0; i < list.Count; i++)
                list[i](input);
        }
        Frame++;
    }
}
