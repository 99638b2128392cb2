using Tessera.Engine.Content.Data;
using Tessera.Engine.Hosting;
using Tessera.UI.Events;
using Tessera.UI.Packages;
using Tessera.UI.Rendering;
using Tessera.UI.Text;
using Tessera.UI.Transitions;

namespace Tessera.UI;

/// <summary>Everything the UI toolkit keeps for one host: packages, fonts, the stage, transitions, timers and the global switches.</summary>
/// <remarks>Make one per host and pass it on; nothing of the toolkit is static. Main thread only.</remarks>
public sealed class UiContext : IDisposable
{
    private readonly Dictionary<string, UiFont> fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> families = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> missingFontsReported = new(StringComparer.OrdinalIgnoreCase);
    private readonly Stack<UiEvent> eventPool = new();
    private readonly List<IUiTicker> tickers = new();
    private readonly List<IUiTicker> tickStep = new();
    private UiStage? stage;
    private UiFont? fallbackFont;
    private UiTexture? solidTexture;
    private uint nextId;

    public UiContext(GameHost host)
    {
        Host = host;
        Packages = new UiPackageRegistry(this);
        LoaderFactory = static context => new UiLoader(context);
        DesignWidth = Math.Max(1, host.Graphics.DesignWidth);
        DesignHeight = Math.Max(1, host.Graphics.DesignHeight);
    }

    /// <summary>The scene layer of the stage camera and of engine objects shown in the UI.</summary>
    public int UiLayer { get; set; } = 5;

    /// <summary>The stage camera's depth: above the scene cameras.</summary>
    public float CameraDepth { get; set; } = 100;

    public GameHost Host { get; }

    public UiPackageRegistry Packages { get; }

    public UiTransitionPlayer Transitions { get; } = new();

    public UiTimers Timers { get; } = new();

    /// <summary>The resolution windows are designed for; the root scales it to fit the window.</summary>
    public int DesignWidth { get; private set; }

    public int DesignHeight { get; private set; }

    public void SetDesignResolution(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        DesignWidth = width;
        DesignHeight = height;
    }

    /// <summary>Whether a touch on a window brings it in front of its siblings; windows read it when made.</summary>
    public bool BringWindowToFrontOnClick { get; set; } = true;

    /// <summary>The colour of modal covers (what dims the windows behind a modal one).</summary>
    public Color32 ModalLayerColor { get; set; } = new(0, 0, 0, 102);

    /// <summary>The font name (or family) text fields use when they name none.</summary>
    public string DefaultFont { get; set; } = "";

    /// <summary>Loads a font by name when it was not registered (the backend's TrueType support); null when it cannot.</summary>
    public Func<string, IUiGlyphRasterizer?>? FontLoader { get; set; }

    /// <summary>Makes every loader, in code and from packages; replace it to install a loader class that handles external addresses.</summary>
    public Func<UiContext, UiLoader> LoaderFactory { get; set; }

    /// <summary>The language whose package strings replace the texts of new objects ("" keeps the source texts).</summary>
    public string Language { get; set; } = "";

    /// <summary>True once a stage exists.</summary>
    public bool HasStage => stage is not null && !stage.IsDestroyed;

    /// <summary>The stage, made on first use on its own scene object.</summary>
    public UiStage Stage
    {
        get
        {
            if (stage is null || stage.IsDestroyed || stage.IsDestroyRequested)
            {
                var obj = Host.CreateObject("UiStage");
                stage = obj.AddComponent(new UiStage(this));
            }
            return stage;
        }
    }

    /// <summary>A white texture for solid shapes.</summary>
    public UiTexture SolidTexture => solidTexture ??= new UiTexture("solid", new ImageData(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));

    /// <summary>Disposes the stage and everything on it; the next use of <see cref="Stage"/> makes a new one.</summary>
    public void DisposeStage()
    {
        if (stage is null)
        {
            return;
        }
        var old = stage;
        stage = null;
        old.DisposeTree();
        if (!old.SceneObject.IsDestroyed)
        {
            Host.DestroyNow(old.SceneObject);
        }
    }

    public UiLoader CreateLoader() => LoaderFactory(this);

    /// <summary>Registers a font under its name and, optionally, a family name.</summary>
    public void RegisterFont(UiFont font, string? familyName = null)
    {
        fonts[font.Name] = font;
        if (!string.IsNullOrEmpty(familyName))
        {
            families[familyName] = font.Name;
        }
    }

    /// <summary>Makes <paramref name="familyName"/> another name for the font <paramref name="fontName"/>.</summary>
    public void RegisterFontFamily(string familyName, string fontName) => families[familyName] = fontName;

    /// <summary>The font of that name or family; the default font for an empty name; a block face when none can be had (reported once per name).</summary>
    public UiFont GetFont(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = DefaultFont;
        }
        if (string.IsNullOrEmpty(name))
        {
            return Fallback();
        }
        if (families.TryGetValue(name, out var real))
        {
            name = real;
        }
        if (fonts.TryGetValue(name, out var font))
        {
            return font;
        }
        IUiGlyphRasterizer? loaded = null;
        try
        {
            loaded = FontLoader?.Invoke(name);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or Engine.Graphics.FontLoadException)
        {
            Host.Log.Error($"UI font '{name}' could not be loaded: {ex.Message}");
        }
        if (loaded is not null)
        {
            font = new UiFont(name, loaded);
            fonts[name] = font;
            return font;
        }
        if (missingFontsReported.Add(name))
        {
            Host.Log.Warning($"UI font '{name}' is not available; text is drawn with the block face.");
        }
        fonts[name] = Fallback();
        return fonts[name];
    }

    private UiFont Fallback() => fallbackFont ??= new UiFont("block", new BlockGlyphRasterizer());

    /// <summary>Runs timers, transitions and per-frame object work; the stage calls it once a frame.</summary>
    public void Update(float delta)
    {
        Timers.Update(delta);
        Transitions.Update(delta);
        if (tickers.Count > 0)
        {
            tickStep.Clear();
            tickStep.AddRange(tickers);
            foreach (var ticker in tickStep)
            {
                ticker.Tick(delta);
            }
        }
    }

    /// <summary>Ticks <paramref name="ticker"/> every frame from now until it is removed (adding it twice keeps one).</summary>
    public void AddTicker(IUiTicker ticker)
    {
        if (!tickers.Contains(ticker))
        {
            tickers.Add(ticker);
        }
    }

    public void RemoveTicker(IUiTicker ticker) => tickers.Remove(ticker);

    internal uint NextObjectId() => ++nextId;

    internal UiEvent RentEvent() => eventPool.Count > 0 ? eventPool.Pop() : new UiEvent();

    internal void ReturnEvent(UiEvent e)
    {
        e.Data = null;
        eventPool.Push(e);
    }

    /// <summary>Stops every timer, transition and per-frame object animation (bar tweens and the like) still running.</summary>
    public void StopRunningWork()
    {
        Transitions.StopAll();
        Timers.Clear();
        tickers.Clear();
    }

    public void Dispose()
    {
        DisposeStage();
        StopRunningWork();
        Packages.UnregisterAll();
    }
}
