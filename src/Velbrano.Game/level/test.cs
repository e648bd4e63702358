namespace Velbrano.Game.Level;

/// <summary>Two buttons that load the first two scenes of the build by index.</summary>
public sealed class test : Component
{
    /// <summary>Loads the scene with build index 0.</summary>
    public void Scene() => World.LoadScene(0);

    /// <summary>Loads the scene with build index 1.</summary>
    public void Scene1() => World.LoadScene(1);
}
