using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests;

/// <summary>
/// A behaviour that records every lifecycle call but the physics tick as "name.Call" (the name is its object's), then
/// runs <see cref="When"/> so a test can act from inside the lifecycle.
/// </summary>
internal class Probe : Behaviour
{
    public static List<string> Calls { get; } = [];

    public static Action<Probe, string>? When { get; set; }

    public static void Reset()
    {
        Calls.Clear();
        When = null;
    }

    protected internal override void Awake() => Record("Awake");

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void Update() => Record("Update");

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");

    protected void Record(string call)
    {
        Calls.Add($"{Name}.{call}");
        When?.Invoke(this, call);
    }
}

/// <summary>A <see cref="Probe"/> that also records physics ticks.</summary>
internal sealed class PhysicsProbe : Probe
{
    protected internal override void FixedUpdate() => Record("FixedUpdate");
}

/// <summary>Records like <see cref="Probe"/> but overrides no tick, like most components.</summary>
internal sealed class QuietProbe : Behaviour
{
    protected internal override void Awake() => Probe.Calls.Add($"{Name}.Awake");

    protected internal override void OnEnable() => Probe.Calls.Add($"{Name}.OnEnable");

    protected internal override void Start() => Probe.Calls.Add($"{Name}.Start");

    protected internal override void OnDisable() => Probe.Calls.Add($"{Name}.OnDisable");

    protected internal override void OnDestroy() => Probe.Calls.Add($"{Name}.OnDestroy");
}

/// <summary>Overrides only the frame tick.</summary>
internal sealed class UpdateProbe : Behaviour
{
    protected internal override void Update() => Probe.Calls.Add($"{Name}.Update");
}
