using Velbrano.Game.Action;
using Velbrano.Game.Core;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The title screen of the on-foot adventure: "New game" starts at the first scene, "Load game"
/// continues a saved game (it tells the spawner a load is under way and which character was
/// chosen). A save that cannot be read is reported on the screen and left as it is.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>The scene a new game starts in.</summary>
    public string firstScene = "Level1";
    /// <summary>The text under the buttons (a refused save says why here).</summary>
    public Text? status;
    public Button? newGame, loadGame;

    protected override void OnCreate()
    {
        // Arriving from a game-over or the pause: the travelling player and camera stay behind.
        PlayerRig.Dismiss(World);
        var canvas = KitUi.Canvas(World, "TitleCanvas", 10);
        var root = canvas.Node;
        KitUi.Label(root, "Title", "Velbrano: On Foot", 64f, new Vector2(0, -210), new Vector2(900, 90), new Color(1f, 0.85f, 0.45f), bold: true);
        KitUi.Label(root, "Subtitle", "Walk the old village, fight what lives there, call a companion.", 24f, new Vector2(0, -140), new Vector2(900, 40));
        var panel = KitUi.Panel(root, "Menu", new Vector2(440, 260), new Vector2(-340, 60));
        newGame = KitUi.Button(panel.Node, "NewGame", "New game", KitUi.Primary, new Vector2(0, -55), NewGame);
        loadGame = KitUi.Button(panel.Node, "LoadGame", "Load game", KitUi.Secondary, new Vector2(0, 35), LoadGame);
        loadGame.Interactable = PlayerSave.Exists(World.Settings);
        status = KitUi.Label(root, "Status", loadGame.Interactable ? "" : "No saved game yet.", 22f, new Vector2(-340, 225), new Vector2(640, 40), new Color(0.73f, 0.77f, 0.85f));
        // Enter works at once: on Load game when there is a save to go back to (a stray Enter
        // never starts over), else on New game.
        canvas.DefaultSelection = loadGame.Interactable ? loadGame : newGame;
        KitUi.Label(root, "Keys", "WASD move · Shift run · Space jump · Ctrl or left mouse strike · 1 fire bolt · 2 bomb · 3 summon · F5 save · Esc title", 18f,
            new Vector2(0, 300), new Vector2(1200, 30), new Color(0.73f, 0.77f, 0.85f));
    }

    /// <summary>The scene Escape returns to from the title screen.</summary>
    public string backScene = "MainMenu";

    protected override void OnFrame()
    {
        if (World.Input.BackPressed && World.Scenes.Contains(backScene)) World.LoadScene(backScene);
    }

    /// <summary>Starts a fresh game at <see cref="firstScene"/>.</summary>
    public void NewGame()
    {
        SpawnPlayerC.onLoadGame = false;
        PlayerSave.Pending = null;
        GlobalConditionC.eventVar = new int[20];
        GlobalConditionC.playerId = 0;
        World.LoadScene(firstScene);
    }

    /// <summary>Continues the saved game; a save that cannot be read is reported and nothing changes.</summary>
    public void LoadGame()
    {
        if (!PlayerSave.TryRead(World, out var data, out var error))
        {
            World.Log.Warning("Load game refused: " + error);
            if (status != null) status.text = error;
            return;
        }
        PlayerSave.Pending = data;
        SpawnPlayerC.onLoadGame = true;
        GlobalConditionC.playerId = data!.PlayerId;
        GlobalConditionC.eventVar = (int[])data.EventVar.Clone();
        World.LoadScene(data.Scene);
    }
}
