namespace Velbrano.Game.Platform.Kit;

/// <summary>The last step of a chain that has none of the kit's steps at its end (after a dialogue): it ends the event.</summary>
public sealed class EndEventStep : EventStep
{
    public override void Run() => NextEvent();
}
