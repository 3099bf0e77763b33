namespace Flapzor.Content;

/// <summary>Tuning values of the game scene's content (the flying characters' own values are in <see cref="FlightTemplates"/>).</summary>
public static class ContentValues
{
    /// <summary>The arena boundary's radius: enemies spawn 3 to 4 units inside it, around the player.</summary>
    public const float BoundaryRadius = 20f;

    /// <summary>The gameplay camera looks down at this pitch; its yaw makes screen up the world's forward turned by 30 degrees.</summary>
    public const float CameraPitch = 60f;
    public const float CameraYaw = 30f;
    /// <summary>The camera sits on the player (height 0), so its orthographic depth range reaches both ways.</summary>
    public const float CameraNear = -200f;
    public const float CameraFar = 200f;

    public const float HealthBarHeight = 3f;

    public const float PowerupBoxHealth = 15f;
}
