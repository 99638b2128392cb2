namespace Tessera.Engine.Graphics;

/// <summary>The named sorting layers, back to front: transparent items sort by their renderer's layer first and by its
/// sorting order within a layer. "Default" is always there.</summary>
public sealed class SortingLayers
{
    public const string Default = "Default";

    private readonly List<string> names = [Default];

    /// <summary>The layer names, back to front.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>Changes whenever a layer is added, so a place looked up once can be kept until then.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a layer in front of all others (nothing when it exists).</summary>
    public void Add(string name) => Insert(names.Count, name);

    /// <summary>Adds a layer just behind <paramref name="before"/> (a layer that exists); nothing when the name exists.</summary>
    public void AddBehind(string before, string name)
    {
        int at = IndexOf(before);
        if (at < 0)
        {
            throw new ArgumentException($"There is no sorting layer '{before}' to put '{name}' behind.", nameof(before));
        }
        Insert(at, name);
    }

    /// <summary>The layer's place from the back, or -1 for a name that is not a layer.</summary>
    public int IndexOf(string? name) => name is null ? -1 : names.IndexOf(name);

    public bool Contains(string? name) => IndexOf(name) >= 0;

    private void Insert(int at, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!names.Contains(name))
        {
            names.Insert(at, name);
            Version++;
        }
    }
}
