using System.Numerics;
using Dockhand.Economy;
using Dockhand.Platform.Scene;

namespace Dockhand.KillSoak;

/// <summary>
/// Moves the player like a restless one: every little while onto one of the pads on offer, or off
/// them all. Now and then it switches the ledger off and on again, which saves it.
/// </summary>
public sealed class SoakWalker : Component
{
    [RequiredSetting] public Node player;
    [RequiredSetting] public Upgrade[] pads = Array.Empty<Upgrade>();
    [RequiredSetting] public Node away;
    [SettingRange(0.01, 60)] public float minStay = 0.2f;
    [SettingRange(0.01, 60)] public float maxStay = 3f;
    private float wait;

    protected override void OnFrame()
    {
        wait -= World.DeltaTime;
        if (wait > 0f) return;
        wait = World.Random.Range(minStay, maxStay);
        // One of the pads on offer, or (as likely as any one pad) off them all.
        int offered = 0;
        foreach (var p in pads) if (p.SceneObject.ActiveInHierarchy) offered++;
        int pick = World.Random.Range(0, offered + 1);
        player.Position = away.Position;
        foreach (var p in pads)
            if (p.SceneObject.ActiveInHierarchy && pick-- == 0) player.Position = p.Node.Position;
        if (World.Random.Range(0, 30) == 0 && GameManager.instance is { } ledger)
        {
            ledger.SceneObject.SetActive(false);
            ledger.SceneObject.SetActive(true);
        }
    }
}
