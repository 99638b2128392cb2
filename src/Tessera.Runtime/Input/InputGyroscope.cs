using Tessera.Engine.Input;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Input;

/// <summary>Hands the device's gyroscope to registered actions every frame, keeping the sensor on exactly while actions
/// are registered.</summary>
/// <remarks>Each frame calls a snapshot of the actions in order; an action removed during the calls (by itself or
/// another, or by <see cref="ClearAllAction"/>) is not called after its removal, and one added is called from the next
/// frame. On a device without a gyroscope the actions stay registered and are never called.</remarks>
public sealed class InputGyroscope : Behaviour
{
    private static InputGyroscope? _singleton;

    private Action<Gyroscope>[] snapshot = [];

    /// <summary>Whether the device has a gyroscope, read when the component wakes.</summary>
    public bool supportsGyroscope;

    /// <summary>The device gyroscope.</summary>
    public Gyroscope? gyro;

    /// <summary>The registered actions, in order.</summary>
    public readonly List<Action<Gyroscope>> gyroAction = new();

    /// <summary>The running instance, or null.</summary>
    public static InputGyroscope? Singleton => _singleton is { IsDestroyed: false } ? _singleton : null;

    // Woken rather than started, so a script that adds an action in the frame the component is made finds it.
    protected override void Awake()
    {
        _singleton = this;
        supportsGyroscope = Host.Input.SupportsGyroscope;
        gyro = Host.Input.Gyroscope;
    }

    protected override void Update()
    {
        var g = gyro;
        int count = gyroAction.Count;
        if (!supportsGyroscope || g is null || !g.Enabled || count == 0)
        {
            return;
        }
        if (snapshot.Length < count)
        {
            snapshot = new Action<Gyroscope>[Math.Max(count, snapshot.Length * 2)];
        }
        gyroAction.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var action = snapshot[i];
                if (gyroAction.Contains(action))
                {
                    action(g);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
        }
    }

    /// <summary>Switches the gyroscope on and appends the action unless it is already registered.</summary>
    public void AddAction(Action<Gyroscope> action)
    {
        if (gyro is not null)
        {
            gyro.Enabled = true;
        }
        if (!gyroAction.Contains(action))
        {
            gyroAction.Add(action);
        }
    }

    /// <summary>Removes the action; when none is left the gyroscope is switched off.</summary>
    public void RemoveAction(Action<Gyroscope> action)
    {
        gyroAction.Remove(action);
        if (gyroAction.Count == 0 && gyro is not null)
        {
            gyro.Enabled = false;
        }
    }

    /// <summary>Removes every action and switches the gyroscope off.</summary>
    public void ClearAllAction()
    {
        gyroAction.Clear();
        if (gyro is not null)
        {
            gyro.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_singleton == this)
        {
            _singleton = null;
        }
    }
}
