using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Content;

/// <summary>How a riding scene wants its bike-in-play set-up (see <see cref="RidingRig"/>).</summary>
public sealed record RidingRigOptions
{
    /// <summary>The scene's bikes; the camera follows and the riding display shows the one under control.</summary>
    public required IReadOnlyList<Node> Bikes { get; init; }

    /// <summary>Which bike takes the player's input at once, or null when the level controller chooses (it sets the flag itself).</summary>
    public int? Controlled { get; init; }

    /// <summary>Where the camera starts; it then swings in behind the bike.</summary>
    public Vector3 CameraStart { get; init; }

    /// <summary>The camera's first heading (pitch, yaw, roll), so a level does not open with the camera swinging round; null keeps it unturned.</summary>
    public Vector3? CameraAngles { get; init; }

    /// <summary>
    /// The town's sky and view distance on the camera (the town scenes), or else the plain
    /// clear colour with the view reaching <see cref="ViewDistance"/>.
    /// </summary>
    public bool TownSky { get; init; }

    /// <summary>How far the camera sees without the town's sky (m).</summary>
    public float ViewDistance { get; init; } = 800f;

    /// <summary>
    /// Layers that the follow camera does not look through: it comes in front of what is on them.
    /// The town's walls, blocks and container stacks are on the default layer.
    /// </summary>
    public int BlockingLayers { get; init; }

    /// <summary>
    /// Smoothing time (s) of the follow camera's heading: short, so the view turns with the bike
    /// a tenth of a second behind it instead of trailing a turn by a third of a second.
    /// </summary>
    public float HeadingSmoothing { get; init; } = DefaultHeadingSmoothing;

    /// <summary>The riding scenes' heading smoothing of the follow camera (s).</summary>
    public const float DefaultHeadingSmoothing = 0.1f;

    /// <summary>The riding display (speed, gear, engine speed, boost, the key help).</summary>
    public bool Hud { get; init; } = true;

    /// <summary>What the back key does in the scene, as the key help's last line says it (the riding controls in effect come before it).</summary>
    public string BackKeyDoes { get; init; } = "pause";

    /// <summary>The on-screen touch controls on their own canvas object, "Cnv_controls".</summary>
    public bool TouchControls { get; init; }

    /// <summary>The town scenes' layers that block the camera.</summary>
    public static int TownBlockingLayers => 1 << Layers.Default;

    /// <summary>
    /// A ride in town under the level controller: the town's sky, the camera in front of walls,
    /// the touch controls, the riding display; the camera starts at <paramref name="cameraStart"/>
    /// looking down the start heading <paramref name="yaw"/>, so the ride does not open with it swinging round.
    /// </summary>
    public static RidingRigOptions TownRide(IReadOnlyList<Node> bikes, Vector3 cameraStart, float yaw) => new()
    {
        Bikes = bikes,
        CameraStart = cameraStart,
        CameraAngles = new Vector3(20f, yaw, 0f),
        TownSky = true,
        BlockingLayers = TownBlockingLayers,
        TouchControls = true,
    };
}

/// <summary>What <see cref="RidingRig.Build"/> made.</summary>
/// <param name="Camera">The main camera ("MainCamera").</param>
/// <param name="Follow">Its follow behaviour.</param>
/// <param name="Hud">The riding display, or null when none was asked for.</param>
/// <param name="Controls">The touch controls' object ("Cnv_controls"), or null when none were asked for.</param>
public sealed record RidingRig(Camera Camera, BikeCamera Follow, RidingHud? Hud, SceneObject? Controls)
{
    /// <summary>
    /// The bike-in-play set-up every riding scene shares: puts the chosen bike under control, the
    /// main camera following the bikes with the layers it does not look through, the touch
    /// controls and the riding display with its key help, as <paramref name="options"/> ask.
    /// </summary>
    public static RidingRig Build(World world, RidingRigOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Controlled is int controlled)
        {
            if (controlled < 0 || controlled >= options.Bikes.Count)
                throw new ArgumentOutOfRangeException(nameof(options), controlled, $"The riding rig has {options.Bikes.Count} bikes; bike {controlled} cannot be under control.");
            for (int i = 0; i < options.Bikes.Count; i++)
                if (options.Bikes[i].Object.GetComponent<BikeControl>() is { } control) control.activeControl = i == controlled;
        }

        var follow = FollowCamera(world, options);
        SceneObject? controls = null;
        if (options.TouchControls)
        {
            controls = world.CreateObject("Cnv_controls");
            controls.AddComponent<TouchControls>();
        }
        RidingHud? hud = null;
        if (options.Hud)
        {
            hud = RidingHud.Create(world);
            hud.bikes = options.Bikes.Select(b => (Node?)b).ToArray();
            hud.backKeyDoes = options.BackKeyDoes;
        }
        return new RidingRig(follow.Object.GetComponent<Camera>()!, follow, hud, controls);
    }

    /// <summary>
    /// Only the main camera and its follow behaviour of <see cref="Build"/>: for a scene that
    /// shows one of several bikes, each with a camera of its own.
    /// </summary>
    public static BikeCamera FollowCamera(World world, RidingRigOptions options)
    {
        var camObj = world.CreateObject("MainCamera");
        camObj.Tag = "MainCamera";
        camObj.Node.Position = options.CameraStart;
        if (options.CameraAngles is { } angles) camObj.Node.EulerAngles = angles;
        var camera = camObj.AddComponent<Camera>();
        if (options.TownSky) TownMap.SetupCamera(camera);
        else camera.Far = options.ViewDistance;
        var follow = camObj.AddComponent<BikeCamera>();
        follow.target = options.Bikes.Select(b => (Node?)b).ToArray();
        follow.lineOfSightMask = options.BlockingLayers;
        follow.smooth = options.HeadingSmoothing;
        // Awnings, crowns and lamps between the camera and the bike fade instead of covering it.
        camObj.AddComponent<SightFade>();
        return follow;
    }
}
