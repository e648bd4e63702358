namespace Velbrano.Game.Level;

/// <summary>A loading overlay: lets time run normally again and removes itself 7 s later.</summary>
public sealed class loadingPanel : Component
{
    /// <summary>Seconds the overlay stays.</summary>
    public const float Lifetime = 7f;

    protected override void OnFirstRun()
    {
        Time.Scale = 1f;
        World.Destroy(Object, Lifetime);
    }
}
