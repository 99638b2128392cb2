namespace Tessera.Engine.Input;

/// <summary>What tilts the gyroscope of a device that has none.</summary>
public enum TiltSimulation
{
    /// <summary>Nothing: the tilt changes only when an input source sets it.</summary>
    None,

    /// <summary>The tilt modifier held with the arrow keys.</summary>
    Keys,

    /// <summary>The pointer's offset from the window's centre.</summary>
    Pointer,
}
