namespace Tessera.Engine.Routines;

/// <summary>Work that finishes later; a routine that yields it resumes on the first frame after <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
