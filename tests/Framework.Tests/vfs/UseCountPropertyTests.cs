using CsCheck;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;

namespace Zelvo.Tests.Vfs;

/// <summary>
/// Use counts over generated sequences of asset loads (synchronous, awaited, or several started in one
/// frame), direct bundle openings, releases and collections, against a model of the counting rules:
/// an asset load takes one use of its bundle; every request of a bundle first requests its dependencies,
/// each adding one use; a first opening counts 1, a later request of an open bundle nothing; a release
/// takes one use away from its bundle and gives back what the request added to its dependencies; a
/// collection drops the bundles at 0 or below.
/// </summary>
public sealed class UseCountPropertyTests
{
    private const int Bundles = 4;

    private static readonly Gen<Op> sStep =
        Gen.Frequency(
            (4, Gen.Select(Gen.Int[0, Bundles - 1], Gen.Enum<Mode>(), (b, m) => new Op(OpKind.Load, [b], m))),
            (2, Gen.Int[0, Bundles - 1].Array[2, 4].Select(b => new Op(OpKind.Load, b, Mode.Together))),
            (1, Gen.Int[0, Bundles - 1].Array[2, 3].Select(b => new Op(OpKind.Load, b, Mode.TogetherThenSync))),
            (1, Gen.Int[0, Bundles - 1].Array[2, 3].Select(b => new Op(OpKind.Open, b, Mode.Together))),
            (1, Gen.Select(Gen.Int[0, Bundles - 1], Gen.Bool, (b, async) => new Op(OpKind.Open, [b], async ? Mode.Awaited : Mode.Sync))),
            (3, Gen.Int[0, Bundles - 1].Select(b => new Op(OpKind.Release, [b], Mode.Sync))),
            (1, Gen.Const(new Op(OpKind.Collect, [], Mode.Sync))));

    // Bundle i may depend on bundles below it; the manifest lists every dependency, direct and indirect.
    private static readonly Gen<int[][]> sDependencies =
        Gen.Int[0, (1 << (Bundles * (Bundles - 1) / 2)) - 1].Select(bits =>
        {
            var direct = new List<int>[Bundles];
            var bit = 0;
            for (var i = 0; i < Bundles; i++)
            {
                direct[i] = [];
                for (var j = 0; j < i; j++, bit++)
                {
                    if ((bits & (1 << bit)) != 0)
                    {
                        direct[i].Add(j);
                    }
                }
            }

            return Enumerable.Range(0, Bundles).Select(i => Closure(direct, i)).ToArray();
        });

    private enum Mode
    {
        Sync,
        Awaited,
        Together,

        // Asynchronous loads started in one frame, then one synchronous load (the last bundle) before they end.
        TogetherThenSync,
    }

    private enum OpKind
    {
        Load,
        Open,
        Release,
        Collect,
    }

    [Fact]
    public void Use_counts_follow_the_counting_rules_over_any_sequence()
    {
        Gen.Select(sDependencies, sStep.Array[1, 14]).Sample((dependencies, ops) =>
        {
            using var vx = new VfsFixture();
            var tree = vx.Tree();
            var paths = new string[Bundles];
            var bundles = new string[Bundles];
            for (var i = 0; i < Bundles; i++)
            {
                paths[i] = $"Assets/Game/b{i}.txt";
                bundles[i] = tree.Add(paths[i], "text " + i);
            }

            for (var i = 0; i < Bundles; i++)
            {
                tree.DependsOn(bundles[i], [.. dependencies[i].Select(d => bundles[d])]);
            }

            tree.Write(vx.PackagedRoot);
            var vfs = vx.Start();
            var model = new Dictionary<int, int>();

            foreach (var op in ops)
            {
                Run(vx, vfs, paths, bundles, op);
                var alternatives = Apply(model, dependencies, op);
                foreach (var (b, other) in alternatives)
                {
                    if (vfs.LoadedBundles.GetDataByPath(bundles[b]).UseNum == other)
                    {
                        model[b] = other;
                    }
                }

                var actual = Enumerable.Range(0, Bundles).Select(i => vfs.LoadedBundles.ContainsPath(bundles[i]) ? vfs.LoadedBundles.GetDataByPath(bundles[i]).UseNum : (int?)null);
                var expected = Enumerable.Range(0, Bundles).Select(i => model.TryGetValue(i, out var n) ? n : (int?)null);
                Assert.True(expected.SequenceEqual(actual), $"after {op}: model [{string.Join(", ", expected)}], VFS [{string.Join(", ", actual)}]");

                // What the registry holds open is what the engine has open, one bundle per path.
                var open = AssetBundle.AllLoaded;
                Assert.Equal(model.Count, open.Count);
                Assert.All(model.Keys, i => Assert.Contains(vfs.LoadedBundles.GetDataByPath(bundles[i]).mAssetBundle!, open));
            }
        }, iter: 600, threads: 1, print: ops => string.Join(" ; ", ops.Item2.Select(o => o.ToString())) + " deps " + string.Join(" ", ops.Item1.Select(d => "[" + string.Join(",", d) + "]")));
    }

