namespace Tessera.Tools.Release;

/// <summary>What <c>tessera release publish</c> is told about a release.</summary>
public sealed class ReleaseOptions
{
    public required long ResVersion { get; init; }

    public required string AppVersion { get; init; }

    public required string KeyFile { get; init; }

    /// <summary>How long the signatures stay valid.</summary>
    public TimeSpan ValidFor { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Files of a difference list up to this size travel together in one combined file.</summary>
    public long CombineBytes { get; init; } = 64 * 1024;

    public string? TestVersion { get; init; }

    public bool IsPassed { get; init; } = true;

    public string ReInstallUrl { get; init; } = "";

    public string AuthServerUrl { get; init; } = "";

    public string Platform { get; init; } = "android";
}
