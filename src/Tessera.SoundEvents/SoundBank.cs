using System.Text.Json;

namespace Tessera.SoundEvents;

/// <summary>A bank of sound events by path, as read from its JSON (the source file or the built entry: one format).</summary>
/// <remarks>
/// Every field is checked when read, so a bank that loads can be played: a bad value fails with the file, the event and
/// the cause. Clips are named by entry name; a source may name them by file ("click_a.wav"), read as "click_a".
/// </remarks>
public sealed class SoundBank
{
    private static readonly HashSet<string> EventKeys = ["path", "clips", "pick", "volume", "volumeRange", "pitch", "pitchRange", "loop", "spatial", "fadeOut", "maxInstances", "parameters"];
    private static readonly HashSet<string> ParameterKeys = ["name", "min", "max", "default", "volume", "pitch"];

    private readonly Dictionary<string, SoundEventDescription> events;

    private SoundBank(string name, Dictionary<string, SoundEventDescription> events, IReadOnlyList<string> clipFiles)
    {
        Name = name;
        this.events = events;
        ClipFiles = clipFiles;
    }

    public string Name { get; }

    public IReadOnlyCollection<SoundEventDescription> Events => events.Values;

    /// <summary>The clips as the file named them (file names in a source, entry names in a built bank), each once, in first use order.</summary>
    public IReadOnlyList<string> ClipFiles { get; }

    /// <summary>The entry names of the clips, each once.</summary>
    public IEnumerable<string> ClipNames => ClipFiles.Select(ClipEntryName);

    public SoundEventDescription? Find(string path) => events.GetValueOrDefault(path);

    /// <summary>The entry name a clip file is stored under: its name without folder and extension.</summary>
    public static string ClipEntryName(string file) => System.IO.Path.GetFileNameWithoutExtension(file);

