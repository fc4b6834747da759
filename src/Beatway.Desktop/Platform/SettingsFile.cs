using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Beatway.Desktop;

/// <summary>
/// Changes entries of settings.json in place of the whole file: every other entry is written back
/// exactly as it stood (unknown ones, damaged ones, their order), the changed ones where they stood and
/// new ones at the end, written through <see cref="AtomicFile"/>, so a crash leaves either the old file or
/// the new one, never half of one.
/// A file that is not a JSON object is left alone rather than replaced by a file that lost the
/// player's text. Comments in the file do not survive a write. This is the only writer of the file: the
/// defaults at the first start and every change the game makes (see <see cref="DesktopSettingsService"/>).
/// </summary>
public static class SettingsFile
{
    private static readonly JsonDocumentOptions Reading = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Writes <paramref name="changes"/> (a null value removes the entry) into the file at
    /// <paramref name="path"/>, made when missing. Returns null, or the reason nothing was written.</summary>
    public static string? Write(string path, IReadOnlyDictionary<string, JsonNode?> changes)
    {
        // Each write reads the file and puts its own changes in; two at once would lose one's changes.
        lock (Gate) return WriteNow(path, changes);
    }

    private static readonly object Gate = new();

    private static string? WriteNow(string path, IReadOnlyDictionary<string, JsonNode?> changes)
    {
        string? old;
        try { old = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"could not be read ({e.Message})"; }

        byte[] text;
        try { text = Merge(old, changes); }
        catch (JsonException e) { return $"is not readable as JSON ({e.Message.Split('\n')[0]}); left as it is"; }
        catch (InvalidOperationException e) { return e.Message; }

        try
        {
            AtomicFile.Write(path, file => file.Write(text));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be written ({e.Message})";
        }
    }

    /// <summary>The file's new text: the old entries with the changes made.</summary>
    internal static byte[] Merge(string? old, IReadOnlyDictionary<string, JsonNode?> changes)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var written = new HashSet<string>(StringComparer.Ordinal);
            w.WriteStartObject();
            if (!string.IsNullOrWhiteSpace(old))
            {
                using var doc = JsonDocument.Parse(old, Reading);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidOperationException("does not hold an object of settings; left as it is");
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    // An entry written twice: the reader takes the last one, so the change replaces both.
                    if (changes.TryGetValue(entry.Name, out var value))
                    {
                        if (written.Add(entry.Name) && value != null)
                        {
                            w.WritePropertyName(entry.Name);
                            value.WriteTo(w);
                        }
                    }
                    else entry.WriteTo(w);
                }
            }
            foreach (var (name, value) in changes)
            {
                if (!written.Add(name) || value == null) continue;
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
