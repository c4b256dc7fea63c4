using Zelvo.Engine.Services;

namespace Zelvo.Engine.Tests.Services;

[Collection("Container")]
public sealed class ContainerTests : IDisposable
{
    // Static because the container constructs the fixtures itself; the collection runs these tests one at a time.
    private static readonly List<string> Log = [];

    // The container under test, for the providers, which get none passed.
    private static Container sContainer = null!;

    private readonly Container container;
    private bool mTerminated;

    public ContainerTests()
    {
        Log.Clear();
        container = sContainer = new Container();
    }

    public void Dispose()
    {
        if (!mTerminated)
        {
            container.Terminate();
        }
    }

    [Fact]
    public void Singleton_is_created_on_first_resolve_and_shared_by_its_aliases()
    {
        container.Singleton<Vfs>().Alias<IVfs>();
        Assert.Empty(Log);

        var viaAlias = container.Resolve<IVfs>();

        Assert.Same(viaAlias, container.Resolve<Vfs>());
        Assert.Same(viaAlias, container.Resolve(typeof(IVfs)));
        Assert.Equal(["new Vfs"], Log);
    }

    [Fact]
    public void Interface_binding_binds_only_the_interface_and_each_binding_has_its_own_instance()
    {
        container.Singleton<IVfs, Vfs>();
        Assert.IsType<Vfs>(container.Resolve<IVfs>());
        Assert.Throws<InvalidOperationException>(() => container.Resolve<Vfs>());

        container.Singleton<Vfs>();
        Assert.NotSame(container.Resolve<IVfs>(), container.Resolve<Vfs>());

        container.Singleton<IVfs, OtherVfs>();
        Assert.IsType<OtherVfs>(container.Resolve<IVfs>());
    }

    [Fact]
    public void Binding_refuses_implementations_that_cannot_serve()
    {
        Assert.Throws<ArgumentException>(() => container.Singleton<Vfs>().Alias<IScenes>());
        Assert.Throws<ArgumentException>(() => container.Singleton<IVfs, AbstractVfs>());
        Assert.Throws<ArgumentException>(() => container.Singleton<IVfs>());
    }

    [Theory]
    [InlineData(false, "(IVfs)")]
    [InlineData(true, "(IVfs, IExtra)")]
    public void Constructor_with_most_bound_parameters_is_used_and_gets_the_singletons(bool bindExtra, string expected)
    {
        container.Singleton<IVfs, Vfs>();
        container.Singleton<Loader>();
        if (bindExtra)
        {
            container.Singleton<IExtra, Extra>();
        }

        var loader = container.Resolve<Loader>();

        Assert.Equal(expected, loader.Chosen);
        Assert.Same(container.Resolve<IVfs>(), loader.Vfs);
    }

    [Fact]
    public void Dependencies_are_created_before_their_dependents()
    {
        container.Singleton<IVfs, Vfs>();
        container.Singleton<IScenes, Scenes>();

        var scenes = (Scenes)container.Resolve<IScenes>();

        Assert.Equal(["new Vfs", "new Scenes"], Log);
        Assert.Same(container.Resolve<IVfs>(), scenes.Vfs);
    }

    [Theory]
    [InlineData(typeof(IUnbound), "No service is bound to", nameof(IUnbound))]
    [InlineData(typeof(NeedsUnbound), nameof(NeedsUnbound), "unbound: ", nameof(IUnbound))]
    [InlineData(typeof(Ambiguous), nameof(Ambiguous), "several public constructors")]
    [InlineData(typeof(Hidden), nameof(Hidden), "no public constructor")]
    public void Resolve_names_what_cannot_be_resolved(Type type, params string[] fragments)
    {
        container.Singleton<IVfs, Vfs>();
        container.Singleton<IExtra, Extra>();
        container.Singleton<NeedsUnbound>();
        container.Singleton<Ambiguous>();
        container.Singleton<Hidden>();

        var error = Assert.Throws<InvalidOperationException>(() => container.Resolve(type));

        Assert.All(fragments, fragment => Assert.Contains(fragment, error.Message, StringComparison.Ordinal));
    }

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
        container.Singleton<CycleA>();
        container.Singleton<CycleB>();
        container.Singleton<EntersCycle>();
        container.Singleton<SelfCycle>();
        container.Singleton<IVfs, Vfs>();

