/*
 * Exercises Container through its public calls: binding singletons, resolving them with
 * constructor injection, registering providers, bootstrapping, finding types and terminating. The
 * nested fixture types write a line to sLog when they are constructed, disposed, registered or
 * initialised, so a test proves order and number of calls by comparing that log with an expected
 * list. sLog and sContainer are static because the fixtures can't be handed either one. Each test
 * starts with an empty log and a new container, binds what it needs, acts, then compares. Dispose
 * terminates the container unless the test has already done so.
 */
using Zelvo.Engine.Services;

namespace Zelvo.Engine.Tests.Services;

[Collection("Container")]
public sealed class ContainerTests : IDisposable
{
    // Static because the container constructs the fixtures itself; the collection runs these tests one at a time.
    private static readonly List<string> sLog = [];

    // The container under test, for the providers, which get none passed.
    private static Container sContainer = null!;

    /// <summary>
    /// The same object as sContainer; tests use this field, while providers reach the container
    /// through the static one.
    /// </summary>
    private readonly Container mContainer;
    /// <summary>
    /// Set by tests that call Terminate themselves. A second Terminate throws
    /// ObjectDisposedException, so Dispose has to know that the first has happened.
    /// </summary>
    private bool mTerminated;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every one and
    /// drops whatever the previous test left in the static log.
    /// </summary>
    public ContainerTests()
    {
        sLog.Clear();
        mContainer = sContainer = new Container();
    }

    public void Dispose()
    {
        if (!mTerminated)
        {
            mContainer.Terminate();
        }
    }

    [Fact]
    public void Singleton_is_created_on_first_resolve_and_shared_by_its_aliases()
    {
        // Alias adds IVfs as a second key to the binding of Vfs, so both keys lead to one
        // instance. The log is still empty afterwards because binding constructs nothing.
        mContainer.Singleton<Vfs>().Alias<IVfs>();
        Assert.Empty(sLog);

        var viaAlias = mContainer.Resolve<IVfs>();

        Assert.Same(viaAlias, mContainer.Resolve<Vfs>());
        Assert.Same(viaAlias, mContainer.Resolve(typeof(IVfs)));
        // A single entry after three resolves, through the generic and the Type overload, shows
        // that the constructor ran once.
        Assert.Equal(["new Vfs"], sLog);
    }

    [Fact]
    public void Interface_binding_binds_only_the_interface_and_each_binding_has_its_own_instance()
    {
        // The two-type form makes IVfs the only key. Vfs is merely the implementation here, so
        // resolving it by its own type still throws.
        mContainer.Singleton<IVfs, Vfs>();
        Assert.IsType<Vfs>(mContainer.Resolve<IVfs>());
        Assert.Throws<InvalidOperationException>(() => mContainer.Resolve<Vfs>());

        // This is a second binding with its own instance, unlike Alias, which would share the one
        // behind IVfs.
        mContainer.Singleton<Vfs>();
        Assert.NotSame(mContainer.Resolve<IVfs>(), mContainer.Resolve<Vfs>());

        // IVfs has already been resolved at this point, so the new binding must also displace the
        // cached Vfs, not just the registration.
        mContainer.Singleton<IVfs, OtherVfs>();
        Assert.IsType<OtherVfs>(mContainer.Resolve<IVfs>());
    }

    [Fact]
    public void Binding_refuses_implementations_that_cannot_serve()
    {
        // Three bindings that could never give a usable object: Vfs does not implement IScenes,
        // AbstractVfs is abstract, and IVfs is an interface bound to itself. They fail while
        // binding, with ArgumentException, rather than later in Resolve.
        Assert.Throws<ArgumentException>(() => mContainer.Singleton<Vfs>().Alias<IScenes>());
        Assert.Throws<ArgumentException>(() => mContainer.Singleton<IVfs, AbstractVfs>());
        Assert.Throws<ArgumentException>(() => mContainer.Singleton<IVfs>());
    }

