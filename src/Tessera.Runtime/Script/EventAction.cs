namespace Tessera.Runtime.Script;

/// <summary>A runtime event listener: the event id and its optional parameter.</summary>
public delegate void EventAction(int evtId, object? para);
