using Zelvo;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Rendering.Lighting;
using Zelvo.Engine.Serialization;

namespace ZelvoGameKit.EasyBake;

/// <summary>
/// Carries the light maps baked for an object template and, for each of its renderers, which of
/// them it uses and where on it it sits; when the object is created in a scene, merges those maps
/// into the host's light map table (reusing maps already there) and points each renderer at its
/// entry of the merged table.
/// </summary>
/// <remarks>
/// <para>
/// At most one per object: a second one on the same object reports an error and does nothing.
/// The merge runs once, when the object is created (awake), so a later instance of the same
/// template finds its maps in the table and adds nothing. The component counts itself as a user
/// of the entries it merged (<see cref="LightmapTable.Retain"/>) until it is destroyed: once no
/// instance uses an entry, the table empties it at its index and the maps can be freed.
/// </para>
/// <para>
/// A record with no renderer, or whose <see cref="SRendererInfo.lightmapIndex"/> is outside
/// <see cref="Lightmaps"/>, is an error in the template: the creation step fails with an
/// <see cref="InvalidDataException"/> (reported as the host reports lifecycle failures), after the
/// table was merged and with the records before it already applied; nothing is rolled back.
/// </para>
/// </remarks>
public sealed class XBakedPrefab : Behaviour
{
    /// <summary>Where authoring tools list the component.</summary>
    public const string AuthoringMenuEntry = "Zelvo GameKit/EasyBake/xBakedPrefab";

    [Serialized] private SRendererInfo[]? mRendererInfos;
    [Serialized] private Texture2D[]? mLightmaps;
    private LightmapEntry[] mUsedEntries = [];

    /// <summary>One record per baked renderer.</summary>
    public IReadOnlyList<SRendererInfo> RendererInfos => mRendererInfos ?? [];

    /// <summary>The template's own light maps, indexed by <see cref="SRendererInfo.lightmapIndex"/>.</summary>
    public IReadOnlyList<Texture2D?> Lightmaps => mLightmaps ?? [];

    /// <summary>
    /// The authoring step: on a template (an object in no scene), records every renderer below the
    /// object that the host's light map table lights, with its region, and the maps they use, in
    /// the order first used; a renderer lit by no entry is left out. On an object in a scene (at
    /// run time) it does nothing.
    /// </summary>
    public void GenerateLightmapInfo()
    {
        if (GameObject.Scene is not null)
        {
            return;
        }

        var table = EngineHost.Current.Scenes.Lightmaps;
        var maps = new List<Texture2D>();
        var records = new List<SRendererInfo>();
        foreach (var renderer in GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (table.EntryAt(renderer.LightmapIndex)?.ColorMap is not { } map)
            {
                continue;
            }

            var index = maps.IndexOf(map);
            if (index < 0)
            {
                index = maps.Count;
                maps.Add(map);
            }

            records.Add(new SRendererInfo { renderer = renderer, lightmapIndex = index, lightmapOffsetScale = renderer.LightmapScaleOffset });
        }

        mRendererInfos = [.. records];
        mLightmaps = [.. maps];
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (!ReferenceEquals(GetComponent<XBakedPrefab>(), this))
        {
            XLog.PrintE($"[ZelvoGameKit.EasyBake] {GameObject.Name} has more than one XBakedPrefab: only the first one sets up its renderers.");
            return;
        }

        if (mRendererInfos is null || mRendererInfos.Length == 0)
        {
            return;
        }

        var table = EngineHost.Current.Scenes.Lightmaps;
        var current = table.Entries;
        var templateMaps = mLightmaps ?? [];
        var indexMap = new int[templateMaps.Length];
        var added = new List<LightmapEntry>();
        var next = current.Count;
        for (var i = 0; i < templateMaps.Length; i++)
        {
            // Only the table as it was: a map listed twice and missing from it is added twice.
            var match = -1;
            for (var j = 0; j < current.Count; j++)
            {
                if (ReferenceEquals(current[j].ColorMap, templateMaps[i]))
                {
                    match = j;
                }
            }

            if (match < 0)
            {
                match = next++;
                added.Add(new LightmapEntry(templateMaps[i]));
            }

            indexMap[i] = match;
        }

        table.SetMode(LightmapMode.NonDirectional);
        table.SetEntries(current.Concat(added));
        mUsedEntries = [.. indexMap.Distinct().Select(index => table.Entries[index])];
        foreach (var entry in mUsedEntries)
        {
            table.Retain(entry);
        }

        ApplyRendererInfo(mRendererInfos, indexMap);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var table = EngineHost.Current.Scenes.Lightmaps;
        foreach (var entry in mUsedEntries)
        {
            table.Release(entry);
        }

        mUsedEntries = [];
    }

    // Each record, in order, gets its entry of the merged table and its region on it.
    private void ApplyRendererInfo(SRendererInfo[] infos, int[] lightmapOffsetIndex)
    {
        for (var i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (IsNull(info.renderer))
            {
                throw new InvalidDataException($"[ZelvoGameKit.EasyBake] {GameObject.Name}: renderer record {i} names no renderer.");
            }

            if (info.lightmapIndex < 0 || info.lightmapIndex >= lightmapOffsetIndex.Length)
            {
                throw new InvalidDataException(
                    $"[ZelvoGameKit.EasyBake] {GameObject.Name}: renderer record {i} ({info.renderer.GameObject.Name}) uses light map {info.lightmapIndex}, but the template has {lightmapOffsetIndex.Length}.");
            }

            info.renderer.LightmapIndex = lightmapOffsetIndex[info.lightmapIndex];
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
