using Velbrano.Game.Core;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The game-over screen: "Revive" brings the player back with full health where it last entered
/// a scene ("PlayerX/Y/Z"); "Title" returns to the title screen.
/// </summary>
public sealed class GameOverScreen : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public string titleScene = "OnFootTitle";
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The scene of the title screen.</summary>
    public static string titleScene { get => Shared.Now.titleScene; set => Shared.Now.titleScene = value; }

    public SceneObject? player;
    public Button? revive, title;

    /// <summary>Opens the screen for a fallen player.</summary>
    public static GameOverScreen Show(World world, SceneObject player)
    {
        var canvas = KitUi.Canvas(world, "GameOver", 30);
        var screen = canvas.Object.AddComponent<GameOverScreen>();
        screen.player = player;
        var dim = world.CreateObject("Dim", canvas.Node).AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.06f, 0.55f);
        dim.Stretch();
        var panel = KitUi.Panel(canvas.Node, "Panel", new Vector2(520, 330), Vector2.Zero);
        KitUi.Label(panel.Node, "Heading", "You have fallen", 48f, new Vector2(0, -105), new Vector2(480, 60), KitUi.Danger, bold: true);
        screen.revive = KitUi.Button(panel.Node, "Revive", "Revive", KitUi.Primary, new Vector2(0, 5), screen.Revive);
        screen.title = KitUi.Button(panel.Node, "Title", "Title screen", KitUi.Secondary, new Vector2(0, 95), screen.ToTitle);
        world.Input.CursorLocked = false;
        world.Input.CursorVisible = true;
        return screen;
    }

    /// <summary>Revives the player at the recorded position.</summary>
    public void Revive()
    {
        if (player is { IsAlive: true } p)
        {
            var s = World.Settings;
            var at = new Vector3(s.GetFloat(SettingsKeys.PlayerX), s.GetFloat(SettingsKeys.PlayerY), s.GetFloat(SettingsKeys.PlayerZ));
            if (!float.IsFinite(at.X + at.Y + at.Z)) at = p.Node.Position;
            p.GetComponent<CharacterStatus>()?.Revive();
            var cc = p.GetComponent<CharacterController>();
            if (cc != null) cc.Teleport(at); else p.Node.Position = at;
            p.GetComponent<CharacterAnimation>()?.Revived();
        }
        World.Input.CursorLocked = true;
        World.Input.CursorVisible = false;
        World.Destroy(Object);
    }

    /// <summary>Back to the title screen.</summary>
    public void ToTitle()
    {
        World.Destroy(Object);
        World.LoadScene(titleScene);
    }
}
