/*
 * Turns a folder with a bundle.json into one zip-based bundle file. Pack reads the description and
 * lets a PackRun build the manifest, which gathers the bytes of the needed files in Entries as it
 * checks each asset. WriteZip then writes both to a temporary file, Verify opens that file and
 * loads the assets from it, and only then does it replace the output. The order matters: Verify
 * relies on the page widths Build recorded, and a failure at any step leaves an earlier output
 * untouched. Problems with the content surface as ContentException, while lesser findings collect
 * in the run's Warnings.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>What a pack run made.</summary>
public sealed record PackResult(string OutputPath, BundleManifest Manifest, IReadOnlyList<string> Entries, IReadOnlyList<string> Warnings)
{
    /// <summary>Each model asset's size on its page, one line each.</summary>
    public IReadOnlyList<string> ModelSizes { get; init; } = [];
}

/// <summary>
/// Makes a bundle file from a content folder: a bundle description ("bundle.json", see docs/bundle-format.md),
/// glTF models, images, templates and animator controllers. Models become templates with the author's
/// components added; every template is checked against the component registry, every named asset must exist,
/// and the finished bundle is opened and each asset loaded once before the file is put in place. Errors name
/// the file and the field. The output is the same bytes for the same input.
/// </summary>
public static class BundlePacker
{
    /// <summary>
    /// Expected directly in the folder's root. FileField refuses it as an asset's file, so the
    /// description does not end up in the bundle as content.
    /// </summary>
    public const string DescriptionFile = "bundle.json";

    /// <summary>Entries carry this time, so that packing the same folder twice gives the same file.</summary>
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The description's own levels above an asset's objects (root, assets, the asset, its children or objects list).</summary>
    private const int DescriptionLevels = 8;

    // An asset's added objects nest as a template's do, a few levels below the description's root.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = TemplateLimits.MaxJsonDepth + DescriptionLevels };

    /// <summary>
    /// Keys are matched by exact case, so "Name" is an unknown key and not another spelling of
    /// "name".
    /// </summary>
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Each word is both the key that selects a kind and the name shown in errors. A new kind also
    /// needs an arm in both switches of Asset, where the default arm would otherwise treat it as a
    /// controller.
    /// </summary>
    private static readonly string[] Kinds = ["model", "template", "texture", "sprite", "clip", "controller"];

    /// <summary>Packs <paramref name="folder"/> into <paramref name="output"/>; throws <see cref="ContentException"/> naming the file and field at fault.</summary>
    public static PackResult Pack(string folder, string output, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        // Reads of content files go through this object, which is given the same size limit per
        // entry as the description gets below.
        var files = new FolderFiles(folder, limits.MaxEntryBytes);
        var descriptionPath = Path.Combine(files.Origin, DescriptionFile);
        if (!File.Exists(descriptionPath)) throw new ContentException($"{descriptionPath}: the folder has no bundle description");
        JsonObject description;
        try
        {
            // Read as templates are (UTF-8, a leading byte-order mark dropped), and only from a regular file.
            var text = TemplateText.Decode(Quell.Engine.Files.RegularFile.ReadAll(descriptionPath, limits.MaxEntryBytes), DescriptionFile);
            // A lone UTF-16 surrogate, escaped, parses but cannot be read as a string later: refused here, with its place.
            if (TemplateText.FindUnreadableString(text) is { } where)
                throw new ContentException($"{DescriptionFile}: a string cannot be read ({where})");
            // Parse returns null for the JSON text null, and the cast gives null for a list or a
            // plain value, so all of these end in the same error.
            description = JsonNode.Parse(text, NodeOptions, ReadOptions) as JsonObject
                ?? throw new ContentException($"{DescriptionFile}: must be a JSON object");
        }
        catch (Quell.Engine.Files.FileRefusedException error)
        {
            throw new ContentException($"{descriptionPath}: {error.Reason}", error);
        }
        catch (TemplateException error)
        {
            throw new ContentException(error.Message, error);
        }
        catch (JsonException error) when (error.Message.Contains("maximum configured depth", StringComparison.Ordinal))
        {
            // This filter has to stand before the general JsonException handler, which would
            // otherwise take the error and report excessive nesting as invalid JSON.
            throw new ContentException($"{DescriptionFile}: the text nests more than {ReadOptions.MaxDepth} levels deep (objects may nest {TemplateLimits.MaxObjectDepth} deep)", error);
        }
        catch (JsonException error)
        {
            throw new ContentException($"{DescriptionFile}: not valid JSON ({error.Message})", error);
        }
        ContentModule.Register();
        var run = new PackRun(files, limits);
        var fullOutput = Path.GetFullPath(output);
        // The temporary file sits beside the output, so the final move stays within one directory
        // and needs no copy between volumes.
        var temporary = fullOutput + ".packing";
        try
        {
            // The folder's name is the fallback bundle name. The trailing separator is trimmed
            // first because GetFileName of "content/" is empty.
            var manifest = run.Build(description, Path.GetFileName(files.Origin.TrimEnd(Path.DirectorySeparatorChar)));
            Directory.CreateDirectory(Path.GetDirectoryName(fullOutput)!);
            WriteZip(temporary, manifest, run.Entries);
            // Must come before the move: a bundle that does not open, or an asset that does not
            // load, throws here while the old output is still in place.
            var sizes = Verify(temporary, manifest, limits, run);
            File.Move(temporary, fullOutput, overwrite: true);
            // The manifest is not part of run.Entries, so its name is put in front to match the
            // order in the file.
            return new PackResult(fullOutput, manifest, run.Entries.Keys.Prepend(BundleManifest.EntryName).ToList(), run.Warnings) { ModelSizes = sizes };
        }
        finally
        {
            // After a successful move there is nothing left to delete; after a failure this
            // removes the partial file.
            if (File.Exists(temporary)) File.Delete(temporary);
            run.Release();
        }
    }

    /// <summary>Writes the container: the manifest first, then the entries in name order, with fixed times.</summary>
    public static void WriteZip(string path, BundleManifest manifest, IReadOnlyDictionary<string, byte[]> entries)
    {
        // The two using declarations are disposed in reverse order, so the archive writes its
        // closing directory while the file is still open.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        Add(zip, BundleManifest.EntryName, manifest.ToJson());
        // Sorted here as well because the method is public and accepts any dictionary, whose order
        // could differ from run to run and change the output's bytes.
        foreach (var (name, data) in entries.OrderBy(e => e.Key, StringComparer.Ordinal)) Add(zip, name, data);
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // PNG and JPEG data is already compressed, so it is stored as it is; a second pass would
        // cost time for next to no gain. The extension decides, in any letter case.
        bool packed = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
        var entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        // Has to be set before Open: an archive in create mode refuses a new time once the entry
        // has been opened for writing.
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    /// <summary>Loads every asset of the packed file once and measures each model on its page; gives the size lines and adds size warnings to the run.</summary>
    private static List<string> Verify(string path, BundleManifest manifest, BundleLimits limits, PackRun run)
    {
        // Opens the file under the caller's limits, so a pack that exceeds them fails here instead
        // of at the first reader.
        if (!ContentBundle.TryLoadFromFile(path, limits, out var bundle, out var reason))
            throw new ContentException($"the packed bundle does not open: {reason}");
        var sizes = new List<string>();
        try
        {
            foreach (var asset in manifest.Assets)
            {
                if (!bundle!.TryLoadAsset(asset.Name, out var loaded, out var why))
                    throw new ContentException($"{DescriptionFile}: asset \"{asset.Name}\": {why}");
                // Sizes are reported only for assets made from a model. A "template" asset also
                // loads as a TemplateAsset but has no entry in ModelPages.
                if (loaded is not TemplateAsset template || !run.ModelPages.TryGetValue(asset.Name, out var page)) continue;
                if (ModelBounds.Measure(parent => template.Instantiate(parent)) is not { } bounds) continue;
                sizes.Add($"model \"{asset.Name}\": {ModelBounds.DescribeMm(bounds)}");
                // The warning compares the model with its page width. When that width was assumed,
                // the text adds the default used and the setting that replaces it.
                if (ModelBounds.SizeWarning(bounds, page.WidthMm, asset.Name) is { } warning)
                    run.Warnings.Add($"{DescriptionFile}: {page.Field}: {warning}{(page.Assumed ? $" (measured against a {PageUnits.DefaultPageWidthMm:0} mm page; give placement.pageWidthMm for yours)" : "")}");
            }
        }
        finally
        {
            bundle!.Unload(true);
        }
        return sizes;
    }

    /// <summary>The state of one pack: entries gathered so far and the manifest being built.</summary>
    private sealed class PackRun(FolderFiles files, BundleLimits limits)
    {
        /// <summary>
        /// Keyed by the normalized entry name and filled from three places: Take for single files,
        /// ImportModel for a model and what it reads, and Model for generated templates.
        /// </summary>
        public SortedDictionary<string, byte[]> Entries { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Build fills this first and Verify adds size warnings later, so it is complete only once
        /// Verify has returned.
        /// </summary>
        public List<string> Warnings { get; } = new();

        /// <summary>
        /// One import per model file, shared by the model assets, clips and templates that refer to
        /// it. The run owns these models until Release.
        /// </summary>
        private readonly Dictionary<string, ImportedModel> models = new(StringComparer.Ordinal);

        /// <summary>For each model asset: the page width it is measured against, whether that width was assumed, and its field.</summary>
        public Dictionary<string, (float WidthMm, bool Assumed, string Field)> ModelPages { get; } = new(StringComparer.Ordinal);

        /// <summary>Frees the models imported for checking.</summary>
        public void Release()
        {
            // Called from Pack's finally block, so it also runs when Build stopped halfway and
            // holds only the models imported up to then.
            foreach (var model in models.Values) model.Release();
        }

        public BundleManifest Build(JsonObject description, string folderName)
        {
            // Unknown keys are refused before anything is read, so a misspelt setting is an error
            // and is not silently ignored.
            foreach (var (key, _) in description)
                if (key is not ("name" or "assets")) throw new ContentException($"{DescriptionFile}: field {key}: {UnknownKeys.Describe(key, ["name", "assets"], "a setting of a bundle")}");
            // A missing name and an explicit null both give the folder's name; any other value
            // that is not a string is refused by Text.
            var name = description["name"] is null ? folderName : Text(description, "name", "name");
            if (description["assets"] is not JsonArray assets || assets.Count == 0)
                throw new ContentException($"{DescriptionFile}: field assets: must be a list of at least one asset");
            var list = new List<BundleAssetEntry>();
            // Names are compared by exact case: "Tree" and "tree" may both be used.
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < assets.Count; i++)
            {
                var where = $"assets[{i}]";
                if (assets[i] is not JsonObject item) throw new ContentException($"{DescriptionFile}: field {where}: must be an object");
                var assetName = Text(item, "name", $"{where}.name");
                if (assetName.Length == 0) throw new ContentException($"{DescriptionFile}: field {where}.name: must not be empty");
                if (!names.Add(assetName)) throw new ContentException($"{DescriptionFile}: field {where}.name: \"{assetName}\" is used by an earlier asset");
                list.Add(Asset(item, assetName, $"{where}"));
            }
            if (list.Count > limits.MaxEntries) throw new ContentException($"{DescriptionFile}: more than {limits.MaxEntries} assets");
            return new BundleManifest { Name = name, Assets = list };
        }

        private BundleAssetEntry Asset(JsonObject item, string name, string where)
        {
            // A kind whose value is null does not count as given. Beside a real kind it is still
            // refused, by the check for unknown keys further down.
            var kinds = Kinds.Where(k => item[k] is not null).ToList();
            if (kinds.Count == 0)
            {
                // A misspelt kind ("modle") is the usual reason for none.
                foreach (var (key, _) in item)
                    if (key != "name" && UnknownKeys.Closest(key, Kinds) is { } kindMeant)
                        throw new ContentException($"{DescriptionFile}: field {where}.{key}: \"{key}\" is not a kind of asset; did you mean \"{kindMeant}\"? (give exactly one of {string.Join(", ", Kinds)})");
            }
            // Also reached with no kind at all when the loop above found no key close to a known
            // one.
            if (kinds.Count != 1)
                throw new ContentException($"{DescriptionFile}: field {where}: give exactly one of {string.Join(", ", Kinds)} (found {(kinds.Count == 0 ? "none" : string.Join(", ", kinds))})");
            var kind = kinds[0];
            var file = FileField(item, kind, $"{where}.{kind}");
            // Settings allowed besides "name" and the kind's own key. Kinds that are not listed
            // take none, so a "pivot" on a texture is an error.
            var allowed = kind switch
            {
                "model" => new[] { "components", "objects", "children", "placement" },
                "sprite" => ["rect", "pivot", "pixelsPerUnit", "border"],
                "clip" => ["animation"],
                _ => [],
            };
            foreach (var (key, _) in item)
                if (key != "name" && key != kind && !allowed.Contains(key))
                    throw new ContentException($"{DescriptionFile}: field {where}.{key}: {UnknownKeys.Describe(key, allowed.Prepend(kind).Prepend("name").ToArray(), $"a setting of a {kind} asset")}");
            switch (kind)
            {
                case "model":
                    return Model(item, name, file, where);
                case "template":
                    // TextOf also puts the file into Entries, so reading it for the check is what
                    // adds it to the bundle.
                    CheckTemplate(TextOf(file), file, $"{DescriptionFile}: {where}.template");
                    return new BundleAssetEntry { Name = name, Type = BundleAssetType.Template, File = file };
                case "texture":
                    CheckImage(file, $"{where}.texture");
                    return new BundleAssetEntry { Name = name, Type = BundleAssetType.Texture, File = file };
                case "sprite":
                    CheckImage(file, $"{where}.sprite");
                    // Omitted settings get their defaults here: no rect, a pivot of (0.5, 0.5),
                    // 100 pixels per unit and a zero border.
                    return new BundleAssetEntry
                    {
                        Name = name,
                        Type = BundleAssetType.Sprite,
                        File = file,
                        Rect = item["rect"] is null ? null : ToRect(Floats(item, "rect", 4, where)),
                        Pivot = item["pivot"] is null ? new Vector2(0.5f, 0.5f) : ToVector2(Floats(item, "pivot", 2, where)),
                        PixelsPerUnit = item["pixelsPerUnit"] is null ? 100f : Floats(item, "pixelsPerUnit", 1, where)[0],
                        Border = item["border"] is null ? Vector4.Zero : ToVector4(Floats(item, "border", 4, where)),
                    };
                case "clip":
                {
                    // Importing already puts the model file and what it reads into Entries, so no
                    // separate Take is needed.
                    var model = ImportModel(file, $"{where}.clip");
                    var animation = Text(item, "animation", $"{where}.animation");
                    // The animation's name must match exactly; the error lists the names the model
                    // does have.
                    if (model.Clips.All(c => c.Name != animation))
                        throw new ContentException($"{DescriptionFile}: field {where}.animation: {file} has no animation \"{animation}\" (it has: {string.Join(", ", model.Clips.Select(c => $"\"{c.Name}\""))})");
                    return new BundleAssetEntry { Name = name, Type = BundleAssetType.Clip, File = file, Clip = animation };
                }
                default:
                    // The controller's content is not examined at this point; Verify finds out
                    // whether it loads.
                    Take(file, $"{where}.controller");
                    return new BundleAssetEntry { Name = name, Type = BundleAssetType.Controller, File = file };
            }
        }

        private BundleAssetEntry Model(JsonObject item, string name, string file, string where)
        {
            // The template passes through fixed stages: written from the model, placed on the
            // page, overlaid with the author's additions, then checked. Each stage takes the
            // previous one's text, so the check sees exactly what is stored.
            var model = ImportModel(file, $"{where}.model");
            var template = ModelTemplateWriter.Write(model, file, rootName: name);
            var placement = item["placement"] is { } settings ? ModelPlacement.Parse(settings, $"{DescriptionFile}: field {where}.placement") : null;
            if (placement is not null)
            {
                // Nodes with a negative parent index are the model's top nodes. Their count and
                // the bounds measured before any placement are what Apply works from.
                int nodes = model.Nodes.Count(n => n.Parent < 0);
                var unplaced = ModelBounds.Measure(parent => model.Instantiate(parent));
                template = placement.Apply(template, nodes, unplaced, $"{DescriptionFile}: field {where}.placement");
                WarnAboutAnimatedNodes(model, name, where);
            }
            // The width counts as assumed when there is no placement or when it leaves pageWidthMm
            // out. Recorded for every model asset, because Verify looks up its size line here by
            // asset name.
            ModelPages[name] = (placement?.EffectivePageWidthMm ?? PageUnits.DefaultPageWidthMm, placement?.PageWidthMm is null, where);
            template = TemplateOverlay.Apply(template, item, $"{DescriptionFile}: field {where}");
            var entry = "templates/" + SafeFileName(name) + ".json";
            // Different asset names can end in the same file name: "a/b" and "a?b" both become
            // "a_b". A file of that name in the folder is refused even if no asset uses it.
            if (Entries.ContainsKey(entry) || files.Exists(entry))
                throw new ContentException($"{DescriptionFile}: field {where}.name: the generated template \"{entry}\" collides with a file of the folder");
            CheckTemplate(template, entry, $"{DescriptionFile}: {where} (\"{name}\")");
            Entries[entry] = Encoding.UTF8.GetBytes(template);
            return new BundleAssetEntry { Name = name, Type = BundleAssetType.Template, File = entry };
        }

        /// <summary>An animation that moves one of the model's top nodes sets that node's pose each frame, over the placement.</summary>
        private void WarnAboutAnimatedNodes(ImportedModel model, string name, string where)
        {
            // A track whose path equals a top node's name moves that node itself.
            var top = model.Nodes.Where(n => n.Parent < 0).Select(n => n.Name).ToHashSet(StringComparer.Ordinal);
            // Tracks that only switch a node on or off leave its pose alone and are skipped.
            // Distinct gives one warning per clip and node, even if both its position and rotation
            // are animated.
            foreach (var clip in model.Clips)
                foreach (var node in clip.Tracks.Where(t => t.Property != AnimatedProperty.Active && top.Contains(t.Path)).Select(t => t.Path).Distinct())
                    Warnings.Add($"{DescriptionFile}: field {where}.placement: the animation \"{clip.Name}\" moves the model's top node \"{node}\", which then leaves its placement while it plays; in the glTF, put the moving node below a still one");
        }

        private ImportedModel ImportModel(string file, string field)
        {
            // A repeated request returns here, so a file's import warnings are listed once however
            // many assets use it.
            if (models.TryGetValue(file, out var known)) return known;
            var recorder = new RecordingFiles(files);
            ImportedModel model;
            try
            {
                // The caller's image size limit replaces the one in the model limits, so pictures
                // in models obey the same bound as those CheckImage decodes.
                model = GltfImporter.Import(recorder, file, limits.Models with { MaxImageDimension = limits.MaxImageDimension });
            }
            catch (ContentException error)
            {
                throw new ContentException($"{DescriptionFile}: field {field}: {error.Message}", error);
            }
            // Reached only when the import succeeded; a failed one adds neither entries nor a
            // cached model.
            foreach (var warning in model.Warnings) Warnings.Add($"{file}: {warning}");
            foreach (var (entry, data) in recorder.Read) Entries[entry] = data;
            models[file] = model;
            return model;
        }

        /// <summary>Checks a template as the viewer will read it: registered classes, existing fields, values of their types.</summary>
        private void CheckTemplate(string json, string file, string where)
        {
            TemplateDocument document;
            try
            {
                // Parsing is the check itself: whatever TemplateReader refuses is rethrown with
                // the place in the description in front.
                document = TemplateReader.Parse(json, file);
            }
            catch (TemplateException error)
            {
                throw new ContentException($"{where}: {error.Message}", error);
            }
            if (document.RootNames.Count != 1)
                throw new ContentException($"{where}: a template has one root object; {file} has {document.RootNames.Count}");
            // Gathers what the template refers to. A name pointing into a model file imports that
            // model, and a name that is a file of the folder is added as it is. A name matching no
            // file adds nothing and raises no error in this loop.
            foreach (var (assetName, _) in document.AssetNames)
            {
                if (ModelAssetNames.TryParse(assetName, out var modelFile, out _, out _))
                {
                    if (files.Exists(modelFile)) ImportModel(modelFile, where);
                    continue;
                }
                if (files.Exists(assetName)) Take(assetName, where);
            }
        }

        private void CheckImage(string file, string field)
        {
            // Taken before the codec test, so the picture is in the bundle even where no codec is
            // available to check it.
            var data = Take(file, field);
            if (!ImageCodecs.IsAvailable) return;
            if (ImageCodecs.Current.Decode(data, limits.MaxImageDimension) is null)
                throw new ContentException($"{DescriptionFile}: field {field}: {file} is not a PNG or JPEG picture of at most {limits.MaxImageDimension} pixels a side");
        }

        private string TextOf(string file)
        {
            try
            {
                // A decoding failure is turned into ContentException, the type the rest of the run
                // throws.
                return TemplateText.Decode(Take(file, file), file);
            }
            catch (TemplateException error)
            {
                throw new ContentException(error.Message, error);
            }
        }

        private byte[] Take(string file, string field)
        {
            // A file used by several assets is read once. The array returned is the very one that
            // will be written to the bundle, so callers must not change it.
            if (Entries.TryGetValue(file, out var known)) return known;
            // The manifest is written under this name, and a content file of the same name would
            // give the archive two entries for it.
            if (file == BundleManifest.EntryName) throw new ContentException($"{DescriptionFile}: field {field}: \"{file}\" is the bundle's own manifest name");
            byte[] data;
            try
            {
                data = files.Read(file);
            }
            catch (ContentException error)
            {
                throw new ContentException($"{DescriptionFile}: field {field}: {error.Message}", error);
            }
            // Stored only after a successful read, so a refused file leaves no trace in Entries.
            Entries[file] = data;
            return data;
        }

        private static string FileField(JsonObject item, string key, string field)
        {
            var value = Text(item, key, field);
            // Backslashes are turned round before the name is normalized, so "models\tree.glb" and
            // "models/tree.glb" lead to the same entry.
            if (!EntryName.TryNormalize(value.Replace('\\', '/'), out var normalized, out var reason))
                throw new ContentException($"{DescriptionFile}: field {field}: \"{value}\": {reason}");
            if (normalized == DescriptionFile) throw new ContentException($"{DescriptionFile}: field {field}: the description itself is not content");
            return normalized;
        }

        private static string Text(JsonObject item, string key, string field)
        {
            // A missing key, a null, a number and an object all fail the pattern and get the same
            // error, which shows the full path given in field.
            if (item[key] is JsonValue value && value.TryGetValue<string>(out var text)) return text;
            throw new ContentException($"{DescriptionFile}: field {field}: must be a string");
        }

        private static float[] Floats(JsonObject item, string key, int count, string where)
        {
            var node = item[key];
            // A single number is wrapped in a list so that one loop serves both forms: 50 becomes
            // [50]. The clone is needed because a JsonNode can have only one parent and this one
            // already belongs to item.
            var values = count == 1 && node is JsonValue ? new JsonArray(node.DeepClone()) : node as JsonArray;
            var result = new float[count];
            if (values is null || values.Count != count) throw FloatsError(key, count, where);
            for (int i = 0; i < count; i++)
            {
                if (values[i] is not JsonValue v || !v.TryGetValue<double>(out double d) || !double.IsFinite(d)) throw FloatsError(key, count, where);
                result[i] = (float)d;
            }
            // Tested after the conversion to float, so a positive number too small for a float,
            // which becomes 0, is refused as well.
            if (key == "pixelsPerUnit" && result[0] <= 0) throw new ContentException($"{DescriptionFile}: field {where}.{key}: must be a positive number");
            return result;
        }

        /// <summary>
        /// A count of 1 reads "must be a number", a count of 4 "must be a list of 4 numbers".
        /// </summary>
        private static ContentException FloatsError(string key, int count, string where)
            => new($"{DescriptionFile}: field {where}.{key}: must be {(count == 1 ? "a number" : $"a list of {count} numbers")}");

        private static string SafeFileName(string name)
        {
            var text = new StringBuilder(name.Length);
            // Letters and digits of any script are kept, along with hyphen, underscore and space;
            // other characters become underscores, so "Oak/1" gives "Oak_1".
            foreach (char c in name) text.Append(char.IsLetterOrDigit(c) || c is '-' or '_' or ' ' ? c : '_');
            // A name of spaces alone is empty after trimming and falls back to "asset".
            return text.ToString().Trim() is { Length: > 0 } safe ? safe : "asset";
        }

        private static Rect ToRect(float[] v) => new(v[0], v[1], v[2], v[3]);

        private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);

        private static Vector4 ToVector4(float[] v) => new(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Passes reads through and remembers them, so a model's buffers and images go into the bundle beside it.</summary>
    private sealed class RecordingFiles(IContentFiles inner) : IContentFiles
    {
        /// <summary>
        /// Holds one item per read, in order, so a name can occur twice; ImportModel copies them by
        /// key, which folds repeats into one entry.
        /// </summary>
        public List<(string Name, byte[] Data)> Read { get; } = new();

        public string Origin => inner.Origin;

        /// <summary>
        /// Asking whether a file exists is not recorded; only a file that is actually read goes
        /// into the bundle.
        /// </summary>
        public bool Exists(string name) => inner.Exists(name);

        /// <summary>
        /// Implemented explicitly because the list above already uses the name Read. A read that
        /// throws records nothing.
        /// </summary>
        byte[] IContentFiles.Read(string name)
        {
            var data = inner.Read(name);
            Read.Add((name, data));
            // The importer may repair the bytes it is given in place; the bundle keeps them as they are on disk.
            return (byte[])data.Clone();
        }
    }
}
