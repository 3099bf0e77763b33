using Flapzor.Foundation;

namespace Flapzor.Combat;

/// <summary>
/// On the bomb blast's particle effect: every particle that touches an enemy on screen kills it with
/// its explosion, scored. Bosses are not affected. The particles are checked against the enemies'
/// volumes once per frame.
/// </summary>
public sealed class BombParticle : Component
{
    private ParticleEmitter? emitter;

    [ThreadStatic] private static Collider[]? hits;

    protected override void Awake()
    {
        emitter = GetComponent<ParticleEmitter>();
        hits ??= new Collider[32]; // made with the copy, not at the blast's first frame
    }

    protected override void Update()
    {
        if (emitter is null || emitter.particleCount == 0)
            return;
        var buffer = hits ??= new Collider[32];
        int mask = 1 << GameLayers.Characters;
        for (int i = 0; i < emitter.particleCount; i++)
        {
            var position = emitter.GetWorldPosition(i);
            float radius = MathF.Max(0.05f, emitter.GetParticle(i).size * 0.5f);
            int n = Physics.OverlapSphereNonAlloc(position, radius, buffer, mask);
            for (int k = 0; k < n; k++)
            {
                var other = buffer[k].gameObject;
                buffer[k] = null!;
                OnParticleCollision(other);
            }
        }
    }

    /// <summary>A particle touched <paramref name="other"/>: an on-screen enemy dies with its explosion and is scored.</summary>
    public void OnParticleCollision(GameObject other)
    {
        if (!other.ActiveInHierarchy || other.IsDestroyedOrPending || !other.CompareTag(Tags.Enemy))
            return;
        if (!MiscUtil.IsWithinMainCameraView(other))
            return;
        other.GetComponent<Enemy>()?.DieWithFx(true, true);
    }
}
