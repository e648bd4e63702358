/*
 * Registers four town scenes by name and holds the builder that runs for each. A builder lays out
 * the town first, then creates its objects, and last hands them to the scene's controller
 * component through fields and button callbacks. The builders share no state here: what a
 * controller needs is passed to it while the scene is built.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Town;

/// <summary>
/// Small scenes in the town for the small scene controllers:
/// "Cars" (<see cref="cars"/>: one of four bikes at random with its own camera, and a pause menu),
/// "Garage" (<see cref="levelManger"/>: the vehicle stored under "SelectedCar" on a turning stand),
/// "Loading" (<see cref="loadingPanel"/>: a loading overlay over the town that goes after 7 s) and
/// "SceneTest" (<see cref="test"/>: two buttons that load build index 0 and 1).
/// </summary>
public static class ControllerScenes
{
    public const string Cars = "Cars", Garage = "Garage", Loading = "Loading", SceneTest = "SceneTest";

    /// <summary>
    /// Can be called repeatedly: a name that is already registered keeps its builder, and only
    /// missing ones are added.
    /// </summary>
    public static void Register(World world)
    {
        Bikes.Register(world);
        if (!world.Scenes.Contains(Cars)) world.Scenes.Add(Cars, BuildCars);
        if (!world.Scenes.Contains(Garage)) world.Scenes.Add(Garage, BuildGarage);
        if (!world.Scenes.Contains(Loading)) world.Scenes.Add(Loading, BuildLoading);
        if (!world.Scenes.Contains(SceneTest)) world.Scenes.Add(SceneTest, BuildSceneTest);
    }

    /// <summary>"Cars": four bikes on four streets, each with a follow camera, all hidden until the controller picks one.</summary>
    public static void BuildCars(World world)
    {
        // Registered here as well as in Register, so the builder also works when it is called
        // directly; the bikes are spawned by name further down.
        Bikes.Register(world);
        TownMap.Build(world);
        Skidmarks.CreateManager(world);
        string[] starts = { "Spawn.WestAvenue", "Spawn.EastAvenue", "Spawn.SouthStreet", "Spawn.NorthStreet" };
        var players = new SceneObject?[4];
        var cams = new SceneObject?[4];
        // The index k ties a start, a bike and a camera together, so players[k] and cams[k] must
        // stay in step. The first four entries of Bikes.All are used, which therefore needs at
        // least four.
        for (int k = 0; k < 4; k++)
        {
            var a = TownLayout.Anchor(starts[k]);
            var bike = Bikes.Spawn(world, Bikes.All[k].Name, a.Position, a.Yaw);
            // Control is switched on before the bike is hidden, so whichever bike is shown later
            // already has it. A bike without a BikeControl would throw here.
            bike.GetComponent<BikeControl>()!.activeControl = true;
            var camera = RidingRig.FollowCamera(world, TownSceneBuilder.Riding(bike.Node));
            camera.Object.Name = "Camera_" + k;
            bike.SetActive(false);
            camera.Object.SetActive(false);
            players[k] = bike;
            cams[k] = camera.Object;
        }
        var hud = UiStyle.CreateCanvas(world, "Hud");
        var dialog = UiStyle.CreateDialog(world, "Pause", "Paused", new Vector2(520, 420), accent: UiStyle.SecondaryColor);
        // The controller is created before the buttons because their callbacks are bound to this
        // instance.
        var c = world.CreateObject("cars").AddComponent<cars>();
        c.Players = players;
        c.cam = cams;
        // This is the object whose active state tells CarsBackKey whether to pause or resume;
        // while the field is null that key does nothing.
        c.pause = dialog.Canvas.Object;
        var pauseButton = UiStyle.Button(hud.Node, "PauseButton", "Pause", ButtonKind.Secondary, icon: "pause", onClick: c.Pause, width: 200f);
        pauseButton.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(200, UiStyle.ButtonHeight), new Vector2(0, 0));
        var body = dialog.Window.Body.Node;
        UiStyle.ButtonColumn(new[]
        {
            UiStyle.Button(body, "Resume", "Resume", ButtonKind.Primary, icon: "play", onClick: c.Resume),
            UiStyle.Button(body, "Restart", "Restart", ButtonKind.Secondary, icon: "restart", onClick: c.Restart),
            UiStyle.Button(body, "Home", "Main menu", ButtonKind.Danger, icon: "home", onClick: c.home),
        }, top: 20f);
        // Starts hidden, so the first press of the back key finds it inactive and pauses.
        dialog.Canvas.Object.SetActive(false);
        // Must sit on the same object as the controller, since it looks it up with GetComponent.
        c.Object.AddComponent<CarsBackKey>();
    }

    /// <summary>"Garage": the five bikes on a stand on the stunt plaza, one shown (the stored choice), a camera circling it.</summary>
    public static void BuildGarage(World world)
    {
        Bikes.Register(world);
        TownMap.Build(world);
        // Ground point of the stand; stand, bikes and camera target are all offsets from it, so
        // moving the display means changing only this.
        var spot = new Vector3(-70f, 0.012f, 96f);
        var stand = new ShapeBatch();
        stand.Cylinder(spot, 3.2f, 3.2f, 0.25f, 32, TownPalette.Hex(0x3d7be0));
        stand.Ring(spot + new Vector3(0, 0.26f, 0), 2.8f, 3.1f, 32, TownPalette.CheckPoint);
        Primitives.CreateObject(world, "Stand", stand.Build("Stand"), new Material("Stand", Color.White) { VertexColors = true, Glossiness = 0.3f });
        var standTop = world.CreateObject("StandTop");
        standTop.Node.Position = spot + new Vector3(0, 0.25f, 0);
        standTop.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.01f, 6f);
        // The box is 0.01 thick, so a centre at 0.245 puts its top face at 0.245 + 0.005 = 0.25,
        // the height at which the bikes are spawned.
        standTop.Node.Position = spot + new Vector3(0, 0.245f, 0);
        // Sized from the catalogue and filled in its order, so the position in this array is the
        // bike's position in Bikes.All.
        var players = new SceneObject?[Bikes.All.Count];
        for (int k = 0; k < players.Length; k++)
        {
            var bike = Bikes.Spawn(world, Bikes.All[k].Name, spot + new Vector3(0, 0.25f, 0), 120f);
            bike.GetComponent<BikeControl>()!.activeControl = false;
            // All bikes stand on the same spot, so they start hidden and the controller shows one.
            bike.SetActive(false);
            players[k] = bike;
        }
        world.CreateObject("levelManger").AddComponent<levelManger>().Players = players;
        var camObj = world.CreateObject("MainCamera");
        camObj.Tag = "MainCamera";
        var camera = camObj.AddComponent<Camera>();
        TownMap.SetupCamera(camera);
        // Set after SetupCamera, so 45 holds whatever that call chose.
        camera.FieldOfView = 45f;
        var orbit = camObj.AddComponent<GarageOrbit>();
        // The camera circles a point 0.9 above the ground, which is 0.65 above the top of the
        // stand.
        orbit.centre = spot + new Vector3(0, 0.9f, 0);
        var canvas = UiStyle.CreateCanvas(world, "Hud");
        var title = UiStyle.Label(canvas.Node, "Title", "Your bike", UiStyle.TitleSize);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(600, 64), new Vector2(0.5f, 0));
        BackToMainMenu.Add(world); // Escape goes back to the main menu
    }

    /// <summary>"Loading": the town with the road bike under a loading overlay that removes itself after 7 s.</summary>
    public static void BuildLoading(World world)
    {
        TownSceneBuilder.Build(world);
        // The high sort order puts this canvas in front of those with a lower one.
        var canvas = UiStyle.CreateCanvas(world, "LoadingPanel", sortOrder: 50);
        var dim = world.CreateObject("Dim", canvas.Node).AddComponent<Image>();
        dim.Stretch();
        dim.Sprite = null;
        // At 0.92 opacity about 8 percent of the town still shows through.
        dim.Color = new Color(0.06f, 0.09f, 0.16f, 0.92f);
        var window = UiStyle.Window(canvas.Node, "LoadingWindow", "Velbrano", UiStyle.PrimaryColor);
        window.Panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 240));
        var text = UiStyle.Label(window.Body.Node, "Text", "Loading the town…", UiStyle.HeadingSize);
        text.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(480, 60), new Vector2(0.5f, 0));
        var barBack = world.CreateObject("BarBack", window.Body.Node).AddComponent<Image>();
        barBack.Sprite = null;
        barBack.Color = new Color(1f, 1f, 1f, 0.15f);
        barBack.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(460, 22), new Vector2(0.5f, 1f));
        var bar = world.CreateObject("Bar", barBack.Node).AddComponent<Image>();
        bar.Sprite = null;
        bar.Color = UiStyle.PrimaryColor;
        // Starts at zero width, held at the left edge of its track, so it grows to the right; the
        // track is 460 wide, which makes that the full length.
        bar.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 22), new Vector2(0, 0.5f));
        // Both components sit on the canvas object, and the dimming, window and bar are all below
        // it, so removing that one object clears the overlay and leaves the town.
        canvas.Object.AddComponent<loadingPanel>();
        canvas.Object.AddComponent<LoadingBar>().bar = bar;
    }

    /// <summary>"SceneTest": a window over the town with two buttons that load build index 0 and 1.</summary>
    public static void BuildSceneTest(World world)
    {
        TownMap.Build(world);
        var camObj = world.CreateObject("MainCamera");
        camObj.Tag = "MainCamera";
        var camera = camObj.AddComponent<Camera>();
        TownMap.SetupCamera(camera);
        // The position comes first because LookAt works from where the camera stands. From here
        // the centre is about 212 away along the ground and 60 below, so the view tilts down by
        // roughly 16 degrees.
        camObj.Node.Position = new Vector3(-150f, 60f, -150f);
        camObj.Node.LookAt(Vector3.Zero);
        // Needed before the buttons, whose callbacks are methods of this instance.
        var t = world.CreateObject("test").AddComponent<test>();
        var canvas = UiStyle.CreateCanvas(world, "Canvas");
        var window = UiStyle.Window(canvas.Node, "Window", "Scene test", UiStyle.SecondaryColor);
        window.Panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300));
        var b0 = UiStyle.Button(window.Body.Node, "Scene0", "Build index 0", ButtonKind.Primary, onClick: t.Scene, width: 260f);
        var b1 = UiStyle.Button(window.Body.Node, "Scene1", "Build index 1", ButtonKind.Secondary, onClick: t.Scene1, width: 260f);
        // The row is given the same 260 width the two buttons were made with; change all three
        // together.
        UiStyle.ButtonRow(new[] { b0, b1 }, y: 0.6f, width: 260f);
        var note = UiStyle.Label(window.Body.Node, "Note", "Loads a scene by its place in the build", UiStyle.BodySize, UiStyle.MutedText);
        note.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(560, 40), new Vector2(0.5f, 0));
        BackToMainMenu.Add(world); // Escape goes back to the main menu
    }
}
