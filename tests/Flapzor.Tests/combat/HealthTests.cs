/*
 * Tests a character's health together with what hangs on it: haptics, damage smoke, the health
 * bar, floating numbers and explosions. Each test builds its own small scene through NewRig
 * instead of a whole game, then changes health or spawns effects and reads the results from the
 * live components. Bars and numbers also need scene steps, because their placing and timing
 * advance with the frames.
 */
using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Foundation;

namespace Flapzor.Tests.Combat;

public class HealthTests
{
    private sealed class Rig
    {
        public required Scene Scene;
        public required HealthComp Health;
        public required HealthBar Bar;
        public required NullHaptics Haptics;
        /// <summary>
        /// Looked up on each use from the smoke object the health component made, so it can only be
        /// read once that object exists.
        /// </summary>
        public ParticleEmitter Smoke => Health.damageSmoke!.GetComponent<ParticleEmitter>()!;
    }

    /// <summary>
    /// Builds a ship at full health with a bar 3 units above it. The services and the pool manager
    /// are put in place before the ship, and haptics: false stands for a device without them.
    /// </summary>
    private static Rig NewRig(float initialHealth = 100f, bool haptics = true)
    {
        var scene = new Scene("Health", 5);
        var nullHaptics = new NullHaptics(haptics);
        scene.SetService(new GameContext(new PreferenceStore(), new SettableClock(), haptics: nullHaptics));
        new GameObject("PoolManager").AddComponent<PoolManager>();
        var smoke = EffectBuilder.Build(ContentData.Shipped.Effects.Single(e => e.Id == "DamageSmoke"));

        var ship = new GameObject("Ship");
        // The ship stays inactive while it is wired, so the health component first becomes active
        // with its smoke template and bar already set.
        ship.SetActive(false);
        var bar = Effects.HealthBar(ship.transform, 3f);
        var health = ship.AddComponent<HealthComp>();
        health.initialHealth = initialHealth;
        health.damageSmokeTemplate = smoke;
        health.healthBar = bar;
        ship.SetActive(true);
        scene.Step(1f / 60f);
        health.Reset();
        return new Rig { Scene = scene, Health = health, Bar = bar, Haptics = nullHaptics };
    }

    [Fact]
    public void Health_IsClampedToZeroAndTheMaximum()
    {
        var r = NewRig();
        r.Health.TakeDamage(250f);
        Assert.Equal(0f, r.Health.Health());
        r.Health.SetHealth(1000f);
        Assert.Equal(100f, r.Health.Health());
        // A maximum is held between 0 and 1e10: -5 becomes 0 and 1e12 becomes 1e10.
        r.Health.SetMaxHealth(-5f);
        Assert.Equal(0f, r.Health.MaxHealth());
        r.Health.SetMaxHealth(1e12f);
        Assert.Equal(1e10f, r.Health.MaxHealth());
        Assert.Equal(100f, r.Health.Health()); // the ceiling changes, health does not
    }

    [Fact]
    public void TakingDamage_GivesALightImpact_OnlyWhenTheDeviceHasHaptics()
    {
        var r = NewRig();
        r.Health.TakeDamage(1f);
        // Comparing the whole list also proves that building and resetting the rig gave no impact
        // of its own.
        Assert.Equal(new[] { HapticStrength.Light }, r.Haptics.Impacts);

        var without = NewRig(haptics: false);
        without.Health.TakeDamage(1f);
        Assert.Empty(without.Haptics.Impacts); // nothing is even asked of an unsupported device
    }

    /// <summary>
    /// With a maximum of 100 the rate is the health lost, so 75 gives 25. Zero health is the
    /// exception: the smoke stays shown but emits nothing, not 100.
    /// </summary>
    [Theory]
    // health, smoke shown, emission per second
    [InlineData(100f, false, 0f)]
    [InlineData(50f, true, 50f)]
    [InlineData(75f, true, 25f)]
    [InlineData(0f, true, 0f)]
    public void TheSmoke_ThickensWithDamage(float health, bool shown, float emission)
    {
        var r = NewRig();
        r.Health.SetHealth(30f); // start from a shown smoke with some rate
        r.Health.SetHealth(health);
        Assert.Equal(shown, r.Health.damageSmoke!.ActiveSelf);
        // A hidden smoke's rate is not checked, so the emission in the full-health row is unused.
        if (shown)
        {
            Assert.Equal(emission, r.Health.SmokeEmissionRate, 3);
            Assert.Equal(emission, r.Smoke.emissionRate, 3);
        }
    }

