namespace Flapzor;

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
    public void SpawnText(GameObject? textTemplate, int value)
    {
        if (value == 0 || textTemplate is null)
            return;
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        floating.SetText(text);
        var t = obj.transform;
        var templateScale = textTemplate.transform.localScale;
        float height = GameRandom.Range(3f, 5f) + transform.localPosition.Y;
        // The growth is made first so that, when both end in the same step, the reset comes after it.
        t.DOScale(templateScale * 1.5f, FloatingText.Duration).SetEase(Ease.OutExpo);
        t.DOLocalMoveY(height, FloatingText.Duration).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            t.localScale = templateScale;
            pool.Free(obj);
        });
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

    /// <summary>The text shown.</summary>
    public string text = "";

    private TextMesh? label;

    protected override void Awake() => label = GetComponentInChildren<TextMesh>(includeInactive: true);

    public void SetText(string value)
    {
        text = value ?? "";
        if (label is not null)
            label.text = text;
    }
}
