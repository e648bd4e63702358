using Velbrano.Game.Core;

namespace Velbrano.Game.Effects;

/// <summary>The kind of material property a <see cref="MotionLayer"/> drives.</summary>
public enum MotionPropertyType
{
    Color = 0,
    /// <summary>Kept for scenes that name it; a vector layer animates nothing.</summary>
    Vector = 1,
    Float = 2,
    Range = 3,
    /// <summary>A texture's offset or scale.</summary>
    TexEnv = 4,
}

/// <summary>How a <see cref="MotionPropertyType.TexEnv"/> layer moves its texture.</summary>
public enum TextureMotionType
{
    scroll = 0,
    scale = 1,
    /// <summary>Moves the texture exactly like <see cref="scroll"/>.</summary>
    flipbook = 2,
}

/// <summary>
/// One animation of one material property, read at <see cref="mSpeed"/> × time: a gradient for
/// colours, <see cref="mAnimCurveX"/> for floats, both curves (x, y) for texture offsets and scales.
/// With the default curves the value rises from 0 to 1 each second and jumps back.
/// </summary>
public sealed class MotionLayer
{
    public int mMaterialID;
    public string mShaderProperty = "";
    public MotionPropertyType mMotionProperty = MotionPropertyType.Color;
    public AnimationCurve mAnimCurveX = DefaultCurve();
    public AnimationCurve mAnimCurveY = DefaultCurve();
    public TextureMotionType mTextureMotionType = TextureMotionType.scroll;
    public float mSpeed = 1f;
    // Stored with the layer for the scenes; the animation does not read them.
    public int mRows;
    public int mCollumns;
    public int mStartFrame;
    public int mEndFrame;
    public Gradient mGradient = new();

    /// <summary>Linear from (0, 0) to (1, 1), repeating before and after.</summary>
    public static AnimationCurve DefaultCurve()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PreWrapMode = WrapMode.Loop;
        c.PostWrapMode = WrapMode.Loop;
        return c;
    }

    /// <summary>
    /// The gradient at (<see cref="mSpeed"/> × time) wrapped into [0, 1). A negative product wraps
    /// too, so a layer running backwards cycles its colours instead of sticking on the first key.
    /// </summary>
    public Color EvaluateColor(float pTime) => mGradient.Evaluate(GameMath.wrapValue(mSpeed * pTime, 1f));

    public float EvaluateFloat(float pTime) => mAnimCurveX.Evaluate(mSpeed * pTime);

    public Vector2 EvaluateVector2(float pTime)
    {
        float t = mSpeed * pTime;
        return new Vector2(mAnimCurveX.Evaluate(t), mAnimCurveY.Evaluate(t));
    }

    /// <summary>Same target and kind: such layers combine into one value per frame.</summary>
    internal bool SameGroupAs(MotionLayer o) =>
        mMaterialID == o.mMaterialID && mMotionProperty == o.mMotionProperty &&
        string.Equals(mShaderProperty, o.mShaderProperty, StringComparison.Ordinal) && mTextureMotionType == o.mTextureMotionType;
}
