using Flapzor.Foundation;

namespace Flapzor.Combat;

/// <summary>
/// Floating numbers rising from a character (damage taken, coins collected). Each number is a
/// pooled copy of a text template that carries a <see cref="FloatingText"/>.
/// </summary>
public sealed class TextSpawner : Component
{
    /// <summary>
    /// Shows <paramref name="value"/> as plain digits near this character, under its parent; it rises
    /// and grows for 1 s and then goes back to its pool. Nothing for 0 or without a template.
    /// </summary>
    /// <summary>Numbers of one kind that come within this many seconds of the last shown one add up in it.</summary>
    public const float MergeWindow = 0.2f;

    // The number last shown, while it may still take more of the same kind.
    private FloatingText? lastText;
    private GameObject? lastTemplate;
    private float lastTime = float.NegativeInfinity;
    private int lastValue;

    public void SpawnText(GameObject? textTemplate, int value)
    {
        if (value == 0 || textTemplate is null)
            return;
        // A burst of hits reads as one growing number instead of a column of equal ones.
        float now = Scene.Time.time;
        if (lastTemplate == textTemplate && now - lastTime < MergeWindow && lastText is not null
            && IsAlive(lastText) && lastText.gameObject.ActiveSelf)
        {
            lastValue += value;
            lastText.SetNumber(lastValue);
            return;
        }
        var pool = PoolManager.GetPool(textTemplate);
        if (pool is null)
            return;
        float dx = GameRandom.Range(-0.5f, 0.5f);
        float dz = GameRandom.Range(-0.5f, 0.5f);
        var obj = pool.Get(transform.position + new Vector3(dx, 0f, dz), Quaternion.Identity);
        if (obj is null)
            return;
        obj.transform.SetParent(transform.Parent, true);
        var floating = obj.GetComponent<FloatingText>();
        if (floating is null)
        {
            Log.Warning("TextSpawner: text template '" + textTemplate.name + "' has no FloatingText");
            pool.Free(obj);
            return;
        }
        floating.SetNumber(value);
        lastText = floating;
        lastTemplate = textTemplate;
        lastTime = now;
        lastValue = value;
        float height = GameRandom.Range(3f, 5f) + transform.localPosition.Y;
        floating.Rise(textTemplate.transform.localScale, height, pool);
    }
}

/// <summary>
/// One floating number on a pooled text copy: the text it shows. The spawner's tweens move it; they
/// run on the number's own object, so they finish even when the character that spawned it goes away.
/// </summary>
public sealed class FloatingText : Component
{
    /// <summary>Seconds a number rises before it goes back to its pool.</summary>
    public const float Duration = 1f;

    private string? shownText = "";
    private long shownNumber;

    /// <summary>The text shown (a number shown with <see cref="SetNumber"/> is made into a string when read).</summary>
    public string text => shownText ??= FloatingText.Digits(shownNumber);

    private TextMesh? label;

    // The rise and the growth, made at the first rise and replayed at every later one, so that a
    // number costs no allocation once its copy exists.
    private Tweener<Vector3>? grow;
    private Tweener<float>? rise;
    private Action? onRisen;
    private Vector3 templateScale = Vector3.One;
    private Pooler? pool;

    protected override void Awake()
    {
        label = GetComponentInChildren<TextMesh>(includeInactive: true);
        label?.PrepareNumber();
        // The rise and the growth are made here, paused, so that even a copy's first number costs nothing.
        var t = transform;
        grow = t.DOScale(t.localScale, Duration).SetEase(Ease.OutExpo).SetAutoKill(false).Pause();
        rise = t.DOLocalMoveY(t.localPosition.Y, Duration).SetEase(Ease.OutExpo).SetAutoKill(false).OnComplete(onRisen ??= OnRisen).Pause();
    }

    /// <summary>
    /// Over <see cref="Duration"/> with out-expo easing: up to <paramref name="height"/> (local) and
    /// to 1.5 × <paramref name="scale"/>; then back to <paramref name="scale"/> and to its pool.
    /// </summary>
    public void Rise(Vector3 scale, float height, Pooler returnTo)
    {
        templateScale = scale;
        pool = returnTo;
        var t = transform;
        if (grow is null || rise is null || !grow.IsActive() || !rise.IsActive())
        {
            // The growth is made first so that, when both end in the same step, the reset comes after it.
            grow = t.DOScale(scale * 1.5f, Duration).SetEase(Ease.OutExpo).SetAutoKill(false);
            rise = t.DOLocalMoveY(height, Duration).SetEase(Ease.OutExpo).SetAutoKill(false).OnComplete(onRisen ??= OnRisen);
            return;
        }
        grow.ChangeStartValue(t.localScale).ChangeEndValue(scale * 1.5f);
        rise.ChangeStartValue(t.localPosition.Y).ChangeEndValue(height);
        grow.Restart();
        rise.Restart();
    }

    private void OnRisen()
    {
        transform.localScale = templateScale;
        // A number already taken back (the arena was cleared mid-rise) is not freed twice.
        if (gameObject.ActiveSelf)
            pool?.Free(gameObject);
    }

    private static readonly string[] DigitCache = new string[1024];

    /// <summary>The value as plain digits; small values share their strings.</summary>
    public static string Digits(long value)
    {
        if ((ulong)value < (ulong)DigitCache.Length)
            return DigitCache[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetText(string value)
    {
        shownText = value ?? "";
        if (label is not null)
            label.text = shownText;
    }

    /// <summary>Shows <paramref name="value"/> as plain digits without making a string of them.</summary>
    public void SetNumber(long value)
    {
        shownText = null;
        shownNumber = value;
        label?.SetNumber(value);
    }
}
