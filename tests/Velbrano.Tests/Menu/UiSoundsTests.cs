using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Tests.Audio;

namespace Velbrano.Tests.Menu;

public class UiSoundsTests
{
    /// <summary>The loudest sample of the world's mix while <paramref name="act"/> runs and a few frames after it.</summary>
    private static float PeakWhile(MenuRig rig, Action act)
    {
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-ui-{Guid.NewGuid():N}.wav");
        try
        {
            rig.World.Audio.StartRecording(path);
            act();
            rig.Frames(6);
            rig.World.Audio.StopRecording();
            return Signal.Peak(Signal.Channel(WavFile.Read(path), 0));
        }
        finally
        {
            rig.World.Audio.StopRecording();
            File.Delete(path);
        }
    }

    [Fact]
    public void A_button_a_player_presses_clicks_by_pointer_or_key_even_as_it_changes_scene_and_the_sound_switch_silences_it()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        Assert.Equal(0f, PeakWhile(rig, () => rig.Frames(2))); // the menu itself is quiet
        // A press made from code is not a player's.
        Assert.Equal(0f, PeakWhile(rig, () => rig.ButtonNamed("Play").Click()));
        rig.Click("Back");
        Assert.InRange(PeakWhile(rig, () => rig.Click("Play")), 0.1f, 1f);
        // Enter on the mode window's default button: the shop loads, the click still sounds out.
        Assert.InRange(PeakWhile(rig, () => rig.Tap(Key.Enter)), 0.1f, 1f);
        Assert.Equal(ShopSceneBuilder.SceneName, rig.Scene);

        rig.Load("MainMenu");
        rig.Click("Sound"); // off
        Assert.Equal(0f, PeakWhile(rig, () => rig.Click("Play")));
    }

    [Fact]
    public void A_purchase_chimes_once_it_is_saved()
    {
        using var rig = new MenuRig(persistentSettings: true);
        GlobalValue.SavedCoins = 1000;
        rig.Load(ShopSceneBuilder.SceneName);
        rig.Click("Next");
        rig.Click("Buy");
        // The click alone is short and quiet; the chime rings on for half a second.
        float clickOnly = PeakWhile(rig, () => rig.Click("DontBuy"));
        rig.Click("Buy");
        float bought = PeakWhile(rig, () => rig.Click("ConfirmBuy"));
        Assert.Equal(1, rig.World.Settings.GetInt(Bikes.All[1].Name, 0));
        Assert.True(bought > clickOnly + 0.05f, $"purchase peak {bought}, click alone {clickOnly}");
    }
}
