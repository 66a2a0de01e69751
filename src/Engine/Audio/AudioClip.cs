using System.Runtime.InteropServices;
using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.Audio;

/// <summary>
/// A sound in memory: mono 32-bit float samples at a sample rate. Made from samples synthesised in code
/// (<see cref="Synth"/>) or decoded from WAV/OGG bytes. Shared by every source that plays it; the audio device
/// uploads it on first play.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>The clip's length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>What the device made of this clip (a loaded sound), released with the clip.</summary>
    internal object? DeviceData { get; set; }

    internal IAudioDevice? DeviceOwner { get; set; }

    /// <summary>A clip from mono samples in [-1, 1] (values outside are clamped when played).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = Synth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Decodes WAV or OGG bytes (stereo is mixed down to mono); null and a warning when they cannot be read.</summary>
    public static unsafe AudioClip? FromEncoded(string name, byte[] bytes, string fileType = ".wav")
    {
        if (bytes is null || bytes.Length < 12)
        {
            Log.Warning("the sound '" + name + "' could not be read: no data");
            return null;
        }

        fileType = fileType.StartsWith('.') ? fileType.ToLowerInvariant() : "." + fileType.ToLowerInvariant();
        if (fileType is not (".wav" or ".ogg"))
        {
            Log.Warning("the sound '" + name + "' could not be read: " + fileType + " is not a WAV or OGG file");
            return null;
        }

        var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* t = type)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, data, bytes.Length);
        }

        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
        {
            Log.Warning("the sound '" + name + "' could not be decoded (" + bytes.Length + " bytes)");
            return null;
        }

        try
        {
            var frames = (int)wave.SampleCount;
            var channels = (int)wave.Channels;
            var interleaved = Raylib.LoadWaveSamples(wave);
            var mono = new float[frames];
            for (var i = 0; i < frames; i++)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += interleaved[(i * channels) + c];
                }

                mono[i] = sum / channels;
            }

            Raylib.UnloadWaveSamples(interleaved);
            return new AudioClip(name, mono, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Loads a WAV or OGG file; null and a warning when it is missing or unreadable.</summary>
    public static AudioClip? FromFile(string path)
    {
        try
        {
            return FromEncoded(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), Path.GetExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the sound file '" + path + "' could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], SampleRate);
        BitConverter.TryWriteBytes(span[28..], SampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        var pcm = MemoryMarshal.Cast<byte, short>(span[44..]);
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }

        return bytes;
    }

    /// <summary>Frees what the device holds for this clip; the samples stay usable.</summary>
    public void Dispose()
    {
        DeviceOwner?.ReleaseClip(this);
        DeviceOwner = null;
        DeviceData = null;
    }
}