    [Fact]
    public void TheSmoke_IsMadeOnce_AsAHiddenChild_AndCanBeHidden()
    {
        var r = NewRig();
        var smoke = r.Health.damageSmoke!;
        Assert.Same(r.Health.transform, smoke.transform.Parent);
        Assert.False(smoke.ActiveSelf);
        // A second reset must keep the same smoke object, or each reuse of the ship would add
        // another child.
        r.Health.Reset();
        Assert.Same(smoke, r.Health.damageSmoke);

        r.Health.SetHealth(40f);
        r.Health.ShowDamageSmoke(false);
        Assert.False(smoke.ActiveSelf);
        r.Health.ShowDamageSmoke(true);
        Assert.True(smoke.ActiveSelf);
        // Hiding and showing leaves the rate alone: 100 - 40 = 60.
        Assert.Equal(60f, r.Health.SmokeEmissionRate, 3);
    }

    /// <summary>
    /// Rounding up means 0.01 still reads "1", so a living character does not show "0". The fill is
    /// not rounded: 12.2 of 100 gives 0.122.
    /// </summary>
    [Theory]
    [InlineData(12.2f, "13")]
    [InlineData(12f, "12")]
    [InlineData(0.01f, "1")]
    [InlineData(0f, "0")]
    public void TheBarsLabel_IsTheCeilingOfHealth(float health, string label)
    {
        var r = NewRig();
        r.Health.SetHealth(health);
        Assert.Equal(label, r.Bar.Label);
        Assert.Equal(label, r.Bar.hpText!.text);
        Assert.Equal(health / 100f, r.Bar.FillAmount, 5);
        Assert.Equal(health / 100f, r.Bar.hpImage!.localScale.X, 5);
    }

