namespace Flapzor;

/// <summary>
/// An enemy aircraft. Flying and fighting come with the enemies; so far an enemy can be removed
/// from the arena the way the sweeps remove it.
/// </summary>
public sealed class Enemy : Character
{
    public int scoreValue = 1;

    /// <summary>
    /// Leaves the arena: back to its pool (or destroyed when it has none). Scoring and the death
    /// effect come with the enemies; for now a scored removal only adds the score.
    /// </summary>
    public void DieWithFx(bool isFx, bool isScored)
    {
        if (isScored)
            GameManager.Instance.AddScore(scoreValue);
        var poolable = GetComponent<PoolableObject>();
        if (poolable is not null)
            poolable.RemoveFromPool();
        else
            Destroy(gameObject);
    }
}

/// <summary>The weights by which the wave spawner picks an enemy kind (per template).</summary>
public sealed class SpawningChance : Component
{
    public int weightedChanceToSpawn = 1;
    public int minLevelToSpawn;
}