    [Theory]
    [InlineData(false, "(IVfs)")]
    [InlineData(true, "(IVfs, IExtra)")]
    public void Constructor_with_most_bound_parameters_is_used_and_gets_the_singletons(bool bindExtra, string expected)
    {
        // Loader has constructors with zero, one, two and three parameters. The longest needs
        // IUnbound, which is not bound, so it is passed over. With only IVfs bound the
        // one-parameter constructor wins; binding IExtra as well makes the two-parameter one win.
        mContainer.Singleton<IVfs, Vfs>();
        mContainer.Singleton<Loader>();
        if (bindExtra)
        {
            mContainer.Singleton<IExtra, Extra>();
        }

        var loader = mContainer.Resolve<Loader>();

        Assert.Equal(expected, loader.Chosen);
        Assert.Same(mContainer.Resolve<IVfs>(), loader.Vfs);
    }

    [Fact]
    public void Dependencies_are_created_before_their_dependents()
    {
        mContainer.Singleton<IVfs, Vfs>();
        mContainer.Singleton<IScenes, Scenes>();

        // Scenes asks for IVfs in its constructor, so this one call has to create Vfs first. The
        // cast is needed because IScenes does not expose the injected object.
        var scenes = (Scenes)mContainer.Resolve<IScenes>();

        Assert.Equal(["new Vfs", "new Scenes"], sLog);
        Assert.Same(mContainer.Resolve<IVfs>(), scenes.Vfs);
    }

