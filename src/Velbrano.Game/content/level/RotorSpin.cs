/*
 * Turns the assigned rotor about Y by speed times frame time, treating a negative delta as zero;
 * without one, nothing happens.
 */
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>Spins a helicopter's main rotor.</summary>
public sealed class RotorSpin : Component
{
    public Node? rotor;
    public float degreesPerSecond = 900f;
    protected override void OnFrame() => rotor?.Rotate(new Vector3(0f, degreesPerSecond * MathF.Max(Time.FrameDelta, 0f), 0f));
}
