using Dockhand.Platform.Physics;
using Dockhand.Platform.Scene;

namespace Dockhand.Inbound;

/// <summary>
/// The offload dock: a pallet that enters its trigger volume (tagged "OffLoadingDock") has its
/// collider switched off, so that neither the dock nor the forklift reacts to it again, and 2 s
/// later is handed to the unpacker.
/// </summary>
[RequiresComponent(typeof(Collider))]
public sealed class OffloadDock : Component
{
    private const float NotifyDelay = 2f;

    [RequiredSetting] public Unpacker unpacker;
    [NotSceneSet] public SceneObject receievedPalette;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Palette") return;
        other.Enabled = false;
        receievedPalette = other.SceneObject;
        Invoke(nameof(NotifyUnpacker), NotifyDelay);
    }

    protected override void OnFrame()
    {
        // A pallet that is gone is forgotten: its object may come back as a new pallet (a reused copy).
        if (receievedPalette != null && !receievedPalette.Exists) receievedPalette = null;
    }

    public void NotifyUnpacker()
    {
        if (SceneObject.IsAlive(receievedPalette)) unpacker.PaletteReceived(receievedPalette);
    }
}
