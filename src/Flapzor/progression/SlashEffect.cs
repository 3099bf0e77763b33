using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Progression;

/// <summary>
/// The slash across the capture ball as it starts to open: a white flash and three quick blade strokes
/// that shoot out along their lines, thin out and fade; the effect removes itself.
/// </summary>
public sealed class SlashEffect : Component
{
    public const float Lifetime = 0.75f;
    public float length = 300f;

    private static readonly (float angle, float offsetY, float delay)[] Strokes =
    {
        (-32f, 10f, 0f), (24f, -26f, 0.09f), (-8f, -62f, 0.18f),
    };

    private static readonly Color Glow = Color.FromBytes(255, 170, 40);

    /// <summary>The effect's template: an empty point of the interface carrying this component.</summary>
    public static GameObject Template()
    {
        var go = GameObject.CreateTemplate<RectTransform>("SlashEffect");
        ((RectTransform)go.transform).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        go.AddComponent<SlashEffect>();
        return go;
    }

    protected override void Start()
    {
        var root = (RectTransform)transform;
        var flash = Piece(root, "Flash", Sprites.Circle, new Color(1f, 1f, 1f, 0.85f), new Vector2(120f, 120f));
        flash.localScale = new Vector3(0.3f, 0.3f, 1f);
        flash.DOScale(new Vector3(2.4f, 2.4f, 1f), 0.3f).SetEase(Ease.OutCubic);
        flash.gameObject.GetComponent<Image>()!.DOFade(0f, 0.3f);

        for (int i = 0; i < Strokes.Length; i++)
        {
            var (angle, offsetY, delay) = Strokes[i];
            var glow = Stroke(root, "Glow" + i, Glow with { a = 0.85f }, 30f, angle, offsetY, delay);
            Stroke(root, "Blade" + i, Color.white, 14f, angle, offsetY, delay);
            glow.SetAsFirstSibling();
        }
        Destroy(gameObject, Lifetime + 0.05f);
    }

    /// <summary>One stroke: grows along its line from nothing, then thins to nothing and fades.</summary>
    private RectTransform Stroke(RectTransform root, string name, Color color, float thickness, float angle, float offsetY, float delay)
    {
        var rt = Piece(root, name, Sprites.Pill, color, new Vector2(length, thickness));
        rt.anchoredPosition = new Vector2(0f, offsetY);
        rt.localRotation = VMath.Euler(0f, 0f, angle);
        rt.localScale = new Vector3(0f, 1f, 1f);
        Scene.Tweens.Sequence()
            .AppendInterval(delay)
            .Append(rt.DOScale(new Vector3(1f, 1f, 1f), 0.12f).SetEase(Ease.OutCubic))
            .Append(rt.DOScale(new Vector3(1.15f, 0f, 1f), 0.3f).SetEase(Ease.InQuad));
        rt.gameObject.GetComponent<Image>()!.DOFade(0f, 0.3f).SetDelay(delay + 0.15f);
        return rt;
    }

    private static RectTransform Piece(RectTransform root, string name, Sprite sprite, Color color, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name, root);
        var rt = (RectTransform)go.transform;
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return rt;
    }
}
