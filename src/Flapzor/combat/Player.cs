namespace Flapzor;

/// <summary>
/// The player's aircraft. So far it has what the game flow calls: its state, the revive count,
/// reset, revive, and the power-up removal. Flying, steering, auto-aim, dash, damage, death and
/// invincibility come with the aircraft itself.
/// </summary>
public sealed class Player : Character
{
    public enum State
    {
        ALIVE = 0,
        DEAD = 1,
        INVINCIBLE = 2,
        STATE_COUNT = 3,
    }

    public enum Rarity
    {
        COMMON = 0,
        RARE = 1,
        LEGENDARY = 2,
    }

    public Rarity rarityType;
    public string playerName = "";
    public string playerId = "";
    public bool defaultUnlocked;
    public int numCoinsToUnlock;
    public int minLevelToUnlock;
    public string helloText = "";

    public State state;
    public int revivedCount;

    protected override void Start()
    {
        revivedCount = 0;
        state = State.ALIVE;
        StopFiring();
        // Upgrade levels come with the roster; at level 0 the health rule gives the initial health.
        if (healthComponent is not null)
        {
            healthComponent.SetMaxHealth(healthComponent.initialHealth);
            healthComponent.SetHealth(healthComponent.MaxHealth());
        }
    }

    public bool IsDead() => state == State.DEAD;

    /// <summary>Back to ALIVE at the world origin; health is kept. (The fly-zone grid is not built yet.)</summary>
    public void Reset()
    {
        state = State.ALIVE;
        transform.position = Vector3.Zero;
    }

    /// <summary>ALIVE again with full health, one more revive counted. (The invincible blink and the revive effect come with the aircraft.)</summary>
    public void Revive()
    {
        state = State.ALIVE;
        revivedCount++;
        if (healthComponent is not null)
            healthComponent.SetHealth(healthComponent.MaxHealth());
    }

    /// <summary>The dash is not built yet; a swipe reaches this and nothing happens.</summary>
    public void Dash(Vector3 dir) { }

    /// <summary>No power-up can be attached yet, so there is nothing to remove.</summary>
    public void RemoveAllPowerups() { }
}
