using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Scenes;
using Zelvo.Engine.Tasks;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Hosting;

/// <summary>
/// Owns the frame loop and everything a frame touches. One host runs at a time; the thread that
/// creates it is the main thread, and its synchronization context is installed there.
/// </summary>
/// <remarks>
/// Headless runs (tests, tools, <c>--headless</c>) step frames with <see cref="Step()"/> on a manual
/// clock; the app calls <see cref="Run"/> with the desktop backend and the system clock.
/// Main thread only (running a frame checks), except <see cref="MainThread"/>'s <c>Post</c> and
/// <c>Send</c>, <see cref="BeginBackgroundWork"/> and <see cref="EnsureMainThread"/>.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? sCurrent;

    private readonly SynchronizationContext? mPreviousContext;
    private readonly Action<Exception, object?> mReport;
    private double mLastRealtime;
    private double mFixedAccumulator;
    private ExceptionDispatchInfo? mFrameFailure;
    private bool mQuitRequested;
    private bool mInFrame;
    private bool mDisposed;
    private int mBackgroundWork;

    /// <summary>Creates the host and makes it <see cref="Current"/>.</summary>
    public EngineHost(EngineHostOptions? options = null)
    {
        if (sCurrent is not null)
        {
            throw new InvalidOperationException("An engine host is already running: dispose it before creating another.");
        }

        Options = options ?? new EngineHostOptions();
        MainThread = new MainThreadSynchronizationContext();
        mReport = ReportFailure;
        Clock = Options.Clock;
        App = Options.App;
        Backend = Options.Backend;
        Clipboard = Backend as IClipboard ?? new MemoryClipboard();
        Audio = Options.Audio;
        Random = new EngineRandom(Options.RandomSeed);
        Time = new EngineTime();
        World = new EngineWorld(MainThread, mReport);
        Scenes = new SceneSystem(this, Options.InitialSceneName);
        Resources = new ResourceStore(() => Path.Combine(App.ContentPath, "Resources"));
        Timers = new EngineTimers(MainThread, () => Clock.RealtimeSeconds, () => Time.Time);
        Frames = new FrameWaits(MainThread, () => Time.FrameCount);
        UI = new UISystem(this, mReport);
        mLastRealtime = Clock.RealtimeSeconds;

        mPreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        sCurrent = this;
    }

    /// <summary>The running host.</summary>
    public static EngineHost Current =>
        sCurrent ?? throw new InvalidOperationException("No engine host is running: create an EngineHost first.");

    /// <summary>The running host, or null.</summary>
    public static EngineHost? CurrentOrNull => sCurrent;

    /// <summary>
    /// Throws unless the caller runs on the running host's main thread. For process-wide state that
    /// outlives a host; with no host running there is no main thread to hold the caller to.
    /// </summary>
    /// <param name="operation">What was called, for the message.</param>
    /// <exception cref="InvalidOperationException">A host runs and the caller is on another thread.</exception>
    public static void EnsureMainThread(string operation) => sCurrent?.MainThread.EnsureMainThread(operation);

    /// <summary>How the host was made.</summary>
    public EngineHostOptions Options { get; }

    /// <summary>The injected clock.</summary>
    public IClock Clock { get; }

    /// <summary>Engine time of the current frame.</summary>
    public EngineTime Time { get; }

    /// <summary>Facts about the application.</summary>
    public AppFacts App { get; }

    /// <summary>The platform backend.</summary>
    public IEngineBackend Backend { get; }

    /// <summary>The sound backend.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>What the audio sources started, in order, whichever the backend.</summary>
    public AudioPlayRecord PlayedSounds { get; } = new();

    /// <summary>The engine's random numbers.</summary>
    public EngineRandom Random { get; }

    /// <summary>Loaded scenes.</summary>
    public SceneSystem Scenes { get; }

    /// <summary>The built-in resource store: the "Resources" folder under the app's content path.</summary>
    public ResourceStore Resources { get; }

    /// <summary>One-shot timers and per-frame streams.</summary>
    public EngineTimers Timers { get; }

    /// <summary>Awaits measured in frames.</summary>
    public FrameWaits Frames { get; }

    /// <summary>Keyboard state.</summary>
    public Keyboard Keyboard { get; } = new();

    /// <summary>The clipboard: the backend's when it has one, else one of the process's own.</summary>
    public IClipboard Clipboard { get; }

    /// <summary>The primary pointer (mouse or first touch).</summary>
    public Pointer Pointer { get; } = new();

    /// <summary>Facts about the window: size, safe area, orientation, density.</summary>
    public Screen Screen { get; } = new();

    /// <summary>Canvases, cameras, the event system and the frame's draw list.</summary>
    public UISystem UI { get; }

    /// <summary>The main thread's synchronization context.</summary>
    public MainThreadSynchronizationContext MainThread { get; }

    /// <summary>True once <see cref="Quit"/> was called or the window was closed.</summary>
    public bool QuitRequested => mQuitRequested || Backend.CloseRequested;

    internal EngineWorld World { get; }

    /// <summary>The asset bundles open under this host; it closes them when it stops.</summary>
    internal OpenBundles Bundles { get; } = new();

    /// <summary>Runs one frame; on a manual clock the frame lasts <see cref="EngineHostOptions.DefaultFrameSeconds"/>.</summary>
    public void Step()
    {
        if (Clock is ManualClock manual)
        {
            manual.Advance(Options.DefaultFrameSeconds);
        }

        RunFrame();
    }

    /// <summary>Runs one frame lasting <paramref name="seconds"/> (the manual clock is advanced by that much).</summary>
    public void Step(double seconds)
    {
        if (Clock is ManualClock manual)
        {
            manual.Advance(seconds);
        }

        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames, double seconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="task"/> completes, then returns (and rethrows its failure).
    /// Between frames it waits briefly for work posted from other threads, so background I/O can finish.
    /// </summary>
    /// <remarks>
    /// On a manual clock frames last <see cref="EngineHostOptions.DefaultFrameSeconds"/>, except while
    /// background work (a web request, a file read) is in flight: then the clock follows real time,
    /// so time limits on that work are not run down faster than the work itself can progress.
    /// </remarks>
    public void RunUntil(Task task, int maxFrames = 100_000)
    {
        ArgumentNullException.ThrowIfNull(task);
        var lastFrame = Stopwatch.GetTimestamp();
        for (var frame = 0; !task.IsCompleted; frame++)
        {
            if (frame >= maxFrames)
            {
                throw new TimeoutException($"The task did not complete within {maxFrames} frames.");
            }

            var now = Stopwatch.GetTimestamp();
            if (Clock is ManualClock && Volatile.Read(ref mBackgroundWork) > 0)
            {
                Step(Math.Min(Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds, Options.DefaultFrameSeconds));
            }
            else
            {
                Step();
            }

            lastFrame = now;
            if (!task.IsCompleted)
            {
                MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            }
        }

#pragma warning disable RS0030 // the task has completed: this only rethrows its failure
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>
    /// Marks background work (I/O on the thread pool) as in flight until the result is disposed;
    /// <see cref="RunUntil(Task, int)"/> keeps a manual clock at real speed meanwhile. Any thread.
    /// </summary>
    public IDisposable BeginBackgroundWork()
    {
        Interlocked.Increment(ref mBackgroundWork);
        return new BackgroundWork(this);
    }

    /// <summary>Steps frames until <paramref name="task"/> completes and returns its result.</summary>
    public T RunUntil<T>(Task<T> task, int maxFrames = 100_000)
    {
        RunUntil((Task)task, maxFrames);
#pragma warning disable RS0030 // completed above
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Runs frames until <see cref="QuitRequested"/>, or <paramref name="maxFrames"/> frames when given.</summary>
    public void Run(long? maxFrames = null)
    {
        for (long frame = 0; !QuitRequested && (maxFrames is null || frame < maxFrames); frame++)
        {
            RunFrame();
        }
    }

    /// <summary>Asks <see cref="Run"/> to stop after the current frame.</summary>
    public void Quit() => mQuitRequested = true;

    /// <summary>
    /// Reports a failure caught on behalf of game code: logged as an error, and rethrown at the end
    /// of the frame when <see cref="EngineHostOptions.RethrowFrameFailures"/> is set.
    /// </summary>
    public void ReportFailure(Exception exception, object? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Log.Exception(exception, context);
        if (Options.RethrowFrameFailures)
        {
            mFrameFailure ??= ExceptionDispatchInfo.Capture(exception);
        }
    }

    /// <summary>
    /// Stops the host: every scene object is destroyed (with its disable and destroy calls), every
    /// open asset bundle is closed (its assets stay), then the sound backend and the backend.
    /// </summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        DestroySceneObjects();
        Bundles.End();
        Audio.Dispose();
        Backend.Dispose();
        if (SynchronizationContext.Current == MainThread)
        {
            SynchronizationContext.SetSynchronizationContext(mPreviousContext);
        }

        if (ReferenceEquals(sCurrent, this))
        {
            sCurrent = null;
        }
    }

    // Shutting down destroys every scene object, so OnDisable and OnDestroy release what they hold
    // (subscriptions in process-wide registries, files, sockets) as at any other destruction.
    private void DestroySceneObjects()
    {
        Scene[] scenes = [.. Scenes.LoadedScenes, Scenes.Persistent];
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootTransforms.ToArray())
            {
                World.DestroyNow(root.GameObject);
            }
        }
    }

    private void RunFrame()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        MainThread.EnsureMainThread("Running a frame");
        if (mInFrame)
        {
            throw new InvalidOperationException("A frame is already running: Step and RunUntil cannot be called from inside a frame.");
        }

        mInFrame = true;
        try
        {
            RunPhases();
        }
        finally
        {
            mInFrame = false;
        }

        var failure = mFrameFailure;
        mFrameFailure = null;
        failure?.Throw();
    }

    // The frame, in its fixed order:
    //   1. input poll and key/pointer event dispatch
    //   2. physics ticks (fixed step, accumulated)
    //   3. Start of behaviours enabled since the last frame
    //   4. frame tick (Update)
    //   5. main-thread continuations, frame waits, due one-shot timers and per-frame streams
    //   6. late frame tick
    //   7. render, then the sound backend's update
    //   8. end of frame: deferred destructions
    private void RunPhases()
    {
        AdvanceTime();

        try
        {
            Backend.PollInput(this);
        }
        catch (Exception e)
        {
            ReportFailure(e, Backend);
        }

        Keyboard.BeginFrame(mReport);
        Pointer.BeginFrame();
        UI.DispatchPointer();

        RunFixedSteps();

        World.RunStarts();

        World.RunUpdates();

        MainThread.Drain(mReport);
        Frames.Release();
        Timers.RunDue(Time.DeltaTime, mReport);

        World.RunLateUpdates();

        try
        {
            UI.Render();
        }
        catch (Exception e)
        {
            ReportFailure(e, UI);
        }

        try
        {
            Backend.Render(this);
        }
        catch (Exception e)
        {
            ReportFailure(e, Backend);
        }

        try
        {
            Audio.Update(Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            ReportFailure(e, Audio);
        }

        World.RunDeferredDestructions();
    }

    private void AdvanceTime()
    {
        var now = Clock.RealtimeSeconds;
        var delta = (float)Math.Max(0, now - mLastRealtime);
        mLastRealtime = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = delta;
        Time.DeltaTime = delta * Time.TimeScale;
        Time.UnscaledTime += delta;
        Time.Time += Time.DeltaTime;
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        mFixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (mFixedAccumulator >= step && steps < Options.MaxFixedStepsPerFrame)
        {
            World.RunFixedUpdates();
            mFixedAccumulator -= step;
            steps++;
        }

        if (mFixedAccumulator >= step)
        {
            mFixedAccumulator %= step; // too far behind: drop the backlog rather than spiral
        }
    }

    private sealed class BackgroundWork(EngineHost host) : IDisposable
    {
        private int mDone;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref mDone, 1) == 0)
            {
                Interlocked.Decrement(ref host.mBackgroundWork);
            }
        }
    }
}