        var first = Assert.Throws<InvalidOperationException>(() => container.Resolve(type));
        var again = Assert.Throws<InvalidOperationException>(() => container.Resolve(type));

        Assert.Contains("Cyclic", first.Message, StringComparison.Ordinal);
        Assert.EndsWith(path, first.Message, StringComparison.Ordinal);
        Assert.Equal(first.Message, again.Message);
        Assert.IsType<Vfs>(container.Resolve<IVfs>());
    }

    [Fact]
    public void Constructor_exception_propagates_unwrapped_and_is_not_cached()
    {
        container.Singleton<Throwing>();

        Assert.Throws<FormatException>(() => container.Resolve<Throwing>());
        Assert.Throws<FormatException>(() => container.Resolve<Throwing>());

        Assert.Equal(["new Throwing", "new Throwing"], Log);
    }

    [Fact]
    public void Resolving_a_created_singleton_does_not_allocate()
    {
        container.Singleton<Vfs>().Alias<IVfs>();
        container.Resolve<IVfs>();
        container.Resolve(typeof(Vfs));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            container.Resolve<IVfs>();
            container.Resolve(typeof(Vfs));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Provider_of_a_registered_type_is_refused_unless_forced_and_then_takes_its_place()
    {
        var first = new CoreProvider("core 1") { OnRegister = c => c.Singleton<IVfs, Vfs>() };
        Assert.False(container.IsRegistered(first));
        Assert.True(container.Register(first));
        Assert.True(container.Register(new SceneProvider()));

        var second = new CoreProvider("core 2") { OnRegister = c => c.Singleton<IVfs, OtherVfs>() };
        Assert.True(container.IsRegistered(second));
        Assert.True(container.IsRegistered(typeof(CoreProvider)));
        Assert.False(container.IsRegistered(typeof(AudioProvider)));
        Assert.False(container.Register(second));
        Assert.IsType<Vfs>(container.Resolve<IVfs>());

        Assert.True(container.Register(new CoreProvider("core 3") { OnRegister = c => c.Singleton<IVfs, OtherVfs>() }, force: true));
        container.Init();

        Assert.IsType<OtherVfs>(container.Resolve<IVfs>());
        Assert.Equal(
            ["core 1.Register", "scene.Register", "core 3.Register", "core 3.Init", "scene.Init"],
            Log.Where(line => !line.StartsWith("new ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bootstraps_run_in_order_then_Init_follows_registration_order()
    {
        var scenes = new SceneProvider { OnRegister = c => c.Register(new AudioProvider()) };
        container.Bootstrap(
            new DelegateBootstrap(() =>
            {
                Log.Add("boot 1");
                container.Register(new CoreProvider());
            }),
            new DelegateBootstrap(() =>
            {
                Log.Add("boot 2");
                if (!container.IsRegistered(scenes))
                {
                    container.Register(scenes);
                }
            }));
        Log.Add("init");
        container.Init();

        Assert.Equal(
            ["boot 1", "core.Register", "boot 2", "scene.Register", "audio.Register", "init", "core.Init", "scene.Init", "audio.Init"],
            Log);
    }

    [Fact]
    public void Provider_registered_after_Init_is_initialised_at_once_and_Init_runs_only_once()
    {
        container.Register(new CoreProvider());
        container.Init();
        Log.Clear();

        container.Register(new SceneProvider());

        Assert.Equal(["scene.Register", "scene.Init"], Log);
        Assert.Throws<InvalidOperationException>(container.Init);
    }

    [Fact]
    public void Terminate_disposes_in_reverse_creation_order_and_ends_the_container()
    {
        container.Singleton<Vfs>().Alias<IVfs>();
        container.Singleton<IScenes, Scenes>();
        container.Singleton<Throwing>(); // never resolved, so Terminate must not construct it
        var scenes = container.Resolve<IScenes>();
        var dispatcher = container.Dispatcher;
        var triggered = 0;
        dispatcher.On("event", _ => triggered++);
        container.AddTypeFinder(0, _ => typeof(Vfs));
        Log.Clear();

        container.Terminate();
        mTerminated = true;

        Assert.Equal(["dispose Scenes", "dispose Vfs"], Log);
        dispatcher.Trigger("event");
        Assert.Equal(0, triggered);
        Action[] uses =
        [
            () => container.Resolve<IVfs>(),
            () => container.Singleton<Vfs>(),
            () => container.Register(new CoreProvider()),
            () => container.FindType("Vfs"),
            () => _ = container.Dispatcher,
            container.Terminate,
        ];
        Assert.All(uses, use => Assert.Contains("terminated", Assert.Throws<ObjectDisposedException>(use).Message, StringComparison.Ordinal));

        var next = new Container();
        next.Singleton<IVfs, Vfs>();
        next.Singleton<IScenes, Scenes>();
        Assert.NotSame(scenes, next.Resolve<IScenes>());
        Assert.Null(next.FindType("Vfs"));
    }

    [Fact]
    public void Terminate_disposes_every_instance_even_when_one_throws()
    {
        container.Singleton<IVfs, Vfs>();
        container.Singleton<FailingDisposal>();
        container.Resolve<IVfs>();
        container.Resolve<FailingDisposal>();
        Log.Clear();

        var error = Assert.Throws<AggregateException>(container.Terminate);
        mTerminated = true;

        Assert.IsType<FormatException>(Assert.Single(error.InnerExceptions));
        Assert.Equal(["dispose FailingDisposal", "dispose Vfs"], Log);
    }

    [Theory]
    [InlineData("known by all", typeof(string), "max")]
    [InlineData("known by tens", typeof(long), "max ten-a")]
    [InlineData("known by zero", typeof(int), "max ten-a ten-b zero")]
    [InlineData("unknown", null, "max ten-a ten-b zero")]
    public void Type_finders_are_asked_from_highest_priority_and_first_answer_wins(string name, Type? expected, string asked)
    {
        container.AddTypeFinder(0, Finder("zero", typeof(int), "known by all", "known by zero"));
        container.AddTypeFinder(int.MaxValue, Finder("max", typeof(string), "known by all"));
        container.AddTypeFinder(10, Finder("ten-a", typeof(long), "known by all", "known by tens"));
        container.AddTypeFinder(10, Finder("ten-b", typeof(short), "known by all", "known by tens"));

        Assert.Equal(expected, container.FindType(name));
        Assert.Equal(asked, string.Join(' ', Log));
    }

    private static Func<string, Type?> Finder(string label, Type answer, params string[] known) =>
        name =>
        {
            Log.Add(label);
            return known.Contains(name) ? answer : null;
        };

    public interface IVfs;

    public interface IScenes;

    public interface IExtra;

    public interface IUnbound;

    public sealed class Vfs : IVfs, IDisposable
    {
        public Vfs() => Log.Add("new Vfs");

        public void Dispose() => Log.Add("dispose Vfs");
    }

    public sealed class OtherVfs : IVfs;

    public abstract class AbstractVfs : IVfs;

    public sealed class Extra : IExtra;

    public sealed class Scenes : IScenes, IDisposable
    {
        public Scenes(IVfs vfs)
        {
            Vfs = vfs;
            Log.Add("new Scenes");
        }

        public IVfs Vfs { get; }

        public void Dispose() => Log.Add("dispose Scenes");
    }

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
            Log.Add("new Throwing");
            throw new FormatException("constructor failed");
        }
    }

    public sealed class FailingDisposal : IDisposable
    {
        public void Dispose()
        {
            Log.Add("dispose FailingDisposal");
            throw new FormatException("dispose failed");
        }
    }

    private abstract class LoggingProvider(string label) : IProvider
    {
        public Action<Container>? OnRegister { get; init; }

        public void Register()
        {
            Log.Add($"{label}.Register");
            OnRegister?.Invoke(sContainer);
        }

        public void Init() => Log.Add($"{label}.Init");
    }

    private sealed class CoreProvider(string label = "core") : LoggingProvider(label);

    private sealed class SceneProvider() : LoggingProvider("scene");

    private sealed class AudioProvider() : LoggingProvider("audio");

    private sealed class DelegateBootstrap(Action run) : IBootstrap
    {
        public void Bootstrap() => run();
    }
}
