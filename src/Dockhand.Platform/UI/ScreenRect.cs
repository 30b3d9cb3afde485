using System.Numerics;
using Dockhand.Platform.Input;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.UI;

/// <summary>
/// A rectangle on the screen, placed like a layout rectangle: an anchor point (0..1 of the parent
/// rectangle, or of the screen, (0, 0) bottom-left), an anchored position and a size in reference
/// pixels (a 1080-pixel-high screen; scaled to the real height), and a pivot inside itself.
/// </summary>
public sealed class ScreenRect : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 size = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>
    /// When set, the rectangle hangs at this node's projected screen position instead of at
    /// <see cref="anchor"/> (a label over a station); hidden while the node is behind the camera.
    /// </summary>
    public Node worldAnchor;

    /// <summary>Where <see cref="worldAnchor"/> appears on screen this frame (pixels, origin top-left), set by the renderer.</summary>
    [NotSceneSet] public Vector2 projectedAnchor;
    /// <summary>False while <see cref="worldAnchor"/> is behind the camera.</summary>
    [NotSceneSet] public bool anchorOnScreen;

    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>The rectangle in screen pixels, origin top-left: x, y of the top-left corner, width, height.</summary>
    public (float x, float y, float w, float h) ScreenRectangle(ScreenInfo screen)
    {
        float scale = screen.UiScale;
        float px = 0, py = 0, pw = screen.Width, ph = screen.Height; // parent, bottom-left origin
        var parentRect = SceneObject.Parent?.GetComponentInParent<ScreenRect>();
        if (parentRect != null)
        {
            var (x, y, w, h) = parentRect.ScreenRectangle(screen);
            px = x; py = screen.Height - (y + h); pw = w; ph = h;
        }
        float w2 = size.X * scale, h2 = size.Y * scale;
        float ax = px + anchor.X * pw + anchoredPosition.X * scale;
        float ay = py + anchor.Y * ph + anchoredPosition.Y * scale;
        if (worldAnchor != null)
        {
            ax = projectedAnchor.X + anchoredPosition.X * scale;
            ay = screen.Height - projectedAnchor.Y + anchoredPosition.Y * scale;
        }
        float left = ax - pivot.X * w2;
        float bottom = ay - pivot.Y * h2;
        return (left, screen.Height - (bottom + h2), w2, h2);
    }
}
