/*
 * Reads just enough of a WAV file to know its format and length, and builds small mono files from
 * float samples. Read walks the chunks from byte 12, checks the format chunk when it meets it, and
 * returns at the data chunk, whose size divided by the block align gives the frame count. The
 * samples themselves are neither decoded nor checked. WavInfo.Seconds turns that count into the
 * length SoundFolder gives to clips and tracks.
 */
using System.Buffers.Binary;

namespace Cubeburst.Engine.Audio;

/// <summary>What a WAV file holds, as far as playing it goes.</summary>
internal readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, long Frames)
{
    /// <summary>
    /// A frame holds one sample for each channel, so stereo needs no correction: 66150 frames at
    /// 44100 Hz last 1.5 seconds.
    /// </summary>
    public float Seconds => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;
}

/// <summary>Reads the header of a RIFF/WAVE file (PCM 8/16/24/32-bit or 32-bit float) and writes 16-bit mono PCM.</summary>
internal static class WavFile
{
    /// <summary>The format and length of a WAV file; <see cref="InvalidDataException"/> says what is wrong with a bad one.</summary>
    public static WavInfo Read(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first because the slices would throw on fewer than 12 bytes. The
        // size stored in bytes 4 to 7 is not looked at.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (it does not start with a RIFF/WAVE header)");
        int at = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            // Held in a long so that a size above int.MaxValue stays positive and the sum in the
            // data chunk's check cannot wrap.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new InvalidDataException("the format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // If the chunk is too short to hold a sub-format, the format stays 0xFFFE and the
                // next check rejects it.
                if (format == 0xFFFE && size >= 26 && body + 26 <= bytes.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2)); // extensible: the sub-format
                haveFormat = true;
                if (format != 1 && format != 3) throw new InvalidDataException($"format {format} is not plain PCM or float; save it as 16-bit PCM");
                if (format == 1 && bits is not (8 or 16 or 24 or 32) || format == 3 && bits != 32)
                    throw new InvalidDataException($"{bits}-bit samples are not supported; save it as 16-bit PCM");
                if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels; use mono or stereo");
                if (rate is < 8000 or > 192000) throw new InvalidDataException($"sample rate {rate} Hz is out of range (8000 to 192000)");
                // With the checks above, this keeps blockAlign between 1 and 8, so the division
                // for the frame count never meets a zero. 16-bit stereo needs 2 * 16 / 8 = 4.
                if (blockAlign != channels * bits / 8) throw new InvalidDataException($"block align {blockAlign} does not match {channels} channel(s) of {bits} bits");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Without a format chunk blockAlign would still be 0.
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                if (body + size > bytes.Length) throw new InvalidDataException($"cut short: the data chunk says {size} bytes but {bytes.Length - body} follow");
                if (size < blockAlign) throw new InvalidDataException("there are no samples");
                // Whole frames only: 10 bytes at a block align of 4 count as 2 frames.
                return new WavInfo(rate, channels, bits, size / blockAlign);
            }
            // Chunks are padded to an even length and the pad byte is not in the size: after a
            // 5-byte body the next chunk starts 6 bytes on.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    /// <summary>A mono 16-bit PCM file of <paramref name="samples"/> in [-1, 1] (clipped beyond).</summary>
    public static byte[] WriteMono16(ReadOnlySpan<float> samples, int sampleRate)
    {
        // Two bytes for each sample. With no samples the result is a bare header, which Read
        // refuses as having no samples.
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte chunk header: 3 samples make a 50-byte file and
        // a size of 42.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        // Written unchecked; Read accepts only 8000 to 192000.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767 and -1 gives -32767.
            // Without the clamp, louder samples would not fit.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(s * 32767f));
        }
        return b;
    }
}
