/*
 * Draws the screen layer of one frame from the elements, labels and joystick that FrameScene has
 * collected. Draw runs the passes from back to front: world labels, screen elements in list order,
 * then the joystick and a notice if there is no camera. DrawElement finds an element's rectangle,
 * after Project has refreshed any world anchors above it, and draws its image before its text.
 * DrawImage turns the sprite name into a SpriteKind, applies partial fills, and leaves most shapes
 * to Icons and PadIcons. The renderer's camera must be set for the frame before Draw, since labels
 * and anchors are projected through it.
 */
using System.Numerics;
using Dockhand.Desktop.Rendering;
using Dockhand.Platform;
using Dockhand.Platform.Input;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;
using Raylib_cs;

namespace Dockhand.Desktop.UI;

/// <summary>
/// The 2D layer over the scene: world labels projected to the screen, screen images and texts in
/// their rectangles (tree order is drawing order), and the dynamic joystick while it is dragged (not
/// while paused: the pause menu is drawn over all of it, see <see cref="PauseMenuDrawer"/>). Sprite names are those of <see cref="Dockhand.App.Looks.Sprites"/>.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly TextDrawer text;
    /// <summary>
    /// Remembers unknown sprite names for the life of this renderer, so a bad name is logged once
    /// and not on every frame.
    /// </summary>
    private readonly HashSet<string> reportedUnknown = new();
    /// <summary>
    /// Taken from the world at the start of each Draw, so that DrawImage can report without being
    /// passed the world.
    /// </summary>
    private DebugLog log;

    public UiRenderer(FontImages fonts)
    {
        // Created here and released in Dispose; whoever borrows it through Text must stop using it
        // by then.
        text = new TextDrawer(fonts);
    }

    public bool FontsLoaded => text.Loaded;

    /// <summary>The game's fonts, for what else draws on the screen layer.</summary>
    public TextDrawer Text => text;

    /// <summary>The sprite drawn for <paramref name="name"/>; an image that names none is a panel.</summary>
    public static SpriteKind SpriteOf(string name) => name switch
    {
        null or "panel" => SpriteKind.Panel,
        "round" => SpriteKind.Round,
        "ring" => SpriteKind.Ring,
        "icon-money" => SpriteKind.IconMoney,
        "icon-gear" => SpriteKind.IconGear,
        "icon-exit" => SpriteKind.IconExit,
        "icon-coin" => SpriteKind.IconCoin,
        "icon-table" => SpriteKind.IconTable,
        "icon-belt" => SpriteKind.IconBelt,
        "icon-shelf" => SpriteKind.IconShelf,
        "icon-truck" => SpriteKind.IconTruck,
        "icon-forklift" => SpriteKind.IconForklift,
        "icon-unpacker" => SpriteKind.IconUnpacker,
        "icon-counter" => SpriteKind.IconCounter,
        "icon-customer" => SpriteKind.IconCustomer,
        "icon-assistant" => SpriteKind.IconAssistant,
        "icon-level" => SpriteKind.IconLevel,
        "gear-forward" => SpriteKind.GearForward,
        "gear-reverse" => SpriteKind.GearReverse,
        "bubble" => SpriteKind.Bubble,
        "icon-goods" => SpriteKind.IconGoods,
        "icon-box" => SpriteKind.IconBox,
        "icon-outbox" => SpriteKind.IconOutbox,
        "spinner" => SpriteKind.Spinner,
        _ => SpriteKind.Unknown,
    };

    public void Draw(World world, FrameScene scene, Renderer renderer, bool paused)
    {
        var screen = world.Screen;
        log = world.Log;
        // Labels belong to the scene, so they go first and screen elements cover them.
        DrawLabels(scene, renderer, screen);
        var elements = scene.ScreenElements;
        for (int i = 0; i < elements.Count; i++) DrawElement(elements[i], screen, renderer);
        if (scene.Joystick != null && !paused) DrawJoystick(scene.Joystick, screen);
        if (!renderer.HasCamera)
            text.DrawBlock("No camera in the scene", 0, 0, screen.Width, screen.Height * 0.2f, 28 * screen.UiScale, Color.White, 0.5f, true);
    }

    // ---------------------------------------------------------------- world labels

    private void DrawLabels(FrameScene scene, Renderer renderer, ScreenInfo screen)
    {
        if (!renderer.HasCamera) return;
        // FovY is in degrees, and PI / 360 both halves it and turns it into radians: 60 degrees
        // gives tan 30°, about 0.577.
        float tanHalf = MathF.Tan(renderer.Camera.FovY * MathF.PI / 360f);
        var labels = scene.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Shown.IsEmpty) continue;
            if (!renderer.WorldToScreen(label.Node.Position, out var at, out var depth)) continue;
            // The view is 2 * tanHalf * depth world units high at the label's depth, which gives
            // the pixels per unit. A label of size 0.5 at scale 1, 10 units away under a 60 degree
            // view on a 1080 pixel screen, is 540 / 11.55, about 47 pixels high.
            float px = label.size * label.Node.LossyScale.Y * screen.Height / (2f * tanHalf * depth);
            // Labels too small to read are skipped, and near ones are capped at 30% of the
            // screen's height.
            if (px < 5f) continue;
            px = MathF.Min(px, screen.Height * 0.3f);
            float w = screen.Width;
            // The box is as wide as the screen and 2 * px high, centred on the projected point, so
            // the text is centred there too.
            text.DrawBlock(label.Shown, at.X - w / 2, at.Y - px, w, px * 2, px, Renderer.ToColor(label.color), 0.5f, true);
        }
    }

    // ---------------------------------------------------------------- screen elements

    /// <summary>Places a rectangle that hangs at a world point; false while that point is off screen.</summary>
    private static bool Project(ScreenRect rect, Renderer renderer)
    {
        // Walks from the rectangle up through its ancestors, because a child of an anchored
        // rectangle has to move and vanish with it. A chain without anchors ends in true.
        for (var r = rect; r != null; r = r.SceneObject.Parent?.GetComponentInParent<ScreenRect>())
        {
            if (r.worldAnchor == null) continue;
            // The result is stored on the rectangle itself. Without a camera, or once the anchor's
            // object is gone, the projection is not called and projectedAnchor keeps its last
            // value.
            r.anchorOnScreen = renderer.HasCamera && r.worldAnchor.SceneObject.Exists
                && renderer.WorldToScreen(r.worldAnchor.Position, out r.projectedAnchor, out _);
            if (!r.anchorOnScreen) return false;
        }
        return true;
    }

    private void DrawElement(SceneObject o, ScreenInfo screen, Renderer renderer)
    {
        // An element without a ScreenRect gets the whole screen.
        float x = 0, y = 0, w = screen.Width, h = screen.Height;
        var rect = o.GetComponent<ScreenRect>();
        if (rect != null)
        {
            // Must come before ScreenRectangle, so that the anchors are those of this frame. When
            // it fails, neither image nor text is drawn.
            if (!Project(rect, renderer)) return;
            (x, y, w, h) = rect.ScreenRectangle(screen);
        }

        var image = o.GetComponent<ScreenImage>();
        if (image != null && image.IsActiveAndEnabled) DrawImage(image, x, y, w, h, screen.UiScale);

        var label = o.GetComponent<ScreenText>();
        if (label != null && label.IsActiveAndEnabled && !label.Shown.IsEmpty)
        {
            float align = label.align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
            text.DrawBlock(label.Shown, x, y, w, h, label.fontSize * screen.UiScale, Renderer.ToColor(label.color), align, label.outline);
        }
    }

    private void DrawImage(ScreenImage image, float x, float y, float w, float h, float scale)
    {
        if (w <= 0 || h <= 0) return;
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var color = Renderer.ToColor(image.color);
        var sprite = SpriteOf(image.sprite);
        // Add returns true only the first time a name is seen. A null name cannot reach this,
        // since SpriteOf maps it to Panel.
        if (sprite == SpriteKind.Unknown && reportedUnknown.Add(image.sprite))
            log?.Error($"ui: no sprite named \"{image.sprite}\"; drawing a panel");
        // A fill this close to 1 counts as full and avoids clipping.
        bool partial = fill < 0.999f;

        // The "or" belongs to the pattern, so this reads as partial, radial, and either Round or
        // Ring. Those two can be drawn directly as an arc or sector, without clipping.
        if (partial && image.fillMethod == FillMethod.Radial && sprite is SpriteKind.Round or SpriteKind.Ring)
        {
            var centre = new Vector2(x + w / 2, y + h / 2);
            float r = MathF.Min(w, h) / 2;
            // Angles start at the top (-90) and grow clockwise on screen, so a fill of 0.25 ends
            // at 0, pointing right.
            float end = -90f + 360f * fill;
            if (sprite == SpriteKind.Ring) Raylib.DrawRing(centre, r * 0.74f, r, -90f, end, 48, color);
            else Raylib.DrawCircleSector(centre, r, -90f, end, 48, color);
            return;
        }

        bool clipped = false;
        if (partial)
        {
            // Rounded outwards to whole pixels, so the clip does not shave the edges on the side
            // that is not being filled.
            int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y), cw = (int)MathF.Ceiling(w), ch = (int)MathF.Ceiling(h);
            switch (image.fillMethod)
            {
                case FillMethod.Horizontal: cw = (int)MathF.Round(w * fill); break;
                case FillMethod.Vertical:
                    // Vertical fills grow from the bottom: with y 100, h 50 and a fill of 0.4 the
                    // clip is 20 high and starts at 130.
                    ch = (int)MathF.Round(h * fill);
                    cy = (int)MathF.Round(y + h - ch);
                    break;
            }
            // Leaves before the scissor is opened, so there is nothing to close.
            if (cw <= 0 || ch <= 0) return;
            // The sprite is still drawn at full size below and the scissor cuts it, so a partial
            // fill reveals the shape without squeezing it.
            Raylib.BeginScissorMode(cx, cy, cw, ch);
            clipped = true;
            if (image.fillMethod == FillMethod.Radial)
            {
                // Radial fill of a square sprite: a sector clipped to the rectangle.
                var centre = new Vector2(x + w / 2, y + h / 2);
                // Half the diagonal plus 1 reaches past the corners: a 60 by 80 rectangle gets a
                // radius of 51. The result is a flat coloured sector, whichever sprite is named.
                Raylib.DrawCircleSector(centre, MathF.Sqrt(w * w + h * h) / 2 + 1, -90f, -90f + 360f * fill, 48, color);
                // This return skips the closing call at the end of the method, so the scissor is
                // closed here.
                Raylib.EndScissorMode();
                return;
            }
        }

        switch (sprite)
        {
            case SpriteKind.Round:
                Raylib.DrawEllipse((int)(x + w / 2), (int)(y + h / 2), w / 2, h / 2, color);
                break;
            case SpriteKind.Ring:
                {
                    float r = MathF.Min(w, h) / 2;
                    Raylib.DrawRing(new Vector2(x + w / 2, y + h / 2), r * 0.74f, r, 0f, 360f, 48, color);
                    break;
                }
            case SpriteKind.IconMoney: Icons.Money(x, y, w, h, color); break;
            case SpriteKind.IconGear: Icons.Gear(x, y, w, h, color); break;
            case SpriteKind.IconExit: Icons.Exit(x, y, w, h, color); break;
            case SpriteKind.IconCoin:
                PadIcons.Coin(x, y, w, h, color);
                // The sign is text, so it is drawn here, where the fonts are, on top of the
                // finished coin.
                text.DrawBlock("$", x, y, w, h, MathF.Min(w, h) * 0.5f, PadIcons.CoinSign(color), 0.5f, false);
                break;
            case SpriteKind.IconTable: PadIcons.Table(x, y, w, h, color); break;
            case SpriteKind.IconBelt: PadIcons.Belt(x, y, w, h, color); break;
            case SpriteKind.IconShelf: PadIcons.Shelf(x, y, w, h, color); break;
            case SpriteKind.IconTruck: PadIcons.Truck(x, y, w, h, color); break;
            case SpriteKind.IconForklift: PadIcons.Forklift(x, y, w, h, color); break;
            case SpriteKind.IconUnpacker: PadIcons.Unpacker(x, y, w, h, color); break;
            case SpriteKind.IconCounter: PadIcons.Counter(x, y, w, h, color); break;
            case SpriteKind.IconCustomer: PadIcons.Customer(x, y, w, h, color); break;
            case SpriteKind.IconAssistant: PadIcons.Assistant(x, y, w, h, color); break;
            case SpriteKind.IconLevel: PadIcons.Level(x, y, w, h, color); break;
            case SpriteKind.GearForward: Icons.GearLever(x, y, w, h, color, forward: true); break;
            case SpriteKind.GearReverse: Icons.GearLever(x, y, w, h, color, forward: false); break;
            case SpriteKind.Bubble: Icons.Bubble(x, y, w, h, color); break;
            case SpriteKind.IconGoods: PadIcons.Goods(x, y, w, h, color); break;
            case SpriteKind.IconBox: PadIcons.Box(x, y, w, h, color); break;
            case SpriteKind.IconOutbox: PadIcons.Outbox(x, y, w, h, color); break;
            case SpriteKind.Spinner: DrawSpinner(image, x, y, w, h, color); break;
            default:
                {
                    // Corners take 30% of the shorter side up to a scaled limit. At scale 1 a 200
                    // by 60 panel gets 18 pixels (roundness 0.6), and a 400 by 200 one stops at 28
                    // (0.28).
                    float radius = MathF.Min(MathF.Min(w, h) * 0.3f, 26f * scale + 2f);
                    float roundness = Math.Clamp(2f * radius / MathF.Min(w, h), 0f, 1f);
                    // Very faint or thin panels get no shadow; for the others its alpha follows
                    // the panel's, so both fade together.
                    if (color.A > 40 && MathF.Min(w, h) > 12)
                    {
                        var shadow = new Color((byte)20, (byte)16, (byte)26, (byte)(color.A * 0.22f));
                        Raylib.DrawRectangleRounded(new Rectangle(x, y + MathF.Max(2f, 5f * scale), w, h), roundness, 8, shadow);
                    }
                    Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 8, color);
                    break;
                }
        }
        // The scissor is global raylib state; left open, it would clip everything drawn
        // afterwards.
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>
    /// A faint full ring under three quarters of a ring whose start turns with the object's rotation
    /// about its z axis (positive degrees turn it counter-clockwise on screen).
    /// </summary>
    private static void DrawSpinner(ScreenImage image, float x, float y, float w, float h, Color color)
    {
        // The angle is read from where the rotation takes the x axis, which gives the turn about z
        // in degrees from -180 to 180.
        var right = Vector3.Transform(Vector3.UnitX, image.Node.Rotation);
        float turned = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        var centre = new Vector2(x + w / 2, y + h / 2);
        float r = MathF.Min(w, h) / 2;
        Raylib.DrawRing(centre, r * 0.78f, r, 0f, 360f, 48, new Color(color.R, color.G, color.B, (byte)(color.A / 4)));
        // Negated because raylib's angles grow clockwise on screen. A turn of 90 starts the arc at
        // the top and runs it clockwise to the left side, leaving the upper left quarter open.
        float start = -turned;
        Raylib.DrawRing(centre, r * 0.78f, r, start, start + 270f, 48, color);
    }

    // ---------------------------------------------------------------- joystick

    private static void DrawJoystick(Joystick joystick, ScreenInfo screen)
    {
        if (!joystick.IsDragging) return;
        float r = joystick.radius * screen.UiScale;
        var origin = joystick.Origin;
        var dir = joystick.Direction;
        // Direction has y up and the screen has y down, hence the minus: (0, 1) puts the knob's
        // centre r pixels above the origin, on the ring.
        var knob = origin + new Vector2(dir.X, -dir.Y) * r;
        Raylib.DrawCircleV(origin, r, new Color((byte)255, (byte)255, (byte)255, (byte)46));
        Raylib.DrawRing(origin, r - MathF.Max(2f, 5f * screen.UiScale), r, 0f, 360f, 64, new Color((byte)255, (byte)255, (byte)255, (byte)150));
        float kr = r * 0.42f;
        Raylib.DrawCircleV(knob + new Vector2(0, MathF.Max(2f, 4f * screen.UiScale)), kr, new Color((byte)20, (byte)20, (byte)30, (byte)60));
        Raylib.DrawCircleV(knob, kr, new Color((byte)250, (byte)250, (byte)252, (byte)230));
        Raylib.DrawRing(knob, kr * 0.78f, kr * 0.84f, 0f, 360f, 48, new Color((byte)200, (byte)204, (byte)214, (byte)200));
    }

    /// <summary>
    /// Unloads the font textures, so it has to run while raylib's window is still open.
    /// </summary>
    public void Dispose() => text.Dispose();
}