    [Fact]
    public void TheBar_FloatsAboveItsParent_FacingTheCamera()
    {
        var r = NewRig();
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.transform.rotation = VMath.Euler(60, 30, 0);
        camera.AddComponent<Camera>();
        // Backing the camera 20 units along its own view direction puts the ship in the middle of
        // the picture, so the bar counts as on screen.
        camera.transform.position = new Vector3(4, 0, 7) - camera.transform.forward * 20f;
        r.Health.transform.rotation = VMath.Euler(0, 135, 0); // the bar must not turn with the ship
        r.Health.transform.position = new Vector3(4, 0, 7);
        r.Scene.Step(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(4, 3, 7), r.Bar.transform.position) < 1e-4f);
        Assert.True(VMath.QuatAngle(camera.transform.rotation, r.Bar.transform.rotation) < 0.01f);
        // As a plain child, the bar would rise to 6 at double scale; it has to stay at 3.
        Assert.True(r.Bar.Shown);
        // A grown ship keeps its bar the same height above it.
        r.Health.transform.localScale = new Vector3(2f, 2f, 2f);
        r.Scene.Step(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(4, 3, 7), r.Bar.transform.position) < 1e-4f);
        Assert.True(VMath.QuatAngle(camera.transform.rotation, r.Bar.transform.rotation) < 0.01f);
        r.Health.transform.localScale = Vector3.One;

        // Off screen the bar is neither placed nor drawn; back on screen it is both again.
        var label = r.Bar.hpText!;
        r.Health.transform.position = new Vector3(400, 0, 7);
        r.Scene.Step(1f / 60f);
        Assert.False(r.Bar.Shown);
        Assert.False(label.enabled);
        Assert.All(r.Bar.GetComponentsInChildren<MeshRenderer>(true), m => Assert.False(m.enabled));
        Assert.True(Vector3.Distance(new Vector3(4, 3, 7), r.Bar.transform.position) > 100f, "it rides along with its character");
        r.Health.transform.position = new Vector3(5, 0, 7);
        r.Scene.Step(1f / 60f);
        Assert.True(r.Bar.Shown && label.enabled);
        Assert.True(Vector3.Distance(new Vector3(5, 3, 7), r.Bar.transform.position) < 1e-4f);
        Assert.Equal(1, HealthBars.For(r.Scene).VisibleCount);
    }

    [Fact]
    public void FloatingNumbers_SkipZero_AndGoBackToTheirPoolAfterASecond()
    {
        var r = NewRig();
        var spawner = r.Health.gameObject.AddComponent<TextSpawner>();
        var template = Effects.FloatingNumber("HitText", Color.white);

        // The cast makes this 0. Neither a zero nor a missing template may even create a pool,
        // which the null lookup shows.
        spawner.SpawnText(template, (int)0.4f);
        spawner.SpawnText(null, 5);
        Assert.Null(PoolManager.pool!.GetValueOrDefault(template));

        spawner.SpawnText(template, 7);
        var pool = PoolManager.GetPool(template)!;
        // Three free with one in use makes four instances; all four are free again at the end.
        Assert.Equal(3, pool.m_FreeInstances.Count);
        var text = r.Scene.FindObjectOfType<FloatingText>()!;
        Assert.Equal("7", text.text);
        Assert.Equal("7", text.GetComponent<TextMesh>()!.text);
        var start = text.transform.position;
        Assert.True(MathF.Abs(start.X) <= 0.5f && MathF.Abs(start.Z) <= 0.5f && start.Y == 0f);

        // Thirty steps are half a second, where an out-expo curve has covered 1 - 2^-5, about 97%
        // of its way. The 32 steps further on bring the total to 62, just past one second.
        for (int i = 0; i < 30; i++) r.Scene.Step(1f / 60f);
        Assert.True(text.gameObject.ActiveSelf);
        Assert.True(text.transform.localPosition.Y >= 2.9f, "half-way the out-expo rise is nearly done");
        Assert.True(text.transform.localScale.X > 1.4f);
        for (int i = 0; i < 32; i++) r.Scene.Step(1f / 60f);
        Assert.False(text.gameObject.ActiveSelf);
        // The scale must be back to one, since the pooled copy is handed out again.
        Assert.Equal(Vector3.One, text.transform.localScale);
        Assert.Equal(4, pool.m_FreeInstances.Count);
    }

    /// <summary>A burst of equal hits reads as one growing number, not a column of "4 4 4 4"; a later hit starts a new one.</summary>
    [Fact]
    public void FloatingNumbers_OfABurstAddUpInOne()
    {
        var r = NewRig();
        var spawner = r.Health.gameObject.AddComponent<TextSpawner>();
        var template = Effects.FloatingNumber("HitText", Color.white);
        // Five hits of 4, one frame apart, add up to 20 in a single text.
        for (int i = 0; i < 5; i++)
        {
            spawner.SpawnText(template, 4);
            r.Scene.Step(1f / 60f);
        }
        var shown = r.Scene.FindObjectsOfType<FloatingText>().Where(t => t.gameObject.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.Equal("20", shown[0].text);

        // Twenty frames, a third of a second, are enough to end the burst but not the first
        // number's life, so both are on show.
        for (int i = 0; i < 20; i++) r.Scene.Step(1f / 60f);
        spawner.SpawnText(template, 4);
        shown = r.Scene.FindObjectsOfType<FloatingText>().Where(t => t.gameObject.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, t => t.text == "4");
    }

    [Fact]
    public void Explosions_ShakeTheCamera_OnlyWhenAsked_ClampedToHalf()
    {
        var r = NewRig();
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        var camera = cameraObject.AddComponent<CameraShake>();
        var effect = GameObject.CreateTemplate("Boom");
        var explosion = r.Health.gameObject.AddComponent<ExplosionComp>();
        explosion.explosionTemplates.Add(effect);

        // With the shake intensity left at its default, the effect appears but neither camera nor
        // haptics react.
        explosion.Explode();
        Assert.Equal(0f, camera.shake_intensity);
        Assert.Empty(r.Haptics.Impacts);
        Assert.NotNull(r.Scene.Find("Boom"));

        // Clamped from 2 down to 0.5, and the shake comes with one heavy impact.
        explosion.cameraShakeIntensity = 2f;
        explosion.Explode();
        Assert.Equal(0.5f, camera.shake_intensity);
        Assert.Equal(new[] { HapticStrength.Heavy }, r.Haptics.Impacts);

        // The lower limit lifts 0.01 to 0.05. No frame has passed since the stronger shake, so the
        // new intensity replaces the old 0.5 and is neither added to it nor outdone by it.
        explosion.cameraShakeIntensity = 0.01f;
        explosion.Explode();
        Assert.Equal(0.05f, camera.shake_intensity);
    }
}
