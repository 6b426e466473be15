/*
 * Reads data assets, one YAML file each under data/, and caches the outcome by name, with null
 * standing for a file that had errors. Game code enters through the generic loader, which takes
 * the lock and logs new errors; a file that names an asset enters through LoadAssetFor, which
 * reports at the naming node. Both end in the private LoadAsset, which keeps its key in the shared
 * loading set and tracks nesting depth while the file is read.
 */
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

public sealed partial class ContentLibrary
{
    public T? LoadAsset<T>(string name) where T : DataAsset
    {
        lock (gate)
        {
            // Errors are logged from this index on, so just those of this call. A broken asset
            // asked for again comes from the cache as null and logs nothing; a name without a file
            // also gives null without a log line.
            int before = errors.Count;
            var asset = LoadAsset(name);
            for (int i = before; i < errors.Count; i++) Log.Error(errors[i].ToString());
            if (asset is T t) return t;
            if (asset != null) Log.Error($"asset '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }
    }

    internal DataAsset? LoadAssetFor(string name, YamlNode at, ContentFile from)
    {
        if (PathFor("data", name) is not { } p || !File.Exists(p))
        {
            from.Error(at, $"unknown asset '{name}' (no data/{name}{Extension})");
            return null;
        }
        if (loading.Contains("data/" + name))
        {
            from.Error(at, $"asset '{name}' refers to itself");
            return null;
        }
        if (TooDeep("data/" + name, at, from)) return null;
        var asset = LoadAsset(name);
        if (asset == null) from.Error(at, $"asset '{name}' has errors (listed under its own file)");
        else if (TooDeep("data/" + name, at, from)) return null;
        return asset;
    }

    private DataAsset? LoadAsset(string name)
    {
        if (assets.TryGetValue(name, out var cached)) return cached;
        if (PathFor("data", name) is not { } p || !File.Exists(p)) return null;
        string key = "data/" + name;
        loading.Add(key);
        BeginNesting();
        DataAsset? asset = null;
        ContentFile? file = null;
        try
        {
            file = ReadFile("data", name);
            if (file.Root is YamlMappingNode map)
            {
                if (Get(map, "type") is YamlScalarNode { Value: { Length: > 0 } typeName })
                {
                    var type = Registry.FindAsset(typeName);
                    if (type == null) file.Error(Get(map, "type")!, $"unknown asset type '{typeName}'");
                    else
                    {
                        var created = (DataAsset)Activator.CreateInstance(type)!;
                        created.AssetName = name;
                        var reader = new ObjectReader(file, this);
                        reader.Values.SetMembers(created, map, new HashSet<string> { "type" });
                        reader.ResolveReferences(); // an asset has no objects, so any reference is reported
                        if (created is IContentChecked checkedAsset) checkedAsset.CheckContent(new ContentCheck(file, map, typeName, this));
                        // Kept only if filling the members, resolving references and the content
                        // check left the file without errors, so callers do not get a half-valid
                        // asset.
                        if (file.Errors.Count == 0) asset = created;
                    }
                }
                else file.Error(map, "an asset needs a type");
            }
            else if (file.Root != null) file.Error(file.Root, "expected a mapping with a type and its fields");
            Collect(file);
        }
        catch (Exception e) when (IsFault(e))
        {
            asset = null;
            Unreadable(file, Path.Combine("data", name + Extension), e);
        }
        finally
        {
            // Runs even for exceptions that IsFault lets through, so the key is released and the
            // depth stack stays level with the reads under way.
            loading.Remove(key);
            EndNesting(key);
        }
        assets[name] = asset;
        return asset;
    }
}
