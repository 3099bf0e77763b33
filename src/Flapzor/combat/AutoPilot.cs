namespace Flapzor;

/// <summary>
/// Flies an enemy along checkpoints. The flying comes with the autopilot; so far the checkpoints
/// follow the world when it is re-centred.
/// </summary>
public sealed class AutoPilot : Component
{
    public List<Vector3> checkPoints = new();

    /// <summary>Moves every checkpoint by −<paramref name="offset"/>, as the world was moved.</summary>
    public void AdjustCheckPointsAfterRecenter(Vector3 offset)
    {
        for (int i = 0; i < checkPoints.Count; i++)
            checkPoints[i] -= offset;
    }
}
