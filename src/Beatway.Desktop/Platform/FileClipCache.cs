using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Beatway.Runtime;

namespace Beatway.Desktop;

/// <summary>
/// Rendered audio kept as files in the data folder's cache/ folder, one file per key, as 16-bit PCM
/// behind a small header (magic, the key itself, the sample count). A file whose header, key or length
/// does not match is treated as absent. Files are written to a temporary name and renamed, so a crash
/// leaves either the old file or the new one. Safe to call from any thread.
/// </summary>
public sealed class FileClipCache(string folder, HostLog log) : IClipCache
{
    private static ReadOnlySpan<byte> Magic => "BWCLIP16"u8;
    private const int MaxKeyBytes = 4096;

    public string PathFor(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Path.Combine(folder, Convert.ToHexStringLower(hash, 0, 16) + ".pcm16");
    }

    public short[]? TryLoad(string key, int expectedSamples)
    {
        string path = PathFor(key);
        try
        {
            if (!File.Exists(path)) return null;
            byte[] data = File.ReadAllBytes(path);
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            int header = Magic.Length + 4 + keyBytes.Length + 4;
            if (data.Length < header || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Reject(key, "not a clip file");
            int keyLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length));
            if (keyLength != keyBytes.Length || !data.AsSpan(Magic.Length + 4, keyLength).SequenceEqual(keyBytes))
                return Reject(key, "made for another clip");
            int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length + 4 + keyLength));
            if (count != expectedSamples) return Reject(key, $"holds {count} samples, {expectedSamples} expected");
            if ((long)data.Length != header + 2L * count) return Reject(key, "cut short");
            var samples = new short[count];
            var pcm = data.AsSpan(header);
            for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(2 * i, 2));
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Clip cache: cannot read {path} ({e.Message})");
            return null;
        }
    }

    public void Store(string key, short[] samples)
    {
        string path = PathFor(key);
        string temp = path + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            if (keyBytes.Length > MaxKeyBytes) throw new ArgumentException("the key is too long");
            Directory.CreateDirectory(folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> four = stackalloc byte[4];
                f.Write(Magic);
                BinaryPrimitives.WriteInt32LittleEndian(four, keyBytes.Length);
                f.Write(four);
                f.Write(keyBytes);
                BinaryPrimitives.WriteInt32LittleEndian(four, samples.Length);
                f.Write(four);
                var chunk = new byte[8192];
                for (int i = 0; i < samples.Length; i += chunk.Length / 2)
                {
                    int n = Math.Min(chunk.Length / 2, samples.Length - i);
                    for (int j = 0; j < n; j++) BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(2 * j), samples[i + j]);
                    f.Write(chunk, 0, 2 * n);
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Write(LogLevel.Warning, $"Clip cache: cannot write {path} ({e.Message})");
            try { File.Delete(temp); }
            catch (Exception) { }
        }
    }

    private short[]? Reject(string key, string why)
    {
        log.Write(LogLevel.Info, $"Clip cache: the file for '{key}' is {why}; it will be made again");
        return null;
    }
}
