using Flapzor.Foundation;
using Flapzor.Services;

namespace Flapzor.Combat;

/// <summary>The explosion of a character's death: an effect, a sound, and a camera shake with a heavy haptic impact when asked.</summary>
public sealed class ExplosionComp : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    public List<GameObject> explosionTemplates = new();
    public List<AudioClip> explosionSounds = new();
    /// <summary>0 means no shake.</summary>
    public float cameraShakeIntensity;

    public void Explode()
    {
        if (explosionTemplates.Count > 0)
        {
            var template = explosionTemplates[GameRandom.Range(0, explosionTemplates.Count)];
            if (template is not null)
                EffectSpawner.Spawn(template, transform.position, transform.rotation, transform.Parent);
        }
        if (explosionSounds.Count > 0)
        {
            var clip = explosionSounds[GameRandom.Range(0, explosionSounds.Count)];
            float pitch = GameRandom.Range(0.8f, 1.2f);
            float volume = GameRandom.Range(0.8f, 1.2f);
            SoundManager.Instance.PlaySfx(clip, pitch, volume);
        }
        if (cameraShakeIntensity > 0f)
        {
            CameraShake.Main?.Shake(Mathf.Clamp(cameraShakeIntensity, 0.05f, 0.5f));
            var haptics = Context.Haptics;
            if (haptics.IsSupported)
                haptics.Impact(HapticStrength.Heavy);
        }
    }
}
