namespace Tessera.SoundEvents;

/// <summary>A sound bank cannot be read or used: its file (and event, when one is at fault) and the cause.</summary>
public sealed class SoundBankException : Exception
{
    public SoundBankException(string source, string? eventPath, string cause, Exception? inner = null)
        : base(eventPath is null ? $"{source}: {cause}" : $"{source}: event '{eventPath}': {cause}", inner)
    {
        Source = source;
        EventPath = eventPath;
        Cause = cause;
    }

    /// <summary>The bank file or bundle.</summary>
    public new string Source { get; }

    public string? EventPath { get; }

    public string Cause { get; }
}
