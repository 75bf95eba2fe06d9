/*
 * Reads template JSON in two passes, both run by Parse. ReadTop and the recursive ReadObject check
 * and number the objects and components, and queue a closure for each "fields" block; Parse then
 * runs the closures in the order queued. They go through ReadFields to ReadValue, which picks a
 * reader by the field's type and recurses into lists and nested objects, while ReadReference looks
 * paths up among the finished nodes. A parser instance serves one file and gathers its nodes,
 * asset names and skips. Bad content is thrown as a TemplateException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quell.Engine.Templates;

/// <summary>
/// Turns template JSON into a <see cref="TemplateDocument"/>. The objects are read first; component fields
/// are read in a second pass, once every object exists, so that references may point forwards.
/// </summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// Repeated keys are refused at parse time, because the readers look some keys up with
    /// TryGetProperty and then walk the keys in a loop; with a repeated "name" the two could see
    /// different values. MaxDepth works out at 2 * 128 + 64 = 320 and also bounds the recursion of
    /// ReadValue, which has no depth check of its own.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = TemplateLimits.MaxJsonDepth,
        AllowDuplicateProperties = false,
    };

    private readonly string file;
    /// <summary>
    /// An object's place in this list is its document index, used by Parent, Children, roots and
    /// object references.
    /// </summary>
    private readonly List<TemplateObjectNode> nodes = new();
    private readonly List<int> roots = new();
    /// <summary>
    /// Filled while objects are read, run once afterwards. A pass must not queue another: Parse
    /// walks the list with foreach, which throws when the list changes.
    /// </summary>
    private readonly List<Action> fieldPasses = new();
    private readonly List<TemplateAssetName> assetNames = new();
    /// <summary>
    /// Keeps repeats out of assetNames, which holds the order. The key is name and type together,
    /// so one name wanted by fields of two types makes two entries.
    /// </summary>
    private readonly HashSet<TemplateAssetName> assetSeen = new();
    private readonly List<TemplateSkip> skipped = new();
    private readonly bool skipUnknown;
    /// <summary>
    /// The next free component index. Entries skipped as unknown take none, so the indices have no
    /// gaps.
    /// </summary>
    private int componentCount;

    private TemplateParser(string file, bool skipUnknown)
    {
        this.file = file;
        this.skipUnknown = skipUnknown;
    }

    /// <summary>
    /// A null json is an ArgumentNullException, while a null file name just becomes empty text in
    /// the messages.
    /// </summary>
    public static TemplateDocument Parse(string json, string file, TemplateTolerance tolerance = TemplateTolerance.Strict)
    {
        ArgumentNullException.ThrowIfNull(json);
        var parser = new TemplateParser(file ?? "", tolerance == TemplateTolerance.SkipUnknownNames);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException error)
        {
            throw new TemplateException(parser.file, "", "", "", $"not valid JSON: {Describe(error)}", error);
        }
        catch (Exception error) when (error is ArgumentException or InvalidOperationException)
        {
            // A lone surrogate: as a character the text cannot become UTF-8, escaped the parser cannot read the string.
            throw new TemplateException(parser.file, "", "", "", $"a string cannot be read ({TemplateText.FindUnreadableString(json) ?? error.Message})", error);
        }
        // The document must stay open until the last pass has run: the closures hold JsonElement
        // values, which throw once their document is disposed.
        using (document)
        {
            try
            {
                parser.ReadTop(document.RootElement);
                foreach (var pass in parser.fieldPasses) pass();
            }
            catch (TemplateException)
            {
                // This exception already names its object and field; in the general catch below it
                // would be wrapped and lose that place.
                throw;
            }
            catch (InvalidOperationException error) when (TemplateText.FindUnreadableString(json) is { } where)
            {
                // GetString throws InvalidOperationException for an escaped lone surrogate, and
                // does so only when the value is read, after the JSON itself has parsed. If the
                // filter finds no such string in the text, the exception falls to the next catch.
                throw new TemplateException(parser.file, "", "", "", $"a string cannot be read ({where})", error);
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                throw new TemplateException(parser.file, "", "", "", $"cannot be read ({error.GetType().Name}: {error.Message})", error);
            }
        }
        return new TemplateDocument(parser.file, parser.nodes.ToArray(), parser.roots.ToArray(), parser.componentCount, parser.assetNames) { Skipped = parser.skipped.ToArray() };
    }

    private static string Describe(JsonException error)
    {
        string message = error.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        if (message.Contains("maximum configured depth", StringComparison.Ordinal))
            message = $"the text nests more than {TemplateLimits.MaxJsonDepth} levels deep (objects may nest {TemplateLimits.MaxObjectDepth} deep)";
        return error.LineNumber is { } line
            ? $"{message} (line {line + 1}, byte {error.BytePositionInLine.GetValueOrDefault() + 1})"
            : message;
    }

    private TemplateException Error(string problem) => new(file, "", "", "", problem);

    private void ReadTop(JsonElement top)
    {
        // Shared by the roots, so that roots of one name are numbered as siblings are, which
        // ResolvePath counts on. An empty list passes and gives a document without objects.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        switch (top.ValueKind)
        {
            case JsonValueKind.Object:
                roots.Add(ReadObject(top, -1, "", names, 1));
                break;
            case JsonValueKind.Array:
                foreach (var element in top.EnumerateArray()) roots.Add(ReadObject(element, -1, "", names, 1));
                break;
            default:
                throw Error("the file must hold an object or a list of root objects");
        }
    }

    /// <summary>
    /// Adds a node and, by recursion, its subtree, and returns the node's index. The caller owns
    /// siblingNames, which counts how often each name has occurred among the objects beside this
    /// one. A root has depth 1, so level 128 is accepted and level 129 refused before its node is
    /// made.
    /// </summary>
    private int ReadObject(JsonElement element, int parent, string parentPath, Dictionary<string, int> siblingNames, int depth)
    {
        var outer = new TemplateLocation(parentPath, "", "");
        if (depth > TemplateLimits.MaxObjectDepth)
            throw outer.Error(file, $"objects nest more than {TemplateLimits.MaxObjectDepth} deep, the most a template may have");
        if (nodes.Count >= TemplateLimits.MaxObjects)
            throw Error($"more than {TemplateLimits.MaxObjects} objects, the most a template may have");
        if (element.ValueKind != JsonValueKind.Object)
            throw outer.Error(file, parent < 0 ? "a root must be an object" : "each child must be an object");
        string name = SceneObject.DefaultName;
        // Looked up ahead of the key loop, wherever it stands in the object, because the path used
        // in later error messages is built from it.
        if (element.TryGetProperty("name", out var nameElement))
            name = nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString()! : throw outer.Error(file, "an object's \"name\" must be a string");
        // A name not met before leaves occurrence at 0. Three children "Wheel" of "Car" get the
        // paths "Car/Wheel", "Car/Wheel[1]" and "Car/Wheel[2]".
        siblingNames.TryGetValue(name, out int occurrence);
        siblingNames[name] = occurrence + 1;
        string segment = ObjectPath.Segment(name, occurrence);
        string path = parentPath.Length == 0 && parent < 0 ? segment : parentPath + "/" + segment;
        var here = new TemplateLocation(path, "", "");
        var node = new TemplateObjectNode { Name = name, Path = path, Parent = parent };
        int index = nodes.Count;
        // The node is added before its children are read, so its index is lower than theirs and
        // the recursion finds it at nodes[parent].
        nodes.Add(node);
        if (parent >= 0) nodes[parent].Children.Add(index);

        // Held back until the key loop ends, so that the order of keys does not matter: "rect" may
        // follow "transform", yet ReadTransform has to know it. An explicit null counts as present
        // and is refused further down, unlike a key left out.
        JsonElement? transform = null, components = null, children = null;
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    break;
                case "active":
                    node.Active = ReadBool(value, here, "\"active\"");
                    break;
                case "layer":
                    node.Layer = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int layer) && layer is >= 0 and < 32
                        ? layer : throw here.Error(file, "\"layer\" must be a whole number from 0 to 31");
                    break;
                case "tag":
                    node.Tag = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw here.Error(file, "\"tag\" must be a string");
                    break;
                case "rect":
                    node.Rect = ReadBool(value, here, "\"rect\"");
                    break;
                case "transform":
                    transform = value;
                    break;
                case "components":
                    components = value;
                    break;
                case "children":
                    children = value;
                    break;
                default:
                    throw here.Error(file, $"unknown key \"{property.Name}\" (an object has name, active, layer, tag, rect, transform, components, children)");
            }
        }
        // Has to precede ReadTransform, which names its errors after TransformType. Children come
        // last, so this object's components get lower indices than those of its descendants.
        if (node.Rect) node.TransformType = RectTransformType(here);
        if (transform is { } t) ReadTransform(t, node, here);
        if (components is { } c) ReadComponents(c, node, here);
        if (children is { } list)
        {
            if (list.ValueKind != JsonValueKind.Array) throw here.Error(file, "\"children\" must be a list of objects");
            var childNames = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var child in list.EnumerateArray()) ReadObject(child, index, path, childNames, depth + 1);
        }
        return index;
    }

    private bool ReadBool(JsonElement value, TemplateLocation where, string what) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw where.Error(file, $"{what} must be true or false"),
    };

    /// <summary>
    /// Shared by all parsers and kept together with the factory it came from, so that a different
    /// factory, once registered, is noticed.
    /// </summary>
    private static Type? rectTypeCache;
    private static Func<Transform>? rectFactoryCache;

    /// <summary>
    /// The factory is declared to return a plain Transform, so the actual class is learnt by making
    /// one rect transform and asking it; that object is then dropped.
    /// </summary>
    private Type RectTransformType(TemplateLocation where)
    {
        var factory = SceneObject.RectTransformFactory ?? throw where.Error(file, "\"rect\" needs the interface module's rect transform, which is not registered");
        if (factory != rectFactoryCache)
        {
            rectTypeCache = factory().GetType();
            rectFactoryCache = factory;
        }
        return rectTypeCache!;
    }

    /// <summary>
    /// Position, rotation and scale depend on no other object and are read at once; a key left out
    /// keeps the node's default of zero, identity or one.
    /// </summary>
    private void ReadTransform(JsonElement element, TemplateObjectNode node, TemplateLocation here)
    {
        var where = here with { ComponentName = node.TransformType.Name };
        if (element.ValueKind != JsonValueKind.Object) throw where.Error(file, "\"transform\" must be an object");
        foreach (var property in element.EnumerateObject())
        {
            var at = where.Field(property.Name);
            switch (property.Name)
            {
                case "position":
                    node.Position = (Vector3)ReadVector(property.Value, typeof(Vector3), at);
                    break;
                case "rotation":
                    node.Rotation = (Quaternion)ReadVector(property.Value, typeof(Quaternion), at);
                    break;
                case "scale":
                    node.Scale = (Vector3)ReadVector(property.Value, typeof(Vector3), at);
                    break;
                case "fields":
                    if (!node.Rect) throw at.Error(file, "only a rect transform (\"rect\": true) has fields");
                    var fields = property.Value;
                    // These fields may refer to objects not read yet, so they wait for the second
                    // pass. The captured location lets an error raised then still name this
                    // object.
                    fieldPasses.Add(() => node.TransformFields = ReadFields(node.TransformType, fields, where));
                    break;
                default:
                    throw at.Error(file, $"unknown key \"{property.Name}\" (a transform has position, rotation, scale and, for a rect transform, fields)");
            }
        }
    }

    private void ReadComponents(JsonElement list, TemplateObjectNode node, TemplateLocation here)
    {
        if (list.ValueKind != JsonValueKind.Array) throw here.Error(file, "\"components\" must be a list");
        foreach (var element in list.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object) throw here.Error(file, "each component must be an object");
            if (!element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw here.Error(file, "a component needs \"type\", the registered name of its class");
            string typeName = typeElement.GetString()!;
            var where = here with { ComponentName = typeName };
            if (!ComponentRegistry.TryGetType(typeName, out var type))
            {
                if (!skipUnknown) throw where.Error(file, $"\"{typeName}\" is not a registered component class");
                // The whole entry is dropped, its other keys unread. It counts neither towards the
                // component limit nor in the indices.
                skipped.Add(new TemplateSkip(file, where.ObjectPath, typeName, "", "unknown component class"));
                continue;
            }
            // Refuses derived transform classes too. ReadReference relies on an object having one
            // transform when it rejects any index but 0.
            if (typeof(Transform).IsAssignableFrom(type))
                throw where.Error(file, "a transform is not listed among the components; use \"transform\" (and \"rect\": true for a rect transform)");
            if (componentCount >= TemplateLimits.MaxComponents)
                throw Error($"more than {TemplateLimits.MaxComponents} components, the most a template may have");
            var component = new TemplateComponentNode { TypeName = typeName, Type = type, Create = ComponentRegistry.FactoryOf(typeName), Index = componentCount++ };
            // Which frame steps the type takes is found by reflection once per type: here, where parsing runs
            // (a prefetch's worker), rather than in the frame in which the first such component starts.
            ComponentTypeInfo.Steps(type);
            node.Components.Add(component);
            foreach (var property in element.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "type":
                        break;
                    case "enabled":
                        component.Enabled = ReadBool(property.Value, where, "\"enabled\"");
                        break;
                    case "fields":
                        var fields = property.Value;
                        // Without a "fields" key no pass is queued and Fields stays empty.
                        fieldPasses.Add(() => component.Fields = ReadFields(type, fields, where));
                        break;
                    default:
                        throw where.Error(file, $"unknown key \"{property.Name}\" (a component has type, enabled, fields)");
                }
            }
        }
    }

    /// <summary>
    /// Pairs each listed field with its cached setter and its checked value, in file order. A field
    /// the file does not list gets no assignment.
    /// </summary>
    private FieldAssignment[] ReadFields(Type type, JsonElement element, TemplateLocation where)
    {
        if (element.ValueKind != JsonValueKind.Object) throw where.Error(file, "\"fields\" must be an object of field names and values");
        var map = FieldAccess.FieldsOf(type);
        var result = new List<FieldAssignment>();
        foreach (var property in element.EnumerateObject())
        {
            var at = where.Field(property.Name);
            if (!map.TryGetValue(property.Name, out var field))
            {
                if (!skipUnknown) throw at.Error(file, $"{type.Name} has no saved field \"{property.Name}\"");
                skipped.Add(new TemplateSkip(file, at.ObjectPath, at.ComponentName, at.FieldName, "unknown field"));
                continue;
            }
            TemplateValue value;
            try
            {
                value = ReadValue(property.Value, field.FieldType, at);
            }
            catch (UnknownClassReference unknown)
            {
                // An unknown class anywhere inside the value drops the whole outer field: if the
                // third item of Targets holds such a reference, all of Targets is left out. In a
                // strict read ReadReference throws a TemplateException instead, which is not
                // caught here.
                skipped.Add(new TemplateSkip(file, at.ObjectPath, at.ComponentName, at.FieldName, $"refers to the unknown component class \"{unknown.ClassName}\""));
                continue;
            }
            result.Add(new FieldAssignment(FieldAccess.SetterOf(field), value));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Chooses the reader by the field's declared type. The test for bool has to come before the
    /// one for primitives, because bool is a primitive as well and ReadNumber would refuse it.
    /// </summary>
    private TemplateValue ReadValue(JsonElement value, Type type, TemplateLocation at)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Accepts null for reference types and nullable values, so for int? but not for int. It
        // has to run before int? is replaced by int below, when the two can no longer be told
        // apart.
        if (value.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || underlying is not null ? ConstantValue.Null : throw at.Error(file, $"null is not a {TypeText(type)}");
        type = underlying ?? type;
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? new ConstantValue(value.GetString()) : throw at.Error(file, "expected a string");
        if (type == typeof(bool))
            return new ConstantValue(ReadBool(value, at, "the value"));
        if (type.IsEnum) return new ConstantValue(ReadEnum(value, type, at));
        if (type.IsPrimitive || type == typeof(decimal)) return new ConstantValue(ReadNumber(value, type, at));
        if (IsVectorLike(type)) return new ConstantValue(ReadVector(value, type, at));
        if (type.IsArray)
        {
            // An int[,] is refused, while int[][] works: its items are one-dimensional arrays and
            // come back through ReadValue.
            if (type.GetArrayRank() != 1) throw at.Error(file, $"fields of type {TypeText(type)} cannot be read from a template");
            var element = type.GetElementType()!;
            return new ArrayValue(element, ReadItems(value, element, at));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return new ListValue(type, element, ReadItems(value, element, at));
        }
        // Any interface counts as a reference, so a field declared as IList<T> expects an object
        // with "ref" or "asset", not a JSON list.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface) return ReadReference(value, type, at);
        if (IsNested(type)) return ReadNested(value, type, at);
        throw at.Error(file, $"fields of type {TypeText(type)} cannot be read from a template");
    }

    internal static bool IsVectorLike(Type type)
        => type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
           || type == typeof(Color) || type == typeof(Color32) || type == typeof(Rect);

    /// <summary>
    /// True for types written inline as an object of their fields. The attribute must stand on the
    /// type itself. A class needs a public parameterless constructor, as FieldAccess.ConstructorOf
    /// demands; a struct does not. The namespace test goes by prefix, and a type without a
    /// namespace passes it, because null != true holds.
    /// </summary>
    internal static bool IsNested(Type type)
        => type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsPrimitive && !type.IsEnum && !type.IsInterface && !type.IsAbstract
           && !typeof(Delegate).IsAssignableFrom(type) && !typeof(EngineObject).IsAssignableFrom(type)
           && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
           && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// An empty JSON list gives an empty array, not null. Each item carries its index in its
    /// location, so a fault in the third item of Points is reported at "Points[2]".
    /// </summary>
    private TemplateValue[] ReadItems(JsonElement value, Type element, TemplateLocation at)
    {
        if (value.ValueKind != JsonValueKind.Array) throw at.Error(file, $"expected a list of {TypeText(element)}");
        var items = new TemplateValue[value.GetArrayLength()];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            items[i] = ReadValue(item, element, at.Item(i));
            i++;
        }
        return items;
    }

    /// <summary>
    /// Works like ReadFields one level down, but lets UnknownClassReference pass up to ReadFields,
    /// which then drops the outer field. An unknown field name, by contrast, costs just that inner
    /// field.
    /// </summary>
    private TemplateValue ReadNested(JsonElement value, Type type, TemplateLocation at)
    {
        if (value.ValueKind != JsonValueKind.Object) throw at.Error(file, $"expected an object of the fields of {type.Name}");
        var map = FieldAccess.FieldsOf(type);
        var fields = new List<FieldAssignment>();
        foreach (var property in value.EnumerateObject())
        {
            var inner = at.Field(property.Name);
            if (!map.TryGetValue(property.Name, out var field))
            {
                if (!skipUnknown) throw inner.Error(file, $"{type.Name} has no saved field \"{property.Name}\"");
                skipped.Add(new TemplateSkip(file, inner.ObjectPath, inner.ComponentName, inner.FieldName, "unknown field"));
                continue;
            }
            fields.Add(new FieldAssignment(FieldAccess.SetterOf(field), ReadValue(property.Value, field.FieldType, inner)));
        }
        return new NestedValue(type, fields.ToArray());
    }

    private object ReadEnum(JsonElement value, Type type, TemplateLocation at)
    {
        if (value.ValueKind != JsonValueKind.String) throw at.Error(file, $"expected the name of a {type.Name} value ({string.Join(", ", Enum.GetNames(type))})");
        string text = value.GetString()!;
        var names = Enum.GetNames(type);
        // Names only (a flags value may join several with commas); numbers are not accepted.
        bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        // Without the flags attribute the text stays one part, so "A, B" is refused although
        // Enum.Parse would combine the two. For a flags type it splits into "A" and "B"; the empty
        // part in "A,,B" matches no name and is refused.
        var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        if (parts.Length == 0 || parts.Any(p => !names.Contains(p, StringComparer.Ordinal)))
            throw at.Error(file, $"\"{text}\" is not a {type.Name} value ({string.Join(", ", names)})");
        return Enum.Parse(type, text, ignoreCase: false);
    }

    /// <summary>
    /// Serves decimal and the primitives other than bool. A char is written as a string of one
    /// UTF-16 unit, so a character that takes a surrogate pair is refused.
    /// </summary>
    private object ReadNumber(JsonElement value, Type type, TemplateLocation at)
    {
        if (type == typeof(char))
        {
            string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            return text is { Length: 1 } ? text[0] : throw at.Error(file, "expected a string of one character");
        }
        // JSON has no number syntax for these three values, so they are written as strings,
        // spelled exactly like this.
        if ((type == typeof(float) || type == typeof(double)) && value.ValueKind == JsonValueKind.String)
        {
            double special = value.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw at.Error(file, "expected a number"),
            };
            // The cast to object keeps the float a float: without it the conditional would turn
            // both branches into double, and a boxed double cannot be stored in a float field.
            return type == typeof(float) ? (object)(float)special : special;
        }
        if (value.ValueKind != JsonValueKind.Number) throw at.Error(file, "expected a number");
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single:
                // The cast turns a number beyond the float range into infinity, so 1e39 is caught
                // by the next line.
                float single = (float)value.GetDouble();
                return float.IsFinite(single) ? single : throw at.Error(file, "the number is too large for a float");
            case TypeCode.Double:
                return value.GetDouble();
            case TypeCode.Decimal:
                return value.TryGetDecimal(out decimal d) ? d : throw at.Error(file, "the number does not fit a decimal");
            // Kept out of the range table below, which works in long: values above long.MaxValue
            // would not fit.
            case TypeCode.UInt64:
                return value.TryGetUInt64(out ulong u) ? u : throw at.Error(file, $"expected a whole number from 0 to {ulong.MaxValue}");
        }
        // The bounds widen to long, so that one comparison serves all the types listed. Primitives
        // without a type code of their own, such as nint, end in the last arm.
        var (min, max) = Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => (long.MinValue, long.MaxValue),
            _ => throw at.Error(file, $"fields of type {TypeText(type)} cannot be read from a template"),
        };
        // TryGetInt64 takes plain whole numbers, so 1.5 fails, and so do 2.0 and 1e2. For a byte
        // field 300 is read but lies above 255, and the message says "from 0 to 255".
        if (!value.TryGetInt64(out long whole) || whole < min || whole > max)
            throw at.Error(file, $"expected a whole number from {min} to {max}");
        // The setter stores through reflection, which does not narrow a boxed long to an int or
        // byte field, so the box must hold the field's exact type.
        return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns a box of exactly the requested type; ReadTransform unboxes it with a cast that would
    /// throw for any other.
    /// </summary>
    private object ReadVector(JsonElement value, Type type, TemplateLocation at)
    {
        if (type == typeof(Color) && value.ValueKind == JsonValueKind.String)
            return Color.TryParse(value.GetString()!, out var named) ? named : throw at.Error(file, $"\"{value.GetString()}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
        if (type == typeof(Color32) && value.ValueKind == JsonValueKind.String)
            return Color.TryParse(value.GetString()!, out var named32) ? named32.ToColor32() : throw at.Error(file, $"\"{value.GetString()}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
        // Pairs the accepted lengths with the text for errors. The last arm stands for Rect, as
        // does the final return, so a type added to IsVectorLike needs its own cases here or it
        // comes out as a Rect.
        var (shapes, expected) = type switch
        {
            _ when type == typeof(Vector2) => (new[] { 2 }, "[x, y]"),
            _ when type == typeof(Vector3) => ([3], "[x, y, z]"),
            _ when type == typeof(Vector4) => ([4], "[x, y, z, w]"),
            _ when type == typeof(Quaternion) => ([3, 4], "Euler angles [x, y, z] in degrees or a quaternion [x, y, z, w]"),
            _ when type == typeof(Color) => ([3, 4], "[r, g, b], [r, g, b, a] or \"#RRGGBB\""),
            _ when type == typeof(Color32) => ([3, 4], "[r, g, b], [r, g, b, a] from 0 to 255 or \"#RRGGBB\""),
            _ => ([4], "[x, y, width, height]"),
        };
        // Checking the length first keeps count within the four slots of n.
        if (value.ValueKind != JsonValueKind.Array || !shapes.Contains(value.GetArrayLength())) throw at.Error(file, $"expected {expected}");
        Span<float> n = stackalloc float[4];
        int count = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw at.Error(file, $"expected {expected}");
            n[count++] = (float)item.GetDouble();
            if (!float.IsFinite(n[count - 1])) throw at.Error(file, "the number is too large for a float");
        }
        if (type == typeof(Vector2)) return new Vector2(n[0], n[1]);
        if (type == typeof(Vector3)) return new Vector3(n[0], n[1], n[2]);
        if (type == typeof(Vector4)) return new Vector4(n[0], n[1], n[2], n[3]);
        // Three numbers are angles in degrees, four are a quaternion, which is brought to unit
        // length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        if (type == typeof(Quaternion)) return count == 3 ? Rotations.Euler(n[0], n[1], n[2]) : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        if (type == typeof(Color)) return new Color(n[0], n[1], n[2], count == 4 ? n[3] : 1f);
        if (type == typeof(Color32))
        {
            // Colour parts are whole steps here, so 0.5 and 256 are refused; the byte casts below
            // would otherwise cut them silently. A missing alpha becomes 255, fully opaque.
            for (int i = 0; i < count; i++)
                if (n[i] is < 0 or > 255 || n[i] != MathF.Floor(n[i])) throw at.Error(file, $"expected {expected}");
            return new Color32((byte)n[0], (byte)n[1], (byte)n[2], count == 4 ? (byte)n[3] : (byte)255);
        }
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// An asset is kept by name, but a "ref" is resolved to an index at once. That works for
    /// forward references because the field passes run when the nodes and their component lists are
    /// complete.
    /// </summary>
    private TemplateValue ReadReference(JsonElement value, Type type, TemplateLocation at)
    {
        const string Shape = "expected {\"ref\": \"path/of/object\"} (with \"component\" and \"index\" for a component) or {\"asset\": \"name\"}";
        if (value.ValueKind != JsonValueKind.Object) throw at.Error(file, Shape);
        if (value.TryGetProperty("asset", out var assetElement))
        {
            foreach (var property in value.EnumerateObject())
                if (property.Name != "asset") throw at.Error(file, $"unknown key \"{property.Name}\" in an asset reference");
            if (assetElement.ValueKind != JsonValueKind.String) throw at.Error(file, "\"asset\" must be the asset's name");
            // Besides asset classes, this admits base types of Asset and any interface, since an
            // asset class might implement it.
            bool takesAsset = typeof(Asset).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Asset)) || type.IsInterface;
            if (!takesAsset) throw at.Error(file, $"a {TypeText(type)} field refers to an object of the file with \"ref\", not to an asset");
            var name = new TemplateAssetName(assetElement.GetString()!, type);
            if (assetSeen.Add(name)) assetNames.Add(name);
            return new AssetReference(name.Name, type, at);
        }
        if (!value.TryGetProperty("ref", out var pathElement)) throw at.Error(file, Shape);
        string? componentName = null;
        int index = 0;
        foreach (var property in value.EnumerateObject())
        {
            switch (property.Name)
            {
                case "ref":
                    if (property.Value.ValueKind != JsonValueKind.String) throw at.Error(file, "\"ref\" must be the path of an object");
                    break;
                case "component":
                    componentName = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : throw at.Error(file, "\"component\" must be a registered class name");
                    break;
                case "index":
                    index = property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int i) && i >= 0
                        ? i : throw at.Error(file, "\"index\" must be a whole number from 0");
                    break;
                default:
                    throw at.Error(file, $"unknown key \"{property.Name}\" in a reference (a reference has ref, component, index)");
            }
        }
        string path = pathElement.GetString()!;
        int node = ResolvePath(path, at);
        var target = nodes[node];
        if (typeof(Asset).IsAssignableFrom(type)) throw at.Error(file, $"a {TypeText(type)} field takes an asset (\"asset\"), not an object of the file");
        if (componentName is null)
        {
            // With no "component" given, the field's type decides: first the object itself, then
            // its transform, then the first component in list order that fits. A type that fits
            // several gets the earliest.
            if (type.IsAssignableFrom(typeof(SceneObject))) return new ObjectReference(node);
            if (type.IsAssignableFrom(target.TransformType)) return new TransformReference(node);
            foreach (var component in target.Components)
                if (type.IsAssignableFrom(component.Type)) return new ComponentReference(component.Index);
            throw at.Error(file, $"the object \"{path}\" has no component that is a {TypeText(type)}");
        }
        // "Transform" is accepted for a rect transform too, as is the class name of the transform
        // the object has.
        if (componentName is "Transform" || componentName == target.TransformType.Name)
        {
            if (index != 0) throw at.Error(file, $"the object \"{path}\" has one transform; index {index} is past it");
            return type.IsAssignableFrom(target.TransformType) ? new TransformReference(node) : throw at.Error(file, $"a transform is not a {TypeText(type)}");
        }
        if (!ComponentRegistry.TryGetType(componentName, out var componentType))
        {
            // A signal to ReadFields to skip the field; it does not leave the parser.
            if (skipUnknown) throw new UnknownClassReference(componentName);
            throw at.Error(file, $"\"{componentName}\" is not a registered component class");
        }
        int seen = 0;
        foreach (var component in target.Components)
        {
            // The class must match exactly, so derived classes are not counted. With index 1 and
            // the list Light, Door, Light, the first Light raises seen to 1, Door is passed over,
            // and the second Light is taken.
            if (component.Type != componentType) continue;
            if (seen++ != index) continue;
            return type.IsAssignableFrom(componentType) ? new ComponentReference(component.Index) : throw at.Error(file, $"a {componentName} is not a {TypeText(type)}");
        }
        // By now seen is the full number of matches: with two of them, index 2 is reported as past
        // them.
        throw at.Error(file, seen == 0 ? $"the object \"{path}\" has no {componentName}" : $"the object \"{path}\" has {seen} {componentName}; index {index} is past them");
    }

    /// <summary>
    /// Walks down from the roots, counting same-named siblings in the order in which ReadObject
    /// numbered them. "Car/Wheel[1]" takes the first root named Car, then its second child named
    /// Wheel. Names must match exactly, including case.
    /// </summary>
    private int ResolvePath(string path, TemplateLocation at)
    {
        if (!ObjectPath.TryParse(path, out var segments)) throw at.Error(file, $"\"{path}\" is not an object path (names joined by \"/\", from a root)");
        int found = -1;
        IEnumerable<int> candidates = roots;
        foreach (var segment in segments)
        {
            // Reset at each level; otherwise a name missing among the children would leave the
            // parent's index here and the reference would point at the parent.
            found = -1;
            int seen = 0;
            foreach (int candidate in candidates)
            {
                if (nodes[candidate].Name != segment.Name) continue;
                if (seen++ == segment.Occurrence)
                {
                    found = candidate;
                    break;
                }
            }
            if (found < 0) throw at.Error(file, $"the reference \"{path}\" names no object of this file");
            candidates = nodes[found].Children;
        }
        return found;
    }

    /// <summary>A reference to a component of a class this build does not know; the field holding it is skipped.</summary>
    private sealed class UnknownClassReference(string className) : Exception
    {
        public string ClassName { get; } = className;
    }

    /// <summary>
    /// Writes types for messages much as in source, such as List&lt;Int32&gt; or Int32[]. The
    /// runtime names a generic type List`1, so the name is cut at the backtick and the arguments
    /// are added by recursion.
    /// </summary>
    internal static string TypeText(Type type)
    {
        if (type.IsArray) return TypeText(type.GetElementType()!) + "[]";
        if (type.IsGenericType) return $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeText))}>";
        return type.Name;
    }
}
