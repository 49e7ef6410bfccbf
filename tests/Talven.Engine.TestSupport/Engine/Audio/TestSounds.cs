namespace Talven.Tests.Engine;

/// <summary>Sounds made in code for tests: a mono 16-bit WAV of a tone.</summary>
internal static class TestSounds
{
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + n * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * 0.3f) * 12000));
        w.Flush();
        return ms.ToArray();
    }
}
