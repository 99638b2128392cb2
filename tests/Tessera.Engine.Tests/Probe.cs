using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests;

/// <summary>A behaviour that writes each hook it receives into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    protected internal override void Awake() => Journal.Add(Tag + ".Awake");

    protected internal override void OnEnable() => Journal.Add(Tag + ".OnEnable");

    protected internal override void Start() => Journal.Add(Tag + ".Start");

    protected internal override void FixedUpdate() => Journal.Add(Tag + ".Fixed");

    protected internal override void Update()
    {
        Journal.Add(Tag + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add(Tag + ".Late");

    protected internal override void OnDisable() => Journal.Add(Tag + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
}
