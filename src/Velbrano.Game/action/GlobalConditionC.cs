using Velbrano.Game.Core;

namespace Velbrano.Game.Action;

/// <summary>
/// The shared state of the on-foot scenes: the player character, twenty event variables and the
/// freeze flags the whole kit consults. It lives as long as the world; scene loads do not reset it.
/// As a scene component it acts once an event variable reaches a value: it creates a template,
/// enables, deletes or messages an object, and (by default) removes its own object afterwards.
/// </summary>
public class GlobalConditionC : Component
{
    /// <summary>How many event variables there are (ids 0 to 19).</summary>
    public const int EventCount = 20;

    /// <summary>Index into <see cref="eventVar"/>; must lie in 0 to 19.</summary>
    public int eventId = 1;
    /// <summary>The condition passes when <c>eventVar[eventId]</c> is at least this.</summary>
    public int conditionValue = 1;
    /// <summary>For <see cref="EvAction.Spawn"/>: the template to create.</summary>
    public Template? targetTemplate;
    /// <summary>The scene object to enable, delete or message (for <see cref="EvAction.Spawn"/> without a template: the object copied).</summary>
    public SceneObject? targetObject;
    public EvAction eventAction = EvAction.Spawn;
    /// <summary>A message sent to the created or target object; empty sends none.</summary>
    public string sendMsgTo = "";
    /// <summary>Check every frame.</summary>
    public bool keepUpdate;
    /// <summary>Check once when the component first runs.</summary>
    public bool checkFromStart = true;
    /// <summary>Destroy this component's object after the action.</summary>
    public bool destroyWhenPass = true;

    private bool _refused;

    // The values behind the statics below, one set per world (see WorldState): they outlive scene loads, not the world.
    private sealed class Shared
    {
        public SceneObject? mainPlayer;
        public int[] eventVar = new int[EventCount];
        public bool freezeAll, freezePlayer, interacting, freezeCam;
        public int playerId;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The player character; set by the player's attack component when it wakes.</summary>
    public static SceneObject? mainPlayer { get => Shared.Now.mainPlayer; set => Shared.Now.mainPlayer = value; }
    /// <summary>Event variables 0 to 19, written by event steps and by loading a saved game.</summary>
    public static int[] eventVar { get => Shared.Now.eventVar; set => Shared.Now.eventVar = value; }
    /// <summary>Everything player-driven is suspended (an event that freezes the player runs).</summary>
    public static bool freezeAll { get => Shared.Now.freezeAll; set => Shared.Now.freezeAll = value; }
    /// <summary>The player's own controls are off (riding a mount).</summary>
    public static bool freezePlayer { get => Shared.Now.freezePlayer; set => Shared.Now.freezePlayer = value; }
    /// <summary>A menu of the kit (shop, crafting) is open.</summary>
    public static bool interacting { get => Shared.Now.interacting; set => Shared.Now.interacting = value; }
    /// <summary>The follow camera is held.</summary>
    public static bool freezeCam { get => Shared.Now.freezeCam; set => Shared.Now.freezeCam = value; }
    /// <summary>The chosen character; set by the title screen when a game is loaded.</summary>
    public static int playerId { get => Shared.Now.playerId; set => Shared.Now.playerId = value; }

    protected override void OnCreate() => Validate();

    protected override void OnFirstRun()
    {
        Validate();
        if (checkFromStart) CheckCondition();
    }

    // A bad id is refused once, at set-up, with one clear error, rather than failing on every check.
    private void Validate()
    {
        if (_refused || (eventId >= 0 && eventId < EventCount)) return;
        _refused = true;
        World.Log.Error($"GlobalConditionC on '{Object.Name}' has event id {eventId}; ids run from 0 to {EventCount - 1}. The condition is switched off.");
    }

    protected override void OnFrame()
    {
        if (keepUpdate) CheckCondition();
    }

    /// <summary>Acts when <c>eventVar[eventId]</c> has reached <see cref="conditionValue"/> (public so other code may force a check).</summary>
    public void CheckCondition()
    {
        if (_refused || !IsAlive || eventId < 0 || eventId >= EventCount) return;
        if (eventVar[eventId] < conditionValue) return;
        switch (eventAction)
        {
            case EvAction.Spawn:
                SceneObject? made = targetTemplate != null ? World.Instantiate(targetTemplate, Node.Position, Node.Rotation)
                    : targetObject is { IsAlive: true } ? World.Clone(targetObject, Node.Position, Node.Rotation, null) : null;
                if (made != null && sendMsgTo.Length > 0) made.SendMessage(sendMsgTo);
                break;
            case EvAction.Enable:
                if (targetObject is { IsAlive: true })
                {
                    targetObject.SetActive(true);
                    if (sendMsgTo.Length > 0) targetObject.SendMessage(sendMsgTo);
                }
                break;
            case EvAction.Delete:
                if (targetObject is { IsAlive: true }) World.Destroy(targetObject);
                break;
            case EvAction.None:
                if (targetObject is { IsAlive: true } && sendMsgTo.Length > 0) targetObject.SendMessage(sendMsgTo);
                break;
        }
        if (destroyWhenPass) World.Destroy(Object);
    }

    /// <summary>True while the player's own controls should do nothing.</summary>
    public static bool PlayerFrozen { get { var s = Shared.Now; return s.freezeAll || s.freezePlayer || s.interacting; } }
}
