namespace Flapzor.Combat;

/// <summary>Movement values of a character: forward speed, turn rate and bank angle.</summary>
public sealed class MoveComp : Component
{
    /// <summary>Forward speed in units per second.</summary>
    public float initialMoveSpeed;
    /// <summary>Turning rate; its unit depends on who reads it (the player's steering or an autopilot).</summary>
    public float turnSpeed;
    /// <summary>Bank angle in degrees at full turn.</summary>
    public float tiltAngle;
    /// <summary>Current forward speed; set to <see cref="initialMoveSpeed"/> when the character first starts.</summary>
    public float moveSpeed;
}

/// <summary>The auto-aim lock of the player and of a homing missile.</summary>
public sealed class TargetTracker : Component
{
    public Transform? lockingTarget;

    /// <summary>A target is held and its object is active.</summary>
    public bool IsLockingTarget() => IsAlive(lockingTarget) && lockingTarget!.gameObject.ActiveInHierarchy;

    public void LockTarget(Transform? target) => lockingTarget = target;

    public void UnlockTarget() => lockingTarget = null;

    /// <summary>False when the target is absent or already held; otherwise holds it.</summary>
    public bool TryLockingTarget(Transform? target)
    {
        if (target is null || target == lockingTarget)
            return false;
        lockingTarget = target;
        return true;
    }
}

/// <summary>The fire boost attached to the player: extra forward speed while it lasts.</summary>
public sealed class FireBoost : Component
{
    public float boostSpeed = 15f;
}
