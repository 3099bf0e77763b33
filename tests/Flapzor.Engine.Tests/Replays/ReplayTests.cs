/*
 * Builds a small replay in memory and checks that it survives a round trip through bytes, and that
 * spoiled bytes or another game version are refused. Sample supplies the replay, ToBytes
 * serialises it, and TryRead gives back either a replay with an empty error or null with a reason.
 * The accepted replay is then fed to a fresh InputState and a ReplayClock.
 */
using System.Numerics;
using System.Text;
using Flapzor.Engine;

namespace Flapzor.Engine.Tests.Replays;

public class ReplayTests
{
    /// <summary>
    /// Four frames go in, but the first two hold identical bytes, so they form one run and the
    /// replay has three. Pass another version to get a replay that TryRead refuses for 1.2.3.
    /// </summary>
    private static Replay Sample(string version = "1.2.3")
    {
        var replay = new Replay(new ReplayHeader
        {
            GameVersion = version, Seed = 9, StartUtcTicks = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc).Ticks,
            UtcOffsetMinutes = 120, Frames = 4, Score = 77, Settings = { ["mission"] = "3" }, Preferences = "{\"coins\":5}",
        });
        var input = new InputState();
        var frame = new MemoryStream();
        void Add()
        {
            // The stream is reused, so the previous frame's bytes must go first or they would be
            // stored again with this one.
            frame.SetLength(0);
            var w = new BinaryWriter(frame);
            input.WriteFrame(w);
            w.Flush();
            replay.AddInput(frame.ToArray());
        }
        input.BeginFrame(); Add();
        input.BeginFrame(); Add();                      // the same input: one run
        input.BeginFrame(); input.SetKey(Key.Space, true); input.SetTouches(new[] { new Touch(2, new Vector2(10, 20), TouchPhase.Began) }); Add();
        input.BeginFrame(); input.SetKey(Key.Space, false); input.ClearTouches(); Add();
        foreach (var step in new[] { 16, 17, 17, 16 }) replay.AddClockStep(step);
        return replay;
    }

    [Fact]
    public void A_replay_reads_back_what_was_written_with_repeated_frames_stored_once()
    {
        var replay = Sample();
        Assert.Equal(3, replay.InputRuns);
        var back = Replay.TryRead(replay.ToBytes(), "1.2.3", "sample", out var error);
        Assert.NotNull(back);
        Assert.Equal("", error);
        Assert.Equal(replay.Header.Preferences, back!.Header.Preferences);
        Assert.Equal(new[] { 16, 17, 17, 16 }, back.ClockStepsInOrder());
        Assert.Equal(replay.InputFramesInOrder(), back.InputFramesInOrder());

        // The third frame puts the press, its edge and the touch back into a fresh input.
        var input = new InputState();
        input.ReadFrame(new BinaryReader(new MemoryStream(back.InputFramesInOrder().ElementAt(2))));
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Vector2(10, 20), input.GetTouch(0).Position);

        var clock = new ReplayClock(back);
        // 08:00 UTC plus the header's 120 minutes is 10:00 local time.
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0), clock.Now);
        clock.Advance(); clock.Advance();
        // Two advances consume the first two clock steps, 16 + 17 = 33 ms.
        Assert.Equal(33, (clock.UtcNow - new DateTime(back.Header.StartUtcTicks)).TotalMilliseconds);
    }

    /// <summary>
    /// Rows hold a file name, a function that spoils good bytes, and the text the error must
    /// contain. Spoilers that change a byte work on a clone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles() => new()
    {
        { "empty", _ => Array.Empty<byte>(), "is not a Flapzor replay" },
        { "another kind of file", _ => Encoding.ASCII.GetBytes("{\"not\": \"a replay\"} padded out to a good length ........"), "is not a Flapzor replay" },
        { "cut short", b => b[..^10], "is damaged" },
        { "one bit flipped", b => { var c = (byte[])b.Clone(); c[c.Length - 40] ^= 1; return c; }, "is damaged" },
        { "a later format", b => { var c = (byte[])b.Clone(); c[15] = 99; return c; }, "format 99" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason(string name, Func<byte[], byte[]> spoil, string reason)
    {
        var back = Replay.TryRead(spoil(Sample().ToBytes()), "1.2.3", name, out var error);
        Assert.Null(back);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_replay_of_another_game_version_is_refused()
    {
        Assert.Null(Replay.TryRead(Sample("0.9").ToBytes(), "1.2.3", "old", out var error));
        // The message starts with the name passed to TryRead.
        Assert.Equal("old was recorded by Flapzor 0.9; this is Flapzor 1.2.3", error);
    }
}
