using System.Globalization;
using Dockhand.Platform.UI;

namespace Dockhand.Core;

/// <summary>
/// The queue labels' texts: a number with at least three digits, zero-padded ("007"). Those below
/// 1000 are made once for the whole program (some 32 KB); from 1000 on, which a busy line reaches
/// within the first hour, <see cref="Show"/> writes the digits into the label's own room. Calling
/// the next customer allocates nothing either way.
/// </summary>
public static class QueueNumbers
{
    private const int Kept = 1000;
    private static readonly string[] texts = Make();

    /// <summary>Puts <paramref name="number"/>'s text on <paramref name="label"/>.</summary>
    public static void Show(WorldText label, int number)
    {
        if ((uint)number < Kept) label.Text = texts[number];
        else if (number > 0) label.SetAmount(number, null);   // four digits and more need no zeros
        else label.Text = number.ToString("000", CultureInfo.InvariantCulture);
    }

    private static string[] Make()
    {
        var all = new string[Kept];
        for (int i = 0; i < Kept; i++) all[i] = i.ToString("000", CultureInfo.InvariantCulture);
        return all;
    }
}
