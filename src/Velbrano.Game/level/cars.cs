namespace Velbrano.Game.Level;

/// <summary>
/// A vehicle scene: one of four vehicles, chosen at random, with its own camera, and a pause
/// menu that holds the vehicle still (the game clock keeps running).
/// </summary>
public sealed class cars : Component
{
    /// <summary>The vehicles (at least four).</summary>
    public SceneObject?[] Players = Array.Empty<SceneObject?>();
    /// <summary>One camera per vehicle.</summary>
    public SceneObject?[] cam = Array.Empty<SceneObject?>();
    /// <summary>The vehicle chosen on first run.</summary>
    public int i;
    /// <summary>The pause panel.</summary>
    public SceneObject? pause;

    protected override void OnFirstRun()
    {
        i = World.Random.Range(0, 4);
        if (i < Players.Length) Players[i]?.SetActive(true);
        if (i < cam.Length) cam[i]?.SetActive(true);
    }

    private SceneObject? Vehicle => i >= 0 && i < Players.Length ? Players[i] : null;

    /// <summary>Shows the pause panel and freezes the vehicle in place; the time scale is left alone.</summary>
    public void Pause()
    {
        pause?.SetActive(true);
        var v = Vehicle;
        var body = v?.GetComponent<RigidBody>();
        if (body == null) return;
        // A bike sets its own constraints every physics step; it rests while paused so the freeze holds.
        var bike = v!.GetComponent<Bike.BikeControl>();
        if (bike != null) bike.Enabled = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>Hides the pause panel and lets the vehicle move again.</summary>
    public void Resume()
    {
        pause?.SetActive(false);
        var v = Vehicle;
        var body = v?.GetComponent<RigidBody>();
        if (body == null) return;
        body.Constraints = RigidbodyConstraints.None;
        var bike = v!.GetComponent<Bike.BikeControl>();
        if (bike != null) bike.Enabled = true;
    }

    /// <summary>Reloads the scene by its build index.</summary>
    public void Restart()
    {
        if (World.CurrentScene != null) World.LoadScene(World.CurrentScene.BuildIndex);
    }

    /// <summary>Loads the scene named "MainMenu".</summary>
    public void home() => World.LoadScene("MainMenu");
}
