/*
 * Walks the prefab, scene and config documents of a content folder in ordinal path order and
 * collects messages about names that lead nowhere. Check parses each document and hands it on by
 * extension: prefab roots and scene objects go to CheckObject, which recurses through children,
 * and config assets go to CheckConfig. Both use CheckFields to compare raw JSON keys with the
 * fields ContentSchema lists for a type. The two lists made in Check are passed down and appended
 * to, so one problem does not end the run. Only gaps between languages become warnings; the rest
 * are errors.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.I18NKit;
using Zelvo.Lua;
using Zelvo.UIKits;

namespace Zelvo.Bundler;

/// <summary>
/// Checks the content the way a compiler checks code, before anything is written: every component
/// type a template or scene names exists, every field key is one its component (or record) stores,
/// every Lua behaviour's script and every UI group entry's template is there, and every string
/// table key is in every language.
/// </summary>
/// <remarks>
/// The engine's reader skips unknown keys and finds component types only when a template opens, so
/// a misspelt key is otherwise a silent default and a misspelt type an error at play time.
/// </remarks>
internal static class ContentChecks
{
    /// <summary>
    /// Shared by document and language file parsing. The parser's default depth limit is 64, and
    /// each level of child objects uses two levels (the array and the object), so a deep hierarchy
    /// would fail to parse and be skipped unchecked without the higher limit.
    /// </summary>
    private static readonly JsonDocumentOptions sOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 512 };
    /// <summary>
    /// Filled on the first TypeHint call and then kept for the process, so the component assemblies
    /// have to be loaded before that. FullName separates a nested type with '+', which TypeHint
    /// allows for.
    /// </summary>
    private static readonly Lazy<string[]> sComponentTypes = new(() => [.. ComponentCatalog.ComponentTypes().Select(static t => t.FullName!)]);

    /// <summary>Checks the documents of <paramref name="contentFolder"/> against <paramref name="plan"/>.</summary>
    /// <returns>The errors (each naming the file, the object and the component) and the warnings.</returns>
    public static (List<string> Errors, List<string> Warnings) Check(string contentFolder, BundlePlan plan)
    {
        // Comes before any type lookup, because sComponentTypes is never refreshed once it is
        // filled.
        ComponentCatalog.LoadComponentAssemblies();
        var errors = new List<string>();
        var warnings = new List<string>();
        var root = Path.GetFullPath(contentFolder);
        foreach (var file in Documents(root))
        {
            // Forward slashes make messages read the same on every platform, such as
            // Assets/UI/Main.prefab.
            var projectPath = Path.GetRelativePath(root, file).Replace('\\', '/');
            JsonNode? document;
            try
            {
                document = JsonNode.Parse(File.ReadAllText(file), documentOptions: sOptions);
            }
            catch (JsonException)
            {
                continue; // The reader of each kind reports bad JSON with its position.
            }

            // Valid JSON can still be an array, a plain value or the literal null (which parses to
            // a null node); none of these has keys to check.
            if (document is not JsonObject top)
            {
                continue;
            }

            // The when guards let a prefab without a root object, or a scene without an objects
            // array, match no case, so it adds no message here.
            switch (Path.GetExtension(file).ToLowerInvariant())
            {
                case ".prefab" when top["root"] is JsonObject templateRoot:
                    CheckObject(templateRoot, "", projectPath, plan, errors);
                    break;
                case ".scene" when top["objects"] is JsonArray objects:
                    foreach (var sceneObject in objects.OfType<JsonObject>())
                    {
                        CheckObject(sceneObject, "", projectPath, plan, errors);
                    }

                    break;
                case ".asset":
                    CheckConfig(top, file, projectPath, root, plan, errors, warnings);
                    break;
            }
        }

        return (errors, warnings);
    }

    // Templates and config assets below Assets (the bundles) and Resources (the built-in store), and scenes.
    private static IEnumerable<string> Documents(string root) =>
        new[] { "Assets", "Resources", "Scenes" }
            .Select(folder => Path.Combine(root, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            .Where(static f => Path.GetExtension(f).ToLowerInvariant() is ".prefab" or ".scene" or ".asset")
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// Checks one object, then its children depth first. The path grows on the way down, so a
    /// button two levels below the root is reported as Canvas/Panel/Button.
    /// </summary>
    private static void CheckObject(JsonObject node, string parentPath, string file, BundlePlan plan, List<string> errors)
    {
        // A missing name, or one that is not a string, is shown as "GameObject" in the path.
        var name = node["name"] is JsonValue named && named.TryGetValue(out string? text) ? text : "GameObject";
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        // A missing or non-array value counts as an empty list, and OfType drops entries that are
        // not objects.
        foreach (var component in (node["components"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (component["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName) || typeName.Length == 0)
            {
                continue; // The reader refuses a component without a type, naming the object.
            }

            var where = $"{file}: object '{path}'";
            var type = ContentSchema.FindType(typeName);
            // A type that exists but is not a Component is reported as unknown too. Its fields are
            // then left alone, since there is no valid type to compare them with, but the object's
            // other components and children are still checked.
            if (type is null || !typeof(Component).IsAssignableFrom(type))
            {
                errors.Add($"{where}: unknown component type '{typeName}'{TypeHint(typeName)}");
                continue;
            }

            where += $", component {typeName}";
            if (component["fields"] is JsonObject fields)
            {
                CheckFields(fields, type, where, "", errors);
                // Applies to LuaBehaviour itself, not to types derived from it. AssetPath gives
                // null for an unset script, so that passes; Missing gives null when nothing is
                // wrong, and otherwise the words that complete the message.
                if (type == typeof(LuaBehaviour) && AssetPath(fields[nameof(LuaBehaviour.LuaScript)]) is { } script && plan.Missing(script) is { } why)
                {
                    errors.Add($"{where}: the Lua script \"{script}\" {why}");
                }
            }
        }

        foreach (var child in (node["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            CheckObject(child, path, file, plan, errors);
        }
    }

    /// <summary>
    /// Reports keys the type does not store and descends into nested records. The prefix carries
    /// the position: for {"Items":[{"Nam":1}]}, where Items holds records with no Nam field, the
    /// inner call gets "Items[0]." and reports "Items[0].Nam".
    /// </summary>
    private static void CheckFields(JsonObject fields, Type type, string where, string prefix, List<string> errors)
    {
        var stored = ContentSchema.StoredFields(type);
        foreach (var (key, value) in fields)
        {
            // The match is case-sensitive, so a key wrong only in its capitals is an error;
            // FieldHint ignores capitals and can then suggest the right spelling.
            var field = stored.FirstOrDefault(f => f.Name == key);
            if (field is null)
            {
                errors.Add($"{where}: \"{prefix}{key}\" is not a field {type.Name} stores{FieldHint(key, stored)}");
                continue;
            }

            // Without a record type there are no inner keys to compare. The value itself is not
            // checked against the field's type.
            if (field.Record is not { } record)
            {
                continue;
            }

            // A reference's own "$ref" or "$asset" key is not a field of the record and would be
            // reported as unknown if the check went inside.
            if (value is JsonObject one && !IsReference(one))
            {
                CheckFields(one, record, where, $"{prefix}{key}.", errors);
            }
            else if (value is JsonArray many)
            {
                // Counts by index so that skipped elements, such as nulls and references, still
                // leave the right position in the message.
                for (var i = 0; i < many.Count; i++)
                {
                    if (many[i] is JsonObject item && !IsReference(item))
                    {
                        CheckFields(item, record, where, $"{prefix}{key}[{i}].", errors);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Works in two passes: field keys are checked on the raw JSON, where unknown ones are still
    /// visible, and then the two types with rules of their own are read into typed objects.
    /// </summary>
    private static void CheckConfig(JsonObject document, string file, string projectPath, string root, BundlePlan plan, List<string> errors, List<string> warnings)
    {
        if (document["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName) || typeName.Length == 0)
        {
            return;
        }

        var type = ContentSchema.FindType(typeName);
        if (type is null || !typeof(ConfigAsset).IsAssignableFrom(type))
        {
            errors.Add($"{projectPath}: unknown config asset type '{typeName}'");
            return;
        }

        var where = $"{projectPath}: config asset {typeName}";
        if (document["fields"] is JsonObject fields)
        {
            CheckFields(fields, type, where, "", errors);
        }

        // Other config types need nothing beyond the key check, so only these two pay for a second
        // read. Key errors found above do not prevent it.
        if (type == typeof(UIGroupConf) || type == typeof(I18NConfigModel))
        {
            ConfigAsset config;
            try
            {
                config = ContentJson.ReadConfig(File.ReadAllText(file), projectPath, NoAssets.Instance);
            }
            catch (ContentFormatException)
            {
                return; // Reported where the configuration is read.
            }

            if (config is UIGroupConf group)
            {
                CheckGroup(group, where, plan, errors);
            }
            else if (config is I18NConfigModel i18n)
            {
                CheckLanguages(i18n, projectPath, root, warnings);
            }
        }
    }

    private static void CheckGroup(UIGroupConf group, string where, BundlePlan plan, List<string> errors)
    {
        foreach (var item in group.UIRegister ?? [])
        {
            // Entries without a name or a path are passed over; only a complete entry has its
            // template looked up in the plan.
            if (!string.IsNullOrEmpty(item.Name) && !string.IsNullOrEmpty(item.Path) && plan.Missing(item.Path) is { } why)
            {
                errors.Add($"{where}: the UI \"{item.Name}\": its template \"{item.Path}\" {why}");
            }
        }
    }

    // A key a language's string tables lack shows as the raw key in that language: one warning per key and language.
    private static void CheckLanguages(I18NConfigModel config, string projectPath, string root, List<string> warnings)
    {
        var regions = config.Regions.Where(static r => !string.IsNullOrEmpty(r.region_name)).ToList();
        // Maps region name to group name to the keys that region has. Regions without a name were
        // dropped above, as the name is the dictionary key and appears in the warnings.
        var keys = regions.ToDictionary(r => r.region_name!, r => RegionKeys(r, root), StringComparer.Ordinal);
        // Groups are gathered from all regions, so one that exists in a single language is still
        // compared. Sorting keeps the order of warnings stable between runs.
        var groups = keys.Values.SelectMany(static k => k.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            var all = keys.Values.SelectMany(k => k.GetValueOrDefault(group) ?? []).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
            foreach (var key in all)
            {
                // With en holding A and B, fr holding A and de holding neither, A gives one
                // warning (in en, fr but not in de) and B gives two (in en but not in fr, and not
                // in de). The list is never empty, because each key came from some region.
                var having = keys.Where(k => k.Value.GetValueOrDefault(group)?.Contains(key) == true).Select(static k => k.Key).ToList();
                // Comparing with true covers both a region that lacks the key and one that lacks
                // the whole group, where the lookup gives null.
                foreach (var (region, _) in keys.Where(k => k.Value.GetValueOrDefault(group)?.Contains(key) != true))
                {
                    warnings.Add($"{projectPath}: the key \"{key}\" of group \"{group}\" is in {string.Join(", ", having)} but not in {region}");
                }
            }
        }
    }

    /// <summary>
    /// Collects a region's usable keys by group, with the files of both lists adding to the same
    /// sets. A file that is absent or is not JSON adds no keys, so keys other regions have are
    /// reported as lacking here.
    /// </summary>
    private static Dictionary<string, HashSet<string>> RegionKeys(S_I18N_Region region, string root)
    {
        var keys = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in (region.language_json_files ?? []).Concat(region.language_json_files_base64 ?? []))
        {
            var group = string.IsNullOrEmpty(file.GroupName) ? I18NConst.DefaultGroupName : file.GroupName;
            // Several files may name the same group, so their keys are merged into one set rather
            // than replacing each other.
            if (!keys.TryGetValue(group, out var set))
            {
                keys[group] = set = new HashSet<string>(StringComparer.Ordinal);
            }

            var path = file.JsonFilePath is { Length: > 0 } p ? Path.Combine(root, p) : null;
            if (path is null || !File.Exists(path))
            {
                continue; // The game warns of a language file it cannot load.
            }

            try
            {
                using var json = JsonDocument.Parse(File.ReadAllBytes(path), sOptions);
                // Expects {"data":[{"key":"...","value":"..."}]}; any other shape adds nothing.
                if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array)
                {
                    foreach (var entry in data.EnumerateArray().Where(static e => e.ValueKind == JsonValueKind.Object))
                    {
                        // An entry with an empty value does not count: {"key":"ok","value":""}
                        // leaves "ok" lacking in this region, as if it were not listed.
                        if (Text(entry, "key") is { Length: > 0 } key && Text(entry, "value") is { Length: > 0 })
                        {
                            set.Add(key);
                        }
                    }
                }
            }
            catch (JsonException)
            {
                // The game reports a language file that is not JSON when it loads it.
            }
        }

        return keys;
    }

    /// <summary>
    /// Gives null for a property that is absent or not a string, so a numeric value counts as no
    /// text. The entry must be a JSON object, which the caller's filter ensures, because
    /// TryGetProperty throws on other kinds.
    /// </summary>
    private static string? Text(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool IsReference(JsonObject node) => node.ContainsKey("$ref") || node.ContainsKey("$asset");

    /// <summary>
    /// Gives a path only for an object whose single key is "$asset" and whose value lies below
    /// Assets/, ignoring case. Anything else, including a path below Resources, gives null and is
    /// not looked up in the plan.
    /// </summary>
    private static string? AssetPath(JsonNode? node) =>
        node is JsonObject { Count: 1 } reference && reference["$asset"] is JsonValue value && value.TryGetValue(out string? path)
        && path.StartsWith(ContentScanner.AssetsFolder + "/", StringComparison.OrdinalIgnoreCase)
            ? path
            : null;

    private static string FieldHint(string key, IReadOnlyList<ContentField> stored)
    {
        if (stored.Count == 0)
        {
            return " (it stores no fields)";
        }

        var nearest = Nearest(key, stored.Select(static f => f.Name));
        return nearest is not null ? $"; did you mean \"{nearest}\"?" : $" (it stores {string.Join(", ", stored.Select(static f => $"\"{f.Name}\""))})";
    }

    private static string TypeHint(string typeName)
    {
        // Takes the part after the last '.' or '+': "Game.Door+Part" gives "Part". With neither
        // present, LastIndexOfAny returns -1 and the whole name is kept.
        var simple = typeName[(typeName.LastIndexOfAny(['.', '+']) + 1)..];
        // A type of the same simple name in another namespace is tried first, since a moved type
        // can be too many edits away for Nearest to accept.
        var sameName = sComponentTypes.Value.FirstOrDefault(t => t.EndsWith("." + simple, StringComparison.Ordinal) || t.EndsWith("+" + simple, StringComparison.Ordinal));
        var nearest = sameName ?? Nearest(typeName, sComponentTypes.Value);
        return nearest is null ? "" : $"; did you mean '{nearest}'?";
    }

    // The closest candidate by edit distance (capitals ignored), when it is close enough to be a slip.
    private static string? Nearest(string name, IEnumerable<string> candidates)
    {
        // Ties are settled by ordinal name, so the hint does not depend on the order of the
        // candidates. With no candidates the default tuple has a null Name, which is tested below.
        var best = candidates.Select(c => (Name: c, Distance: EditDistance.Between(name.ToLowerInvariant(), c.ToLowerInvariant())))
            .OrderBy(static c => c.Distance).ThenBy(static c => c.Name, StringComparer.Ordinal).FirstOrDefault();
        // The allowance grows with length but is at least two edits: a 5-letter name allows 2, a
        // 12-letter name 4. Beyond it no suggestion is made.
        return best.Name is not null && best.Distance <= Math.Max(2, name.Length / 3) ? best.Name : null;
    }

    // UI groups and i18n configurations hold no asset references the checks need.
    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();

        /// <summary>
        /// Loads nothing: CheckGroup and CheckLanguages work from the names and paths held as plain
        /// strings.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) => null;

        public string? PathOf(EngineObject asset) => null;
    }
}
