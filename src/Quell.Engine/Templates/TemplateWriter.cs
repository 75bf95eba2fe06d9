/*
 * Turns live object trees into indented JSON in two passes over the same roots. The first pass,
 * Index, gives each live object a path; the second, WriteObject, writes the objects and uses those
 * paths to express references between them. WriteFields compares a component with a newly
 * constructed one of its type and hands only the differing fields to WriteValue, which recurses
 * through lists and nested data. Both passes skip destroyed children and must walk the children in
 * the same order, or the paths would not match the file. The text is returned only at the end, so
 * an exception leaves no partial result.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quell.Engine.Templates;

/// <summary>
/// Writes object trees as template files that <see cref="TemplateReader"/> reads back to equal trees.
/// Fields that still hold the value of a new component are left out; fields of types that templates
/// cannot hold (dictionaries, delegates, …) are not written. A reference to an object outside the written
/// trees, or to an asset that <see cref="IAssetNamer"/> cannot name, cannot be written and throws.
/// </summary>
public static class TemplateWriter
{
    private static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A one-root template of <paramref name="root"/> and its subtree.</summary>
    public static string Write(SceneObject root, IAssetNamer? assets = null) => Write([root], assets, asList: false);

    /// <summary>A scene file: the list of <paramref name="roots"/> with their subtrees.</summary>
    public static string WriteAll(IReadOnlyList<SceneObject> roots, IAssetNamer? assets = null) => Write(roots, assets, asList: true);

    /// <summary>
    /// With asList false there must be exactly one root, since the JSON writer rejects a second
    /// top-level value.
    /// </summary>
    private static string Write(IReadOnlyList<SceneObject> roots, IAssetNamer? assets, bool asList)
    {
        var context = new WriteContext(assets);
        // Shared by the roots, so two roots of the same name are told apart just as siblings are.
        var rootNames = new Dictionary<string, int>(StringComparer.Ordinal);
        // All roots are indexed before any is written, so a reference can point to an object that
        // comes later or under another root.
        foreach (var root in roots)
        {
            if (!root.IsAlive()) throw new ArgumentException("cannot write a destroyed object", nameof(roots));
            context.Index(root, "", rootNames);
        }
        using var buffer = new MemoryStream();
        // Disposing the JSON writer flushes it into the buffer, so this block has to close before
        // the buffer is read.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            if (asList) json.WriteStartArray();
            foreach (var root in roots) context.WriteObject(json, root);
            if (asList) json.WriteEndArray();
        }
        // GetBuffer returns the whole backing array, which can be longer than the content, hence
        // the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// State of one Write call; the paths must be complete before WriteObject runs.
    /// </summary>
    private sealed class WriteContext(IAssetNamer? assets)
    {
        /// <summary>
        /// Also serves as the set of objects being written: an owner missing here lies outside the
        /// trees. Keys compare by identity, whatever equality the class defines.
        /// </summary>
        private readonly Dictionary<SceneObject, string> paths = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// One newly constructed object per type, kept only for comparison with the fields of
        /// written objects.
        /// </summary>
        private readonly Dictionary<Type, object> defaults = new();

        public void Index(SceneObject node, string parentPath, Dictionary<string, int> siblingNames)
        {
            // A name not seen yet leaves occurrence at 0. Two children named "Wheel" under one
            // parent get 0 and 1, and ObjectPath.Segment receives that number to tell them apart.
            siblingNames.TryGetValue(node.Name, out int occurrence);
            siblingNames[node.Name] = occurrence + 1;
            string segment = ObjectPath.Segment(node.Name, occurrence);
            string path = parentPath.Length == 0 ? segment : parentPath + "/" + segment;
            paths[node] = path;
            var childNames = new Dictionary<string, int>(StringComparer.Ordinal);
            // Destroyed children are left out as in WriteObject; counting them would shift the
            // occurrence of later siblings with the same name.
            foreach (var child in node.Transform.Children)
                if (child.IsAlive()) Index(child.SceneObject, path, childNames);
        }

        /// <summary>
        /// Leaves out what the reader assumes anyway: active, layer 0, tag "Untagged". The object's
        /// index entry must exist, as error texts and references read its path.
        /// </summary>
        public void WriteObject(Utf8JsonWriter json, SceneObject node)
        {
            json.WriteStartObject();
            json.WriteString("name", node.Name);
            if (!node.ActiveSelf) json.WriteBoolean("active", false);
            if (node.Layer != 0) json.WriteNumber("layer", node.Layer);
            if (node.Tag != "Untagged") json.WriteString("tag", node.Tag);
            var transform = node.Transform;
            // Any subclass of Transform counts as rect; the file holds only this flag, not the
            // class name.
            bool rect = transform.GetType() != typeof(Transform);
            if (rect) json.WriteBoolean("rect", true);
            WriteTransform(json, node, transform, rect);
            // The transform is left out here because it has its own JSON object. Collecting the
            // list first avoids writing an empty "components" array.
            var components = node.Components.Where(c => c is not Transform && c.IsAlive()).ToList();
            if (components.Count > 0)
            {
                json.WriteStartArray("components");
                foreach (var component in components)
                {
                    var type = component.GetType();
                    // Checked before anything of the component is written, because the file
                    // identifies a component by its registered name.
                    if (!ComponentRegistry.IsRegistered(type))
                        throw new InvalidOperationException($"object \"{paths[node]}\": {type.FullName} is not a registered component class and cannot be written");
                    json.WriteStartObject();
                    json.WriteString("type", ComponentRegistry.NameOf(type));
                    if (!component.Enabled) json.WriteBoolean("enabled", false);
                    WriteFields(json, component, $"object \"{paths[node]}\", component {type.Name}");
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            var children = transform.Children.Where(c => c.IsAlive()).ToList();
            if (children.Count > 0)
            {
                json.WriteStartArray("children");
                foreach (var child in children) WriteObject(json, child.SceneObject);
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }

        private void WriteTransform(Utf8JsonWriter json, SceneObject node, Transform transform, bool rect)
        {
            // These comparisons are exact, so even a tiny offset is written. The rotation (0, 0,
            // 0, -1) turns nothing but differs from Identity, and is written too.
            bool moved = transform.LocalPosition != Vector3.Zero;
            bool turned = transform.LocalRotation != Quaternion.Identity;
            bool scaled = transform.LocalScale != Vector3.One;
            // A rect transform goes on even when unmoved, since its own fields may still differ
            // from their defaults; if they don't, an empty "transform" object results.
            if (!moved && !turned && !scaled && !rect) return;
            json.WriteStartObject("transform");
            if (moved) WriteFloats(json, "position", transform.LocalPosition.X, transform.LocalPosition.Y, transform.LocalPosition.Z);
            if (turned)
            {
                var q = transform.LocalRotation;
                WriteFloats(json, "rotation", q.X, q.Y, q.Z, q.W);
            }
            if (scaled) WriteFloats(json, "scale", transform.LocalScale.X, transform.LocalScale.Y, transform.LocalScale.Z);
            if (rect) WriteFields(json, transform, $"object \"{paths[node]}\", component {transform.GetType().Name}");
            json.WriteEndObject();
        }

        private static void WriteFloats(Utf8JsonWriter json, string name, params float[] values)
        {
            json.WriteStartArray(name);
            foreach (float v in values) WriteFloat(json, v);
            json.WriteEndArray();
        }

        /// <summary>
        /// If a new component has speed 5, a speed of 5 is omitted and a speed of 0 is written.
        /// This works because the reader sets only the fields named in the file, so changing a
        /// default in a class also changes what older files load as.
        /// </summary>
        private void WriteFields(Utf8JsonWriter json, object target, string where)
        {
            var type = target.GetType();
            if (!defaults.TryGetValue(type, out var fresh)) defaults[type] = fresh = FieldAccess.ConstructorOf(type)();
            // The "fields" object is opened at the first differing field, so a target with only
            // default values gets none.
            bool open = false;
            foreach (var field in FieldAccess.FieldsOf(type).Values)
            {
                if (!IsWritable(field.FieldType)) continue;
                var value = field.GetValue(target);
                // A destroyed object in a field whose default is null does not count as equal, so
                // the field is written, as null.
                if (ValuesEqual(value, field.GetValue(fresh))) continue;
                if (!open)
                {
                    json.WriteStartObject("fields");
                    open = true;
                }
                json.WritePropertyName(field.Name);
                WriteValue(json, value, field.FieldType, $"{where}, field {field.Name}");
            }
            if (open) json.WriteEndObject();
        }

        /// <summary>
        /// Chooses the JSON form by the runtime type of the value; the declared type only supplies
        /// the element type of lists. Each list or nested object adds one to depth, and the where
        /// text grows along, as in "field points[2].x".
        /// </summary>
        private void WriteValue(Utf8JsonWriter json, object? value, Type declared, string where, int depth = 0)
        {
            // Plain data classes may refer to each other in a ring; a template cannot hold one.
            if (depth > MaxNesting) throw new InvalidOperationException($"{where}: values nest more than {MaxNesting} deep (a ring of references?)");
            switch (value)
            {
                case null:
                    json.WriteNullValue();
                    return;
                case string text:
                    json.WriteStringValue(text);
                    return;
                case bool flag:
                    json.WriteBooleanValue(flag);
                    return;
                case char letter:
                    json.WriteStringValue(letter.ToString());
                    return;
                case float single:
                    WriteFloat(json, single);
                    return;
                case double number:
                    // JSON has no number form for NaN or the infinities, so they become strings.
                    if (double.IsFinite(number)) json.WriteNumberValue(number);
                    else json.WriteStringValue(double.IsNaN(number) ? "NaN" : number > 0 ? "Infinity" : "-Infinity");
                    return;
                case decimal money:
                    json.WriteNumberValue(money);
                    return;
                // Kept apart from the other integers because Convert.ToInt64 overflows above
                // long.MaxValue.
                case ulong big:
                    json.WriteNumberValue(big);
                    return;
                case Enum:
                    // ToString gives digits, such as "7" or "-1", for a value without a name, and
                    // no enum name can start that way. Combined flags give "A, B" and pass.
                    string name = value.ToString()!;
                    if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-'))
                        throw new InvalidOperationException($"{where}: {value} is not a named {value.GetType().Name} value");
                    json.WriteStringValue(name);
                    return;
                case sbyte or byte or short or ushort or int or uint or long:
                    json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                    return;
                case Vector2 v2:
                    WriteList(json, v2.X, v2.Y);
                    return;
                case Vector3 v3:
                    WriteList(json, v3.X, v3.Y, v3.Z);
                    return;
                case Vector4 v4:
                    WriteList(json, v4.X, v4.Y, v4.Z, v4.W);
                    return;
                case Quaternion q:
                    WriteList(json, q.X, q.Y, q.Z, q.W);
                    return;
                case Color c:
                    WriteList(json, c.R, c.G, c.B, c.A);
                    return;
                case Color32 c32:
                    WriteList(json, c32.R, c32.G, c32.B, c32.A);
                    return;
                case Rect r:
                    WriteList(json, r.X, r.Y, r.Width, r.Height);
                    return;
                case Asset asset:
                    // A destroyed asset is written as null, but a live one without a name throws,
                    // which includes the case where no namer was given.
                    if (!asset.IsAlive())
                    {
                        json.WriteNullValue();
                        return;
                    }
                    string? assetName = assets?.NameOf(asset);
                    if (assetName is null) throw new InvalidOperationException($"{where}: the asset {asset} has no name to be written under");
                    json.WriteStartObject();
                    json.WriteString("asset", assetName);
                    json.WriteEndObject();
                    return;
                case EngineObject target:
                    WriteReference(json, target, where);
                    return;
                case IList list:
                    var element = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
                    json.WriteStartArray();
                    for (int i = 0; i < list.Count; i++) WriteValue(json, list[i], element, $"{where}[{i}]", depth + 1);
                    json.WriteEndArray();
                    return;
            }
            // A field of interface type passes IsWritable whatever it holds, so the actual value
            // has to be checked here.
            if (!TemplateParser.IsNested(value.GetType())) throw new InvalidOperationException($"{where}: a {value.GetType().Name} cannot be written");
            json.WriteStartObject();
            // Unlike WriteFields, this writes nested fields even when they hold their default
            // value.
            foreach (var field in FieldAccess.FieldsOf(value.GetType()).Values)
            {
                if (!IsWritable(field.FieldType)) continue;
                json.WritePropertyName(field.Name);
                WriteValue(json, field.GetValue(value), field.FieldType, $"{where}.{field.Name}", depth + 1);
            }
            json.WriteEndObject();
        }

        /// <summary>
        /// Writes the path of the owning object and, for a component, its class name and its
        /// position among components of the same class. A destroyed target becomes null.
        /// </summary>
        private void WriteReference(Utf8JsonWriter json, EngineObject target, string where)
        {
            if (!target.IsAlive())
            {
                json.WriteNullValue();
                return;
            }
            var owner = target switch
            {
                SceneObject sceneObject => sceneObject,
                Component component => component.SceneObject,
                _ => throw new InvalidOperationException($"{where}: a {target.GetType().Name} cannot be written"),
            };
            if (!paths.TryGetValue(owner, out var path))
                throw new InvalidOperationException($"{where}: refers to {owner}, which is outside the objects being written");
            json.WriteStartObject();
            json.WriteString("ref", path);
            // A Transform is written as the path alone, in the same form as a reference to its
            // object.
            if (target is Component component2 and not Transform)
            {
                var type = component2.GetType();
                json.WriteString("component", ComponentRegistry.NameOf(type));
                // Counts the live components of exactly the same class that come before the
                // target: the first gives 0, which is omitted, and the third gives 2. Destroyed
                // ones don't count because WriteObject leaves them out of the file.
                int index = 0;
                foreach (var other in owner.Components)
                {
                    if (ReferenceEquals(other, component2)) break;
                    if (other.GetType() == type && other.IsAlive()) index++;
                }
                if (index > 0) json.WriteNumber("index", index);
            }
            json.WriteEndObject();
        }

        private static void WriteList(Utf8JsonWriter json, params float[] values)
        {
            json.WriteStartArray();
            foreach (float v in values) WriteFloat(json, v);
            json.WriteEndArray();
        }
    }

    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        // The float overload writes the shortest form, so 0.1f becomes 0.1; converting to double
        // first would write 0.10000000149011612.
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>Whether templates can hold a field of this type (the types <see cref="TemplateReader"/> reads).</summary>
    internal static bool IsWritable(Type type)
    {
        // An int? is judged as an int. WriteValue needs no case for it, since a boxed nullable is
        // either null or the plain value.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // IntPtr and UIntPtr count as primitive in reflection, but WriteValue has no form for
        // them.
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal) || TemplateParser.IsVectorLike(type)) return type != typeof(IntPtr) && type != typeof(UIntPtr);
        // Jagged arrays such as int[][] pass through the recursion; int[,] has rank 2 and is
        // refused.
        if (type.IsArray) return type.GetArrayRank() == 1 && IsWritable(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsWritable(type.GetGenericArguments()[0]);
        // The enumerable test keeps out collection interfaces such as IDictionary, which
        // WriteValue could not write.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface) return !typeof(IEnumerable).IsAssignableFrom(type);
        return TemplateParser.IsNested(type);
    }

    /// <summary>
    /// Limits both recursions below and above: WriteValue throws beyond it, while ValuesEqual
    /// answers false, so the field goes on to WriteValue.
    /// </summary>
    private const int MaxNesting = 64;

    /// <summary>
    /// Decides whether a field can be left out. A needless false only adds a field to the file, but
    /// a wrong true would lose a value, so doubtful cases answer false.
    /// </summary>
    private static bool ValuesEqual(object? a, object? b, int depth = 0)
    {
        if (ReferenceEquals(a, b)) return true;
        if (depth > MaxNesting) return false;
        if (a is null || b is null) return false;
        // The same object was already accepted by the identity test above, so two different engine
        // objects count as unequal without a look at their contents.
        if (a is EngineObject || b is EngineObject) return false;
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count || a.GetType() != b.GetType()) return false;
            for (int i = 0; i < la.Count; i++)
                if (!ValuesEqual(la[i], lb[i], depth + 1)) return false;
            return true;
        }
        var type = a.GetType();
        if (type != b.GetType()) return false;
        // Plain classes are compared field by field, as their default Equals would only test
        // identity. Structs go to Equals below, so a list inside one compares by identity unless
        // the struct overrides Equals.
        if (!type.IsValueType && TemplateParser.IsNested(type))
        {
            foreach (FieldInfo field in FieldAccess.FieldsOf(type).Values)
                if (!ValuesEqual(field.GetValue(a), field.GetValue(b), depth + 1)) return false;
            return true;
        }
        // Equals on boxed floats treats NaN as equal to NaN, unlike the == operator, so a NaN
        // default is recognised and left out.
        return a.Equals(b);
    }
}
