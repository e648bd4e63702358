using Velbrano.Game.Content.Town;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// "MissionDemo": a level (or free ride) that plays itself, for looking at the missions and
/// taking pictures of them: the setting "mission_demo" names the level ("Level 1" … "Level 12",
/// or "Free ride"), "mission_demo_from" the point of its riding line to start at (0 = the spawn).
/// The instruction is dismissed and the scripted route rider rides the rest of the line.
/// </summary>
public static class MissionDemoScene
{
    public const string SceneName = "MissionDemo";
    public const string LevelSetting = "mission_demo", FromSetting = "mission_demo_from";
    public const string FreeRide = "Free ride";

    /// <summary>The free-ride demo's line: up the avenue, into the stunt plaza and over the big kicker.</summary>
    public static readonly Vector3[] FreeRideLine =
    {
        TownLayout.Anchor("FreeRide").Position, new(-38.25f, 0f, 34f), new(-45f, 0f, 45f), new(-58f, 0f, 50f), new(-65f, 0f, 54f), new(-65f, 0f, 80f),
    };

    public static void Register(World world)
    {
        if (!world.Scenes.Contains(SceneName)) world.Scenes.Add(SceneName, Build);
    }

    public static void Build(World world)
    {
        string name = world.Settings.GetString(LevelSetting, "Level 2");
        int from = Math.Max(0, world.Settings.GetInt(FromSetting, 0));
        IReadOnlyList<Vector3> line;
        if (name == FreeRide)
        {
            mainmenu.freeMode = true;
            FreeRideSceneBuilder.Build(world);
            line = FreeRideLine;
        }
        else
        {
            mainmenu.freeMode = false;
            var package = LevelPackage.For(world);
            if (!package.SetCurrent(name))
            {
                world.Log.Warning($"MissionDemo: no level '{name}'; showing Level 2.");
                package.SetCurrent("Level 2");
            }
            LevelSceneBuilder.Build(world);
            int arg = int.TryParse(package.CurrentArgument, out int a) ? a : 0;
            line = (LevelLayouts.For(arg) as MissionLevel)?.RidingLine ?? Array.Empty<Vector3>();
        }
        from = Math.Min(from, Math.Max(0, line.Count - 2));
        var demo = world.CreateObject("MissionDemo").AddComponent<MissionDemo>();
        demo.line = line.Skip(from).ToArray();
        demo.teleport = from > 0;
        // An optional fixed view, "x,y,z,tx,ty,tz" (eye and target), instead of the follow camera.
        var v = world.Settings.GetString(ViewSetting, "").Split(',');
        if (v.Length == 6 && v.All(x => float.TryParse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)))
        {
            var f = v.Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            demo.view = (new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
            // A target of 0,0,0 means: follow the bike from the eye offset, looking a little above it.
            demo.relative = f[3] == 0f && f[4] == 0f && f[5] == 0f;
        }
    }

    public const string ViewSetting = "mission_demo_view";
}
