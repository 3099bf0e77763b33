/*
 * Shoots a short burst of stars and confetti from one point of the interface. Spawn clones the
 * template, places and activates the copy and plays the sound; Start then builds the pieces as
 * children and hands their motion to tweens, so there is no per-frame code. Each tween is timed
 * from Lifetime, and the whole object is destroyed just after.
 */
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The fire-cracker of the character screens: a burst of stars and confetti that shoots out of a
/// point of the interface, tumbles down and fades, then removes itself. One copy of
/// <see cref="UIManager.fireCrackerParticleTemplate"/> is one burst.
/// </summary>
public sealed class FireCracker : Component
{
    public const float Lifetime = 1.8f;
    public int pieces = 34;
    public float reach = 240f;

    private static readonly Color[] Palette =
    {
        Color.FromBytes(255, 214, 48), Color.FromBytes(255, 84, 84), Color.FromBytes(106, 214, 64),
        Color.FromBytes(64, 156, 255), Color.FromBytes(238, 124, 255), Color.white,
    };

    /// <summary>The burst's template: an empty point of the interface carrying this component.</summary>
    public static GameObject Template()
    {
        var go = GameObject.CreateTemplate<RectTransform>("FireCracker");
        var rt = (RectTransform)go.transform;
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        go.AddComponent<FireCracker>();
        return go;
    }

    /// <summary>A burst under <paramref name="parent"/> at <paramref name="position"/>, with the fireworks sound.</summary>
    public static GameObject? Spawn(Transform parent, Vector2 position)
    {
        var ui = UIManager.Find(parent.gameObject.Scene);
        // Built on first use and kept on the UI manager for later bursts; with no manager in the
        // scene, each call builds its own.
        var template = ui is not null ? ui.fireCrackerParticleTemplate ??= Template() : Template();
        var copy = parent.gameObject.Scene!.Instantiate(template, parent);
        if (copy.transform is RectTransform rt)
            rt.anchoredPosition = position;
        copy.SetActive(true);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.fireworksSound);
        return copy;
    }

    protected override void Start()
    {
        var root = (RectTransform)transform;
        for (int i = 0; i < pieces; i++)
        {
            bool star = i % 3 == 0;
            var piece = GameObject.Create<RectTransform>("Piece", root);
            var rt = (RectTransform)piece.transform;
            float size = star ? GameRandom.Range(28f, 44f) : GameRandom.Range(14f, 24f);
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
                star ? new Vector2(size, size) : new Vector2(size, size * 0.55f));
            var img = piece.AddComponent<Image>();
            img.sprite = star ? Sprites.Icon(UiIcons.Star) : Sprites.RoundedRect(3f);
            // Stars fall on multiples of 3, so with six colours they only get entries 0 and 3;
            // confetti takes the other four.
            img.color = Palette[i % Palette.Length];
            img.raycastTarget = false;
            // The cast avoids integer division, which would give 0 for each piece. With 34 pieces
            // the step is about 0.185 radians, so the jitter can swap neighbours.
            float angle = (i / (float)pieces) * MathF.Tau + GameRandom.Range(-0.2f, 0.2f);
            float dist = reach * GameRandom.Range(0.55f, 1f);
            var burst = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * dist;
            // Share of Lifetime spent flying out; the fall takes the rest, so both legs always
            // total 1.8 seconds.
            float up = GameRandom.Range(0.45f, 0.6f);
            Scene.Tweens.Sequence()
                .Append(rt.DOAnchorPos(burst, Lifetime * up).SetEase(Ease.OutCubic))
                .Append(rt.DOAnchorPos(burst + new Vector2(0f, -dist * 0.6f), Lifetime * (1f - up)).SetEase(Ease.InQuad));
            rt.DOLocalRotate(new Vector3(0f, 0f, GameRandom.Range(-540f, 540f)), Lifetime, RotateMode.FastBeyond360);
            // Waits 0.99 seconds, then fades for 0.81, ending exactly at Lifetime.
            img.DOFade(0f, Lifetime * 0.45f).SetDelay(Lifetime * 0.55f);
        }
        // The extra 0.1 seconds lets the tweens finish before their targets go.
        Destroy(gameObject, Lifetime + 0.1f);
    }
}