    /// <summary>Reads and checks a bank.</summary>
    /// <exception cref="SoundBankException">The JSON is broken or a value is missing, of the wrong kind or out of range.</exception>
    public static SoundBank Parse(string name, ReadOnlySpan<byte> utf8Json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SoundBankException(source, null, "not valid JSON (" + ex.Message + ")", ex);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new SoundBankException(source, null, "the top level must be an object with an \"events\" array");
            }
            var events = new Dictionary<string, SoundEventDescription>(StringComparer.Ordinal);
            var clipFiles = new List<string>();
            var fileOfEntry = new Dictionary<string, string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var description = ReadEvent(item, source, index++);
                if (!events.TryAdd(description.Path, description))
                {
                    throw new SoundBankException(source, description.Path, "the path is used by another event of the bank");
                }
                foreach (var file in ReadClipFiles(item, source, description.Path))
                {
                    var entry = ClipEntryName(file);
                    if (fileOfEntry.TryGetValue(entry, out var other))
                    {
                        if (other != file)
                        {
                            throw new SoundBankException(source, description.Path, $"clips '{other}' and '{file}' would both be stored as '{entry}'");
                        }
                        continue;
                    }
                    fileOfEntry[entry] = file;
                    clipFiles.Add(file);
                }
            }
            if (events.Count == 0)
            {
                throw new SoundBankException(source, null, "the bank has no events");
            }
            return new SoundBank(name, events, clipFiles);
        }
    }

    /// <summary>The bank as built: every field written, clips by entry name, events in path order; the same bank always gives the same bytes.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteStartArray("events");
            foreach (var e in events.Values.OrderBy(e => e.Path, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteStartArray("clips");
                foreach (var clip in e.Clips)
                {
                    w.WriteStringValue(clip);
                }
                w.WriteEndArray();
                w.WriteString("pick", e.Pick == SoundPick.InTurn ? "inTurn" : "random");
                w.WriteNumber("volume", e.Volume);
                w.WriteNumber("volumeRange", e.VolumeRange);
                w.WriteNumber("pitch", e.Pitch);
                w.WriteNumber("pitchRange", e.PitchRange);
                w.WriteBoolean("loop", e.Loop);
                if (e.Spatial)
                {
                    w.WriteStartObject("spatial");
                    w.WriteNumber("minDistance", e.MinDistance);
                    w.WriteNumber("maxDistance", e.MaxDistance);
                    w.WriteEndObject();
                }
                w.WriteNumber("fadeOut", e.FadeOut);
                w.WriteNumber("maxInstances", e.MaxInstances);
                w.WriteStartArray("parameters");
                foreach (var p in e.Parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    w.WriteNumber("min", p.Min);
                    w.WriteNumber("max", p.Max);
                    w.WriteNumber("default", p.Default);
                    WritePair(w, "volume", p.Volume);
                    WritePair(w, "pitch", p.Pitch);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WritePair(Utf8JsonWriter w, string name, (float A, float B) pair)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(pair.A);
        w.WriteNumberValue(pair.B);
        w.WriteEndArray();
    }

    private static SoundEventDescription ReadEvent(JsonElement item, string source, int index)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new SoundBankException(source, null, $"event {index + 1} is not an object");
        }
        string path = item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String && p.GetString() is { Length: > 0 } text
            ? text
            : throw new SoundBankException(source, null, $"event {index + 1} has no \"path\" text");
        foreach (var property in item.EnumerateObject())
        {
            if (!EventKeys.Contains(property.Name))
            {
                throw new SoundBankException(source, path, $"unknown field \"{property.Name}\"");
            }
        }
        var clips = ReadClipFiles(item, source, path).Select(ClipEntryName).ToList();
        var pick = SoundPick.Random;
        if (item.TryGetProperty("pick", out var pickValue))
        {
            pick = pickValue.ValueKind == JsonValueKind.String ? pickValue.GetString() switch
            {
                "random" => SoundPick.Random,
                "inTurn" => SoundPick.InTurn,
                var other => throw new SoundBankException(source, path, $"\"pick\" is \"{other}\"; it must be \"random\" or \"inTurn\""),
            } : throw new SoundBankException(source, path, "\"pick\" must be text");
        }
        float volume = Number(item, "volume", 1f, source, path);
        float volumeRange = Number(item, "volumeRange", 0f, source, path);
        float pitch = Number(item, "pitch", 1f, source, path);
        float pitchRange = Number(item, "pitchRange", 0f, source, path);
        Check(volume is >= 0f and <= 1f, source, path, $"\"volume\" {volume} is outside 0..1");
        Check(volumeRange >= 0f, source, path, $"\"volumeRange\" {volumeRange} is negative");
        Check(pitch is > 0f and <= 4f, source, path, $"\"pitch\" {pitch} is outside 0..4 (0 excluded)");
        Check(pitchRange >= 0f && pitch - pitchRange > 0f, source, path, $"\"pitchRange\" {pitchRange} must be 0 or more and leave the pitch above 0");
        bool loop = item.TryGetProperty("loop", out var loopValue) && (loopValue.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? loopValue.GetBoolean()
            : throw new SoundBankException(source, path, "\"loop\" must be true or false"));
        bool spatial = false;
        float min = 1f, max = 20f;
        if (item.TryGetProperty("spatial", out var space))
        {
            Check(space.ValueKind == JsonValueKind.Object, source, path, "\"spatial\" must be an object with minDistance and maxDistance");
            spatial = true;
            min = Number(space, "minDistance", 1f, source, path);
            max = Number(space, "maxDistance", 20f, source, path);
            Check(min >= 0f && max > min, source, path, $"the distances {min}..{max} must have 0 <= minDistance < maxDistance");
        }
        float fadeOut = Number(item, "fadeOut", 0f, source, path);
        Check(fadeOut >= 0f, source, path, $"\"fadeOut\" {fadeOut} is negative");
        float limit = Number(item, "maxInstances", 0f, source, path);
        Check(limit >= 0f && limit == MathF.Floor(limit) && limit <= 1024, source, path, $"\"maxInstances\" {limit} must be a whole number 0..1024");
        return new SoundEventDescription
        {
            Path = path,
            Clips = clips,
            Pick = pick,
            Volume = volume,
            VolumeRange = volumeRange,
            Pitch = pitch,
            PitchRange = pitchRange,
            Loop = loop,
            Spatial = spatial,
            MinDistance = min,
            MaxDistance = max,
            FadeOut = fadeOut,
            MaxInstances = (int)limit,
            Parameters = ReadParameters(item, source, path),
        };
    }

    private static List<string> ReadClipFiles(JsonElement item, string source, string path)
    {
        if (!item.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            throw new SoundBankException(source, path, "\"clips\" must be a list of at least one clip");
        }
        var files = new List<string>();
        foreach (var clip in list.EnumerateArray())
        {
            if (clip.ValueKind != JsonValueKind.String || clip.GetString() is not { Length: > 0 } file || ClipEntryName(file).Length == 0)
            {
                throw new SoundBankException(source, path, "each clip must be a file name");
            }
            files.Add(file);
        }
        return files;
    }

    private static List<SoundEventParameter> ReadParameters(JsonElement item, string source, string path)
    {
        var result = new List<SoundEventParameter>();
        if (!item.TryGetProperty("parameters", out var list))
        {
            return result;
        }
        Check(list.ValueKind == JsonValueKind.Array, source, path, "\"parameters\" must be a list");
        foreach (var entry in list.EnumerateArray())
        {
            Check(entry.ValueKind == JsonValueKind.Object, source, path, "each parameter must be an object");
            string name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } text
                ? text
                : throw new SoundBankException(source, path, "a parameter has no \"name\"");
            foreach (var property in entry.EnumerateObject())
            {
                Check(ParameterKeys.Contains(property.Name), source, path, $"parameter '{name}': unknown field \"{property.Name}\"");
            }
            Check(result.All(r => r.Name != name), source, path, $"parameter '{name}' is given twice");
            float min = Number(entry, "min", 0f, source, path), max = Number(entry, "max", 1f, source, path);
            Check(max > min, source, path, $"parameter '{name}': max {max} must be above min {min}");
            float initial = Number(entry, "default", min, source, path);
            Check(initial >= min && initial <= max, source, path, $"parameter '{name}': default {initial} is outside {min}..{max}");
            var volume = Pair(entry, "volume", source, path, name);
            var pitch = Pair(entry, "pitch", source, path, name);
            Check(volume.A >= 0 && volume.B >= 0, source, path, $"parameter '{name}': volume scales must be 0 or more");
            Check(pitch.A > 0 && pitch.B > 0, source, path, $"parameter '{name}': pitch scales must be above 0");
            result.Add(new SoundEventParameter { Name = name, Min = min, Max = max, Default = initial, Volume = volume, Pitch = pitch });
        }
        return result;
    }

    private static (float A, float B) Pair(JsonElement entry, string key, string source, string path, string parameter)
    {
        if (!entry.TryGetProperty(key, out var value))
        {
            return (1f, 1f);
        }
        Check(value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number,
            source, path, $"parameter '{parameter}': \"{key}\" must be two numbers [at min, at max]");
        return (Finite(value[0].GetSingle(), key, source, path), Finite(value[1].GetSingle(), key, source, path));
    }

    private static float Number(JsonElement item, string key, float fallback, string source, string path)
    {
        if (!item.TryGetProperty(key, out var value))
        {
            return fallback;
        }
        Check(value.ValueKind == JsonValueKind.Number, source, path, $"\"{key}\" must be a number");
        return Finite(value.GetSingle(), key, source, path);
    }

    private static float Finite(float value, string key, string source, string path) =>
        float.IsFinite(value) ? value : throw new SoundBankException(source, path, $"\"{key}\" is not a finite number");

    private static void Check(bool ok, string source, string path, string cause)
    {
        if (!ok)
        {
            throw new SoundBankException(source, path, cause);
        }
    }
}
