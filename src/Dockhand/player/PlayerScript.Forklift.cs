using System.Numerics;
using Dockhand.Inbound;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;
using Dockhand.Platform.Tweens;

namespace Dockhand.Player;

/// <summary>
/// Riding the forklift: walking into its base (a trigger volume tagged "ForkliftBase") with empty
/// hands, more than 3 s after last getting off, seats the character on the forklift; the forklift
/// lets it off again when it is driven back into the base.
/// </summary>
public partial class PlayerScript
{
    private const float SeatSeconds = 0.5f;
    private const float BoardAgainAfter = 3f;
    private const float StepAside = 2f;
    private const float StepDownHeight = 0.1f;

    /// <summary>The forklift the character boards; none in a level without one.</summary>
    public Forklift forklift;
    /// <summary>The seat on that forklift.</summary>
    public Node forkliftSeat;
    private PlayerControllerInfinity playerController;
    private Collider playerCollider;
    private bool canDrive;
    private float forkliftLeavingTime;

    partial void OnCreateForklift()
    {
        playerController = GetComponent<PlayerControllerInfinity>();
        playerCollider = GetComponent<Collider>();
        forkliftLeavingTime = -BoardAgainAfter;
    }

    /// <summary>The boarding check, the last step of the trigger-entry handler.</summary>
    partial void CheckForklift(Collider other)
    {
        if (other.Tag == "ForkliftBase" && !canDrive && World.GameTime - forkliftLeavingTime > BoardAgainAfter
            && _myItems.Count == 0 && forklift != null && forkliftSeat != null)
            GetOnForklift();
    }

    public bool CanDrive() => canDrive;

    private void GetOnForklift()
    {
        GearChangerUI.instance?.Toggle(true);
        canWalk = false;
        SetAnimationDrive(true);
        if (playerCollider != null) playerCollider.Enabled = false;
        var body = playerController != null ? playerController.rb : null;
        if (body != null)
        {
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
        }
        Node.SetParent(forkliftSeat, keepWorld: true);
        Node.TweenLocalRotation(Quaternion.Identity, SeatSeconds);
        Node.TweenLocalPosition(Vector3.Zero, SeatSeconds).OnComplete(static p => ((PlayerScript)p).Seated(), this);
    }

    private void Seated()
    {
        forklift.StartDriving();
        canDrive = true;
    }

    public void GetOffForklift()
    {
        GearChangerUI.instance?.Toggle(false);
        forkliftLeavingTime = (float)World.GameTime;
        canDrive = false;
        SetAnimationDrive(false);
        if (playerCollider != null) playerCollider.Enabled = true;
        var body = playerController != null ? playerController.rb : null;
        if (body != null) body.isKinematic = false;
        Node.SetParent(null, keepWorld: true);
        var s = forkliftSeat.Position;
        var r = forkliftSeat.Right;
        var down = new Vector3(s.X - StepAside * r.X, StepDownHeight, s.Z - StepAside * r.Z);
        Node.TweenLocalPosition(down, SeatSeconds).OnComplete(static p => ((PlayerScript)p).canWalk = true, this);
    }
}
