namespace Tessera.Engine.Scene;

/// <summary>The layers that have names: "Default" (0), "UI" (5, the UI stage and what it holds), "Model" (6, models filmed
/// into the UI by their own cameras) and "ClickEffect" (9, the press effect, filmed by the click-screen camera only). The
/// other numbers up to 31 are free for the game.</summary>
public static class SceneLayers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Model = 6;
    public const int ClickEffect = 9;

    /// <summary>The layer of a name (case-sensitive), or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name) => name switch
    {
        "Default" => Default,
        "UI" => UI,
        "Model" => Model,
        "ClickEffect" => ClickEffect,
        _ => -1,
    };

    /// <summary>The name of a layer, or "" for one without a name.</summary>
    public static string LayerToName(int layer) => layer switch
    {
        Default => "Default",
        UI => "UI",
        Model => "Model",
        ClickEffect => "ClickEffect",
        _ => "",
    };

    /// <summary>The culling mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}
