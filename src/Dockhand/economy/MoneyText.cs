namespace Dockhand.Economy;

/// <summary>
/// Money amounts as the labels show them: the number followed by "$" ("75$"). Labels write the
/// digits into their own room (<see cref="Dockhand.Platform.UI.TextLabel.SetAmount"/>), so a
/// balance that changes at every coin makes no strings.
/// </summary>
public static class MoneyText
{
    public const string Suffix = "$";
}
