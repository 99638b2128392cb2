namespace Tessera.UI.Layout;

/// <summary>How an object follows another one (its parent or a sibling) when that one changes size.</summary>
public enum UiRelationType
{
    /// <summary>Width and height change by as much as the target's.</summary>
    FollowSize,
    FollowWidth,
    FollowHeight,
    /// <summary>Kept centred horizontally on the target.</summary>
    CentreX,
    /// <summary>Kept centred vertically on the target.</summary>
    CentreY,
}
