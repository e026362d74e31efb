/*
 * Converts one JSON value at a time into an object of a type known only at run time. Read tries a
 * chain of type tests and the first match wins: simple values go to small readers, while arrays,
 * lists and records call Read again for each element or member. A site travels down with the
 * value, narrowed by index or member name at each step, so an error points at the exact spot.
 * Results are returned for the caller to store; only a reference by path keeps the assign
 * callback, which goes into the pending list handed to the constructor. A value that does not fit
 * its type ends the read with an exception.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Spotless.Engine.Assets;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.SceneFiles;

/// <summary>
/// Turns JSON values into values of a field's type. Each call makes fresh collections, so
/// copies of a template never share a list. References by path are queued, not resolved.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Serves twice: a type found here is read as an integer, and its bounds are checked before
    /// conversion. Decimal holds both long.MinValue and ulong.MaxValue exactly, which double could
    /// not.
    /// </summary>
    private static readonly Dictionary<Type, (decimal Min, decimal Max)> IntegerRanges = new()
    {
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    private readonly AssetLibrary _assets;
    /// <summary>
    /// Belongs to whoever made the reader. This class only appends to it and compares its count, so
    /// entries queued before a failed read stay in it.
    /// </summary>
    private readonly List<PendingReference> _pending;

    public ValueReader(AssetLibrary assets, List<PendingReference> pending)
    {
        _assets = assets;
        _pending = pending;
    }

    /// <summary>
    /// The value for a field of <paramref name="type"/>. A reference returns null now and is
    /// written later through <paramref name="assign"/>.
    /// </summary>
    public object? Read(JsonElement e, Type type, BindSite site, Action<object?> assign)
    {
        // A null ends here; anything else is read as the underlying type, so an int? field follows
        // the same range rules as an int.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, site, assign);
        if (PendingReference.IsReferenceType(type)) return QueueReference(e, type, site, assign);
        if (type == typeof(string))
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw SceneJson.Expected(site, "text", e),
            };
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw SceneJson.Expected(site, "true or false", e),
            };
        if (type == typeof(float)) return ReadFloat(e, site);
        if (type == typeof(double)) return ReadDouble(e, site);
        // The lookup is by exact type, so an enum does not match its underlying integer and goes
        // on to the enum test.
        if (IntegerRanges.TryGetValue(type, out var range)) return ReadInteger(e, type, range, site);
        if (type.IsEnum) return ReadEnum(e, type, site);
        if (type == typeof(Vector2))
        {
            var v = ReadFloats(e, 2, 2, site, "[x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = ReadFloats(e, 3, 3, site, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Quaternion)) return ReadEuler(e, site);
        if (type == typeof(Color)) return ReadColor(e, site);
        if (type == typeof(Curve)) return ReadCurve(e, site);
        if (type == typeof(Sprite)) return ReadName(e, site, "a picture name") is { } sprite ? _assets.GetSprite(sprite) : null;
        if (type == typeof(AudioClip)) return ReadName(e, site, "a sound name") is { } clip ? _assets.GetClip(clip) : null;
        if (type == typeof(ObjectTemplate)) return ReadName(e, site, "a template name") is { } template ? FindTemplate(template, site) : null;
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(e, type.GetElementType()!, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, site);
        // Must stay behind the enum test: an enum is a value type, so IsDataRecord would accept it
        // and demand a JSON object.
        if (IsDataRecord(type)) return ReadRecord(e, type, site);
        throw site.Fail($"a field of type {type.Name} cannot be set from scene data");
    }

    /// <summary>A rotation from euler angles in degrees, [x, y, z]: z first, then x, then y.</summary>
    public static Quaternion ReadEuler(JsonElement e, BindSite site)
    {
        const float ToRadians = MathF.PI / 180f;
        var v = ReadFloats(e, 3, 3, site, "euler degrees [x, y, z]");
        // The parameters are yaw (y), pitch (x) and roll (z), hence the order 1, 0, 2. For example
        // [0, 90, 0] passes a yaw of about 1.571 and zero for the rest.
        return Quaternion.CreateFromYawPitchRoll(v[1] * ToRadians, v[0] * ToRadians, v[2] * ToRadians);
    }

    /// <summary>Between <paramref name="min"/> and <paramref name="max"/> numbers in an array.</summary>
    public static float[] ReadFloats(JsonElement e, int min, int max, BindSite site, string shape)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array, and
        // that error would not carry the site.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw SceneJson.Expected(site, shape, e);
        var values = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i] = ReadFloat(item, site.Element(i));
            i++;
        }
        return values;
    }

    /// <summary>A boolean object setting ("active", "keep").</summary>
    public static bool ReadBool(JsonElement e, BindSite site) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw SceneJson.Expected(site, "true or false", e),
        };

    private static float ReadFloat(JsonElement e, BindSite site)
    {
        var d = ReadDouble(e, site);
        // Checked while still a double: 1e39 is a valid double but would become infinity in the
        // cast below.
        if (Math.Abs(d) > float.MaxValue) throw site.Fail($"{SceneJson.Describe(e)} is out of range for a float");
        return (float)d;
    }

    private static double ReadDouble(JsonElement e, BindSite site)
    {
        if (e.ValueKind != JsonValueKind.Number) throw SceneJson.Expected(site, "a number", e);
        return e.GetDouble();
    }

    private static object ReadInteger(JsonElement e, Type type, (decimal Min, decimal Max) range, BindSite site)
    {
        if (e.ValueKind != JsonValueKind.Number) throw SceneJson.Expected(site, "a whole number", e);
        // TryGetDecimal returns false for a number too large for decimal, such as 1e40, so that is
        // reported as out of range too, like 300 for a byte.
        if (!e.TryGetDecimal(out var d) || d < range.Min || d > range.Max)
            throw site.Fail($"{SceneJson.Describe(e)} is out of range for {type.Name}");
        // Compares by value, not by spelling: 2.0 passes as 2, while 2.5 is refused.
        if (d != decimal.Truncate(d)) throw SceneJson.Expected(site, "a whole number", e);
        // Boxes the number as the exact field type. The value is already whole and in range, so
        // nothing is rounded or overflows here.
        return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
    }

    private static object ReadEnum(JsonElement e, Type type, BindSite site)
    {
        if (e.ValueKind != JsonValueKind.String) throw SceneJson.Expected(site, $"a {type.Name} name", e);
        var name = e.GetString()!;
        // Names only: Enum.Parse would also take numbers and comma lists.
        var names = Enum.GetNames(type);
        // The match is exact, case included.
        if (Array.IndexOf(names, name) < 0)
            throw site.Fail($"unknown {type.Name} '{name}' (one of {string.Join(", ", names)})");
        return Enum.Parse(type, name);
    }

    private static Color ReadColor(JsonElement e, BindSite site)
    {
        const string Shape = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var color) ? color : throw SceneJson.Expected(site, Shape, e);
        // Null and other kinds also end up here, and ReadFloats refuses them with the colour shape
        // in the message.
        var v = ReadFloats(e, 3, 4, site, Shape);
        foreach (var channel in v)
            if (channel is < 0f or > 1f) throw site.Fail($"colour channels go from 0 to 1, got {SceneJson.Describe(e)}");
        // Three channels give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static Curve? ReadCurve(JsonElement e, BindSite site)
    {
        const string Shape = "\"EaseInOut\", \"Linear\" or keys [[time, value, inSlope, outSlope], ...]";
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return e.GetString() switch
                {
                    "EaseInOut" => Curve.EaseInOut(),
                    "Linear" => Curve.Linear(),
                    _ => throw SceneJson.Expected(site, Shape, e),
                };
            // An empty list fails this guard and falls to the default case, so a curve read from
            // keys has at least one.
            case JsonValueKind.Array when e.GetArrayLength() > 0:
                var keys = new Keyframe[e.GetArrayLength()];
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var k = ReadFloats(item, 2, 4, site.Element(i), "a key [time, value, inSlope, outSlope]");
                    // Left-out slopes are flat: [0.5, 1] becomes a key at time 0.5 with value 1
                    // and both slopes 0. Keys are passed on in the order written.
                    keys[i++] = new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f);
                }
                return new Curve(keys);
            default:
                throw SceneJson.Expected(site, Shape, e);
        }
    }

    private static string? ReadName(JsonElement e, BindSite site, string what) =>
        e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Null => null,
            _ => throw SceneJson.Expected(site, what, e),
        };

    /// <summary>
    /// A missing template is an error at the site, whereas the sprite and clip reads hand on
    /// whatever the library returns.
    /// </summary>
    private ObjectTemplate FindTemplate(string name, BindSite site) =>
        _assets.GetTemplate(name) ?? throw site.Fail($"template '{name}' not found");

    private object? QueueReference(JsonElement e, Type type, BindSite site, Action<object?> assign)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                // The null returned next is a placeholder that the caller stores; the callback
                // overwrites it once the path is resolved.
                _pending.Add(new PendingReference(site, e.GetString()!, type, assign));
                return null;
            default:
                throw SceneJson.Expected(site, "a path to an object, or null", e);
        }
    }

    private Array? ReadArray(JsonElement e, Type elementType, BindSite site)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw SceneJson.Expected(site, "a list", e);
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Each pass needs its own copy. A callback that captured i would run after the loop,
            // when i equals the array's length, and write out of bounds.
            var index = i++;
            array.SetValue(Read(item, elementType, site.Element(index), v => array.SetValue(v, index)), index);
        }
        return array;
    }

    /// <summary>
    /// A plain data type of the game's own (a class with a parameterless constructor, or a
    /// struct), written as a JSON object of its fields and settable properties by exact name.
    /// </summary>
    private static bool IsDataRecord(Type type)
    {
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || type.IsArray || type.IsPointer) return false;
        // Keeps out library types that would otherwise pass the last test, such as Guid, so they
        // get the "cannot be set" error instead of being filled member by member.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private object? ReadRecord(JsonElement e, Type type, BindSite site)
    {
        // A struct has no null, so null for one falls through to the "expected an object" error.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw SceneJson.Expected(site, $"an object of {type.Name} fields", e);
        // Members the JSON leaves out keep what the constructor gave them. A struct is boxed here,
        // and each Set writes into that one box.
        var record = Activator.CreateInstance(type)!;
        foreach (var member in SceneJson.Members(e, site))
        {
            var at = site.Key(member.Name);
            var slot = MemberSlot.Find(type, member.Name)
                ?? throw at.Fail($"{type.Name} has no field or settable property '{member.Name}'");
            // Comparing counts catches references at any depth: a struct member that is a list of
            // two paths raises the count by two and is refused. A null reference queues nothing
            // and passes.
            var queued = _pending.Count;
            var value = Read(member.Value, slot.Type, at, v => slot.Set(record, v, at));
            // A struct is copied into its field or list, so a reference written later would land on a lost copy.
            if (type.IsValueType && _pending.Count != queued) throw at.Fail($"{type.Name} is a value type and cannot hold a reference by path");
            slot.Set(record, value, at);
        }
        return record;
    }

    private IList? ReadList(JsonElement e, Type listType, BindSite site)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw SceneJson.Expected(site, "a list", e);
        var elementType = listType.GetGenericArguments()[0];
        // The length is passed as the starting capacity, so the list does not grow while it is
        // filled.
        var list = (IList)Activator.CreateInstance(listType, e.GetArrayLength())!;
        foreach (var item in e.EnumerateArray())
        {
            // The count before Add is the position the item will take. A queued reference adds
            // null there and later writes to that same index, so items must not be moved or
            // removed until pending references are resolved.
            var index = list.Count;
            list.Add(Read(item, elementType, site.Element(index), v => list[index] = v));
        }
        return list;
    }
}
