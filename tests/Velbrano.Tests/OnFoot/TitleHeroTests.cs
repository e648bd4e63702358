using Velbrano.Game.Content.OnFoot;

namespace Velbrano.Tests.OnFoot;

/// <summary>The title screen: the hero standing at its camp fire, as the title camera sees it, and its buttons by keyboard.</summary>
public class TitleHeroTests
{
    [Fact]
    public void Both_arms_show_beside_the_body_and_the_sword_sits_in_the_hand()
    {
        using var w = OnFootRig.World();
        Assert.True(w.LoadSceneNow(OnFootScenes.Title));
        OnFootRig.Frames(w, 10);
        var hero = w.Objects.Single(o => o.Name == "TitleHero").Node;
        var cam = w.FindObjectOfType<Camera>()!;
        float Screen(string name) => cam.WorldToScreenPoint(hero.FindDeep(name)!.Position, 1280, 720).X;
        float body = Screen("Body");
        float left = Screen("ArmLMesh"), right = Screen("ArmRMesh");
        // The torso is about 0.44 m wide; each arm must stand clear of it on its own side.
        float half = MathF.Abs(cam.WorldToScreenPoint(hero.FindDeep("Body")!.Position + Vector3.Transform(new Vector3(0.22f, 0, 0), hero.Rotation), 1280, 720).X - body);
        Assert.True(MathF.Sign(left - body) != MathF.Sign(right - body), "both arms on one side of the body");
        Assert.True(MathF.Abs(left - body) > half * 0.9f && MathF.Abs(right - body) > half * 0.9f, $"an arm hides behind the body (body {body:F0} ±{half:F0}, arms {left:F0} {right:F0})");

        // The sword's near end is in the hand, and the blade points down towards the ground.
        var hand = hero.FindDeep("Hand")!;
        var sword = hero.FindDeep("Weapon")!;
        var along = Vector3.Transform(Vector3.UnitZ, sword.Rotation);
        var grip = sword.Position - along * 0.425f;
        Assert.True(Vector3.Distance(grip, hand.Position) < 0.12f, $"the grip is {Vector3.Distance(grip, hand.Position):F2} m from the hand");
        Assert.True(along.Y < -0.5f, "the blade rests tip down");
    }

    [Fact]
    public void A_new_player_starts_with_Enter_because_the_title_opens_on_New_game()
    {
        using var w = OnFootRig.World();
        Assert.True(w.LoadSceneNow(OnFootScenes.Title));
        OnFootRig.Frames(w, 5);
        Assert.Equal("NewGame", w.UI.Selected?.Object.Name);
        w.Input.SetKey(Key.Enter, true);
        OnFootRig.Frames(w, 1);
        w.Input.SetKey(Key.Enter, false);
        OnFootRig.Frames(w, 3);
        Assert.Equal(OnFootScenes.Level1, w.CurrentScene?.Name);
    }
}
