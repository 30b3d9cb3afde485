using System.Globalization;

namespace Dockhand.Core;

/// <summary>
/// The queue labels' texts: a number with at least three digits, zero-padded ("007"). Those below
/// 1000 are made once for the whole program (some 32 KB), so calling the next customer allocates
/// nothing; a delivery counter past 999 makes its texts as it goes.
/// </summary>
public static class QueueNumbers
{
    private const int Kept = 1000;
    private static readonly string[] texts = Make();

    public static string Text(int number) =>
        number >= 0 && number < Kept ? texts[number] : number.ToString("000", CultureInfo.InvariantCulture);

    private static string[] Make()
    {
        var all = new string[Kept];
        for (int i = 0; i < Kept; i++) all[i] = i.ToString("000", CultureInfo.InvariantCulture);
        return all;
    }
}
