/*
 * Maps one JSON value at a time onto a .NET type by reflection. MemberOf finds a member's type and
 * setter, Convert takes such a type and returns a value to suit it, and List calls back into
 * Convert for each element, so lists may nest. Sprites and fonts are looked up in the given
 * assets, scene parts through the resolver, and the building flag decides whether lists come out
 * typed. A value of the wrong JSON shape ends in a TemplateException that carries its line.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Host.Assets;
using Host.Drawing;
using Host.Scenes;
using Host.Text;

namespace Host.Templates;

/// <summary>
/// Turns the members written in a template into values of the component members they name. References to
/// objects of the template go through the resolver it is given, so the same conversion checks a template
/// (the publish tool) and wires a copy (the player).
/// </summary>
internal sealed class TemplateValues(string source, ITemplateAssets assets, Func<string, Type, int, object?> resolvePart, bool building)
{
    /// <summary>The settable member of that name: a public field that is not read-only, or a public property with a public setter.</summary>
    public static (Type Type, Action<object, object?> Set)? MemberOf(Type component, string name)
    {
        if (component.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false, IsLiteral: false } field)
            return (field.FieldType, field.SetValue);
        // Indexers are left out because the setter returned here passes no index.
        if (component.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true, SetMethod.IsPublic: true } property
            && property.GetIndexParameters().Length == 0)
            return (property.PropertyType, property.SetValue);
        // An unknown or unsettable name gives null, not an exception, so the caller must check
        // before it converts anything.
        return null;
    }

    /// <summary>
    /// Tests the target type case by case and returns the value boxed; a type that no case matches
    /// is refused at the end.
    /// </summary>
    public object? Convert(LinedJson value, Type type, string member)
    {
        // An int? is handled as int from here on, since a boxed int can be set on either.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value.Kind == JsonValueKind.Null)
        {
            // Asks the declared type, because the target has already lost its nullable wrapper:
            // null suits string and int?, but not int.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
            throw Wrong(value, member, $"may not be null: it holds {Describe(target)}");
        }
        if (target == typeof(string)) return value.Kind == JsonValueKind.String ? value.Text : throw Wrong(value, member, "must be a text");
        if (target == typeof(bool))
            return value.Kind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(value, member, "must be true or false") };
        // Numbers arrive as doubles, so 3.0 passes as 3, while 3.5 and 3000000000 are refused
        // before the cast could cut or overflow them.
        if (target == typeof(int))
            return value.Kind == JsonValueKind.Number && value.Number == Math.Floor(value.Number) && value.Number is >= int.MinValue and <= int.MaxValue
                ? (int)value.Number
                : throw Wrong(value, member, "must be a whole number");
        if (target == typeof(float)) return (float)Number(value, member);
        if (target == typeof(double)) return Number(value, member);
        if (target.IsEnum) return Enumerated(value, target, member);
        if (target == typeof(Vector2))
        {
            var xy = Numbers(value, member, 2);
            return new Vector2(xy[0], xy[1]);
        }
        if (target == typeof(Vector3))
        {
            var xyz = Numbers(value, member, 3);
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        if (target == typeof(Rgba)) return Colour(value, member);
        if (target == typeof(Sprite)) return Asset(value, member, AssetKind.Sprite);
        if (target == typeof(FontFace)) return Asset(value, member, AssetKind.Font);
        if (typeof(Component).IsAssignableFrom(target) || target == typeof(SceneObject) || target == typeof(Node))
        {
            if (value.Kind != JsonValueKind.String) throw Wrong(value, member, "must be the path of an object of the template (\".\" for the root)");
            // The line goes along because the resolver sees only the path, not the JSON value it
            // came from.
            return resolvePart(value.Text!, target, value.Line);
        }
        if (target.IsArray && target.GetArrayRank() == 1) return List(value, member, target.GetElementType()!, array: true);
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>)) return List(value, member, target.GetGenericArguments()[0], array: false);
        throw new TemplateException(source, value.Line, member, $"member \"{member}\" is of type {target.Name}, which a template cannot set");
    }

    private object List(LinedJson value, string member, Type element, bool array)
    {
        if (value.Kind != JsonValueKind.Array) throw Wrong(value, member, $"must be a list of {Describe(element)}");
        // Elements keep the list's member name but their own line, so a fault in a long list is
        // reported where it stands.
        var items = value.Items.Select(item => Convert(item, element, member)).ToList();
        // A check stands assets and objects in by their names, which no typed list could hold.
        if (!building) return items;
        if (array)
        {
            // The array is made with the exact element type, since reflection would not set an
            // object[] on an int[] member.
            var made = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) made.SetValue(items[i], i);
            return made;
        }
        // The element type is known only at run time, so the list is filled through the
        // non-generic IList, which still checks each item's type.
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    private object? Asset(LinedJson value, string member, AssetKind kind)
    {
        var what = kind == AssetKind.Sprite ? "sprite" : "font";
        if (value.Kind != JsonValueKind.String) throw Wrong(value, member, $"must be the name of a {what}");
        // The exception's name is the missing asset here, not the member as in the other refusals;
        // the member appears in the message.
        return assets.Find(value.Text!, kind)
               ?? throw new TemplateException(source, value.Line, value.Text!, $"member \"{member}\" names the {what} \"{value.Text}\", which the bundle does not hold");
    }

    private object Enumerated(LinedJson value, Type type, string member)
    {
        var names = Enum.GetNames(type);
        // The exact, case-sensitive name is required first because Enum.Parse alone would also
        // take a number such as "1" or a comma-separated list.
        if (value.Kind == JsonValueKind.String && names.Contains(value.Text)) return Enum.Parse(type, value.Text!);
        throw Wrong(value, member, $"must be one of {string.Join(", ", names)}");
    }

    private double Number(LinedJson value, string member) =>
        value.Kind == JsonValueKind.Number ? value.Number : throw Wrong(value, member, "must be a number");

    private float[] Numbers(LinedJson value, string member, int count)
    {
        // The length must match exactly: a Vector2 given three numbers is refused, not cut short.
        if (value.Kind != JsonValueKind.Array || value.Items.Count != count || value.Items.Any(i => i.Kind != JsonValueKind.Number))
            throw Wrong(value, member, $"must be a list of {count.ToString(CultureInfo.InvariantCulture)} numbers");
        return [.. value.Items.Select(i => (float)i.Number)];
    }

    private Rgba Colour(LinedJson value, string member)
    {
        var text = value.Kind == JsonValueKind.String ? value.Text! : "";
        if (text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed))
        {
            // Without an alpha the colour is made opaque: "#ff8000" parses to 0xFF8000 and becomes
            // 0xFF8000FF, which splits into 255, 128, 0 and 255.
            if (text.Length == 7) packed = (packed << 8) | 0xFF;
            return new Rgba((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
        }
        throw Wrong(value, member, "must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Wrong(...)" inside
    /// an expression.
    /// </summary>
    private TemplateException Wrong(LinedJson value, string member, string expected) =>
        new(source, value.Line, member, $"member \"{member}\" {expected}, not {value}");

    private static string Describe(Type type) => type == typeof(Sprite) ? "sprite names" : type.Name;
}
