using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// One entry of the character carousel: a page of the carousel's scroll view (which takes the
/// swipes) tied to a stand on the character set, where the entry's copy of the character's model
/// turns. Locked characters show desaturated with a lock on their page.
/// </summary>
public sealed class CharacterListItem : Component
{
    public const float FocusedScale = 1.15f, RestScale = 0.7f;

    /// <summary>The stand's model holder on the character set.</summary>
    public Transform? modelContainer;
    public int itemIndex;
    /// <summary>The entry's copy of the character's "Model".</summary>
    public GameObject? playerModel;
    public GameObject? characterTemplate;
    public bool isUnlocked;
    public string characterId = "";
    /// <summary>The lock shown on the page of a locked character.</summary>
    public GameObject? lockBadge;
    public bool isFocused;

    private Rotator? rotator;
    private readonly Dictionary<Renderer, Material?> originalMaterials = new(ReferenceEqualityComparer.Instance);

    /// <summary>Ties the entry to its roster element and its model; called once when the carousel is built.</summary>
    public void Bind(int index, GameObject template, GameObject? model, Transform? container)
    {
        itemIndex = index;
        characterTemplate = template;
        playerModel = model;
        modelContainer = container;
        var gm = GameManager.Instance;
        var p = gm.GetRosterPlayer(index);
        characterId = p?.playerId ?? "";
        isUnlocked = index == 0 || gm.IsPlayerUnlocked(index);
        if (model is not null)
        {
            rotator = model.AddComponent<Rotator>();
            rotator.speed = 0.25f;
            rotator.defaultStop = true;
            rotator.isStop = true;
        }
        ApplyLook();
        SetScale(false, animate: false);
    }

    /// <summary>The focused entry stands larger, in front; the others rest smaller. Focusing plays the count tick.</summary>
    public void SetFocus(bool enable)
    {
        bool changed = enable != isFocused;
        isFocused = enable;
        ApplyLook();
        SetScale(enable, animate: true);
        if (enable && changed)
        {
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.countSound);
        }
    }

    /// <summary>The focused, settled entry turns on its stand; the others stop and face forward again.</summary>
    public void SetKeepRotating(bool enable)
    {
        if (rotator is null)
            return;
        if (enable)
            rotator.StartRotating(false, true, false);
        else if (!rotator.isStop)
            rotator.StopRotating();
    }

    /// <summary>
    /// The character was just unlocked: it takes its colours back and, when the unlock was not stored
    /// before, the stand spins and bounces with a fire-cracker over the page, and the unlock is stored.
    /// </summary>
    public void Unlock()
    {
        isUnlocked = true;
        var prefs = GameContext.For(Scene).Prefs;
        if (prefs.GetInt(Constants.UnlockKey(characterId), 0) == 0)
        {
            FireCracker.Spawn(transform, Vector2.Zero);
            if (modelContainer is not null)
            {
                modelContainer.DOPunchRotation(new Vector3(0f, 200f, 0f), 2f, 10, 1f);
                modelContainer.DOPunchScale(Vector3.One * 0.5f, 1f, 10, 1f);
            }
            prefs.SetInt(Constants.UnlockKey(characterId), 1);
            prefs.Save();
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.unlockSound);
        }
        ApplyLook();
    }

    private void ApplyLook()
    {
        if (playerModel is not null)
            CharacterStage.SetLockedLook(playerModel, !isUnlocked, originalMaterials);
        lockBadge?.SetActive(!isUnlocked);
    }

    private void SetScale(bool focused, bool animate)
    {
        var stand = modelContainer?.Parent;
        if (stand is null)
            return;
        float s = focused ? FocusedScale : RestScale;
        Scene.Tweens.KillTweensOf(stand);
        if (animate)
            stand.DOScale(s, 0.25f).SetEase(Ease.OutBack);
        else
            stand.localScale = new Vector3(s);
    }
}
