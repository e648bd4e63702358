namespace Velbrano.Engine.Rendering;

/// <summary>
/// Picks the 3D pass's resolution scale from the frame times it is shown, so the frame stays
/// within its budget: on a software renderer nearly all of a frame goes to shading pixels, and
/// that cost follows the number of pixels, the square of the scale. The scale moves in steps
/// between <see cref="RenderSettings.MinRenderScale"/> and 1, down when the recent frames are
/// over budget and up when even the larger picture would fit with room to spare; after each step
/// it waits for the new frame times to show before it moves again, so it never hunts. "Recent"
/// is the median of the last <see cref="Window"/> frames: on a busy machine single frames stall
/// now and then, and one stall must not cost the picture its sharpness.
/// </summary>
public sealed class RenderScaleGovernor
{
    /// <summary>The size of one step of the scale.</summary>
    public const float Step = 0.125f;

    /// <summary>Frames after a step before the next one (the average must forget the old scale).</summary>
    public const int SettleFrames = 20;

    /// <summary>A step up needs the larger picture's predicted frame under this share of the budget.</summary>
    public const float Headroom = 0.85f;

    /// <summary>How many of the latest frame times the median is taken over.</summary>
    public const int Window = 15;

    private readonly float[] _recent = new float[Window], _sorted = new float[Window];
    private int _sinceChange;
    private int _samples;

    /// <summary>The frame time the scale aims to stay under, in seconds.</summary>
    public float BudgetSeconds { get; }

    /// <summary>The scale chosen so far.</summary>
    public float Scale { get; private set; } = 1f;

    public RenderScaleGovernor(float budgetSeconds = 1f / 60f)
    {
        if (!(budgetSeconds > 0) || !float.IsFinite(budgetSeconds))
            throw new ArgumentOutOfRangeException(nameof(budgetSeconds), budgetSeconds, "The frame budget must be a positive number of seconds.");
        BudgetSeconds = budgetSeconds;
    }

    /// <summary>
    /// Takes the time the last frame took (seconds) and returns the scale for the next one, at
    /// least <paramref name="minScale"/>. Frame times that are not a positive finite number, and
    /// single long frames (a scene load), are let pass without moving the scale.
    /// </summary>
    public float Observe(float frameSeconds, float minScale)
    {
        minScale = Math.Clamp(minScale, RenderSettings.LowestRenderScale, 1f);
        if (Scale < minScale) { Scale = minScale; Restart(); }
        if (!float.IsFinite(frameSeconds) || frameSeconds <= 0 || frameSeconds > BudgetSeconds * 8) return Scale;
        _recent[_samples % Window] = frameSeconds;
        _samples++;
        _sinceChange++;
        if (_sinceChange < SettleFrames || _samples < Window) return Scale;
        float typical = Median();

        if (typical > BudgetSeconds * 1.02f && Scale > minScale)
        {
            Scale = MathF.Max(minScale, Scale - Step);
            Restart();
        }
        else if (Scale < 1f)
        {
            float up = MathF.Min(1f, Scale + Step);
            // The pixel work grows with the area; the rest of the frame stays as it is. Counting
            // the whole frame as pixel work keeps the estimate on the safe side.
            float predicted = typical * (up * up) / (Scale * Scale);
            if (predicted < BudgetSeconds * Headroom)
            {
                Scale = up;
                Restart();
            }
        }
        return Scale;
    }

    private float Median()
    {
        Array.Copy(_recent, _sorted, Window);
        // A short insertion sort: no allocation, and the window is small.
        for (int i = 1; i < Window; i++)
        {
            float x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j] > x) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        return _sorted[Window / 2];
    }

    /// <summary>Starts again at full scale (a new window, or the player switched the automatic mode on).</summary>
    public void Reset()
    {
        Scale = 1f;
        Restart();
    }

    private void Restart()
    {
        _sinceChange = 0;
        _samples = 0;
    }
}
