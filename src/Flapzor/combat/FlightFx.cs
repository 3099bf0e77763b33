using Flapzor.Foundation;
using Flapzor.Services;

namespace Flapzor.Combat;

/// <summary>
/// The sound and haptic calls of the flight code, in one place: effect clips and taptic impacts go
/// through the sound manager (which honours the settings); the "direct" impact goes straight to the
/// device (deaths and boss kills) without looking at the haptics setting.
/// </summary>
public static class FlightFx
{
    public static void PlaySfx(AudioClip? clip, float pitch = 1f, float volume = 1f)
    {
        if (clip is null || Scene.Current is null)
            return;
        SoundManager.Instance.PlaySfx(clip, pitch, volume);
    }

    /// <summary>An impact that honours the user's haptics setting.</summary>
    public static void TapticImpact(HapticStrength strength)
    {
        if (Scene.Current is null)
            return;
        SoundManager.Instance.TapticImpact(strength);
    }

    /// <summary>A heavy impact straight on the device when it supports haptics (the setting is not consulted).</summary>
    public static void HeavyImpactDirect()
    {
        if (Scene.Current is not { } scene)
            return;
        var haptics = GameContext.For(scene).Haptics;
        if (haptics.IsSupported)
            haptics.Impact(HapticStrength.Heavy);
    }

    /// <summary>Shakes the main camera, when the scene has one with a shake.</summary>
    public static void ShakeCamera(float intensity = CameraShake.DefaultIntensity) => CameraShake.Main?.Shake(intensity);
}
