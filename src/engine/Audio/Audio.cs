namespace Zupplo.Engine;

/// <summary>A mono sound asset: samples in -1..1 at <see cref="sampleRate"/>.</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        this.name = name;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        this.sampleRate = sampleRate;
    }

    /// <summary>Seconds.</summary>
    public float length => samples.Length / (float)sampleRate;

    /// <summary>A sine tone with a short fade in and an exponential fade out (no clicks at the ends).</summary>
    public static AudioClip Tone(float frequency = 880f, float duration = 0.1f, float amplitude = 0.5f, int sampleRate = 44100, string name = "Tone")
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        int n = Math.Max(1, (int)MathF.Round(MathF.Max(0f, duration) * sampleRate));
        var s = new float[n];
        int attack = Math.Max(1, sampleRate / 500);
        float amp = Mathx.Clamp(amplitude, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Min(1f, i / (float)attack) * MathF.Exp(-4f * i / n) * (1f - i / (float)n);
            s[i] = amp * env * MathF.Sin(2f * MathF.PI * frequency * t);
        }
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>A short percussive click, for taps and bounces.</summary>
    public static AudioClip Click(float duration = 0.03f, int sampleRate = 44100, string name = "Click") =>
        Tone(1800f, duration, 0.6f, sampleRate, name);
}

/// <summary>Where the world's sounds go: the desktop's audio device, or a recorder in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0..1, master volume already applied).</summary>
    void Play(AudioClip clip, float volume);
}

/// <summary>Keeps what was played, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly List<(AudioClip clip, float volume)> Played = new();
    public void Play(AudioClip clip, float volume) => Played.Add((clip, volume));
}

/// <summary>The world's audio: the master volume (the listener's volume) and the output.</summary>
public sealed class AudioSystem
{
    float master = 1f;

    /// <summary>0..1, multiplied into every sound; values outside are clamped.</summary>
    public float masterVolume
    {
        get => master;
        set => master = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Null when there is no sound device (headless): sounds are counted, not heard.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Sounds requested so far (including silent ones), for tests and diagnostics.</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastClip { get; private set; }
    public float LastVolume { get; private set; }

    /// <summary>Sends a clip at <paramref name="volume"/> × master volume to the output.</summary>
    public void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        float v = Mathx.Clamp01(volume) * master;
        PlayCount++;
        LastClip = clip;
        LastVolume = v;
        if (v <= 0f) return;
        Output?.Play(clip, v);
    }
}

/// <summary>Static view of the current world's master volume.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current.Audio.masterVolume;
        set => World.Current.Audio.masterVolume = value;
    }
}

/// <summary>Plays clips through its world's <see cref="AudioSystem"/>; silent while muted, disabled or inactive.</summary>
public class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    public bool mute;
    public bool playOnAwake;

    /// <summary>Plays on every activation when <see cref="playOnAwake"/> is set.</summary>
    protected internal override void OnEnable() { if (playOnAwake) Play(); }

    public void Play()
    {
        if (clip == null || mute || !isActiveAndEnabled) return;
        World.Audio.Play(clip, volume);
    }

    /// <summary>Plays <paramref name="oneShot"/> at <see cref="volume"/> × <paramref name="volumeScale"/> without touching <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || mute || !isActiveAndEnabled) return;
        World.Audio.Play(oneShot, volume * Mathx.Clamp01(volumeScale));
    }
}
