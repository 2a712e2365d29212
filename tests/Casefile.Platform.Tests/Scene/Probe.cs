using Casefile.Platform.Scene;

namespace Casefile.Platform.Tests.Scene;

/// <summary>Records its life-cycle calls as "name:Call" into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    protected override void Awake() => Journal.Add(Label + ":Awake");

    protected override void OnEnable() => Journal.Add(Label + ":OnEnable");

    protected override void OnDisable() => Journal.Add(Label + ":OnDisable");

    protected override void Start() => Journal.Add(Label + ":Start");

    protected override void Update()
    {
        Journal.Add(Label + ":Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add(Label + ":LateUpdate");

    protected override void OnDestroy() => Journal.Add(Label + ":OnDestroy");
}
