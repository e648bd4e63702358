namespace Velbrano.Game.Action;

/// <summary>When it first runs, locks the mouse cursor to the window centre and hides it.</summary>
public sealed class LockMouseC : Component
{
    protected override void OnFirstRun()
    {
        World.Input.CursorLocked = true;
        World.Input.CursorVisible = false;
    }
}
