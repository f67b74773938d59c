/*
 * Compiles the JSON property values of one template node into delegates, so that names and types
 * are checked once and each copy only runs the result. TemplatePlan calls BindMembers with a type
 * and its properties; FindMember picks the member, BindMember decides between setting it and
 * filling the object it already holds, and Bind produces the value source. Bind tries null, node
 * references, lists, constants, asset references and data objects in that order, and recurses for
 * elements and nested members. A value that does not fit its member throws a TemplateException,
 * but assets are looked up only when a copy is built.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns JSON property values into appliers for the members of a type: primitives, enums by name,
/// vectors, colours ("#RRGGBB[AA]" or [r, g, b, a]), lists and arrays, plain data objects, asset
/// references ("bundle|asset") and references by path to nodes of the same template.
/// </summary>
internal sealed class ValueBinder
{
    private readonly TemplatePlan _plan;
    private readonly TemplateNode _node;
    private readonly string _where;

    public ValueBinder(TemplatePlan plan, TemplateNode node, string sourceName)
    {
        _plan = plan;
        _node = node;
        _where = $"template '{sourceName}': node '{node.DisplayPath}'";
    }

    private TemplateException Fail(string property, string what) => new($"{_where}: property '{property}': {what}");

    /// <summary>
    /// Appliers keep the order of the JSON, so a setter can rely on the ones before it, and when a
    /// settable property is given twice the later value wins.
    /// </summary>
    public List<TemplatePlan.NamedApplier> BindMembers(Type type, List<KeyValuePair<string, JsonElement>> props, string typeLabel)
    {
        var list = new List<TemplatePlan.NamedApplier>();
        foreach (var (name, value) in props)
        {
            // The label grows with each level, so an error deep inside reads like
            // "Type.Items[1].Name".
            var label = typeLabel + "." + name;
            var member = FindMember(type, name)
                ?? throw new TemplateException($"{_where}: unknown property '{name}' of {typeLabel}");
            list.Add(new(member.Name, BindMember(member, value, label)));
        }
        return list;
    }

    /// <summary>
    /// Looks for the exact spelling among properties and then fields before it ignores case, so
    /// "speed" finds Speed only if no usable member is spelled "speed". Within one pass a property
    /// wins over a field.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public;
        foreach (var ignoreCase in new[] { false, true })
        {
            var flags = ignoreCase ? F | BindingFlags.IgnoreCase : F;
            var p = type.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                && p.GetIndexParameters().Length == 0);
            // A property with only a public getter counts too, because BindMember can fill the
            // list or object it returns.
            if (p is not null && (p.SetMethod?.IsPublic == true || p.GetMethod?.IsPublic == true)) return p;
            var f = type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
            if (f is not null && !f.IsLiteral) return f;
        }
        return null;
    }

    private PropertyApplier BindMember(MemberInfo member, JsonElement value, string label)
    {
        Type mtype;
        Action<object, object?>? set = null;
        Func<object, object?>? get = null;
        switch (member)
        {
            case PropertyInfo p:
                mtype = p.PropertyType;
                // A non-public setter leaves set null, so the property is treated as read-only
                // below.
                if (p.SetMethod?.IsPublic == true) set = p.SetValue;
                if (p.GetMethod?.IsPublic == true) get = p.GetValue;
                break;
            case FieldInfo f:
                mtype = f.FieldType;
                // Readonly fields are never assigned, only filled through the object they hold.
                if (!f.IsInitOnly) set = f.SetValue;
                get = f.GetValue;
                break;
            default:
                throw Fail(label, "not a property or field");
        }
        if (set is not null)
        {
            // The value is bound once here; the returned applier only runs the source and assigns
            // the result for each copy.
            var source = Bind(mtype, value, label);
            return (target, ctx) => set(target, source(ctx));
        }
        // a read-only member: fill the object it holds (a list, or a module of settings)
        if (get is null) throw Fail(label, "cannot be set");
        // Arrays are left out because their length is fixed: Add would throw. They end at the "is
        // read-only" error instead.
        if (value.ValueKind == JsonValueKind.Array && ListElementType(mtype) is { } elem && !mtype.IsArray)
        {
            var items = value.EnumerateArray().Select((e, i) => Bind(elem, e, $"{label}[{i}]")).ToArray();
            return (target, ctx) =>
            {
                var list = (IList)get(target)!;
                // The JSON replaces what the list held: a list that its owner fills with two
                // defaults ends with one item for a one-element array.
                list.Clear();
                foreach (var s in items) list.Add(s(ctx));
            };
        }
        // Value types are left out because the getter returns a boxed copy, and changes to it
        // would never reach the owner.
        if (value.ValueKind == JsonValueKind.Object && !mtype.IsValueType)
        {
            // Members are looked up on the declared type, so properties that only a subclass of it
            // has are unknown here.
            var inner = BindMembers(mtype, value.EnumerateObject().Select(p => new KeyValuePair<string, JsonElement>(p.Name, p.Value)).ToList(), label);
            return (target, ctx) =>
            {
                var held = get(target);
                // With no object to fill, these properties are skipped for this copy without an
                // error.
                if (held is null) return;
                foreach (var a in inner) a.Apply(held, ctx);
            };
        }
        throw Fail(label, "is read-only");
    }

    /// <summary>
    /// Knows arrays and exactly List&lt;T&gt;; interfaces such as IList&lt;T&gt; and classes
    /// derived from List&lt;T&gt; give null.
    /// </summary>
    private static Type? ListElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A value source for a JSON value and the member's type.</summary>
    public ValueSource Bind(Type type, JsonElement v, string label)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            // JSON null is valid for a nullable value type; any other value is read as the
            // underlying type, so int? is bound like int.
            if (v.ValueKind == JsonValueKind.Null) return static _ => null;
            type = nullable;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Fail(label, $"null is not a {type.Name}");
            return static _ => null;
        }

        // references to nodes of this template
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(label, $"a {type.Name} is given by a path string");
            // Must come before the asset branch, which also takes a string for a reference type;
            // for these types the string is a node path.
            return _plan.BindReference(_node, label, v.GetString()!, type);
        }

        if (ListElementType(type) is { } elem)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(label, $"expected an array of {elem.Name}");
            // Elements are checked now, each under its own index, and are turned into values again
            // for each copy.
            var items = v.EnumerateArray().Select((e, i) => Bind(elem, e, $"{label}[{i}]")).ToArray();
            if (type.IsArray)
                return ctx =>
                {
                    var arr = Array.CreateInstance(elem, items.Length);
                    for (var i = 0; i < items.Length; i++) arr.SetValue(items[i](ctx), i);
                    return arr;
                };
            // A new list per copy, so that one copy adding to its list does not change the others.
            return ctx =>
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var s in items) list.Add(s(ctx));
                return list;
            };
        }

        // The flag tells a value that was handled from a type that was not recognised. The
        // constant is made once and handed to each copy.
        var constant = TryConstant(type, v, label, out var done);
        if (done) return _ => constant;

        // asset references
        if (v.ValueKind == JsonValueKind.String && !type.IsValueType)
        {
            var reference = v.GetString()!;
            // Only the form of the reference is checked while binding.
            if (!Assets.TrySplitRef(reference, out _, out _)) throw Fail(label, $"\"{reference}\" is not a \"bundle|asset\" reference");
            var load = AssetLoader(type);
            var where = $"{_where}: property '{label}'";
            return _ =>
            {
                var asset = load(reference);
                // A missing asset does not stop the build: it is logged and the member is set to
                // null.
                if (asset is null) Log.Error($"{where}: asset \"{reference}\" ({type.Name}) not found");
                return asset;
            };
        }

        // plain data objects: a fresh one per copy
        if (v.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) is not null || v.ValueKind == JsonValueKind.Object && type.IsValueType)
        {
            // Reached by classes with a public parameterless constructor and by structs, which
            // Activator can create without one.
            var members = BindMembers(type, v.EnumerateObject().Select(p => new KeyValuePair<string, JsonElement>(p.Name, p.Value)).ToList(), label);
            return ctx =>
            {
                // Members that the JSON leaves out keep what the constructor gave them. A struct
                // is boxed here, and reflection writes into that same box, so its members are
                // kept.
                var o = Activator.CreateInstance(type)!;
                foreach (var m in members) m.Apply(o, ctx);
                return o;
            };
        }
        throw Fail(label, $"cannot read {Describe(v)} as {type.Name}");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.GetRawText(),
    };

    private static Func<string, object?> AssetLoader(Type type)
    {
        // The asset type is known only at run time, so the generic LoadRef is closed over it once
        // per property rather than for each copy.
        var m = typeof(Assets).GetMethod(nameof(Assets.LoadRef))!.MakeGenericMethod(type);
        return r => m.Invoke(null, new object?[] { r });
    }

    /// <summary>Values that are the same for every copy (immutable kinds).</summary>
    private object? TryConstant(Type type, JsonElement v, string label, out bool done)
    {
        // Set first, so each return in the chain below counts as handled; only a type that matches
        // no branch reaches the end, where it is cleared.
        done = true;
        // Numbers given as strings read the same under any system culture, so "1.5" is never
        // parsed with a comma as the decimal sign.
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (type == typeof(string))
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(label, "expected a string");
            if (type == typeof(bool))
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(label, "expected true or false");
            // Must come before the struct branch, since an enum is a value type as well.
            if (type.IsEnum) return ReadEnum(type, v, label);
            if (type.IsPrimitive || type == typeof(decimal))
            {
                if (v.ValueKind == JsonValueKind.Number) return Convert.ChangeType(ReadNumber(type, v), type, inv);
                if (v.ValueKind == JsonValueKind.String) return Convert.ChangeType(v.GetString(), type, inv);
                throw Fail(label, $"expected a number for {type.Name}");
            }
            if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, label); return new Vector2(f[0], f[1]); }
            // Two numbers are enough: [3, 4] gives (3, 4, 0).
            if (type == typeof(Vector3)) { var f = Floats(v, 2, 3, label); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
            if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, label); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String)
                    return Color.TryParseHex(v.GetString(), out var c) ? c : throw Fail(label, $"\"{v.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
                var f = Floats(v, 3, 4, label);
                // Without a fourth number the colour is opaque.
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (type == typeof(Rect)) { var f = Floats(v, 4, 4, label); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type.IsValueType && (v.ValueKind == JsonValueKind.Array || v.ValueKind == JsonValueKind.Number))
            {
                // a struct given by its constructor's arguments, e.g. [min, max]
                var args = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : new[] { v };
                // Takes the first public constructor with as many parameters as there are values,
                // all of them primitive: [1, 5] needs one with two, and a bare 7 counts as a
                // single argument.
                foreach (var ctor in type.GetConstructors())
                {
                    var ps = ctor.GetParameters();
                    if (ps.Length != args.Length || !ps.All(p => p.ParameterType.IsPrimitive)) continue;
                    var values = new object?[ps.Length];
                    for (var i = 0; i < ps.Length; i++) values[i] = TryConstant(ps[i].ParameterType, args[i], $"{label}[{i}]", out _);
                    return ctor.Invoke(values);
                }
                throw Fail(label, $"{type.Name} has no constructor taking {args.Length} numbers");
            }
        }
        catch (TemplateException) { throw; }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            // Conversion errors become a template error that names the property, for example 300
            // for a byte, which overflows, or a word given for an int.
            throw Fail(label, $"cannot read {Describe(v)} as {type.Name}");
        }
        done = false;
        return null;
    }

    /// <summary>
    /// Integer types go through GetInt64, which throws on a fraction, so 1.5 for an int is refused
    /// instead of rounded.
    /// </summary>
    private static object ReadNumber(Type type, JsonElement v) =>
        type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? v.GetDouble() : v.GetInt64();

    private object ReadEnum(Type type, JsonElement v, string label)
    {
        // A number is taken without checking that a name exists for it, so combined flags can be
        // given this way.
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt64());
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Exact case is tried first, for enums whose names differ only in case. TryParse would
            // also accept "3" or "-3", so the digit test refuses numbers written as strings.
            if (Enum.TryParse(type, s, false, out var e) || Enum.TryParse(type, s, true, out e))
                if (s.Length > 0 && !char.IsDigit(s.TrimStart('-').FirstOrDefault())) return e!;
            throw Fail(label, $"\"{s}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        throw Fail(label, $"expected a {type.Name} name");
    }

    /// <summary>
    /// Reads min to max floats from an array, or from an object with x, y, z, w or r, g, b, a keys.
    /// </summary>
    private float[] Floats(JsonElement v, int min, int max, string label)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z", "w" };
            var cnames = new[] { "r", "g", "b", "a" };
            var list = new List<float>();
            for (var i = 0; i < max; i++)
            {
                // Stops at the first missing key: for a Vector3, {"x":1,"y":2} gives two floats
                // and passes, while {"x":1,"z":3} gives one and fails. A value that is not a
                // number throws here, and TryConstant turns that into a template error.
                if (v.TryGetProperty(names[i], out var x) || v.TryGetProperty(cnames[i], out x)) list.Add(x.GetSingle());
                else break;
            }
            if (list.Count >= min) return list.ToArray();
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            var n = v.GetArrayLength();
            if (n >= min && n <= max && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        }
        throw Fail(label, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
    }
}
