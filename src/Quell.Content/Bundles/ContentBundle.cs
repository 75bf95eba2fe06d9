using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// A content bundle opened from its file: a ZIP container with a manifest, templates and the files they use.
/// Opening is synchronous and checks the container and the manifest; assets are decoded when first loaded
/// (and the decoded data is reused for the same unchanged file). <see cref="Unload"/> closes the file; with
/// false, every asset and object already made from the bundle stays usable.
/// </summary>
/// <remarks>
/// Failures never throw: a file that is missing, truncated, damaged or not a bundle gives null from
/// <see cref="LoadFromFile(string)"/>, and an asset that cannot be made gives null from <see cref="LoadAsset(string)"/>,
/// each with one error line in the engine log naming the path and the reason.
/// <see cref="PrefetchAsync(string, CancellationToken)"/> decodes a bundle's assets on a worker thread ahead of
/// its first load; it never logs and makes nothing but cached decoded data, whose meshes and pictures it offers
/// the renderer for upload ahead of their first draw (<see cref="GpuPreload"/>).
/// </remarks>
public sealed class ContentBundle : IAssetResolver, IDisposable
{
    private static int openCount;

    private readonly BundleArchive archive;
    private readonly BundleContents contents;
    private readonly BundleLimits limits;
    private readonly Dictionary<string, Asset> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, Type Type), Asset> resolved = new();
    private readonly HashSet<Asset> handedOut = new(ReferenceEqualityComparer.Instance);

    /// <summary>True for the private bundle of a prefetch: it logs nothing and is not counted as open.</summary>
    private readonly bool prefetching;

    private ContentBundle(BundleArchive archive, BundleContents contents, BundleLimits limits, bool prefetching)
    {
        this.archive = archive;
        this.contents = contents;
        this.limits = limits;
        this.prefetching = prefetching;
        if (!prefetching) Interlocked.Increment(ref openCount);
    }

    /// <summary>Bundles whose file is open, process-wide (for leak checks). A prefetch's own short opening is not counted.</summary>
    public static int OpenCount => Volatile.Read(ref openCount);

    /// <summary>Bundle files whose decoded data is cached, process-wide (for tests and benchmarks).</summary>
    public static int CachedBundleCount => BundleCache.Count;

    /// <summary>The file the bundle was opened from.</summary>
    public string Path => archive.Origin;

    /// <summary>The bundle's name from its manifest.</summary>
    public string Name => contents.Manifest.Name;

    public BundleManifest Manifest => contents.Manifest;

    /// <summary>The open container, for the authoring tools.</summary>
    internal BundleArchive Archive => archive;

    /// <summary>False once <see cref="Unload"/> has closed the file.</summary>
    public bool IsLoaded => archive.IsOpen;

    /// <summary>Opens a bundle; null ("no bundle") with one log line when the file cannot serve as one.</summary>
    public static ContentBundle? LoadFromFile(string path) => LoadFromFile(path, BundleLimits.Default);

    public static ContentBundle? LoadFromFile(string path, BundleLimits limits)
    {
        if (TryLoadFromFile(path, limits, out var bundle, out var reason)) return bundle;
        EngineLog.Error($"no bundle: {path}: {reason}");
        return null;
    }

    /// <summary>Opens a bundle without logging; <paramref name="reason"/> says why when it fails.</summary>
    public static bool TryLoadFromFile(string path, BundleLimits limits, out ContentBundle? bundle, out string reason)
        => TryOpen(path, limits, prefetching: false, out bundle, out reason);

    private static bool TryOpen(string path, BundleLimits limits, bool prefetching, out ContentBundle? bundle, out string reason)
    {
        bundle = null;
        reason = "";
        if (string.IsNullOrEmpty(path))
        {
            reason = "no path was given";
            return false;
        }
        BundleArchive? archive = null;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            archive = BundleArchive.Open(full, limits);
            if (!archive.Exists(BundleManifest.EntryName)) throw new ContentException($"no {BundleManifest.EntryName} (not a content bundle)");
            var identity = FileIdentity.Of(full, new FileInfo(full).Length);
            uint manifestChecksum = archive.Checksum(BundleManifest.EntryName);
            var contents = BundleCache.Find(identity);
            if (contents is null || contents.ManifestChecksum != manifestChecksum)
            {
                var manifest = BundleManifest.Parse(archive.Read(BundleManifest.EntryName, limits.MaxManifestBytes));
                foreach (var asset in manifest.Assets)
                    if (!archive.Exists(asset.File)) throw new ContentException($"{BundleManifest.EntryName}: the asset \"{asset.Name}\" names the entry \"{asset.File}\", which the bundle does not hold");
                contents = BundleCache.AddUnlessPresent(new BundleContents(identity, manifest, manifestChecksum));
            }
            bundle = new ContentBundle(archive, contents, limits, prefetching);
            return true;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            archive?.Dispose();
            reason = error is ContentException ? error.Message : $"unexpected fault ({error.GetType().Name}: {error.Message})";
            return false;
        }
    }

    /// <summary>
    /// Opens the bundle at <paramref name="path"/> on a worker thread, decodes everything that loading its assets
    /// would decode (models, their object templates, templates and pictures) into the decoded-data cache, and
    /// closes the file again, so that a later <see cref="LoadFromFile(string)"/> and <see cref="LoadAsset(string)"/>
    /// of the same unchanged file only open it and make the objects. Makes no scene object and no asset that is
    /// handed out, and logs nothing: a model's import warnings are logged by the load that first uses it, and a
    /// failure only leaves that part undecoded (the load finds and logs it as without a prefetch). Animator
    /// controllers are left to the load, which binds them to its own bundle. Safe beside loads of the same file
    /// on other threads: each entry is decoded once, and a load that needs an entry being decoded waits for it.
    /// </summary>
    /// <returns>True when every asset was decoded; false when the file cannot serve as a bundle, an asset cannot be
    /// decoded, or <paramref name="cancellation"/> stopped it (checked between assets). The task never faults.</returns>
    public static Task<bool> PrefetchAsync(string path, CancellationToken cancellation = default)
        => PrefetchAsync(path, BundleLimits.Default, cancellation);

    public static Task<bool> PrefetchAsync(string path, BundleLimits limits, CancellationToken cancellation = default)
        => Task.Run(() => Prefetch(path, limits, cancellation), CancellationToken.None);

    private static bool Prefetch(string path, BundleLimits limits, CancellationToken cancellation)
    {
        try
        {
            if (cancellation.IsCancellationRequested || !TryOpen(path, limits, prefetching: true, out var bundle, out _)) return false;
            try
            {
                bool whole = true;
                var warmed = new HashSet<string>(StringComparer.Ordinal);
                foreach (var entry in bundle!.contents.Manifest.Assets)
                {
                    if (cancellation.IsCancellationRequested) return false;
                    whole &= bundle.Warm(entry, warmed);
                }
                // The renderer makes the GPU copies of what was decoded in frames with time to spare; then the
                // placing of the model is rehearsed once (see PlacementRehearsal).
                foreach (var asset in bundle.contents.Assets()) GpuPreload.Offer(asset);
                _ = LoadCodeReady.Value;
                if (whole) PlacementRehearsal.Offer(bundle.Path);
                return whole;
            }
            finally
            {
                bundle!.Unload(false);
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens a bundle as a prefetch does, for a rehearsal of its load: nothing is logged (import warnings and
    /// skipped names are left to the real load) and the opening is not counted in <see cref="OpenCount"/>.
    /// </summary>
    internal static bool TryOpenQuietly(string path, out ContentBundle? bundle) => TryOpen(path, BundleLimits.Default, prefetching: true, out bundle, out _);

    /// <summary>Destroys the assets made for this opening alone (its templates and sprites), not the decoded ones the cache shares.</summary>
    internal void ReleaseWhatThisOpenMade()
    {
        foreach (var asset in handedOut) EngineObject.DestroyImmediate(asset);
        handedOut.Clear();
    }

    /// <summary>Forgets every decoded bundle (benchmarks measure cold loads with it). Assets already handed out are kept.</summary>
    public static void ClearCache() => BundleCache.Clear();

    /// <summary>The asset names in manifest order (a new array each call).</summary>
    public string[] GetAllAssetNames() => contents.Manifest.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => contents.Manifest.Assets.Any(a => a.Name == name);

    /// <summary>
    /// The asset of that name: a <see cref="TemplateAsset"/> for templates and models, a texture, sprite, clip or
    /// controller otherwise. Loading the same name again gives the same asset. Null with one log line when it cannot be made.
    /// </summary>
    public Asset? LoadAsset(string name)
    {
        if (TryLoadAsset(name, out var asset, out var reason)) return asset;
        EngineLog.Error($"bundle {Path}: asset \"{name}\" cannot be loaded: {reason}");
        return null;
    }

    /// <summary>As <see cref="LoadAsset(string)"/>, without logging: <paramref name="reason"/> says why when it fails.</summary>
    public bool TryLoadAsset(string name, out Asset? asset, out string reason)
    {
        reason = "";
        if (byName.TryGetValue(name, out var known) && known.IsAlive())
        {
            asset = known;
            return true;
        }
        asset = null;
        var entry = contents.Manifest.Assets.FirstOrDefault(a => a.Name == name);
        if (entry is null)
        {
            reason = "the bundle has no asset of that name";
            return false;
        }
        if (!IsLoaded)
        {
            reason = "the bundle has been unloaded";
            return false;
        }
        try
        {
            asset = Make(entry);
            byName[name] = asset;
            return true;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            reason = Reason(error);
            return false;
        }
    }

    public T? LoadAsset<T>(string name) where T : Asset
    {
        var asset = LoadAsset(name);
        if (asset is null or T) return asset as T;
        EngineLog.Error($"bundle {Path}: asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>Every asset of the manifest, in order; those that fail are left out (each with its log line).</summary>
    public List<Asset> LoadAllAssets()
    {
        var result = new List<Asset>();
        foreach (var name in GetAllAssetNames())
            if (LoadAsset(name) is { } asset) result.Add(asset);
        return result;
    }

    /// <summary>
    /// Closes the bundle's file. With false every asset and object already made stays; with true the assets
    /// loaded from the bundle are destroyed as well (objects made from them stay, without them).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (archive.IsOpen)
        {
            archive.Dispose();
            if (!prefetching) Interlocked.Decrement(ref openCount);
        }
        if (!unloadAllLoadedObjects) return;
        BundleCache.Remove(contents.Identity);
        foreach (var asset in handedOut) EngineObject.DestroyImmediate(asset);
        foreach (var asset in contents.Assets()) EngineObject.DestroyImmediate(asset);
        handedOut.Clear();
        byName.Clear();
        resolved.Clear();
    }

    public void Dispose() => Unload(false);

    /// <summary>Finds what a template of this bundle names: a manifest asset, a part of a model file ("file#mesh/0"), or an entry by file name.</summary>
    public Asset? Resolve(string name, Type expectedType)
    {
        if (resolved.TryGetValue((name, expectedType), out var known) && known.IsAlive()) return known;
        Asset? asset;
        try
        {
            asset = ResolveNew(name, expectedType);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            EngineLog.Error($"bundle {Path}: the asset \"{name}\" cannot be loaded: {Reason(error)}");
            return null;
        }
        if (asset is not null) resolved[(name, expectedType)] = asset;
        return asset;
    }

    private Asset? ResolveNew(string name, Type expectedType)
    {
        var entry = contents.Manifest.Assets.FirstOrDefault(a => a.Name == name);
        if (entry is not null)
        {
            var asset = byName.TryGetValue(name, out var known) && known.IsAlive() ? known : Make(entry);
            byName[name] = asset;
            return asset;
        }
        if (ModelAssetNames.TryParse(name, out var file, out var part, out int index) && archive.Exists(file))
            return ModelAssetNames.Find(Model(file), part, index);
        if (expectedType == typeof(Shader))
        {
            // Shaders are the viewer's own, found by name; a bundle never carries or releases one.
            BuiltinShaders.EnsureRegistered();
            return Shader.Find(name);
        }
        if (!archive.Exists(name)) return null;
        if (expectedType.IsAssignableFrom(typeof(Texture2D))) return Texture(name);
        if (expectedType == typeof(Sprite)) return HandOut(Sprite.Create(Texture(name)));
        if (expectedType == typeof(TemplateAsset)) return HandOut(new TemplateAsset(TemplateOf(name), this));
        if (expectedType == typeof(AnimatorController)) return Controller(name);
        return null;
    }

    private Asset Make(BundleAssetEntry entry)
    {
        switch (entry.Type)
        {
            case BundleAssetType.Template:
                return HandOut(new TemplateAsset(Prepared(TemplateOf(entry.File)), this));
            case BundleAssetType.Model:
                return HandOut(new TemplateAsset(Prepared(ModelTemplate(entry.File)), this));
            case BundleAssetType.Texture:
                return Texture(entry.File);
            case BundleAssetType.Sprite:
            {
                var texture = Texture(entry.File);
                var rect = entry.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
                if (rect.XMax > texture.Width || rect.YMax > texture.Height)
                    throw new ContentException($"the sprite's rectangle {rect} reaches beyond its {texture.Width}×{texture.Height} picture");
                return HandOut(new Sprite(texture, rect, entry.Pivot, entry.PixelsPerUnit, entry.Border) { Name = entry.Name });
            }
            case BundleAssetType.Clip:
            {
                var model = Model(entry.File);
                return model.Clips.FirstOrDefault(c => c.Name == entry.Clip)
                    ?? throw new ContentException($"the model \"{entry.File}\" has no animation \"{entry.Clip}\" (it has: {string.Join(", ", model.Clips.Select(c => $"\"{c.Name}\""))})");
            }
            case BundleAssetType.Controller:
                return Controller(entry.File);
            default:
                throw new ContentException($"assets of type {entry.Type} cannot be loaded");
        }
    }

    /// <summary>
    /// Decodes what <see cref="Make"/> would decode for <paramref name="entry"/>, and what the templates among it
    /// name, without making the assets that are handed out; <paramref name="warmed"/> holds the files already
    /// done. False when some part cannot be decoded.
    /// </summary>
    private bool Warm(BundleAssetEntry entry, HashSet<string> warmed)
    {
        try
        {
            switch (entry.Type)
            {
                case BundleAssetType.Template:
                    return !warmed.Add("template:" + entry.File) || WarmNames(TemplateOf(entry.File), warmed);
                case BundleAssetType.Model:
                    return !warmed.Add("model:" + entry.File) || WarmNames(ModelTemplate(entry.File), warmed);
                case BundleAssetType.Texture:
                case BundleAssetType.Sprite:
                    Texture(entry.File);
                    return true;
                case BundleAssetType.Clip:
                    Model(entry.File);
                    return true;
                case BundleAssetType.Controller:
                    // A controller is made for each open (its clips are found through the bundle that opened it);
                    // reading one here readies the JSON reader, whose first use costs tens of milliseconds.
                    return ControllerReaderReady.Value;
                default:
                    return true;
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Readies the code of a real open and load beyond what a prefetch runs (the logging entry points and the first
    /// announcement of a template's warnings), once per process, running none of it; getting it also makes this
    /// class's static state, which a prefetch alone leaves to the first real open.
    /// </summary>
    private static readonly Lazy<bool> LoadCodeReady = new(() =>
    {
        try
        {
            foreach (var method in new MethodBase?[]
            {
                typeof(ContentBundle).GetMethod(nameof(LoadFromFile), 0, [typeof(string)]),
                typeof(ContentBundle).GetMethod(nameof(LoadAsset), 0, [typeof(string)]),
                typeof(TemplateDocument).GetProperty(nameof(TemplateDocument.Skipped))?.GetMethod,
                typeof(BundleContents).GetMethod(nameof(BundleContents.Announce), 0, [typeof(TemplateDocument)]),
            })
                if (method is not null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // Left to the first real open, as without this.
            return false;
        }
    });

    private static readonly Lazy<bool> ControllerReaderReady = new(() => AnimatorController.FromJson(
        """{ "parameters": [ { "name": "on", "type": "bool" } ], "layers": [ { "name": "Base", "defaultState": "A", "states": [ { "name": "A", "clip": "A" } ] } ] }""",
        "the controller reader's warm-up") is not null);

    /// <summary>As <see cref="Prepared"/> resolves the names of a template, decoding only.</summary>
    private bool WarmNames(TemplateDocument document, HashSet<string> warmed)
    {
        // The code of the components the template names is readied here too, off the thread that places it.
        ComponentRegistry.PrepareCode(document);
        bool whole = true;
        foreach (var (name, type) in document.AssetNames)
        {
            try
            {
                var entry = contents.Manifest.Assets.FirstOrDefault(a => a.Name == name);
                if (entry is not null) whole &= Warm(entry, warmed);
                else if (ModelAssetNames.TryParse(name, out var file, out _, out _) && archive.Exists(file)) Model(file);
                else if (!archive.Exists(name)) continue;
                else if (type.IsAssignableFrom(typeof(Texture2D)) || type == typeof(Sprite)) Texture(name);
                else if (type == typeof(TemplateAsset) && warmed.Add("template:" + name)) whole &= WarmNames(TemplateOf(name), warmed);
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                whole = false;
            }
        }
        return whole;
    }

    /// <summary>Resolves every asset a template names now, while the file is open, so the template can be instantiated after unloading.</summary>
    private TemplateDocument Prepared(TemplateDocument document)
    {
        foreach (var (name, type) in document.AssetNames)
        {
            var asset = ResolveNew(name, type) ?? throw new ContentException($"the template \"{document.FileName}\" names the asset \"{name}\", which the bundle does not hold");
            if (!type.IsInstanceOfType(asset))
                throw new ContentException($"the template \"{document.FileName}\" takes \"{name}\" as a {type.Name}, but it is a {asset.GetType().Name}");
            resolved[(name, type)] = asset;
        }
        return document;
    }

    private T Cached<T>(string key, string file, Func<T> make) where T : class
    {
        if (!archive.IsOpen) throw new ContentException("the bundle has been unloaded");
        uint checksum = archive.Checksum(file);
        bool made = false;
        var value = contents.GetOrMake(key, checksum, () =>
        {
            made = true;
            return make();
        });
        if (made) BundleCache.Trim();
        return value;
    }

    /// <summary>The imported model; its import warnings go to the log with the first load that uses it (a prefetch only decodes).</summary>
    private ImportedModel Model(string file)
    {
        var model = Cached("model:" + file, file, () => GltfImporter.Import(archive, file, limits.Models with { MaxImageDimension = limits.MaxImageDimension }));
        if (!prefetching && contents.Announce(model))
            foreach (var warning in model.Warnings) EngineLog.Info($"bundle {Path}: {file}: {warning}");
        return model;
    }

    /// <summary>
    /// The parsed template. Classes and fields this build does not know are left out (content made for a newer
    /// viewer still shows) and logged, one warning each, by the first load that uses the template.
    /// </summary>
    private TemplateDocument TemplateOf(string file)
    {
        var document = Cached("template:" + file, file,
            () => TemplateReader.Parse(archive.Read(file), file, TemplateTolerance.SkipUnknownNames));
        if (!prefetching && document.Skipped.Count > 0 && contents.Announce(document))
            foreach (var skip in document.Skipped) EngineLog.Info($"warning: bundle {Path}: {skip}");
        return document;
    }

    private TemplateDocument ModelTemplate(string file) => Cached("model-template:" + file, file,
        () => TemplateReader.Parse(ModelTemplateWriter.Write(Model(file), file), file));

    private Texture2D Texture(string file) => Cached("texture:" + file, file, () =>
    {
        if (!ImageCodecs.IsAvailable) throw new ContentException("no image codec is registered");
        var decoded = ImageCodecs.Current.Decode(archive.Read(file), limits.MaxImageDimension)
            ?? throw new ContentException($"the entry \"{file}\" is not a PNG or JPEG picture of at most {limits.MaxImageDimension} pixels a side");
        return new Texture2D(decoded.Width, decoded.Height, decoded.Rgba) { Name = GltfImporter.ModelName(file) };
    });

    private AnimatorController Controller(string file) => Cached("controller:" + file, file, () =>
    {
        var controller = AnimatorController.FromJson(TemplateText.Decode(archive.Read(file), file), $"{Path}: {file}")
            ?? throw new ContentException($"the entry \"{file}\" is not an animator controller");
        controller.ClipResolver = FindClip;
        return controller;
    });

    /// <summary>
    /// A clip for an animator state by name: a clip asset of the manifest of that name, or of that animation
    /// name, or an animation of a model already loaded from the bundle. Works after unloading for what was loaded.
    /// </summary>
    private AnimationClip? FindClip(string name)
    {
        var entry = contents.Manifest.Assets.FirstOrDefault(a => a.Type == BundleAssetType.Clip && a.Name == name)
            ?? contents.Manifest.Assets.FirstOrDefault(a => a.Type == BundleAssetType.Clip && a.Clip == name);
        if (entry is not null && (IsLoaded || byName.ContainsKey(entry.Name)) && TryLoadAsset(entry.Name, out var asset, out _)) return asset as AnimationClip;
        foreach (var model in contents.Models())
            if (model.Clips.FirstOrDefault(c => c.Name == name && c.IsAlive()) is { } clip) return clip;
        return null;
    }

    private Asset HandOut(Asset asset)
    {
        handedOut.Add(asset);
        return asset;
    }

    private static string Reason(Exception error) => error switch
    {
        ContentException or TemplateException => error.Message,
        _ => $"unexpected fault ({error.GetType().Name}: {error.Message})",
    };

    public override string ToString() => $"ContentBundle \"{Name}\" ({Path})";
}
