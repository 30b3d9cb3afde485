using Dockhand.Platform.Navigation;
using Dockhand.Platform.Scene;

namespace Dockhand.Assistants;

/// <summary>A test aid for a level's walkable floor: on the first frame it sends its agent to <see cref="myTablePosition"/>.</summary>
[RequiresComponent(typeof(NavAgent))]
public sealed class NavmeshTest : Component
{
    [NotSceneSet] public NavAgent agent;
    /// <summary>Where the agent is sent.</summary>
    [RequiredSetting] public Node myTablePosition;

    protected override void OnCreate() => agent = GetComponent<NavAgent>();

    protected override void OnFirstFrame()
    {
        agent.SetDestination(myTablePosition.Position);
        World.Log.Info("Set destination");
    }
}
