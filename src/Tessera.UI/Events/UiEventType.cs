namespace Tessera.UI.Events;

/// <summary>The events UI objects raise; touch and wheel events travel through capture and bubble phases, the others reach their sender only.</summary>
public enum UiEventType
{
    TouchBegin,
    TouchMove,
    TouchEnd,
    Click,
    MouseWheel,
    AddedToStage,
    RemovedFromStage,
    Changed,
    Submit,
    FocusIn,
    FocusOut,
    DragStart,
    DragMove,
    DragEnd,
    ItemClick,
    Scroll,
    SizeChanged,
}
