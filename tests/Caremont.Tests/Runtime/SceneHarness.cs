using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Runtime;

/// <summary>A scene on a manual clock, stepped by hand.</summary>
internal sealed class SceneHarness
{
    public readonly ManualClock Clock = new();
    public readonly Scene Scene;

    public SceneHarness() => Scene = new Scene(Clock);

    public void Step(double dt = 1 / 60.0, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Scene.Tick();
        }
    }
}

/// <summary>Captures the lines the test's own flow logs, for the test's lifetime.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly CaptureLogSink Sink = new();

    public LogCapture() => Log.AddFlowSink(Sink);

    public void Dispose() => Log.RemoveFlowSink(Sink);
}

/// <summary>Writes every lifecycle call, tagged with its name, to a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Probe>? OnUpdateDo, OnStartDo, OnDestroyDo;
    public int Order;
    public override int UpdateOrder => Order;

    private void Add(string what) => Journal.Add(Tag + ":" + what);
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() { Add("Start"); OnStartDo?.Invoke(this); }
    protected internal override void Update() { Add("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() { Add("OnDestroy"); OnDestroyDo?.Invoke(this); }
}
