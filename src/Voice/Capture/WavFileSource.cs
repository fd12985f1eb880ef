/*
 * Loads a WAV file fully into memory and serves its samples as an endless loop. Open is the only
 * way to get an instance: it walks the RIFF chunks, keeps the fields of the latest 'fmt ' chunk,
 * and at the first 'data' chunk has Check validate them before it decodes the samples. It refuses
 * an empty result, and TryRead relies on that when it wraps the position by the array's length.
 * The position carries over between calls without a lock, so one thread should read at a time.
 */
using System.Buffers.Binary;
using System.Text;

namespace Floodrun.Voice.Capture;

/// <summary>
/// A WAV file played as a voice, looping: 16-bit PCM, mono, 48 kHz (the voice format, so nothing is resampled).
/// A file in any other form is refused with an <see cref="InvalidDataException"/> naming the file and the field.
/// </summary>
public sealed class WavFileSource : IVoiceSource
{
    private readonly short[] _samples;
    private int _position;

    private WavFileSource(short[] samples) => _samples = samples;

    /// <summary>Reads the whole file.</summary>
    public static WavFileSource Open(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
        {
            throw new InvalidDataException($"{path}: not a WAV file (no RIFF/WAVE header)");
        }

        // Stays null until a 'fmt ' chunk is read, which is how Check tells a missing one from a
        // wrong one.
        short? format = null;
        short channels = 0, bits = 0;
        var rate = 0;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = Encoding.ASCII.GetString(bytes, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // A stored size of 2^31 or more reads as negative here.
            if (size < 0 || at + 8 + size > bytes.Length)
            {
                throw new InvalidDataException($"{path}: chunk '{id}' runs past the end of the file");
            }

            var body = bytes.AsSpan(at + 8, size);
            // The bit depth sits in bytes 14 and 15, so a shorter chunk is passed over as if
            // absent.
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                Check(path, format, channels, rate, bits);
                // An odd last byte is dropped: size 5 gives 2 samples.
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }

                if (samples.Length == 0)
                {
                    throw new InvalidDataException($"{path}: field 'data' holds no samples");
                }

                return new WavFileSource(samples);
            }

            // Chunks are padded to even length, and the size leaves the pad byte out: at 12 with
            // size 5, the next header is at 26.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path}: no 'data' chunk");
    }

    public bool TryRead(Span<short> frame)
    {
        for (var i = 0; i < frame.Length; i++)
        {
            // Wraps mid-frame, so 3 samples fill a frame as 0, 1, 2, 0, 1 and so on.
            frame[i] = _samples[_position];
            _position = (_position + 1) % _samples.Length;
        }

        return true;
    }

    public void Dispose()
    {
    }

    private static void Check(string path, short? format, short channels, int rate, short bits)
    {
        if (format is null)
        {
            throw new InvalidDataException($"{path}: no 'fmt ' chunk before the data");
        }

        if (format != 1 || bits != 16)
        {
            throw new InvalidDataException($"{path}: field 'format' is {format} with {bits} bits; voice needs 16-bit PCM (1)");
        }

        if (channels != 1)
        {
            throw new InvalidDataException($"{path}: field 'channels' is {channels}; voice needs mono (1)");
        }

        if (rate != VoiceFormat.SampleRate)
        {
            throw new InvalidDataException($"{path}: field 'sample rate' is {rate}; voice needs {VoiceFormat.SampleRate}");
        }
    }
}
