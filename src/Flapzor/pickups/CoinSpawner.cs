using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Pickups;

/// <summary>
/// On each enemy: the coins of a scored kill. The amount grows exponentially with the mission and
/// is split greedily into pooled coins of fixed denominations, the bigger ones drawn bigger.
/// </summary>
public sealed class CoinSpawner : Component
{
    public const float BurstRadius = 0.4f;

    public GameObject? coinTemplate;
    /// <summary>Coins for a kill in mission 0.</summary>
    public int baseCoinValue = 1;
    /// <summary>Growth factor per mission.</summary>
    public float coinValueRate = 1.02f;
    /// <summary>Coin values, largest first.</summary>
    public List<int> denominations = new() { 100, 50, 20, 10, 5, 2, 1 };
    /// <summary>Size factor of a coin of the denomination at the same position.</summary>
    public List<float> scales = new() { 2f, 1.5f, 1.25f, 1.2f, 1.1f, 1.05f, 1f };

    private readonly List<int> values = new(MaxCoinsPerKill);

    /// <summary>baseCoinValue × coinValueRate ^ mission, truncated toward zero.</summary>
    public int CoinAmount(int missionIndex) => (int)MiscUtil.CostExpo(baseCoinValue, coinValueRate, missionIndex);

    /// <summary>The amount split greedily into the denominations, largest first (nothing for amounts ≤ 0).</summary>
    public List<int> Denominate(int amount)
    {
        var result = new List<int>();
        DenominateInto(amount, result);
        return result;
    }

    public void DenominateInto(int amount, List<int> into) => DenominateInto(amount, denominations, into, MaxCoinsPerKill);

    /// <summary>
    /// Most coins one kill bursts into. Far missions are worth millions of coins a kill (1.02^1001 is
    /// about 400 million): past this many pieces the last coin carries the rest of the amount.
    /// </summary>
    public const int MaxCoinsPerKill = 24;

    /// <summary>
    /// Writes <paramref name="amount"/> split greedily into <paramref name="denominations"/> (largest
    /// first) into <paramref name="into"/>, in at most <paramref name="maxPieces"/> pieces: when the
    /// greedy split would need more, the last piece holds everything that is left.
    /// </summary>
    public static void DenominateInto(int amount, IReadOnlyList<int> denominations, List<int> into, int maxPieces = int.MaxValue)
    {
        into.Clear();
        if (maxPieces <= 0)
            return;
        for (int i = 0; i < denominations.Count; i++)
        {
            int d = denominations[i];
            if (d <= 0)
                continue;
            while (amount >= d)
            {
                if (into.Count == maxPieces - 1)
                {
                    into.Add(amount);
                    return;
                }
                into.Add(d);
                amount -= d;
            }
        }
    }

    /// <summary>The kill's coins burst out around the spawner, each with a random heading, under the map.</summary>
    public void SpawnCoins()
    {
        if (coinTemplate is null)
            return;
        var gm = GameManager.Instance;
        DenominateInto(CoinAmount(gm.currentLevel), values);
        var pool = PoolManager.GetPool(coinTemplate);
        if (pool is null)
            return;
        var rng = Scene.Random;
        var origin = transform.position;
        for (int i = 0; i < values.Count; i++)
        {
            int v = values[i];
            var u = rng.InsideUnitCircle;
            var pos = origin + new Vector3(u.X * BurstRadius, 0f, u.Y * BurstRadius);
            var go = pool.Get(pos, VMath.Euler(0f, rng.Range(0f, 360f), 0f));
            var coin = go?.GetComponent<Coin>();
            if (coin is null)
                continue;
            coin.SetAutoDestroy(true);
            coin.coinValue = v;
            if (gm.mapContainer is not null)
                go!.transform.SetParent(gm.mapContainer, true);
            int k = denominations.IndexOf(v);
            if (k < 0 && denominations.Count > 0 && v > denominations[0])
                k = 0; // a coin carrying the rest of a big amount looks like the biggest one
            float s = k >= 0 && k < scales.Count ? scales[k] : 1f;
            go!.transform.localScale = new Vector3(s);
        }
    }
}

/// <summary>
/// The coin magnet on the player (tag "CoinMagnet"): once a second it finds the coins within reach,
/// and every frame it pulls them toward itself.
/// </summary>
public sealed class CoinMagnet : Component
{
    /// <summary>Units per second.</summary>
    public float attractSpeed = 5f;
    /// <summary>Reach of the magnet.</summary>
    public float attractMaxDistance = 10f;
    public float updateElapsedTime;
    /// <summary>Seconds between searches.</summary>
    public float updateDuration = 1f;
    /// <summary>The coins found by the last search.</summary>
    public List<Collider> coins = new();

    private Collider[] found = new Collider[128];

    protected override void Update()
    {
        float dt = Scene.Time.deltaTime;
        updateElapsedTime += dt;
        if (updateElapsedTime >= updateDuration)
        {
            updateElapsedTime = 0f;
            FindCoins();
        }
        var center = transform.position;
        float step = attractSpeed * dt;
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (!IsAlive(c) || !c.gameObject.ActiveInHierarchy || !c.gameObject.CompareTag(Tags.Coin))
                continue;
            var t = c.transform;
            var p = t.position;
            if (Vector3.Distance(p, center) < attractMaxDistance)
                t.position = VMath.MoveTowards(p, center, step);
        }
    }

    private void FindCoins()
    {
        coins.Clear();
        var center = transform.position;
        int n;
        while (true)
        {
            n = Scene.Physics.OverlapSphereNonAlloc(center, attractMaxDistance, found, GameLayers.CharactersMask);
            if (n < found.Length)
                break;
            found = new Collider[found.Length * 2];
        }
        for (int i = 0; i < n; i++)
        {
            if (found[i].gameObject.CompareTag(Tags.Coin))
                coins.Add(found[i]);
            found[i] = null!;
        }
    }
}
