using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>Flashing red and blue lamps and a siren: red, off, red, off, blue, off, blue, off, then four dark steps.</summary>
public sealed class PoliceLights : Component
{
    /// <summary>Lights and siren on.</summary>
    public bool activeLight = true;
    /// <summary>Flash rate: pattern steps per second.</summary>
    public float time = 20f;
    /// <summary>The siren.</summary>
    public AudioSource? policeAudioSource;
    /// <summary>Siren sounds; one is chosen at random.</summary>
    public AudioClip[] policeAudioClips = Array.Empty<AudioClip>();
    public Light[] RedLights = Array.Empty<Light>();
    public Light[] BlueLights = Array.Empty<Light>();
    /// <summary>Time to the next pattern step (from 1 down to 0).</summary>
    internal float timer;
    /// <summary>Pattern step, 1 to 12.</summary>
    internal int lightNum;

    /// <summary>Which lamps a pattern step shows: red, blue, or null to leave them as they are.</summary>
    internal static (bool red, bool blue)? Pattern(int step) => step switch
    {
        1 or 3 => (true, false),
        5 or 7 => (false, true),
        2 or 4 or 6 or 8 => (false, false),
        _ => null,
    };

    protected override void OnCreate()
    {
        if (policeAudioClips.Length > 0 && policeAudioSource != null)
        {
            policeAudioSource.Clip = RandomClip();
            policeAudioSource.Play();
        }
    }

    private AudioClip RandomClip() => policeAudioClips[World.Random.Range(0, policeAudioClips.Length)];

    protected override void OnFrame()
    {
        if (activeLight)
        {
            timer = stepTowards(timer, 0f, Time.Delta * time);
            if (timer == 0f)
            {
                timer = 1f;
                lightNum++;
                if (lightNum == 13) lightNum = 1;
            }
            if (policeAudioSource != null)
            {
                policeAudioSource.Mute = false;
                if (!policeAudioSource.IsPlaying) policeAudioSource.Play();
            }
            if (Pattern(lightNum) is var (red, blue))
            {
                Switch(RedLights, red);
                Switch(BlueLights, blue);
            }
        }
        else
        {
            if (policeAudioSource != null && !policeAudioSource.Mute)
            {
                if (policeAudioClips.Length > 0) policeAudioSource.Clip = RandomClip();
                policeAudioSource.Mute = true;
            }
            Switch(RedLights, false);
            Switch(BlueLights, false);
        }
    }

    private static void Switch(Light[] lamps, bool on)
    {
        foreach (var lamp in lamps)
        {
            if (lamp == null) continue;
            lamp.Enabled = on;
            // A lamp's glow sprite, when it has one, follows the lamp.
            var glow = lamp.Object.GetComponent<LensFlare>();
            if (glow != null) glow.Enabled = on;
        }
    }
}
