using Velbrano.Game.Bike;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Level;

/// <summary>
/// The free-ride scene's own controller: shows the bike chosen in the shop and gives it the
/// rider's input, and offers restart and the way back to the main menu.
/// </summary>
public sealed class GamePlayFreeMode : Component
{
    /// <summary>The bikes, in the shop's order.</summary>
    public SceneObject?[] Player = Array.Empty<SceneObject?>();

    /// <summary>The bike shown: the shop's choice, kept inside the list (bike 0 when the list is shorter).</summary>
    public int Chosen => Purchase.nextVal >= 0 && Purchase.nextVal < Player.Length ? Purchase.nextVal : 0;

    protected override void OnFirstRun()
    {
        if (Player.Length == 0) { World.Log.Error("GamePlayFreeMode: the scene has no bikes."); return; }
        if (Purchase.nextVal != Chosen)
            World.Log.Error($"GamePlayFreeMode: there is no bike {Purchase.nextVal} in this scene (bikes 0 to {Player.Length - 1}); riding bike 0.");
        var bike = Player[Chosen];
        if (bike == null) return;
        bike.SetActive(true);
        var control = bike.GetComponent<BikeControl>();
        if (control != null) control.activeControl = true;
    }

    /// <summary>Back to the main menu.</summary>
    public void Mainmenu() => World.LoadScene("Mainmenu");

    /// <summary>Rides again from the start: time runs normally again and the scene reloads by its build index.</summary>
    public void Fun_Restart()
    {
        Time.Scale = 1f;
        if (World.CurrentScene != null) World.LoadScene(World.CurrentScene.BuildIndex);
    }
}
