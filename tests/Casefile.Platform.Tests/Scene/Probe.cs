using Casefile.Platform.Scene;

namespace Casefile.Platform.Tests.Scene;

/// <summary>A journal that copies of a probe share (a plain object, so copies keep the reference).</summary>
internal sealed class Journal(List<string> lines)
{
    public void Add(string line) => lines.Add(line);
}

/// <summary>Records its life-cycle calls as "name:Call" into a shared journal.</summary>
internal class Probe : Behaviour
{
    public Journal Journal { get; set; } = new(new List<string>());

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