    private static void Run(VfsFixture vx, VFSKit.VFSKit vfs, string[] paths, string[] bundles, Op op)
    {
        var host = vx.Fx.Host;
        switch (op.Kind, op.Mode)
        {
            case (OpKind.Load, Mode.Sync):
                Assert.NotNull(vfs.LoadAsset<TextAsset>(paths[op.Bundles[0]]));
                break;
            case (OpKind.Load, Mode.Awaited):
                Assert.NotNull(host.RunUntil(vfs.LoadAssetAsync<TextAsset>(paths[op.Bundles[0]])));
                break;
            case (OpKind.Load, Mode.Together):
                Assert.All(host.RunUntil(Task.WhenAll(op.Bundles.Select(b => vfs.LoadAssetAsync<TextAsset>(paths[b])))), Assert.NotNull);
                break;
            case (OpKind.Load, Mode.TogetherThenSync):
                var started = op.Bundles[..^1].Select(b => vfs.LoadAssetAsync<TextAsset>(paths[b])).ToList();
                Assert.NotNull(vfs.LoadAsset<TextAsset>(paths[op.Bundles[^1]]));
                Assert.All(host.RunUntil(Task.WhenAll(started)), Assert.NotNull);
                break;
            case (OpKind.Open, Mode.Sync):
                Assert.NotNull(vfs.LoadAssetBundleAndDependencesRecursion(bundles[op.Bundles[0]]));
                break;
            case (OpKind.Open, Mode.Awaited):
                Assert.NotNull(host.RunUntil(vfs.LoadAssetBundleAndDependencesRecursionAsync(bundles[op.Bundles[0]])));
                break;
            case (OpKind.Open, Mode.Together):
                Assert.All(host.RunUntil(Task.WhenAll(op.Bundles.Select(b => vfs.LoadAssetBundleAndDependencesRecursionAsync(bundles[b])))), Assert.NotNull);
                break;
            case (OpKind.Release, _):
                vfs.RemoveUse(paths[op.Bundles[0]]);
                break;
            case (OpKind.Collect, _):
                vfs.GC();
                break;
        }
    }

    // Operations started in one frame count as if run one after the other in the order they started,
    // with one exception: which request opens a bundle first then depends on how far each got. A first
    // opening counts 1 (rule of the opening), which stands for the asset load's use when an asset load
    // opened it; so a bundle new to the group that the group both loads an asset of and requests otherwise
    // may end one higher or lower than the start order gives. Those are returned as the other outcome allowed.
    private static Dictionary<int, int> Apply(Dictionary<int, int> model, int[][] dependencies, Op op)
    {
        var firstAsset = new Dictionary<int, bool>();
        var both = new HashSet<int>();
        var newBefore = Enumerable.Range(0, Bundles).Where(b => !model.ContainsKey(b)).ToHashSet();
        void Touch(int b, bool asset)
        {
            if (!firstAsset.TryAdd(b, asset) && firstAsset[b] != asset)
            {
                both.Add(b);
            }
        }

        switch (op.Kind)
        {
            case OpKind.Load:
                foreach (var b in op.Bundles)
                {
                    var wasOpen = model.ContainsKey(b);
                    Touch(b, asset: true);
                    Request(model, dependencies, b, d => Touch(d, asset: false));
                    if (wasOpen)
                    {
                        model[b]++;
                    }
                }

                break;
            case OpKind.Open:
                foreach (var b in op.Bundles)
                {
                    Touch(b, asset: false);
                    Request(model, dependencies, b, d => Touch(d, asset: false));
                }

                break;
            case OpKind.Release:
                if (model.ContainsKey(op.Bundles[0]))
                {
                    model[op.Bundles[0]]--;
                    Release(model, dependencies, op.Bundles[0]);
                }

                break;
            case OpKind.Collect:
                foreach (var b in model.Where(e => e.Value <= 0).Select(e => e.Key).ToList())
                {
                    model.Remove(b);
                }

                break;
        }

        return op.Mode is not (Mode.Together or Mode.TogetherThenSync)
            ? []
            : both.Where(newBefore.Contains).ToDictionary(b => b, b => model[b] + (firstAsset[b] ? 1 : -1));
    }

    private static void Request(Dictionary<int, int> model, int[][] dependencies, int b, Action<int> dependencyRequested)
    {
        foreach (var d in dependencies[b])
        {
            dependencyRequested(d);
            Request(model, dependencies, d, dependencyRequested);
            model[d]++;
        }

        model.TryAdd(b, 1);
    }

    // A release gives back what the request of its bundle added to the dependencies still open.
    private static void Release(Dictionary<int, int> model, int[][] dependencies, int b)
    {
        foreach (var d in dependencies[b].Where(model.ContainsKey))
        {
            Release(model, dependencies, d);
            model[d]--;
        }
    }

    private static int[] Closure(List<int>[] direct, int i)
    {
        // sDependencies before their dependents, as the manifest lists them for loading.
        var order = new List<int>();
        void Visit(int b)
        {
            foreach (var d in direct[b])
            {
                if (!order.Contains(d))
                {
                    Visit(d);
                    order.Add(d);
                }
            }
        }

        Visit(i);
        return [.. order];
    }

    private sealed record Op(OpKind Kind, int[] Bundles, Mode Mode)
    {
        public override string ToString() => $"{Kind} {Mode} [{string.Join(",", Bundles)}]";
    }
}
