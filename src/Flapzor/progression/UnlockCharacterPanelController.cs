using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The unlock page: presents a character the player has just received (from a draw): its model spins
/// on a stand, the unlock is stored the moment the page first runs (so closing it in any way keeps
/// the prize), a "new" label shows when the character was not owned before, and its statistics
/// follow. Select makes it the chosen character, share shares it, close (also Escape or the gamepad's
/// B) goes back to a new game.
/// </summary>
public sealed class UnlockCharacterPanelController : Component
{
    public static readonly Vector3 StageOrigin = new(200f, -400f, 0f);

    /// <summary>Roster index of the prize; set by <see cref="UIManager.ShowUnlockCharacter"/> right after the page is made.</summary>
    public int characterToUnlockIndex;
    public RawImage? stageImage;
    public GameObject? newText;
    public CharacterCard? card;
    public Button? closeButton, shareButton, selectButton;
    public RectTransform? celebrationPoint;
    public string characterId = "";
    public string characterNameString = "";
    public bool characterDefaultUnlocked;
    /// <summary>Whether the page found the character already owned.</summary>
    public bool wasAlreadyUnlocked;
    public Transform? modelToUnlock;
    public CharacterStage? stage;

    /// <summary>A copy of the prize's model on the page's own stand; null for the random entry or an index outside the roster.</summary>
    public GameObject? GetCharacterModel(int characterIndex)
    {
        var gm = GameManager.Instance;
        if (characterToUnlockIndex <= 0 || characterToUnlockIndex >= gm.playerTemplates.Length)
            return null;
        var template = gm.playerTemplates[characterIndex];
        var p = gm.GetRosterPlayer(characterIndex);
        if (template is null || p is null)
            return null;
        stage ??= CharacterStage.Create(Scene, "UnlockCharacterStage", StageOrigin, 768, 640, 8.5f);
        if (stageImage is not null)
            stageImage.texture = stage.texture;
        characterNameString = p.playerName;
        characterId = p.playerId;
        characterDefaultUnlocked = p.defaultUnlocked;
        return stage.AddStand(template.transform.Find("Model")?.gameObject, 1.2f);
    }

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    protected override void Start()
    {
        var model = GetCharacterModel(characterToUnlockIndex);
        if (model is null)
        {
            Log.Warning("UnlockCharacter: no character at roster index " + characterToUnlockIndex);
            return;
        }
        modelToUnlock = model.transform;
        var spin = model.AddComponent<Rotator>();
        spin.speed = 0.2f;
        spin.defaultStop = false;
        spin.StartRotating(false, true, false);
        if (card?.characterNameText is { } name)
            name.text = characterNameString;
        var prefs = GameContext.For(Scene).Prefs;
        wasAlreadyUnlocked = prefs.GetInt(Constants.UnlockKey(characterId), characterDefaultUnlocked ? 1 : 0) == 1;
        newText?.SetActive(!wasAlreadyUnlocked);
        prefs.SetInt(Constants.UnlockKey(characterId), 1);
        if (prefs.GetInt(PokeballPopup.PrefKeyPaidDraw, 0) != 0)
            prefs.SetInt(PokeballPopup.PrefKeyPaidDraw, 0); // the paid draw's prize is stored
        prefs.Save();
        UpdateStatsUI(characterToUnlockIndex);
        if (shareButton is not null)
            PickCharacterPanelController.SetUsable(shareButton, GameManager.Instance.IsShareAvailable());
        // The burst waits for the page to finish growing in.
        if (!wasAlreadyUnlocked && celebrationPoint is not null)
            Invoke(nameof(Celebrate), Celebrate, UIManager.PanelTweenDuration + 0.1f);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.unlockSound);
    }

    private void Celebrate()
    {
        if (celebrationPoint is not null)
            FireCracker.Spawn(celebrationPoint, Vector2.Zero);
    }

    protected override void Update()
    {
        if (modelToUnlock is not null && IsAlive(modelToUnlock))
            modelToUnlock.localPosition = Vector3.Zero;
        if (stage is not null && stageImage is not null)
            stage.FitTo(stageImage.rectTransform);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(stage))
            Destroy(stage!.gameObject);
    }

    public void UpdateStatsUI(int charIndex) => card?.Show(charIndex);

    /// <summary>Makes the prize the chosen character; an aircraft page in the scene shows it, unlocked.</summary>
    public void SelectNewPlayer()
    {
        var prefs = GameContext.For(Scene).Prefs;
        prefs.SetString(Constants.PrefKeySeletedPlayerId, characterId);
        prefs.Save();
        var page = Scene.FindObjectOfType<PickCharacterPanelController>();
        page?.UnlockPlayer(characterId);
    }

    public void OnButtonSelect()
    {
        SelectNewPlayer();
        OnButtonClose();
    }

    public void OnButtonShare()
    {
        SelectNewPlayer();
        GameManager.Instance.NewGameAndShare();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>Back to the menu with a new game, which closes the page.</summary>
    public void OnButtonClose()
    {
        var ui = UIManager.Instance;
        GameManager.Instance.NewGame();
        ui.CloseUnlockCharacter();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }
}
