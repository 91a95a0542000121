using System.Globalization;
using System.Text.Json;

namespace Torvane.Engine;

/// <summary>
/// The persistent store of the player's preferences and account token: integers, floats and texts by key,
/// kept in memory and written to one JSON file by <see cref="Save"/>. The file is replaced atomically (a
/// temporary file renamed over it) and is readable by its owner only. A file that does not parse is moved
/// aside and the store starts empty. Values are never logged: the account token lives here.
/// </summary>
public sealed class KeyValueStore
{
    public const string FILE_NAME = "prefs.json";

    private const string INT_SECTION = "int";
    private const string FLOAT_SECTION = "float";
    private const string STRING_SECTION = "string";
    private const string TEMP_MARK = ".tmp-";

    private static readonly Lock _defaultGate = new();
    private static KeyValueStore? _default;
    private static int _tempCounter;

    private readonly Lock _gate = new();

    // Held for a whole save so that two saves cannot rename their files in the opposite order of their snapshots.
    private readonly Lock _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it if it exists.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private KeyValueStore()
    {
        FilePath = null;
    }

    /// <summary>
    /// The store the game uses: "prefs.json" in the user data folder, opened on first use. The executable or
    /// a test may replace it (tests should use <see cref="InMemory"/> or a temporary folder).
    /// </summary>
    public static KeyValueStore Default
    {
        get
        {
            lock (_defaultGate)
            {
                return _default ??= new KeyValueStore(Path.Combine(UserPaths.DataFolder, FILE_NAME));
            }
        }

        set
        {
            lock (_defaultGate)
            {
                _default = value;
            }
        }
    }

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>A store that never touches the disk; Save succeeds and keeps nothing.</summary>
    public static KeyValueStore InMemory() => new();

    /// <summary>Drops the default store so that the next use opens it again (after the data folder changed).</summary>
    public static void ResetDefault()
    {
        lock (_defaultGate)
        {
            _default = null;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>
    /// Writes the store to its file if anything changed since the last save. Returns false (and logs) when the
    /// file could not be written; the values stay in memory and the next Save tries again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        lock (_saveGate)
        {
            return SaveLocked(FilePath);
        }
    }

    private bool SaveLocked(string filePath)
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(filePath))
            {
                return true;
            }

            bytes = Encode();
            _dirty = false;
        }

        string tempPath = $"{filePath}{TEMP_MARK}{Environment.ProcessId}-{Interlocked.Increment(ref _tempCounter)}";
        try
        {
            UserPaths.EnsureFolder(Path.GetDirectoryName(filePath)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(tempPath, options))
            {
                stream.Write(bytes);

                // On disk before the rename, so a crash leaves either the old file or the new one, never half of one.
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, filePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _dirty = true;
            }

            TryDelete(tempPath);
            Log.Error($"Could not save the key-value store to {filePath}: {e.Message}");
            return false;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var old) || !old.Equals(value))
            {
                _values[key] = value;
                _dirty = true;
            }
        }
    }

    private void Load()
    {
        string path = FilePath!;
        RemoveStaleTemporaryFiles(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the key-value store {path}: {e.Message}; starting empty");
            return;
        }

        if (!TryDecode(bytes, _values))
        {
            _values.Clear();
            MoveAside(path);
        }
    }

    private static void MoveAside(string path)
    {
        for (int n = 1; n < 10000; n++)
        {
            string aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(path, aside);
                Log.Error($"The key-value store {path} could not be read as JSON; moved it to {aside} and starting empty");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The key-value store {path} could not be read as JSON and could not be moved aside ({e.Message}); starting empty");
            }

            return;
        }
    }

    private byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            var keys = _values.Keys.Order(StringComparer.Ordinal).ToArray();
            writer.WriteStartObject(INT_SECTION);
            foreach (var k in keys)
            {
                if (_values[k] is int i)
                {
                    writer.WriteNumber(k, i);
                }
            }

            writer.WriteEndObject();
            writer.WriteStartObject(FLOAT_SECTION);
            foreach (var k in keys)
            {
                if (_values[k] is float f)
                {
                    if (float.IsFinite(f))
                    {
                        writer.WriteNumber(k, f);
                    }
                    else
                    {
                        // JSON has no literal for these; a text keeps them.
                        writer.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
                    }
                }
            }

            writer.WriteEndObject();
            writer.WriteStartObject(STRING_SECTION);
            foreach (var k in keys)
            {
                if (_values[k] is string s)
                {
                    writer.WriteString(k, s);
                }
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static bool TryDecode(byte[] bytes, Dictionary<string, object> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    return false;
                }

                foreach (var entry in section.Value.EnumerateObject())
                {
                    object? value = section.Name switch
                    {
                        INT_SECTION when entry.Value.TryGetInt32(out int i) => i,
                        FLOAT_SECTION when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out float f) => f,
                        FLOAT_SECTION when entry.Value.ValueKind == JsonValueKind.String && float.TryParse(entry.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
                        STRING_SECTION when entry.Value.ValueKind == JsonValueKind.String => entry.Value.GetString()!,
                        _ => null,
                    };
                    if (value is null)
                    {
                        return false;
                    }

                    into[entry.Name] = value;
                }
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>Temporary files of saves that a crash interrupted; recent ones may belong to another running game.</summary>
    private static void RemoveStaleTemporaryFiles(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TEMP_MARK + "*"))
            {
                if (File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow.AddMinutes(-1))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are only clutter.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next save uses a new name.
        }
    }
}
