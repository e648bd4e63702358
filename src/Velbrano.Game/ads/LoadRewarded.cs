namespace Velbrano.Game.Ads;

/// <summary>Keeps the rewarded videos loaded: every 5 seconds it asks the sequencer to reload those that failed.</summary>
public sealed class LoadRewarded : Component
{
    public const float Period = 5f;

    /// <summary>Seconds until the next reload.</summary>
    public float interval = 10f;

    protected override void OnFirstRun() => interval = Period;

    protected override void OnFrame()
    {
        if (interval > 0f)
        {
            interval -= Time.FrameDelta;
            return;
        }
        interval = Period;
        if (AdsSequence.Internet_Available && AdsSequence.instance != null) AdsSequence.instance.LoadRewarded();
    }

    /// <summary>Counts the frame time off the interval.</summary>
    public void ConvertTimer() => interval -= Time.FrameDelta;
}
