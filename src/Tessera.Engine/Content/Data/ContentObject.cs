namespace Tessera.Engine.Content.Data;

/// <summary>A named piece of content, such as a texture or a mesh, that may have come out of a bundle.</summary>
/// <remarks>
/// When its bundle is unloaded together with its objects, the object is marked unloaded and <see cref="Unloaded"/>
/// fires once, so that whoever made device resources from it (a backend's GPU texture, a sound buffer) can free them.
/// </remarks>
public abstract class ContentObject
{
    private volatile bool unloaded;

    /// <summary>The object's name inside its bundle; empty for objects made in code.</summary>
    public string Name { get; set; } = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsUnloaded => unloaded;

    /// <summary>Raised once, on the thread that unloaded the bundle.</summary>
    public event Action<ContentObject>? Unloaded;

    internal void MarkUnloaded()
    {
        if (unloaded)
        {
            return;
        }
        unloaded = true;
        Unloaded?.Invoke(this);
    }
}
