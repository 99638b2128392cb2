namespace Tessera.Runtime.Resources;

/// <summary>A renderer as the effect helpers see it: its sorting layer and order.</summary>
public interface ISortedRenderer
{
    string SortingLayerName { get; set; }

    int SortingOrder { get; set; }
}
