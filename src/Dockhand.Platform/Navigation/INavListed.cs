namespace Dockhand.Platform.Navigation;

/// <summary>What the navigation world keeps in a list of its own and takes out by swapping with the last.</summary>
internal interface INavListed
{
    int NavIndex { get; set; }
}
