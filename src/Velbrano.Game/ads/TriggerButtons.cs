namespace Velbrano.Game.Ads;

/// <summary>The ad triggers that sit on a button find it here.</summary>
internal static class TriggerButtons
{
    /// <summary>The Button on the trigger's own object; a clear error naming the trigger when there is none.</summary>
    public static Button ButtonOf(Component trigger) =>
        trigger.GetComponent<Button>() ?? throw new InvalidOperationException($"{trigger.GetType().Name} on '{trigger.Object.Name}' needs a Button on the same object.");
}
