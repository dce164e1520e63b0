/*
 * Keeps typed key-value settings in a dictionary that answers reads from memory, while the file is
 * read just once, by the constructor. The typed setters build an Entry and pass through Set, the
 * typed getters go through TryGet, and both hold _gate while they touch the dictionary. A real
 * change calls WriteLocked, which writes out the whole dictionary and not just the changed key.
 * Read and write failures of the file are logged instead of thrown, so callers carry on with what
 * is in memory.
 */
using System.Globalization;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// Stored preferences: integers, floats and texts by key, kept in one JSON file that is rewritten atomically
/// (temporary file, then rename) after every change. Thread-safe. A value read as another type than it was stored
/// with gives the caller's default.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>File name of the store in the persistent data folder.</summary>
    public const string FileName = "preferences.json";

    private readonly object _gate = new();
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        // Runs without the lock because no other thread can hold this instance yet.
        Load();
    }

    public string FilePath { get; }

    /// <summary>Number of completed writes of the file (tests read it).</summary>
    public int WriteCount { get; private set; }

    public static PreferenceStore InFolder(string folder) => new(Path.Combine(folder, FileName));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as empty text, so a String entry never holds null and GetString can rely on
    /// that.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Deleting an absent key leaves the file untouched.
            if (_entries.Remove(key))
            {
                WriteLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            WriteLocked();
        }
    }

    /// <summary>Writes the file now (every change already does; this is for callers that want to be sure).</summary>
    public void Save()
    {
        lock (_gate)
        {
            WriteLocked();
        }
    }

    public IReadOnlyList<string> Keys()
    {
        lock (_gate)
        {
            // Copies the keys under the lock, so the caller can enumerate the list while other
            // threads change the store.
            return [.. _entries.Keys];
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Entry equality covers kind and value. Setting 5 over a stored int 5 writes nothing,
            // while setting 5f over it replaces the entry, after which GetInt returns its default.
            if (_entries.TryGetValue(key, out var old) && old == entry)
            {
                return;
            }

            _entries[key] = entry;
            WriteLocked();
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // On a kind mismatch the entry is still filled in, so use it only when the result is
            // true.
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var item in doc.RootElement.EnumerateObject())
            {
                // An entry that ReadEntry rejects is skipped alone and disappears from the file at
                // the next write, since that write holds only what was loaded.
                if (ReadEntry(item.Value) is { } entry)
                {
                    _entries[item.Name] = entry;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection; the next write replaces the store.
            _entries.Clear();
            try
            {
                // Copying leaves the original in place; a failed copy is ignored so that
                // construction still succeeds.
                File.Copy(FilePath, FilePath + ".bad", overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
            }

            Log.Error($"stored preferences unreadable, starting empty: {FilePath}: {e.Message}");
        }
    }

    private static Entry? ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object
            || !value.TryGetProperty("type", out var type) || !value.TryGetProperty("value", out var v))
        {
            return null;
        }

        // GetString throws InvalidOperationException when "type" is, say, a number; Load then
        // treats the whole file as unreadable, unlike an unknown type name, which drops one entry.
        switch (type.GetString())
        {
            // A number that is no 32-bit integer, such as 1.5 or 3000000000, fails this guard and
            // ends in the default case.
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0, null);
            case "float" when v.ValueKind == JsonValueKind.Number:
                return new Entry(Kind.Float, 0, v.GetSingle(), null);
            case "float" when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                return new Entry(Kind.Float, 0, f, null);
            case "string" when v.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0, v.GetString());
            default:
                return null;
        }
    }

    /// <summary>
    /// Call only with _gate held, as it enumerates _entries and reuses one temporary file name.
    /// </summary>
    private void WriteLocked()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            // A bare file name has an empty folder part, which CreateDirectory would reject with
            // an exception not caught below.
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The inner using ends first, pushing the writer's buffered JSON into the stream
                // before the flush to disk. The stream must then be closed before the move,
                // because it was opened without sharing.
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (key, entry) in _entries)
                    {
                        json.WriteStartObject(key);
                        switch (entry.Kind)
                        {
                            case Kind.Int:
                                json.WriteString("type", "int");
                                json.WriteNumber("value", entry.Int);
                                break;
                            case Kind.Float when float.IsFinite(entry.Float):
                                json.WriteString("type", "float");
                                json.WriteNumber("value", entry.Float);
                                break;
                            // JSON has no number form for NaN or the infinities and WriteNumber
                            // throws on them, so they are stored as text, which ReadEntry parses
                            // back with the same invariant culture.
                            case Kind.Float:
                                json.WriteString("type", "float");
                                json.WriteString("value", entry.Float.ToString("R", CultureInfo.InvariantCulture));
                                break;
                            default:
                                json.WriteString("type", "string");
                                json.WriteString("value", entry.Text);
                                break;
                        }

                        json.WriteEndObject();
                    }

                    json.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            // Replaces the old file only after the new one is complete, so a failure earlier
            // leaves the previous settings intact.
            File.Move(temp, FilePath, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next change tries again.
            Log.Error($"stored preferences not written: {FilePath}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Fields that the kind does not use stay 0 or null, so equality depends on the kind and its
    /// own value alone.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
