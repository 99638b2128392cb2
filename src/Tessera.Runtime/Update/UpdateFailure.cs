namespace Tessera.Runtime.Update;

/// <summary>Why the hot update refused something or could not write it; sent with the download window's failure message.</summary>
/// <remarks>A plain network failure carries none.</remarks>
public sealed record UpdateFailure(UpdateFailureKind Kind, string File, string Cause)
{
    public override string ToString() => $"{File}: {Cause}";
}

public enum UpdateFailureKind
{
    /// <summary>A document or file failed a check (signature, release, expiry, size, MD5, name).</summary>
    Refused,

    /// <summary>Too little free space, or a write that failed.</summary>
    DiskFull,
}
