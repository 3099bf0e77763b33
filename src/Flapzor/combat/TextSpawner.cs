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
        floating.Launch(text, GameRandom.Range(3f, 5f) + transform.localPosition.Y, textTemplate.transform.localScale, pool);
    }
}

/// <summary>
/// One floating number: its text, and the rise that returns it to its pool. Over 1 s with out-expo
/// easing the local height moves to the target and the scale grows to 1.5 × the template's; at the
/// end the scale is reset and the number goes back to its pool. The animation runs on the number's
/// own object, so it finishes even when the character that spawned it goes away.
/// </summary>
public sealed class FloatingText : Component
{
    public const float Duration = 1f;

    /// <summary>The text shown.</summary>
    public string text = "";

    private Routine? rise;

    /// <summary>Raised when the text changes, for the visuals that show it.</summary>
    public event Action<FloatingText>? TextChanged;

    public void Launch(string value, float targetLocalHeight, Vector3 templateScale, Pooler pool)
    {
        text = value;
        TextChanged?.Invoke(this);
        if (rise is not null)
            StopCoroutine(rise);
        rise = StartCoroutine(Rise(targetLocalHeight, templateScale, pool));
    }

    private System.Collections.IEnumerator Rise(float targetHeight, Vector3 templateScale, Pooler pool)
    {
        var t = transform;
        float startHeight = t.localPosition.Y;
        var startScale = t.localScale;
        var endScale = templateScale * 1.5f;
        float elapsed = 0f;
        while (elapsed < Duration)
        {
            yield return null;
            elapsed += Scene.Time.deltaTime;
            float k = OutExpo(Math.Min(1f, elapsed / Duration));
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, startHeight + (targetHeight - startHeight) * k, p.Z);
            t.localScale = Vector3.Lerp(startScale, endScale, k);
        }
        t.localScale = templateScale;
        rise = null;
        pool.Free(gameObject);
    }

    private static float OutExpo(float x) => x >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * x);
}
