using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>
/// Sends a fly-out message down from the top of the screen every few seconds. Each message is a
/// holder whose "flyin" clip drops it into view and, at its end, calls
/// <see cref="SOMobileFXFlyOutGUI.FlyOutEnded"/> through a clip event; that plays the banner's own
/// "flyout" clip (off to the right) and gives the message back 2 s later. The holders are copies
/// of a reusable template: a message shown again takes one back instead of building it anew.
/// </summary>
internal sealed class FlyOutMessages : Component
{
    public Canvas? canvas;
    public float interval = 6f;
    public string[] messages = ["+25 coins!", "Windmills spinning", "Well spotted!"];

    private float _next;
    private int _count;
    private readonly Template _holder = new("FlyOut", Build, reusable: true);

    protected override void OnFrame()
    {
        if (canvas == null || Time.LevelTime < _next) return;
        _next = Time.LevelTime + interval;
        Spawn(messages[_count++ % messages.Length]);
    }

    private void Spawn(string message)
    {
        var holder = World.Spawn(_holder, Vector3.Zero, Quaternion.Identity, canvas!.Node);
        var label = holder.Node.FindDeep("Message")?.Object.GetComponent<Text>();
        if (label != null) label.text = message;
    }

    private static SceneObject Build(World world)
    {
        var holder = world.CreateObject("FlyOut");
        var group = holder.AddComponent<UiGroup>();
        group.Place(new Vector2(0.5f, 0f), new Vector2(0, -90), new Vector2(420, 72), new Vector2(0.5f, 0f));
        var flyIn = new AnimationClip("flyin") { WrapMode = WrapMode.Once }
            .SetCurve("", ClipProperty.UiPositionY, new AnimationCurve(new Keyframe(0, -90), new Keyframe(0.45f, 28, 0, 0), new Keyframe(2.6f, 28)))
            .AddEvent(2.6f, nameof(SOMobileFXFlyOutGUI.FlyOutEnded));
        var holderPlayer = holder.AddComponent<AnimationPlayer>();
        holderPlayer.Clip = flyIn;

        var banner = UiStyle.Window(holder.Node, "Banner", null);
        banner.Panel.Stretch();
        var label = UiStyle.Label(banner.Panel.Node, "Message", "", UiStyle.HeadingSize, UiStyle.PrimaryColor);
        label.Bold = true;
        label.Stretch();
        var bannerPlayer = banner.Panel.Object.AddComponent<AnimationPlayer>();
        bannerPlayer.PlayAutomatically = false;
        bannerPlayer.Clip = new AnimationClip("flyout") { WrapMode = WrapMode.ClampForever }
            .SetCurve("", ClipProperty.UiPositionX, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 900, 2400, 0)));

        var fx = holder.AddComponent<SOMobileFXFlyOutGUI>();
        fx.animatedObject = banner.Panel.Object;
        return holder;
    }
}
