namespace Zelvo.Bundler;

/// <summary>
/// The bundles each bundle needs: the direct ones (holding assets its assets refer to) and all of
/// them, direct and indirect, in loading order (every bundle after the bundles it needs).
/// </summary>
internal sealed class BundleDependencies
{
    private readonly Dictionary<string, string[]> mDirect;
    private readonly Dictionary<string, string[]> mAll = new(StringComparer.Ordinal);

    private BundleDependencies(Dictionary<string, string[]> direct) => mDirect = direct;

    /// <summary>Works out the dependencies from each bundle's references to other bundles.</summary>
    /// <param name="references">Bundle path → the bundles its assets refer to (its own among them, or repeats, are fine).</param>
    /// <exception cref="BundlerException">Bundles depend on each other in a cycle.</exception>
    public static BundleDependencies Resolve(IReadOnlyDictionary<string, IEnumerable<string>> references)
    {
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, referred) in references)
        {
            direct[bundle] = [.. referred.Where(r => r != bundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
        }

        var dependencies = new BundleDependencies(direct);
        foreach (var bundle in direct.Keys.Order(StringComparer.Ordinal))
        {
            var order = new List<string>();
            dependencies.Visit(bundle, [], new HashSet<string>(StringComparer.Ordinal), order);
            order.RemoveAt(order.Count - 1);
            dependencies.mAll[bundle] = [.. order];
        }

        return dependencies;
    }

    /// <summary>The bundles <paramref name="bundle"/> refers to directly, in ordinal order.</summary>
    public string[] Direct(string bundle) => mDirect[bundle];

    /// <summary>Every bundle <paramref name="bundle"/> needs, in loading order.</summary>
    public string[] All(string bundle) => mAll[bundle];

    // Depth first, dependencies before the bundle; "path" holds the bundles being visited, to name a cycle.
    private void Visit(string bundle, List<string> path, HashSet<string> done, List<string> order)
    {
        if (path.Contains(bundle))
        {
            var cycle = string.Join(" -> ", path.Skip(path.IndexOf(bundle)).Append(bundle));
            // The loaders open every dependency before its bundle, so a cycle would never end.
            throw new BundlerException($"The bundles depend on each other in a cycle, which cannot be loaded: {cycle}.");
        }

        if (!done.Add(bundle))
        {
            return;
        }

        path.Add(bundle);
        foreach (var dependency in mDirect[bundle])
        {
            Visit(dependency, path, done, order);
        }

        path.RemoveAt(path.Count - 1);
        order.Add(bundle);
    }
}
