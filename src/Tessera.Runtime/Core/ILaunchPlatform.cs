namespace Tessera.Runtime.Core;

/// <summary>The pieces of one kind of device around the boot. <see cref="Launch"/> finds a component that implements this
/// on its own object and calls it at these points of its start, in this order.</summary>
public interface ILaunchPlatform
{
    /// <summary>The build configuration was read: replace or amend it before anything uses it.</summary>
    void BuildConfigurationRead(BaseConfig config)
    {
    }

    /// <summary>The engine log was switched off and the debug level set to NoOutput.</summary>
    void LoggingSwitchedOff()
    {
    }

    /// <summary>The per-frame services are attached and the storage roots ready; the window manager opens next.</summary>
    void BeforeWindows()
    {
    }

    /// <summary>The windows and common resources are ready; the hot update (or, with it skipped, the scripts) starts next.</summary>
    void BeforeUpdate()
    {
    }
}
