/*
 * Extension methods that animate a UI component's value over a duration by handing a getter and a
 * setter to a tween manager. Each call first picks the manager through ManagerOf, then builds the
 * tween from lambdas that read and write the live property, and finally sets the component as its
 * target. The class keeps no state of its own, so two tweens writing the same property both run
 * their setters on it.
 */
using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Tweens of UI values (anchored position, size, colour, opacity, fill, scroll position). Each tween
/// has its component as target, so killing the component's tweens stops it and destroying it ends it silently.</summary>
public static class UiTweens
{
    /// <summary>
    /// Prefers the manager of the scene the component belongs to; the current scene is asked for
    /// only when the object, its scene or that scene's manager is null.
    /// </summary>
    private static TweenManager ManagerOf(Component c) => c.gameObject?.Scene?.Tweens ?? Scene.RequireCurrent().Tweens;
    private static TweenManager ManagerOf(Transform t) => t.gameObject?.Scene?.Tweens ?? Scene.RequireCurrent().Tweens;

    public static Tweener<Vector2> DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        ManagerOf(rt).To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// The setter rereads Y on every write, so a DOAnchorPosY tween can run alongside without
    /// either undoing the other's axis.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        ManagerOf(rt).To(() => rt.anchoredPosition.X, v => rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.Y), endValue, duration).SetTarget(rt);

    public static Tweener<float> DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        ManagerOf(rt).To(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v), endValue, duration).SetTarget(rt);

    public static Tweener<Vector3> DOAnchorPos3D(this RectTransform rt, Vector3 endValue, float duration) =>
        ManagerOf(rt).To(() => rt.anchoredPosition3D, v => rt.anchoredPosition3D = v, endValue, duration).SetTarget(rt);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        ManagerOf(rt).To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// UiSystem.Walk multiplies this alpha into the group's descendants, but takes hits from
    /// blocksRaycasts, so fading to 0 does not by itself clear the raycast flag.
    /// </summary>
    public static Tweener<float> DOFade(this CanvasGroup g, float endValue, float duration) =>
        ManagerOf(g).To(() => g.alpha, v => g.alpha = v, endValue, duration).SetTarget(g);

    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration) =>
        ManagerOf(g).ToAlpha(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        ManagerOf(g).To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>
    /// Only the end value is clamped: 1.4 becomes a tween to 1 over the full, unchanged duration.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image img, float endValue, float duration) =>
        ManagerOf(img).To(() => img.fillAmount, v => img.fillAmount = v, Mathf.Clamp01(endValue), duration).SetTarget(img);

    public static Tweener<Vector2> DONormalizedPos(this ScrollRect s, Vector2 endValue, float duration) =>
        ManagerOf(s).To(() => s.normalizedPosition, v => s.normalizedPosition = v, endValue, duration).SetTarget(s);

    public static Tweener<float> DOHorizontalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        ManagerOf(s).To(() => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, endValue, duration).SetTarget(s);

    public static Tweener<float> DOVerticalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        ManagerOf(s).To(() => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, endValue, duration).SetTarget(s);
}
