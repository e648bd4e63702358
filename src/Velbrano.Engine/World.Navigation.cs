using Velbrano.Engine.Navigation;

namespace Velbrano.Engine;

public sealed partial class World
{
    private NavigationSystem? _navigation;

    /// <summary>The scene's walkable grid, the path requests of its agents and the agents themselves.</summary>
    public NavigationSystem Navigation => _navigation ??= new NavigationSystem(this);
}
