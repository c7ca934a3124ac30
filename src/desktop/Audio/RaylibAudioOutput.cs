using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zupplo.Engine;

namespace Zupplo.Desktop.Audio;

/// <summary>
/// Plays the world's clips on the default sound device. Each clip becomes a raylib sound the first
/// time it plays, with a few aliases so quick repeats overlap instead of cutting each other off.
/// Without a device it stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int VoicesPerClip = 4;

    readonly Dictionary<AudioClip, Sound[]> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, int> nextVoice = new(ReferenceEqualityComparer.Instance);
    bool deviceOpen;

    public bool IsReady { get; private set; }
    public int PlayCount { get; private set; }

    public void Open()
    {
        // Without a sound card ALSA prints a screenful of errors while the device is looked for;
        // the one line the game logs says the same.
        using (QuietAlsa.Begin())
            Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        deviceOpen = IsReady;
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || clip.samples.Length == 0) return;
        if (!sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            sounds.Add(clip, voices);
            nextVoice.Add(clip, 0);
        }
        if (voices.Length == 0) return;
        int start = nextVoice[clip];
        int pick = start;
        for (int i = 0; i < voices.Length; i++)
        {
            int k = (start + i) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[k])) { pick = k; break; }
        }
        nextVoice[clip] = (pick + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voices[pick]);
        PlayCount++;
    }

    static Sound[] Load(AudioClip clip)
    {
        Sound sound;
        fixed (float* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // raylib converts the samples into its own buffer; ours can move again afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return [];
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        return voices;
    }

    public void Dispose()
    {
        foreach (var voices in sounds.Values)
        {
            for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
        }
        sounds.Clear();
        nextVoice.Clear();
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
        IsReady = false;
    }
}

/// <summary>Swaps ALSA's error printer for a silent one while a device is being opened (Linux only).</summary>
internal static unsafe class QuietAlsa
{
    public readonly struct Scope(delegate* unmanaged[Cdecl]<IntPtr, int> setHandler) : IDisposable
    {
        public void Dispose()
        {
            if (setHandler != null) setHandler(IntPtr.Zero);
        }
    }

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return default;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return default;
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> silent = &Ignore;
        setHandler((IntPtr)silent);
        return new Scope(setHandler);
    }

    // ALSA's handler is variadic; a callee that reads only the fixed arguments is fine with that.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
