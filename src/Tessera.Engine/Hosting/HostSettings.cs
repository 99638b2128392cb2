namespace Tessera.Engine.Hosting;

/// <summary>Settings fixed when the host is made.</summary>
public sealed class HostSettings
{
    /// <summary>Frames per second the real loop aims for; also the step of a manual clock.</summary>
    public int TargetFrameRate { get; set; } = 40;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the host accepts; a longer pause (a debugger, a stall) counts as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public string ApplicationName { get; set; } = "Tessera";

    public string ApplicationVersion { get; set; } = "1.0.0";

    /// <summary>The player-settings file; null keeps settings in memory.</summary>
    public string? PlayerSettingsPath { get; set; }

    /// <summary>The installed client's folder; defaults to the folder of the running program.</summary>
    public string? InstallDirectory { get; set; }

    /// <summary>The writable per-user folder; defaults to the XDG data folder for <see cref="ApplicationName"/>.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The window's title.</summary>
    public string WindowTitle { get; set; } = "Tessera";

    /// <summary>The window's first size in pixels.</summary>
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>The resolution the game is laid out for (defaults to the window size); it is scaled to the window with bars.</summary>
    public int? DesignWidth { get; set; }

    public int? DesignHeight { get; set; }

    /// <summary>The time source of web-request time-outs and wall-clock checks; null means the system's.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Pointer axes, touches made from the mouse, the simulated gyroscope.</summary>
    public Input.InputSettings Input { get; set; } = new();
}
