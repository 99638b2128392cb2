using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.UI;

namespace Tessera.Runtime.Update.Windows;

/// <summary>A diagnostic component that shows the frame rate: while it exists the engine aims at 100 frames per second,
/// and "FPS: N" stands in a 100 x 100 box at the top middle of the screen, above every window.</summary>
/// <remarks>The rate is frames over real (unscaled) time, sampled at least every <see cref="m_UpdateShowDeltaTime"/> seconds.
/// The label is a text of the UI stage, redrawn in the late update of each frame (the GUI pass).</remarks>
public sealed class GameInfoScreen : Behaviour
{
    /// <summary>The shortest real time between two samples, in seconds.</summary>
    public float m_UpdateShowDeltaTime = 0.01f;

    /// <summary>The real time of the last sample, in seconds.</summary>
    public double m_LastUpdateShowTime;

    /// <summary>Frames counted since the last sample.</summary>
    public int m_FrameUpdate;

    /// <summary>The frame rate of the last sample, whole frames per second.</summary>
    public int m_FPS;

    private UiTextField? label;

    /// <summary>The label's text as last drawn.</summary>
    public string? Label => label?.Text;

    protected override void Awake()
    {
        Host.TargetFrameRate = 100;
        m_LastUpdateShowTime = Host.Time.UnscaledTime;
    }

    protected override void Update()
    {
        m_FrameUpdate++;
        double now = Host.Time.UnscaledTime;
        double elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = (int)Math.Floor(m_FrameUpdate / elapsed);
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }

    protected override void LateUpdate()
    {
        if (!RuntimeHost.IsAttached)
        {
            return;
        }
        var root = RuntimeHost.Ui.Stage.Root;
        if (label is null || label.IsDisposed)
        {
            label = new UiTextField(RuntimeHost.Ui) { Name = "GameInfoScreen", Touchable = false, FontSize = 20, AutoSize = Tessera.UI.Text.UiAutoSize.None };
            label.SetSize(100, 100);
        }
        if (label.Parent != root)
        {
            root.AddChild(label);
        }
        label.SortingOrder = int.MaxValue;
        label.SetPosition(root.Width / 2, 0);
        label.Text = "FPS: " + m_FPS;
    }

    protected override void OnDestroy()
    {
        label?.Dispose();
        label = null;
    }
}
