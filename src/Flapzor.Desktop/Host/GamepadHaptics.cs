using System.Diagnostics;
using Flapzor.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Vibration through the first gamepad's rumble motors: an impact sets the motors for a short time;
/// the host's frame calls <see cref="Tick"/>, which stops them when the time is up and refreshes
/// <see cref="IsSupported"/> (a gamepad is connected).
/// </summary>
public sealed class GamepadHaptics : IHaptics
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double stopAt = -1;
    private bool failed;

    public bool IsSupported { get; private set; }

    /// <summary>Impacts sent to the pad.</summary>
    public int ImpactsSent { get; private set; }

    public static (float Low, float High, double Seconds) Pulse(HapticStrength strength) => strength switch
    {
        HapticStrength.Light => (0.15f, 0.35f, 0.05),
        HapticStrength.Medium => (0.4f, 0.6f, 0.09),
        _ => (0.8f, 1f, 0.14),
    };

    public void Impact(HapticStrength strength)
    {
        if (!IsSupported || failed) return;
        var (low, high, seconds) = Pulse(strength);
        try
        {
            if (GamePad.SetVibration(PlayerIndex.One, low, high))
            {
                ImpactsSent++;
                stopAt = clock.Elapsed.TotalSeconds + seconds;
            }
        }
        catch (Exception e)
        {
            failed = true;
            Log.Warning("Haptics: gamepad rumble failed, turned off (" + e.Message + ")");
        }
    }

    /// <summary>Called once a frame with whether a gamepad is connected.</summary>
    public void Tick(bool gamepadConnected)
    {
        IsSupported = gamepadConnected && !failed;
        if (stopAt >= 0 && clock.Elapsed.TotalSeconds >= stopAt) Stop();
    }

    public void Stop()
    {
        if (stopAt < 0) return;
        stopAt = -1;
        try { GamePad.SetVibration(PlayerIndex.One, 0f, 0f); }
        catch (Exception) { /* the pad went away */ }
    }
}
