using System.Buffers.Binary;
using Varkel.Engine.Logging;

namespace Varkel.Engine.Audio;

/// <summary>
/// The backend of a run without a sound device (headless, or when the device does not open):
/// clips are measured from their files and voices "play" for the clip's length on the host's real
/// time, so everything that waits for a sound to end behaves as with a device, in silence.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Length given to a clip whose file is not a readable WAV (an OGG, say).</summary>
    public const float UnknownLength = 1f;

    private double now;

    public string name => "silent";

    public bool isSilent => true;

    public AudioClipData? LoadClip(string path, bool streamed)
    {
        if (!File.Exists(path))
        {
            GameLog.LogWarning($"[SilentAudioBackend] LoadClip: file not found. path-({path})");
            return null;
        }

        return new AudioClipData(WavLength(path) ?? UnknownLength, streamed);
    }

    public void UnloadClip(AudioClipData data)
    {
    }

    public IAudioVoice CreateVoice() => new Voice(this);

    public void Update(double realtime) => now = realtime;

    public void Dispose()
    {
    }

    /// <summary>Seconds of sound in a PCM WAV file, from its header; null when it is not one.</summary>
    public static float? WavLength(string path)
    {
        try
        {
            using var stream = Varkel.Engine.Storage.SafeFile.OpenRead(path, Varkel.Engine.Storage.SafeFile.AssetCap, out _);
            Span<byte> head = stackalloc byte[12];
            if (stream.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            {
                return null;
            }

            var byteRate = 0u;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (stream.Read(chunk) == 8)
            {
                var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8))
                {
                    if (size < 16 || stream.Read(fmt) != 16)
                    {
                        return null;
                    }

                    byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                    stream.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    return byteRate == 0 ? null : (float)size / byteRate;
                }
                else
                {
                    stream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }

            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private sealed class Voice(SilentAudioBackend backend) : IAudioVoice
    {
        private double endsAt;
        private bool playing;
        private bool looping;

        public bool isPlaying => playing && (looping || backend.now < endsAt);

        public void Play(AudioClipData clip, float gain, float pitch, bool loop)
        {
            playing = true;
            looping = loop;
            endsAt = backend.now + (clip.length / Math.Max(0.01f, pitch));
        }

        public void SetGain(float gain)
        {
        }

        public void Stop() => playing = false;

        public void Dispose() => playing = false;
    }
}