    /// <summary>
    /// Each row gives a type and the pieces of text its error message must contain. The rows cover
    /// a type without a binding, a bound type with an unbound dependency, two constructors that
    /// tie, and a type with only a private constructor.
    /// </summary>
    [Theory]
    [InlineData(typeof(IUnbound), "No service is bound to", nameof(IUnbound))]
    [InlineData(typeof(NeedsUnbound), nameof(NeedsUnbound), "unbound: ", nameof(IUnbound))]
    [InlineData(typeof(Ambiguous), nameof(Ambiguous), "several public constructors")]
    [InlineData(typeof(Hidden), nameof(Hidden), "no public constructor")]
    public void Resolve_names_what_cannot_be_resolved(Type type, params string[] fragments)
    {
        // IVfs and IExtra are both bound so that both constructors of Ambiguous can be satisfied
        // and tie at one parameter. Ambiguous, Hidden and NeedsUnbound are accepted as bindings;
        // their errors appear only on Resolve.
        mContainer.Singleton<IVfs, Vfs>();
        mContainer.Singleton<IExtra, Extra>();
        mContainer.Singleton<NeedsUnbound>();
        mContainer.Singleton<Ambiguous>();
        mContainer.Singleton<Hidden>();

        var error = Assert.Throws<InvalidOperationException>(() => mContainer.Resolve(type));

        Assert.All(fragments, fragment => Assert.Contains(fragment, error.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected path starts and ends with the type that closes the cycle. EntersCycle leads
    /// into the cycle without being part of it, so its row begins with a colon: the path must start
    /// at CycleA, with EntersCycle left out.
    /// </summary>
    public static TheoryData<Type, string> Cycles => new()
    {
        { typeof(CycleA), $"{typeof(CycleA)} -> {typeof(CycleB)} -> {typeof(CycleA)}." },
        { typeof(EntersCycle), $": {typeof(CycleA)} -> {typeof(CycleB)} -> {typeof(CycleA)}." },
        { typeof(SelfCycle), $"{typeof(SelfCycle)} -> {typeof(SelfCycle)}." },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Cycle_is_reported_with_its_path_and_leaves_the_container_usable(Type type, string path)
    {
        mContainer.Singleton<CycleA>();
        mContainer.Singleton<CycleB>();
        mContainer.Singleton<EntersCycle>();
        mContainer.Singleton<SelfCycle>();
        mContainer.Singleton<IVfs, Vfs>();

        var first = Assert.Throws<InvalidOperationException>(() => mContainer.Resolve(type));
        // The second attempt must give the same message. If the first failure left its types
        // marked as being under construction, the second would report a different path, and the
        // resolve of IVfs below could suffer too.
        var again = Assert.Throws<InvalidOperationException>(() => mContainer.Resolve(type));

        Assert.Contains("Cyclic", first.Message, StringComparison.Ordinal);
        Assert.EndsWith(path, first.Message, StringComparison.Ordinal);
        Assert.Equal(first.Message, again.Message);
        Assert.IsType<Vfs>(mContainer.Resolve<IVfs>());
    }

    [Fact]
    public void Constructor_exception_propagates_unwrapped_and_is_not_cached()
    {
        mContainer.Singleton<Throwing>();

        // Assert.Throws accepts only the exact type, so an exception wrapped by reflection would
        // fail here. Throwing logs before it throws, so two log entries prove that the second
        // resolve ran the constructor again.
        Assert.Throws<FormatException>(() => mContainer.Resolve<Throwing>());
        Assert.Throws<FormatException>(() => mContainer.Resolve<Throwing>());

        Assert.Equal(["new Throwing", "new Throwing"], sLog);
    }

    [Fact]
    public void Resolving_a_created_singleton_does_not_allocate()
    {
        mContainer.Singleton<Vfs>().Alias<IVfs>();
        // Both overloads are called once before measuring, so creating the instance and any
        // first-call work stay out of the count.
        mContainer.Resolve<IVfs>();
        mContainer.Resolve(typeof(Vfs));

        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            mContainer.Resolve<IVfs>();
            mContainer.Resolve(typeof(Vfs));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Provider_of_a_registered_type_is_refused_unless_forced_and_then_takes_its_place()
    {
        var first = new CoreProvider("core 1") { OnRegister = c => c.Singleton<IVfs, Vfs>() };
        Assert.False(mContainer.IsRegistered(first));
        Assert.True(mContainer.Register(first));
        Assert.True(mContainer.Register(new SceneProvider()));

        // Never registered itself, yet IsRegistered returns true for it below, because providers
        // are matched by their type and a CoreProvider is already present.
        var second = new CoreProvider("core 2") { OnRegister = c => c.Singleton<IVfs, OtherVfs>() };
        Assert.True(mContainer.IsRegistered(second));
        Assert.True(mContainer.IsRegistered(typeof(CoreProvider)));
        Assert.False(mContainer.IsRegistered(typeof(AudioProvider)));
        // A refused provider gets no Register call: IVfs still resolves to Vfs, and the log has no
        // line for core 2.
        Assert.False(mContainer.Register(second));
        Assert.IsType<Vfs>(mContainer.Resolve<IVfs>());

        // With force, core 3 takes over the slot of core 1. It therefore gets its Init before the
        // scene provider, although it registered later, and core 1 gets no Init at all.
        Assert.True(mContainer.Register(new CoreProvider("core 3") { OnRegister = c => c.Singleton<IVfs, OtherVfs>() }, force: true));
        mContainer.Init();

        Assert.IsType<OtherVfs>(mContainer.Resolve<IVfs>());
        // Resolving Vfs added a "new Vfs" line, which is filtered out so that only provider calls
        // are compared.
        Assert.Equal(
            ["core 1.Register", "scene.Register", "core 3.Register", "core 3.Init", "scene.Init"],
            sLog.Where(line => !line.StartsWith("new ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bootstraps_run_in_order_then_Init_follows_registration_order()
    {
        // Registers another provider from inside its own Register. The nested one comes after it
        // in the order, so audio follows scene in both the Register and the Init lines.
        var scenes = new SceneProvider { OnRegister = c => c.Register(new AudioProvider()) };
        mContainer.Bootstrap(
            new DelegateBootstrap(() =>
            {
                sLog.Add("boot 1");
                mContainer.Register(new CoreProvider());
            }),
            new DelegateBootstrap(() =>
            {
                sLog.Add("boot 2");
                if (!mContainer.IsRegistered(scenes))
                {
                    mContainer.Register(scenes);
                }
            }));
        // Marks the point where Bootstrap has returned. Every Register line must come before it
        // and every Init line after it.
        sLog.Add("init");
        mContainer.Init();

        Assert.Equal(
            ["boot 1", "core.Register", "boot 2", "scene.Register", "audio.Register", "init", "core.Init", "scene.Init", "audio.Init"],
            sLog);
    }

    [Fact]
    public void Provider_registered_after_Init_is_initialised_at_once_and_Init_runs_only_once()
    {
        mContainer.Register(new CoreProvider());
        mContainer.Init();
        // Drops the lines of the first provider, leaving only what the late registration causes.
        sLog.Clear();

        mContainer.Register(new SceneProvider());

        Assert.Equal(["scene.Register", "scene.Init"], sLog);
        Assert.Throws<InvalidOperationException>(mContainer.Init);
    }

    [Fact]
    public void Terminate_disposes_in_reverse_creation_order_and_ends_the_container()
    {
        mContainer.Singleton<Vfs>().Alias<IVfs>();
        mContainer.Singleton<IScenes, Scenes>();
        mContainer.Singleton<Throwing>(); // never resolved, so Terminate must not construct it
        // Creates Vfs and then Scenes, which depends on it. Disposal runs the other way round, so
        // Scenes goes while its Vfs is still undisposed.
        var scenes = mContainer.Resolve<IScenes>();
        // Fetched before Terminate because the property throws afterwards. Triggering it later
        // shows that termination has dropped its handlers.
        var dispatcher = mContainer.Dispatcher;
        var triggered = 0;
        dispatcher.On("event", _ => triggered++);
        mContainer.AddTypeFinder(0, _ => typeof(Vfs));
        sLog.Clear();

        mContainer.Terminate();
        mTerminated = true;

        Assert.Equal(["dispose Scenes", "dispose Vfs"], sLog);
        dispatcher.Trigger("event");
        Assert.Equal(0, triggered);
        // Each of these must throw ObjectDisposedException once the container has been terminated,
        // including a second Terminate.
        Action[] uses =
        [
            () => mContainer.Resolve<IVfs>(),
            () => mContainer.Singleton<Vfs>(),
            () => mContainer.Register(new CoreProvider()),
            () => mContainer.FindType("Vfs"),
            () => _ = mContainer.Dispatcher,
            mContainer.Terminate,
        ];
        Assert.All(uses, use => Assert.Contains("terminated", Assert.Throws<ObjectDisposedException>(use).Message, StringComparison.Ordinal));

        // A new container starts with nothing from the terminated one: it builds its own Scenes,
        // and the type finder added above is not asked.
        var next = new Container();
        next.Singleton<IVfs, Vfs>();
        next.Singleton<IScenes, Scenes>();
        Assert.NotSame(scenes, next.Resolve<IScenes>());
        Assert.Null(next.FindType("Vfs"));
    }

    [Fact]
    public void Terminate_disposes_every_instance_even_when_one_throws()
    {
        mContainer.Singleton<IVfs, Vfs>();
        mContainer.Singleton<FailingDisposal>();
        mContainer.Resolve<IVfs>();
        // Created last and so disposed first. Vfs can appear in the log only if Terminate carries
        // on after this failure.
        mContainer.Resolve<FailingDisposal>();
        sLog.Clear();

        var error = Assert.Throws<AggregateException>(mContainer.Terminate);
        // Terminate counts as done even though it threw, so Dispose must not call it again.
        mTerminated = true;

        Assert.IsType<FormatException>(Assert.Single(error.InnerExceptions));
        Assert.Equal(["dispose FailingDisposal", "dispose Vfs"], sLog);
    }

    /// <summary>
    /// Equal priorities are asked in the order they were added. For "known by tens", max returns
    /// null, ten-a answers with long, and ten-b is never reached, although it knows the name too.
    /// An unknown name passes all four finders and gives null.
    /// </summary>
    [Theory]
    [InlineData("known by all", typeof(string), "max")]
    [InlineData("known by tens", typeof(long), "max ten-a")]
    [InlineData("known by zero", typeof(int), "max ten-a ten-b zero")]
    [InlineData("unknown", null, "max ten-a ten-b zero")]
    public void Type_finders_are_asked_from_highest_priority_and_first_answer_wins(string name, Type? expected, string asked)
    {
        // Added out of priority order on purpose, so the order in the log can only come from the
        // priorities.
        mContainer.AddTypeFinder(0, Finder("zero", typeof(int), "known by all", "known by zero"));
        mContainer.AddTypeFinder(int.MaxValue, Finder("max", typeof(string), "known by all"));
        mContainer.AddTypeFinder(10, Finder("ten-a", typeof(long), "known by all", "known by tens"));
        mContainer.AddTypeFinder(10, Finder("ten-b", typeof(short), "known by all", "known by tens"));

        Assert.Equal(expected, mContainer.FindType(name));
        Assert.Equal(asked, string.Join(' ', sLog));
    }

    /// <summary>
    /// Builds a finder that logs its label before it looks at the name, so a finder that answers
    /// null still shows up as asked.
    /// </summary>
    private static Func<string, Type?> Finder(string label, Type answer, params string[] known) =>
        name =>
        {
            sLog.Add(label);
            return known.Contains(name) ? answer : null;
        };

    public interface IVfs;

    public interface IScenes;

    public interface IExtra;

    public interface IUnbound;

    public sealed class Vfs : IVfs, IDisposable
    {
        public Vfs() => sLog.Add("new Vfs");

        public void Dispose() => sLog.Add("dispose Vfs");
    }

    public sealed class OtherVfs : IVfs;

    public abstract class AbstractVfs : IVfs;

    public sealed class Extra : IExtra;

    public sealed class Scenes : IScenes, IDisposable
    {
        public Scenes(IVfs vfs)
        {
            Vfs = vfs;
            sLog.Add("new Scenes");
        }

        public IVfs Vfs { get; }

        public void Dispose() => sLog.Add("dispose Scenes");
    }

    /// <summary>
    /// Records in Chosen which constructor ran, so a test can read the container's choice from the
    /// instance.
    /// </summary>
    public sealed class Loader
    {
        public Loader() => Chosen = "()";

        public Loader(IVfs vfs)
        {
            Vfs = vfs;
            Chosen = "(IVfs)";
        }

        public Loader(IVfs vfs, IExtra extra)
        {
            Vfs = vfs;
            Extra = extra;
            Chosen = "(IVfs, IExtra)";
        }

        /// <summary>
        /// Has the most parameters but must not be picked while IUnbound has no binding. It shows
        /// that constructors are compared by what can be supplied, not by length alone.
        /// </summary>
        public Loader(IVfs vfs, IUnbound unbound, IExtra extra)
        {
            Vfs = vfs;
            Unbound = unbound;
            Extra = extra;
            Chosen = "(IVfs, IUnbound, IExtra)";
        }

        public string Chosen { get; }

        public IVfs? Vfs { get; }

        public IExtra? Extra { get; }

        public IUnbound? Unbound { get; }
    }

    public sealed class NeedsUnbound(IUnbound unbound)
    {
        public IUnbound Unbound { get; } = unbound;
    }

    public sealed class Ambiguous
    {
        public Ambiguous(IVfs vfs) => Dependency = vfs;

        public Ambiguous(IExtra extra) => Dependency = extra;

        public object Dependency { get; }
    }

    public sealed class Hidden
    {
        private Hidden()
        {
        }
    }

    public sealed class CycleA(CycleB b)
    {
        public CycleB B { get; } = b;
    }

    public sealed class CycleB(CycleA a)
    {
        public CycleA A { get; } = a;
    }

    public sealed class EntersCycle(CycleA a)
    {
        public CycleA A { get; } = a;
    }

    public sealed class SelfCycle(SelfCycle self)
    {
        public SelfCycle Self { get; } = self;
    }

    public sealed class Throwing
    {
        public Throwing()
        {
            sLog.Add("new Throwing");
            throw new FormatException("constructor failed");
        }
    }

    public sealed class FailingDisposal : IDisposable
    {
        public void Dispose()
        {
            sLog.Add("dispose FailingDisposal");
            throw new FormatException("dispose failed");
        }
    }

    /// <summary>
    /// Register takes no argument, so the provider passes the static sContainer to OnRegister. The
    /// log line is written before the callback, which puts a provider's own line ahead of those
    /// from providers it registers.
    /// </summary>
    private abstract class LoggingProvider(string label) : IProvider
    {
        public Action<Container>? OnRegister { get; init; }

        public void Register()
        {
            sLog.Add($"{label}.Register");
            OnRegister?.Invoke(sContainer);
        }

        public void Init() => sLog.Add($"{label}.Init");
    }

    /// <summary>
    /// The label tells instances apart in the log, while the container sees them all as the same
    /// provider type.
    /// </summary>
    private sealed class CoreProvider(string label = "core") : LoggingProvider(label);

    private sealed class SceneProvider() : LoggingProvider("scene");

    private sealed class AudioProvider() : LoggingProvider("audio");

    private sealed class DelegateBootstrap(Action run) : IBootstrap
    {
        public void Bootstrap() => run();
    }
}
