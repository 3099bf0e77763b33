using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Flapzor.Content;

/// <summary>
/// The game's sounds, synthesised in code: effect clips, looping songs and engine loops as mono float
/// samples at <see cref="SampleRate"/>, each in [-1, 1], peaking near 0.8 (engine loops near 0.6),
/// starting and ending at (or, for songs and loops, on a zero crossing near) silence. Output is
/// deterministic.
/// <para><see cref="Generate"/> renders a fresh copy every call; <see cref="GetClipSamples"/> renders once
/// and caches (thread-safe), which suits the host loading everything at start-up. Effects render in a few
/// milliseconds each; songs take longer, so a host may load them lazily or on a worker thread.</para>
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 44100;

    // Effect clips, named after the sound manager's fields.
    public const string PickupCoin = "pickupCoinSound";
    public const string PowerUp = "powerUpSound";
    public const string EngineStart = "engineStartSound";
    public const string UhOh = "uhohSound";
    public const string Count = "countSound";
    public const string ButtonClick = "buttonClickSound";
    public const string ButtonMove = "buttonMoveSound";
    public const string Unlock = "unlockSound";
    public const string Jump = "jumpSound";
    public const string Shake = "shakeSound";
    public const string Pop = "popSound";
    public const string Fireworks = "fireworksSound";
    public const string Tick = "tickSound";
    public const string Tock = "tockSound";
    public const string PickupPowerupBomb = "pickupPowerupBombSound";
    public const string CrashWood = "crashWoodSound";
    /// <summary>The boss alarm; the field name keeps its historical spelling.</summary>
    public const string AlarmBoss = "alamrBossSound";
    public const string Upgrade = "upgradeSound";
    public const string LaserBeam = "laserBeamSound";
    public const string Revive = "reviveSound";
    public const string SpendCoin = "spendCoinSound";
    public const string GunShot = "gunShotSound";
    public const string MissileLaunch = "missileLaunchSound";
    public const string Explosion = "explosionSound";
    public const string Hit = "hitSound";
    /// <summary>The player's dash.</summary>
    public const string DashWhoosh = "dashSound";

    // Loops for voices with live pitch (not songs: short, and meant to run under the action).
    /// <summary>The player aircraft's engine: a soft propeller hum, one second around.</summary>
    public const string EngineHum = "engineHumSound";
    /// <summary>The gift helicopter's rotor: a low chop at the blade rate, one second around.</summary>
    public const string RotorChop = "rotorChopSound";

    // Songs (all loop seamlessly over their whole length).
    public const string BackgroundSong1 = "backgroundSong1";
    public const string BackgroundSong2 = "backgroundSong2";
    public const string WaitSong = "waitSong";

    /// <summary>Every effect clip name.</summary>
    public static readonly IReadOnlyList<string> ClipNames = new[]
    {
        PickupCoin, PowerUp, EngineStart, UhOh, Count, ButtonClick, ButtonMove, Unlock, Jump, Shake, Pop,
        Fireworks, Tick, Tock, PickupPowerupBomb, CrashWood, AlarmBoss, Upgrade, LaserBeam, Revive, SpendCoin,
        GunShot, MissileLaunch, Explosion, Hit, DashWhoosh,
    };

    /// <summary>Every engine loop name (seamless loops, neither effects nor songs).</summary>
    public static readonly IReadOnlyList<string> LoopNames = new[] { EngineHum, RotorChop };

    /// <summary>The menu songs, in the order of the sound manager's <c>backgroundSongs</c> array.</summary>
    public static readonly IReadOnlyList<string> BackgroundSongNames = new[] { BackgroundSong1, BackgroundSong2 };

    /// <summary>Every song name: the menu songs, then <see cref="WaitSong"/>.</summary>
    public static readonly IReadOnlyList<string> SongNames = new[] { BackgroundSong1, BackgroundSong2, WaitSong };

    private const double FallbackSeconds = 0.05;

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        [PickupCoin] = EffectSynth.PickupCoin,
        [PowerUp] = EffectSynth.PowerUp,
        [EngineStart] = EffectSynth.EngineStart,
        [UhOh] = EffectSynth.UhOh,
        [Count] = EffectSynth.Count,
        [ButtonClick] = EffectSynth.ButtonClick,
        [ButtonMove] = EffectSynth.ButtonMove,
        [Unlock] = EffectSynth.Unlock,
        [Jump] = EffectSynth.Jump,
        [Shake] = EffectSynth.Shake,
        [Pop] = EffectSynth.Pop,
        [Fireworks] = EffectSynth.Fireworks,
        [Tick] = () => EffectSynth.Clock(false),
        [Tock] = () => EffectSynth.Clock(true),
        [PickupPowerupBomb] = EffectSynth.Boom,
        [CrashWood] = EffectSynth.CrashWood,
        [AlarmBoss] = EffectSynth.AlarmBoss,
        [Upgrade] = EffectSynth.Upgrade,
        [LaserBeam] = EffectSynth.LaserBeam,
        [Revive] = EffectSynth.Revive,
        [SpendCoin] = EffectSynth.SpendCoin,
        [GunShot] = EffectSynth.GunShot,
        [MissileLaunch] = EffectSynth.MissileLaunch,
        [Explosion] = EffectSynth.Explosion,
        [Hit] = EffectSynth.Hit,
        [DashWhoosh] = EffectSynth.DashWhoosh,
        [EngineHum] = LoopSynth.EngineHum,
        [RotorChop] = LoopSynth.RotorChop,
        [BackgroundSong1] = Songs.Skyhop,
        [BackgroundSong2] = Songs.Parade,
        [WaitSong] = Songs.CloudHarbor,
    };

    private static readonly ConcurrentDictionary<string, Lazy<float[]>> Cache = new(StringComparer.Ordinal);

    /// <summary>True for every name in <see cref="ClipNames"/>, <see cref="SongNames"/> and <see cref="LoopNames"/>.</summary>
    public static bool IsKnown(string? name) => name != null && Recipes.ContainsKey(name);

    /// <summary>True for the names in <see cref="SongNames"/> (clips meant to loop).</summary>
    public static bool IsSong(string? name) => name == BackgroundSong1 || name == BackgroundSong2 || name == WaitSong;

    /// <summary>True for the names in <see cref="LoopNames"/>.</summary>
    public static bool IsLoop(string? name) => name == EngineHum || name == RotorChop;

    /// <summary>
    /// Renders the named clip into a new array. An unknown name logs a warning and gives a short
    /// silence, so a caller can always hand the result to an audio source.
    /// </summary>
    public static float[] Generate(string clipName)
    {
        if (clipName == null || !Recipes.TryGetValue(clipName, out var recipe))
        {
            Log.Warning("Sound \"" + (clipName ?? "(null)") + "\" is not in the sound library; using silence");
            return new float[(int)(FallbackSeconds * SampleRate)];
        }
        return recipe();
    }

    /// <summary>
    /// The named clip, rendered on first use and cached for the process. The array is shared: callers
    /// must not modify it. Unknown names behave as in <see cref="Generate"/> (not cached).
    /// </summary>
    public static float[] GetClipSamples(string clipName)
    {
        if (!IsKnown(clipName))
            return Generate(clipName);
        return Cache.GetOrAdd(clipName, static name => new Lazy<float[]>(() => Generate(name))).Value;
    }

    /// <summary>
    /// The named clip made through <paramref name="device"/> from the cached samples, once per device:
    /// everyone asking the same device for the same name shares one clip (and one host buffer).
    /// Call it on the main thread, like <see cref="IAudioDevice.CreateClip"/>. Unknown names give a
    /// short silent clip, as in <see cref="Generate"/>.
    /// </summary>
    public static AudioClip Clip(IAudioDevice device, string clipName)
    {
        ArgumentNullException.ThrowIfNull(device);
        var clips = DeviceClips.GetValue(device, static _ => new Dictionary<string, AudioClip>(StringComparer.Ordinal));
        lock (clips)
        {
            if (clipName != null && clips.TryGetValue(clipName, out var known))
                return known;
            var clip = device.CreateClip(clipName ?? "(null)", GetClipSamples(clipName!), SampleRate);
            if (IsKnown(clipName))
                clips[clipName!] = clip;
            return clip;
        }
    }

    private static readonly ConditionalWeakTable<IAudioDevice, Dictionary<string, AudioClip>> DeviceClips = new();

    private static readonly object PreloadGate = new();
    private static Task? preload;

    /// <summary>
    /// Starts rendering every effect and engine loop into the cache on worker threads, once per
    /// process, and returns that work. A clip asked for meanwhile waits for its own render only (or
    /// renders on the caller when no worker has reached it yet), so calling this early hides most of
    /// the cost.
    /// </summary>
    public static Task PreloadEffects()
    {
        lock (PreloadGate)
        {
            return preload ??= Task.Run(static () =>
            {
                Parallel.ForEach(ClipNames, static name => GetClipSamples(name));
                Parallel.ForEach(LoopNames, static name => GetClipSamples(name));
            });
        }
    }

    /// <summary>Length of a rendered clip in seconds.</summary>
    public static double DurationSeconds(float[] samples) => samples.Length / (double)SampleRate;

    /// <summary>Converts samples to 16-bit little-endian PCM (the layout audio back ends take from a buffer).</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            int v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    /// <summary>Writes samples as a mono 16-bit WAV file (handy for listening to clips outside the game).</summary>
    public static void WriteWav(Stream stream, float[] samples)
    {
        byte[] pcm = ToPcm16(samples);
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
    }
}
