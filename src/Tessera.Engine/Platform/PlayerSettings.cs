using System.Globalization;
using System.Text.Json;

namespace Tessera.Engine.Platform;

/// <summary>The persistent player-settings store: ints, floats and strings by key, kept in one JSON file.</summary>
/// <remarks>
/// Changes are written at the end of the frame in which they were made (and on <see cref="Save"/>), through
/// <see cref="AtomicFile"/>, so a crash loses at most the current frame's changes and never the file.
/// A file that cannot be read is logged and set aside as "*.corrupt"; the store then starts empty.
/// </remarks>
public sealed class PlayerSettings
{
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private bool dirty;

    public PlayerSettings(string? filePath, EngineLog log)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    /// <summary>The backing file; null keeps the settings in memory only.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetFloat(string key, float value) =>
        Set(key, JsonDocument.Parse(value.ToString("R", CultureInfo.InvariantCulture)).RootElement.Clone());

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!dirty || FilePath is null)
        {
            dirty = false;
            return;
        }
        try
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(key);
                    value.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(FilePath, stream.ToArray());
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Player settings could not be written to '{FilePath}': {ex.Message}");
        }
    }

    internal void FlushIfDirty()
    {
        if (dirty)
        {
            Save();
        }
    }

    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.Clone();
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Player settings file '{FilePath}' is unreadable ({ex.Message}); starting with empty settings.");
            try
            {
                File.Move(FilePath, FilePath + ".corrupt", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Could not set aside '{FilePath}': {moveError.Message}");
            }
        }
    }
}
