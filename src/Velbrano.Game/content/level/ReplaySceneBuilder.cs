using Velbrano.Game.Content.Town;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// "Replay": the replay viewer's scene. The town, the recorded bike and rider drawn solid, a
/// camera and the viewer's screen: the clock top centre and the riding display bottom right as in
/// the level, the level and bike top left with "Back", the state and the keys at the bottom. It plays
/// the run "Watch" chose; started on its own it plays the first level's guide.
/// </summary>
public static class ReplaySceneBuilder
{
    public static void Register(World world)
    {
        if (!world.Scenes.Contains(ReplayViewer.SceneName)) world.Scenes.Add(ReplayViewer.SceneName, Build);
    }

    public static void Build(World world)
    {
        Bikes.Register(world);
        var store = ReplayStore.For(world);
        var run = store.Watching;
        if (run == null)
        {
            var first = LevelPackage.For(world).Config.Entries.Where(e => e.IsPlayable).OrderBy(e => e.Order).FirstOrDefault();
            run = first == null ? null : store.Guide(first.Name);
            if (run == null) world.Log.Warning("Replay: there is no run to watch.");
        }
        TownMap.Build(world);

        var camObj = world.CreateObject("MainCamera");
        camObj.Tag = "MainCamera";
        var camera = camObj.AddComponent<Camera>();
        TownMap.SetupCamera(camera);
        if (run != null && run.StepCount > 0) camObj.Node.Position = run.Step(0).Position + new Vector3(0f, 3f, -6f);

        var canvas = UiStyle.CreateCanvas(world, "ReplayHud", LevelPanels.HudOrder);
        var timer = world.CreateObject("Timer", canvas.Node).AddComponent<Panel>();
        timer.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
        timer.Color = Color.White;
        timer.RaycastTarget = false;
        timer.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(230, 72), new Vector2(0.5f, 0f));
        var clock = UiStyle.Label(timer.Node, "Clock", "00:30", UiStyle.TitleSize, UiStyle.LightText);
        clock.Stretch(10, 0, 10, 0);

        string bikeTitle = run != null ? Bikes.All.FirstOrDefault(t => t.Name == run.Bike)?.Title ?? run.Bike : "";
        var title = UiStyle.Label(canvas.Node, "Title", run == null ? "Replay" : $"Replay: {run.Level}, {bikeTitle}", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft);
        title.Place(new Vector2(0f, 0f), new Vector2(120, 30), new Vector2(420, 40));
        var status = UiStyle.Label(canvas.Node, "Status", "", UiStyle.BodySize, UiStyle.LightText);
        // The state and the keys bottom left, clear of the riding display.
        status.Place(new Vector2(0f, 1f), new Vector2(24, -58), new Vector2(760, 34), new Vector2(0f, 1f));
        var keys = UiStyle.Label(canvas.Node, "Keys", "Space pause  ·  ←/→ step  ·  ↑/↓ speed  ·  C camera  ·  drag to orbit  ·  Esc back", UiStyle.SmallSize, UiStyle.MutedText);
        keys.Place(new Vector2(0f, 1f), new Vector2(24, -22), new Vector2(760, 30), new Vector2(0f, 1f));

        var viewer = canvas.Object.AddComponent<ReplayViewer>();
        var back = UiStyle.Button(canvas.Node, "Back", "", ButtonKind.Secondary, null, viewer.Leave, 72);
        back.Place(new Vector2(0f, 0f), new Vector2(20, 16), new Vector2(72, 72), new Vector2(0f, 0f));
        var bi = world.CreateObject("Icon", back.Node).AddComponent<Image>();
        bi.Sprite = UiStyle.GetSprite("home");
        bi.Fill = ImageFill.PreserveAspect;
        bi.RaycastTarget = false;
        bi.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));

        viewer.camera = camera;
        viewer.clock = clock;
        // The riding display itself, fed from the recorded steps: speed, gear, engine speed and boost as they were.
        var hud = Velbrano.Game.Bike.RidingHud.Create(world, sortOrder: LevelPanels.HudOrder);
        hud.showsRecording = true;
        viewer.hud = hud;
        viewer.bikeTitle = bikeTitle;
        viewer.status = status;
        viewer.title = title;
        if (run != null)
        {
            var ghost = GhostModel.Build(world, run.Bike, translucent: false);
            ghost.FollowsCountdown = false;
            ghost.run = run;
            viewer.ghost = ghost;
            // A bike of the same kind standing unseen at the town's edge, its rider's animation
            // running, to sit the replay's rider the way a rider sits (the recording keeps no limbs).
            var poser = Bikes.Spawn(world, run.Bike, new Vector3(-150f, 0f, -150f));
            poser.Name = "RiderPose";
            foreach (var r in poser.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
            foreach (var a in poser.GetComponentsInChildren<AudioSource>(includeInactive: true)) { a.Volume = 0f; a.Enabled = false; }
            viewer.seatFrom = Velbrano.Game.Level.Replay.GhostRider.RiderOf(poser);
        }
    }
}
