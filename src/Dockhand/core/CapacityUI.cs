/*
 * Finds its label among its children at creation, then redraws it whenever a caller passes new
 * numbers to UpdateCapacityText.
 */
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.UI;

namespace Dockhand.Core;

/// <summary>A stand-alone label showing an amount against a capacity.</summary>
public sealed class CapacityUI : Component
{
    [NotSceneSet] public ScreenText text;

    protected override void OnCreate() => text = GetComponentInChildren<ScreenText>();

    public void UpdateCapacityText(int amount, int capacity)
    {
        // With no label found, updates do nothing.
        if (text == null) return;
        if (amount == capacity)
        {
            text.Text = "MAX";
            text.Color = ColorRgba.Red;
        }
        else
        {
            text.Text = CapacityLabel.Format(amount, capacity);
            // Undoes the red left by a full count: 5 of 5, then 4.
            text.Color = ColorRgba.White;
        }
    }
}
