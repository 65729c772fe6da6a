/*
 * Computes two short sounds as float samples between -1 and 1; Wav turns them into complete file
 * images and Write hands those to the output folder. The generators and the header share Rate, so
 * a change to it keeps length and pitch.
 */
using System.Buffers.Binary;

namespace ContentBuilder;

/// <summary>The built-in sounds, made here so that the repository holds no recorded audio: 16-bit mono WAV.</summary>
internal static class SampleSounds
{
    public const int Rate = 22050;
    public const string LoginMusic = "Sounds/BGM/bgm_login_loop";
    public const string ButtonClick = "Sounds/audio/normal_button";

    public static void Write(OutputFolder output, string resourcesFolder)
    {
        output.Write($"{resourcesFolder}/{LoginMusic}.wav", Wav(LoginLoop()));
        output.Write($"{resourcesFolder}/{ButtonClick}.wav", Wav(Click()));
    }

    /// <summary>Four seconds of a soft arpeggio over two chords; each note starts and ends at silence, so it loops without a click.</summary>
    public static float[] LoginLoop()
    {
        double[][] chords = [[261.63, 329.63, 392.00, 523.25], [220.00, 261.63, 329.63, 440.00]];
        const double note = 0.25;
        var samples = new float[4 * Rate];
        int perNote = (int)(note * Rate);
        // A note is 5512 samples (5512.5 cut down), so sixteen cover 88192 of the 88200; the inner
        // bound stops the seventeenth pass at the array's end.
        for (int n = 0; n * perNote < samples.Length; n++)
        {
            // Eight notes a chord, running through its four tones twice: n = 9 picks chord 1, tone
            // 1, which is 261.63.
            double f = chords[n / 8 % 2][n % 4];
            for (int i = 0; i < perNote && n * perNote + i < samples.Length; i++)
            {
                double t = (double)i / Rate;
                // Ten milliseconds of rise and fall around the decay, which alone would leave a
                // note at exp(-1.5), about a fifth, when it is cut off.
                double envelope = Math.Min(1, t / 0.01) * Math.Min(1, (note - t) / 0.01) * Math.Exp(-t * 6);
                samples[n * perNote + i] += (float)(0.3 * envelope * Math.Sin(2 * Math.PI * f * t));
            }
        }
        return samples;
    }

    /// <summary>A 60 ms tick: a high tone falling off fast.</summary>
    public static float[] Click()
    {
        var samples = new float[(int)(0.06 * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            samples[i] = (float)(0.5 * Math.Exp(-t * 80) * Math.Sin(2 * Math.PI * 1400 * t));
        }
        return samples;
    }

    public static byte[] Wav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The size leaves out the first 8 bytes: Click's 1323 samples give 36 + 2646 = 2682.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // Clamping comes before scaling, since a value beyond 1 would not fit a short; -1 becomes
        // -32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return b;
    }
}
