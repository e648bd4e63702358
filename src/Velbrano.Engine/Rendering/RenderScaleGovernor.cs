namespace Velbrano.Engine.Rendering;

/// <summary>
/// Picks the 3D pass's resolution scale from the frame times it is shown, so the frame stays
/// within its budget: on a software renderer nearly all of a frame goes to shading pixels, and
/// that cost follows the number of pixels, the square of the scale. The scale moves in steps
/// between <see cref="RenderSettings.MinRenderScale"/> and 1, down when the recent frames are
/// over budget and up when the larger picture would fit with room to spare (told from the frame
/// times it has seen at the larger scales, see <see cref="Observe"/>); after each step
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

    /// <summary>A governor at full scale aiming for a frame budget in seconds (1/60 by default).</summary>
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
        int here = StepOf(Scale);
        _timeAt[here] = typical;
        if (_upBlocked > 0) _upBlocked--;

        if (typical > BudgetSeconds * 1.02f && Scale > minScale)
        {
            // A step up that did not hold: stay below for a while instead of trying again at once.
            if (_steppedUp && _sinceChange < SettleFrames * 3) _upBlocked = UpBlockFrames;
            Scale = MathF.Max(minScale, Scale - Step);
            _steppedUp = false;
            Restart();
        }
        else if (Scale < 1f && _upBlocked == 0)
        {
            float up = MathF.Min(1f, Scale + Step);
            if (Predict(here, typical, up) < BudgetSeconds * Headroom)
            {
                Scale = up;
                _steppedUp = true;
                Restart();
            }
        }
        return Scale;
    }

    /// <summary>Frames a step up waits after one that had to be taken back.</summary>
    public const int UpBlockFrames = 600;

    // The last typical frame time seen at each step of the scale (0 when none yet).
    private readonly float[] _timeAt = new float[StepCount];
    private const int StepCount = 5; // 0.5, 0.625, 0.75, 0.875, 1
    private int _upBlocked;
    private bool _steppedUp;

    private static int StepOf(float scale) => Math.Clamp((int)MathF.Round((scale - RenderSettings.LowestRenderScale) / Step), 0, StepCount - 1);

    /// <summary>
    /// The frame time expected at <paramref name="up"/>. A frame is a part that stays whatever the
    /// scale (the game, the shadow map, the UI) and a part that follows the number of pixels; with
    /// a time seen at a larger scale the two parts are told apart, else (and at most) the whole
    /// frame is counted as pixel work, which is on the safe side.
    /// </summary>
    private float Predict(int here, float typical, float up)
    {
        float s = Scale;
        float area = up * up / (s * s);
        for (int k = StepCount - 1; k > here; k--)
        {
            if (_timeAt[k] <= 0) continue;
            float sk = RenderSettings.LowestRenderScale + k * Step;
            float perArea = (_timeAt[k] - typical) / (sk * sk - s * s);
            if (!(perArea > 0)) break; // noise: a larger picture that looked no slower proves nothing
            float steady = MathF.Max(0f, typical - perArea * s * s);
            // Never above the safe estimate: a time seen at a larger scale under a heavier load
            // than now would otherwise hold the picture small after the load has gone.
            return Math.Clamp(steady + perArea * up * up, typical, typical * area);
        }
        return typical * area;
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
        Array.Clear(_timeAt);
        _upBlocked = 0;
        _steppedUp = false;
        Restart();
    }

    private void Restart()
    {
        _sinceChange = 0;
        _samples = 0;
    }
}
