/*
 * Picks a ScreenText's alignment, which starts as Center although the zero value is Left.
 */
namespace Dockhand.Platform.UI;

public enum TextAlign { Left, Center, Right }
