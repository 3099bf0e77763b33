using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// A screen that hosts popups: dialogs loaded by resource path and stacked over a darkened background.
/// Each open popup has its own dim panel under it; the two stacks grow and shrink together.
/// </summary>
public class BaseScreen : Component
{
    /// <summary>The full-screen dim's opacity under each popup.</summary>
    public const float DimAlpha = 0.859375f;
    public const float DimFadeDuration = 0.2f;

    /// <summary>Where the dim panels and the popups are placed (the UI canvas).</summary>
    public Transform? Canvas;
    /// <summary>The open popups, top = newest.</summary>
    public Stack<GameObject> CurrentPopups = new();
    /// <summary>One dim panel per open popup, in the same order.</summary>
    public Stack<GameObject> currentPanels = new();

    // A copy of a screen starts with empty stacks of its own.
    protected override void OnCopied()
    {
        CurrentPopups = new Stack<GameObject>();
        currentPanels = new Stack<GameObject>();
    }

    /// <summary>
    /// Starts opening the popup at <paramref name="popupName"/> and returns at once. When its load is done,
    /// a dim panel fades in, the popup is created on top and <paramref name="onOpened"/> gets its
    /// <typeparamref name="T"/> component to fill in.
    /// </summary>
    public void OpenPopup<T>(string popupName, Action<T>? onOpened = null) where T : Popup =>
        StartCoroutine(OpeningPopup(popupName, onOpened));

    private System.Collections.IEnumerator OpeningPopup<T>(string popupName, Action<T>? onOpened) where T : Popup
    {
        var request = GameResources.LoadAsync(popupName, Scene);
        while (!request.isDone)
            yield return null;
        var template = request.asset;
        if (template is null)
        {
            Log.Error("Popup '" + popupName + "' could not be loaded");
            yield break;
        }
        var parent = Canvas ?? transform;

        var panel = GameObject.Create<RectTransform>("Panel", parent);
        var rt = (RectTransform)panel.transform;
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dim = panel.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0f);
        currentPanels.Push(panel);
        dim.DOFade(DimAlpha, DimFadeDuration);

        var popupObject = Scene.Instantiate(template, parent);
        popupObject.name = template.name;
        var popup = popupObject.GetComponent<Popup>();
        if (popup is not null)
        {
            popup.ParentScreen = this;
            // Escape (or the gamepad's B) closes the popup, as its close button does.
            popupObject.GetOrAddComponent<FocusScope>().back = () =>
            {
                popup.Close();
                return true;
            };
        }
        if (onOpened is not null)
        {
            var typed = popupObject.GetComponent<T>();
            if (typed is not null)
                onOpened(typed);
            else
                Log.Warning("Popup '" + popupName + "' has no " + typeof(T).Name);
        }
        CurrentPopups.Push(popupObject);
    }

    /// <summary>Closes the top popup through its own <see cref="Popup.Close"/>; nothing when none is open.</summary>
    public void CloseCurrentPopup()
    {
        if (CurrentPopups.Count == 0)
            return;
        var top = CurrentPopups.Peek();
        if (top is null || top.IsDestroyedOrPending)
            return;
        top.GetComponent<Popup>()?.Close();
    }

    /// <summary>Unlists the top popup and fades out its dim panel (called by the popup as it closes).</summary>
    public void ClosePopup()
    {
        if (CurrentPopups.Count == 0)
            return;
        var popup = CurrentPopups.Pop();
        if (popup is null || popup.IsDestroyed)
            return;
        if (currentPanels.Count == 0)
            return;
        var panel = currentPanels.Pop();
        if (panel is null || panel.IsDestroyedOrPending)
            return;
        var dim = panel.GetComponent<Image>();
        if (dim is null)
        {
            Destroy(panel);
            return;
        }
        dim.DOFade(0f, DimFadeDuration).OnComplete(() => Destroy(panel));
    }
}

/// <summary>The base of every popup: actions run on opening and closing, and an optional close animation.</summary>
public class Popup : Component
{
    /// <summary>How long a popup with a close animation stays after <see cref="Close"/>.</summary>
    public const float CloseAnimationDuration = 0.5f;

    public BaseScreen? ParentScreen;
    public UiEvent OnOpen = new();
    public UiEvent OnClose = new();
    public PopupAnimator? animator;

    private bool closing;

    public bool IsClosing => closing;

    protected override void Awake() => animator ??= GetComponent<PopupAnimator>();

    protected override void Start() => OnOpen.Invoke();

    /// <summary>Runs <see cref="OnClose"/>, unlists the popup from its screen and destroys it (after its close animation). A second call does nothing.</summary>
    public void Close()
    {
        if (closing)
            return;
        closing = true;
        OnClose.Invoke();
        if (IsAlive(ParentScreen))
            ParentScreen!.ClosePopup();
        if (animator is not null && IsAlive(animator))
        {
            animator.Play(PopupAnimator.CloseState);
            Destroy(gameObject, CloseAnimationDuration);
        }
        else
        {
            Destroy(gameObject);
        }
    }

    /// <summary>Bound to the popup's close buttons.</summary>
    public void OnButtonClose() => Close();
}

/// <summary>A popup with a title, a message and a close button.</summary>
public class AlertPopup : Popup
{
    public Text? titleText;
    public Text? alertText;

    public void SetTitle(string title)
    {
        if (titleText is not null)
            titleText.text = title;
    }

    public void SetMessage(string text)
    {
        if (alertText is not null)
            alertText.text = text;
    }
}

/// <summary>An alert with a yes button: pressing it runs the stored action once and closes the popup.</summary>
public class ConfirmPopup : AlertPopup
{
    public Action? OnYesEvent;

    public Action SetOnButtonYesCallback(Action onYes)
    {
        OnYesEvent = onYes;
        return onYes;
    }

    public void OnButtonYes()
    {
        if (IsClosing)
            return;
        OnYesEvent?.Invoke();
        Close();
    }
}

/// <summary>
/// A popup's animation controller: it pops the popup in when it starts ("Open") and shrinks it away on
/// "Close" (within <see cref="Popup.CloseAnimationDuration"/>).
/// </summary>
public sealed class PopupAnimator : Component
{
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    /// <summary>The part that scales (the dialog card); the object itself when not set.</summary>
    public Transform? body;
    public string state = "";

    protected override void Start() => Play(OpenState);

    public void Play(string stateName)
    {
        state = stateName;
        var t = body ?? transform;
        Scene.Tweens.KillTweensOf(t);
        switch (stateName)
        {
            case OpenState:
                t.localScale = new Vector3(0.6f, 0.6f, 1f);
                t.DOScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
                break;
            case CloseState:
                t.DOScale(Vector3.Zero, 0.3f).SetEase(Ease.InBack);
                break;
            default:
                Log.Warning("PopupAnimator: no state '" + stateName + "'");
                break;
        }
    }
}

/// <summary>The one-line notice: it slides in from the top when it starts and out again when closed, then destroys itself.</summary>
public sealed class MessageBoxPanel : Component
{
    public MoveInOut? messageContainer;
    public Text? messageText;
    /// <summary>Set by its creator before the box starts.</summary>
    public string message = "";

    private bool closing;

    protected override void Start()
    {
        if (messageText is not null)
            messageText.text = message;
        messageContainer?.MoveInDown();
    }

    public void OnButtonClose()
    {
        if (closing)
            return;
        closing = true;
        if (messageContainer is null)
        {
            Destroy(gameObject);
            return;
        }
        var box = gameObject;
        messageContainer.MoveOutUp().OnComplete(() => Destroy(box));
    }
}
