namespace Velbrano.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageFill
{
    /// <summary>Stretched over the rectangle.</summary>
    Stretch,
    /// <summary>Nine-sliced: the corners keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>As large as fits with the sprite's aspect kept.</summary>
    PreserveAspect,
}

/// <summary>
/// A sprite (or a plain colour when it has none) drawn into the element's rectangle, tinted by
/// <see cref="Color"/>. <see cref="FillAmount"/> below 1 cuts it from the right, for bars.
/// </summary>
public class Image : UIElement
{
    private Sprite? _sprite;

    /// <summary>The sprite drawn, or null for a plain rectangle of <see cref="Color"/>.</summary>
    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    /// <summary>Sets <see cref="Sprite"/> by name from the world's <see cref="UISystem.Sprites"/>.</summary>
    public string? SpriteName
    {
        get => _sprite?.Name;
        set => _sprite = value == null ? null : World.UI.Sprites.Get(value);
    }

    /// <summary>The colour the sprite is tinted with.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Sliced sprites keep their borders; the default follows the sprite.</summary>
    public ImageFill? Fill { get; set; }
    /// <summary>Fraction of the width shown, from the left (0 to 1).</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Corner radius in canvas units of a plain-colour image (no sprite).</summary>
    public float CornerRadius { get; set; }

    /// <summary>A soft drop shadow under the image (panels and buttons have one by default).</summary>
    public bool Shadow { get; set; }

    /// <summary>The fill used: <see cref="Fill"/>, else sliced for a sliced sprite, else stretched.</summary>
    public ImageFill EffectiveFill => Fill ?? (_sprite != null && _sprite.Sliced ? ImageFill.Sliced : ImageFill.Stretch);
}
