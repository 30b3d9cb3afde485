/*
 * Picks the way a ScreenImage fills to its fillAmount, Horizontal unless set.
 */
namespace Dockhand.Platform.UI;

public enum FillMethod { Horizontal, Vertical, Radial }
