namespace Velbrano.Game.Core;

/// <summary>
/// The settings window's graphics presets, each a shadow quality and a 3D resolution: Low has no
/// shadows and draws the 3D at half the window's resolution, Medium has the cheap shadows and lets
/// the resolution follow the frame rate, High has the filtered shadows at full resolution.
/// </summary>
public enum GraphicsQuality { Low, Medium, High }
