using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;
using Flapzor.Engine;
using System.Numerics;

namespace Flapzor.VisualChecks;

/// <summary>
/// A staged fight for looking at the combat content (<c>--scene fight</c> and its variants): the
/// real game scene, a mission with missiles and lasers among the enemies, a character with all three
/// kinds of weapon, and, a moment after the start, damaged planes
/// trailing smoke, a broken box with its pick-ups around the player and a beam that stays on.
/// The variants freeze the wave or shield the player for the rest of the run.
/// </summary>
public static class FightShowcase
{
    public enum Shot { Fight, Frozen, Shielded }

    public const int Mission = 9;
    public const string CharacterId = "phoenix";

    public static Scene Build(GameContext ctx, Shot shot)
    {
        ctx.Prefs.SetString(Constants.PrefKeySeletedPlayerId, CharacterId);
        var scene = GameScene.Build(ctx);
        var stage = new GameObject("FightStage").AddComponent<FightStage>();
        stage.shot = shot;
        return scene;
    }
}

/// <summary>Drives the staged fight of <see cref="FightShowcase"/>.</summary>
public sealed class FightStage : Component
{
    public FightShowcase.Shot shot;
    private int step;
    private float started;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        switch (step)
        {
            case 0:
                if (gm.curState != GameState.READY || LoadingPanel.IsShowing(Scene))
                    return;
                gm.LoadLevel(FightShowcase.Mission);
                gm.powerupSpawningRate = 4f;
                gm.StartGame();
                UIManager.Instance.mainScreen?.ShowMainMenu(false);
                started = Scene.Time.time;
                if (IsAlive(gm.player) && gm.player!.upgradeComponent is { } upgrade)
                    upgrade.upgradeIndex = 6;
                step = 1;
                break;
            case 1:
                if (Scene.Time.time < started + 3f)
                    return;
                Stage(gm);
                step = 2;
                break;
        }
    }

    private void Stage(GameManager gm)
    {
        var player = gm.player;
        if (!IsAlive(player))
            return;
        var p = player!.transform.position;
        // Every laser stays on once it fires.
        foreach (var laser in Scene.FindObjectsOfType<LaserGun>())
            if (laser.laserBeam is not null)
                laser.laserBeam.beamDuration = 1000f;
        foreach (var t in gm.playerTemplates)
            foreach (var laser in t.GetComponentsInChildren<LaserGun>(includeInactive: true))
                laser.laserBeamDuration = 1000f;
        // Damaged planes trail smoke.
        var map = gm.mapContainer!;
        for (int i = 0; i < map.ChildCount; i++)
        {
            var e = map.GetChild(i).gameObject.GetComponent<Enemy>();
            if (e?.healthComponent is { } h && i % 2 == 0)
                h.SetHealth(h.MaxHealth() * 0.35f);
        }
        // A box broken beside the player, and one of every pick-up around it.
        var box = gm.SpawnPowerupBox();
        if (box is not null)
        {
            box.transform.position = p + new Vector3(-3.5f, 0f, 4f);
            var item = box.GetComponent<BoxItem>()!;
            for (int k = 0; k < item.edibleTemplates.Count; k++)
            {
                float a = k * 360f / item.edibleTemplates.Count;
                Scene.Instantiate(item.edibleTemplates[k], p + VMath.DirFromYaw(a) * 6.5f, VMath.Euler(0f, a, 0f), map);
            }
            var second = gm.SpawnPowerupBox();
            if (second is not null)
                second.transform.position = p + new Vector3(4f, 0f, -5f);
            item.CrashBox();
        }
        if (shot == FightShowcase.Shot.Frozen)
        {
            // A wave caught around the player, frozen where it flies.
            int moved = 0;
            for (int i = 0; i < map.ChildCount && moved < 6; i++)
            {
                var e = map.GetChild(i).gameObject.GetComponent<Enemy>();
                if (e is null || !e.CompareTag(Tags.Enemy) || !e.gameObject.ActiveInHierarchy)
                    continue;
                float a = 25f + moved * 60f;
                e.transform.position = p + VMath.DirFromYaw(a) * (5.5f + (moved % 2) * 2.5f);
                e.transform.rotation = VMath.Euler(0f, a + 180f, 0f);
                moved++;
            }
            gm.FreezeEnemies(1000f);
        }
        if (shot == FightShowcase.Shot.Shielded)
        {
            var template = FindPickup<PowerupItemShield>(gm)?.shieldTemplate;
            if (template is not null)
            {
                var shield = Scene.Instantiate(template, p, player.transform.rotation);
                shield.GetComponent<BlinkAndDestroy>()!.startWaitDuration = 1000f;
                player.AddShield(shield);
            }
        }
    }

    private static T? FindPickup<T>(GameManager gm) where T : EdibleObject
    {
        var box = gm.powerupBoxTemplate?.GetComponent<BoxItem>();
        if (box is null)
            return null;
        foreach (var t in box.edibleTemplates)
            if (t.GetComponent<T>() is { } item)
                return item;
        return null;
    }
}
