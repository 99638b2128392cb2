using Tessera.Engine.Content.Data;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.UI;
using Tessera.UI.Layout;

namespace Tessera.Client;

/// <summary>
/// Puts every Lua error that no script caught on the screen: a panel above all windows with the file, line, message and
/// Lua traceback, in the UI's default font (the sample font), until a click dismisses it. The log already holds the same
/// text; the panel only shows it.
/// </summary>
/// <remarks>
/// It listens to the engine log, so errors from start-up, frame functions, event listeners, window functions and socket
/// callbacks all arrive the same way: as a logged exception, or an error line whose context is the exception. Log lines
/// may come from the socket thread, so showing is posted to the frame loop. A second error while the panel is up
/// replaces the text and is counted in the title.
/// </remarks>
public sealed class ScriptErrorOverlay : ILogSink
{
    /// <summary>The panel's name on the stage root, for tests and for finding it in the tree.</summary>
    public const string PanelName = "ScriptErrorOverlay";

    /// <summary>The panel's fill: a dark red that no sample screen uses, so a picture shows whether the panel is up.</summary>
    public static readonly Color32 Fill = new(72, 14, 18, 235);

    // Enough of the traceback to find the cause; a runaway recursion would otherwise run off the screen.
    private const int MaxLines = 28;

    private readonly GameHost host;
    private UiComponent? panel;
    private UiGraph? background;
    private UiTextField? title;
    private UiTextField? body;

    public ScriptErrorOverlay(GameHost host)
    {
        this.host = host;
    }

    /// <summary>The error on show; null when the panel is down.</summary>
    public ScriptError? Current { get; private set; }

    /// <summary>Errors shown since the panel last came up.</summary>
    public int Count { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Severity is not (LogSeverity.Error or LogSeverity.Exception))
        {
            return;
        }
        if (ScriptError.From(entry.Exception ?? entry.Context as Exception) is { } error)
        {
            host.Post(() => Show(error));
        }
    }

    /// <summary>Shows the error (replacing the one on show) on top of every window.</summary>
    public void Show(ScriptError error)
    {
        Current = error;
        Count++;
        if (!RuntimeHost.HasUi)
        {
            return;
        }
        var root = RuntimeHost.Ui.Stage.Root;
        if (panel is null || panel.IsDisposed)
        {
            Build(RuntimeHost.Ui);
        }
        // Its sorting order keeps it above every window, including those opened later.
        if (panel!.Parent != root)
        {
            panel.SetSize(root.Width, root.Height);
            root.AddChild(panel);
            panel.AddRelation(root, UiRelationType.FollowSize);
        }
        Layout(panel.Width, panel.Height);
        title!.Text = Count == 1 ? "Script error (click to dismiss)" : $"Script error, {Count} so far; the latest (click to dismiss)";
        body!.Text = Clip(error.ToString());
    }

    /// <summary>Takes the panel down; the next error brings it up again.</summary>
    public void Dismiss()
    {
        Current = null;
        Count = 0;
        panel?.RemoveFromParent();
    }

    private void Build(UiContext ui)
    {
        panel = new UiComponent(ui) { Name = PanelName, HitsEmptyArea = true, SortingOrder = int.MaxValue };
        background = new UiGraph(ui) { Name = "background", Touchable = false };
        title = new UiTextField(ui) { Name = "title", FontSize = 26, Color = new Color32(255, 150, 140, 255), Touchable = false };
        body = new UiTextField(ui) { Name = "body", FontSize = 18, Color = new Color32(250, 240, 230, 255), Touchable = false, LineSpacing = 4 };
        panel.AddChild(background);
        panel.AddChild(title);
        panel.AddChild(body);
        panel.OnClick.Add(_ => Dismiss());
        panel.OnSizeChanged.Add(_ => Layout(panel.Width, panel.Height));
    }

    private void Layout(float width, float height)
    {
        if (background is null || title is null || body is null)
        {
            return;
        }
        background!.SetSize(width, height);
        background.DrawRect(width, height, 3, new Color32(220, 60, 60, 255), Fill);
        title.SetPosition(32, 24);
        title.SetSize(width - 64, 36);
        body.SetPosition(32, 72);
        body.SetSize(width - 64, height - 96);
    }

    private static string Clip(string text)
    {
        var lines = text.Replace("\r", "").Replace("\t", "    ").Split('\n');
        return lines.Length <= MaxLines
            ? string.Join('\n', lines)
            : string.Join('\n', lines.Take(MaxLines)) + $"\n… {lines.Length - MaxLines} more lines in the log";
    }
}
