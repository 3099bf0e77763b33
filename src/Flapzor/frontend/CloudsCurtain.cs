namespace Flapzor;

/// <summary>
/// The curtain of clouds with its ribbon that covers transitions. The clouds and the ribbon are
/// not built yet: the operations keep the curtain's state (shown, open or closed, ribbon in or
/// out, ribbon text) and its timing values, which the game flow waits on.
/// </summary>
public sealed class CloudsCurtain : Component
{
    public float distanceToHide = 30f;
    public float cloudMoveMinDuration = 0.5f;
    public float cloudMoveMaxDuration = 1.5f;
    public float ribbonMoveDuration = 1f;

    public string ribbonText = "";
    public bool isShown = true;
    /// <summary>How far the banks stand from the closed position (0 closed, <see cref="distanceToHide"/> open).</summary>
    public float cloudsDistance;
    public bool isRibbonIn;

    protected override void Start() => cloudsDistance = distanceToHide;

    public void MoveCloudsIn(bool animated) => MoveClouds(0f, animated);

    public void MoveCloudsOut(bool animated) => MoveClouds(distanceToHide, animated);

    public void MoveClouds(float toDistance, bool animated)
    {
        isShown = true;
        cloudsDistance = toDistance;
    }

    public void ShowClouds() => isShown = true;

    public void HideClouds() => isShown = false;

    public void MoveRibbonIn(bool animated)
    {
        isShown = true;
        isRibbonIn = true;
    }

    public void MoveRibbonOut(bool animated)
    {
        isShown = true;
        isRibbonIn = false;
    }

    public void SetRibbonText(string text) => ribbonText = text ?? "";

    public float GetCloudsMoveDuration() => cloudMoveMaxDuration;

    public float GetRibbonMoveDuration() => ribbonMoveDuration;
}
