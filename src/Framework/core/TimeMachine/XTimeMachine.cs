namespace Zelvo.TimeMachines;

/// <summary>
/// The time machine service: forwards every operation to the <see cref="TimeMachineBehaviour"/> on
/// the root scene object "Zelvo".
/// </summary>
/// <remarks>
/// The component outlives the service: the process scope keeps it on the root object, so an instance
/// made after a soft restart finds the same component, with every handler and timer registered before.
/// </remarks>
public sealed class XTimeMachine : ITimeMachine
{
    private readonly TimeMachineBehaviour mTimeMachineBehaviour;

    /// <summary>Finds or creates "Zelvo" and takes its <see cref="TimeMachineBehaviour"/>, adding one if it has none.</summary>
    public XTimeMachine()
    {
        mTimeMachineBehaviour = ProcessScope.I.TimeMachineComponent;
    }

    /// <inheritdoc />
    public int AddTimerPlane(long timeLater, Action callback) => mTimeMachineBehaviour.AddTimePlane(timeLater, callback);

    /// <inheritdoc />
    public int AddTimePlane_Event(long timeLater, string eventName) => mTimeMachineBehaviour.AddTimePlane_Event(timeLater, eventName);

    /// <inheritdoc />
    public void RemoveTimerPlane(int id) => mTimeMachineBehaviour.RemoveTimePlane(id);

    /// <inheritdoc />
    public ulong AddUpdate(Action callback, int Order = 0) => mTimeMachineBehaviour.AddUpdate(callback, Order);

    /// <inheritdoc />
    public void RemoveUpdate(ulong handle_id) => mTimeMachineBehaviour.RemoveUpdate(handle_id);

    /// <inheritdoc />
    public ulong AddLateUpdate(Action callback, int Order = 0) => mTimeMachineBehaviour.AddLateUpdate(callback, Order);

    /// <inheritdoc />
    public void RemoveLateUpdate(ulong handle_id) => mTimeMachineBehaviour.RemoveLateUpdate(handle_id);

    /// <inheritdoc />
    public ulong AddFixedUpdate(Action callback, int Order = 0) => mTimeMachineBehaviour.AddFixedUpdate(callback, Order);

    /// <inheritdoc />
    public void RemoveFixedUpdate(ulong handle_id) => mTimeMachineBehaviour.RemoveFixedUpdate(handle_id);
}
