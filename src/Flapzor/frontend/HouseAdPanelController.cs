using Flapzor.Content;
using Flapzor.Foundation;

namespace Flapzor.Frontend;

/// <summary>
/// The intro logo at the very start: the studio's logo sweeps in from the right with a whoosh, holds
/// for two seconds, sweeps out to the left, and a second later the game scene loads (through the
/// <see cref="SceneLoader"/> on the same object). A tap, a click or a key goes straight to the game.
/// </summary>
public sealed class HouseAdPanelController : Component
{
    public const float SlideX = 600f, SlideDuration = 1f, HoldSeconds = 2f, EndWaitSeconds = 1f;

    /// <summary>Seconds from the start to the scene switch.</summary>
    public const float TotalSeconds = SlideDuration + HoldSeconds + SlideDuration + EndWaitSeconds;

    public Transform? logo;
    public AudioClip? moveSound;
    /// <summary>The object's own voice, made when it starts.</summary>
    public IAudioSource? audioSource;

    private Sequence? sequence;
    private bool leaving;

    protected override void Start()
    {
        var context = GameContext.For(this);
        audioSource = context.Audio.CreateSource(gameObject.name);
        moveSound ??= SoundLibrary.Clip(context.Audio, SoundLibrary.ButtonMove);
        if (logo is null)
        {
            Leave();
            return;
        }
        logo.localPosition = new Vector3(SlideX, 0f, -SlideX);
        sequence = Scene.Tweens.Sequence().SetTarget(this)
            .AppendCallback(PlayMoveSound)
            .Append(logo.DOLocalMoveX(0f, SlideDuration).SetEase(Ease.OutExpo))
            .AppendInterval(HoldSeconds * 0.5f)
            .AppendInterval(HoldSeconds * 0.5f)
            .AppendCallback(PlayMoveSound)
            .Append(logo.DOLocalMoveX(-SlideX, SlideDuration).SetEase(Ease.OutExpo))
            .AppendInterval(EndWaitSeconds)
            .OnComplete(Leave);
    }

    protected override void Update()
    {
        if (leaving)
            return;
        var input = Scene.Input;
        bool tapped = input.AnyKeyDown || input.GetMouseButtonDown(0);
        foreach (var touch in input.Touches)
            tapped |= touch.Phase == TouchPhase.Began;
        if (!tapped)
            return;
        sequence?.Kill();
        Leave();
    }

    private void PlayMoveSound()
    {
        var prefs = GameContext.For(this).Prefs;
        if (moveSound is not null && prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 1)
            audioSource?.Play(moveSound, false);
    }

    private void Leave()
    {
        if (leaving)
            return;
        leaving = true;
        GetComponent<SceneLoader>()?.SwitchToScene(SceneLoading.GameSceneIndex);
    }

    protected override void OnDestroy() => audioSource?.Stop();
}
