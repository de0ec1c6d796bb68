/*
 * Checks type and member names by reflection against naming rules written as regular expressions
 * and prefix tables. TypesOf picks the types of an assembly, and Breaks yields one text line per
 * broken rule, first for the type's own name, then for its enumeration values or its fields,
 * properties and methods. FieldBreak sorts a field by its modifiers and prefix, and TypeMismatch
 * compares a type prefix with the type actually held. Lines begin with "Type" or "Type.Member" and
 * a colon, and callers rely on that shape.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Quenbor.Tests.Foundation;

/// <summary>
/// The game's naming scheme (docs/naming.md) as checks over reflected names. Each break is one line naming the
/// member and the rule, so a failing test reads as a to-do list.
/// </summary>
static partial class GameNaming
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a badly named base field is reported once,
    /// under the type that declares it.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                  BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly string[] RolePrefixes = ["Manager_", "Controller_", "POP_", "Table_", "QZ_", "XJ_", "UI_"];

    /// <summary>Scene-reference prefixes and the engine types (or their bases) each may hold.</summary>
    static readonly Dictionary<string, string[]> Kinds = new()
    {
        ["OBJ_"] = ["GameObject"], ["TXT_"] = ["Text"], ["BTN_"] = ["Button"], ["IMG_"] = ["Image"],
        ["TRM_"] = ["Transform"], ["PRB_"] = ["Template`1"], ["TOG_"] = ["Toggle"], ["SLD_"] = ["Slider"],
        ["SR_"] = ["SpriteRenderer"], ["SPR_"] = ["Sprite"], ["SCROLL_"] = ["ScrollRect"],
        ["INPUT_"] = ["InputField"], ["TEX_"] = ["Texture"],
    };

    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")] private static partial Regex Pascal();
    [GeneratedRegex("^[A-Z][A-Z0-9_]*$")] private static partial Regex Capitals();
    [GeneratedRegex("^[a-z][A-Za-z0-9]*$")] private static partial Regex Camel();
    [GeneratedRegex("^E[A-Z][A-Za-z0-9_]*$")] private static partial Regex EnumName();
    /// <summary>
    /// Click_Shop passes; click_Shop fails on its first letter and Click_shop on the letter after
    /// the underscore.
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Za-z0-9]*(_[A-Z0-9][A-Za-z0-9]*)*$")] private static partial Regex Operation();
    [GeneratedRegex("^(dic_|list_)[A-Za-z][A-Za-z0-9_]*$")] private static partial Regex Collection();
    /// <summary>
    /// The letter counts as a prefix only when a capital or digit follows: nScore has the prefix n,
    /// while seed has none.
    /// </summary>
    [GeneratedRegex("^([nfbsecv])[A-Z0-9]")] private static partial Regex TypePrefix();

    public static IEnumerable<Type> TypesOf(Assembly assembly) =>
        assembly.GetTypes().Where(t => !IsGenerated(t) && !t.Name.StartsWith('<'));

    /// <summary>
    /// An iterator, so the checks run as the result is enumerated, and again on a second
    /// enumeration.
    /// </summary>
    public static IEnumerable<string> Breaks(Type t)
    {
        foreach (var b in TypeBreaks(t)) yield return b;
        if (t.IsEnum)
        {
            // The game's kinds name their values in capitals; a newer enumeration may use PascalCase, but one
            // enumeration keeps one style, so a value spelled unlike its siblings stands out.
            var values = Enum.GetNames(t);
            // NONE with DELETE_ALL passes as capitals. DELETE_ALL with Rewarded fails both tests,
            // because the underscore is not PascalCase and the small letters are not capitals.
            if (!values.All(Capitals().IsMatch) && !values.All(Pascal().IsMatch))
                yield return $"{t.Name}: enumeration values are all capitals or all PascalCase";
            // Stops here because the member rules below are not meant for an enumeration's fields.
            yield break;
        }
        // A field-like event has a backing field of the same name; GetEvent finds the event and
        // the field is skipped.
        foreach (var f in t.GetFields(Declared).Where(f => !IsGenerated(f) && t.GetEvent(f.Name, Declared) is null))
            if (FieldBreak(f) is { } b) yield return $"{t.Name}.{f.Name}: {b}";
        // A dot in the name marks an explicit interface implementation, whose name is set by the
        // interface.
        foreach (var p in t.GetProperties(Declared).Where(p => !IsGenerated(p) && p.Name.IndexOf('.') < 0))
            if (!Pascal().IsMatch(p.Name) && !Camel().IsMatch(p.Name) && !Capitals().IsMatch(p.Name))
                yield return $"{t.Name}.{p.Name}: properties are PascalCase, camelCase like the engine's model, or capitals like constants";
        // IsSpecialName drops property and event accessors and operators, whose names carry
        // prefixes such as get_ that the rule would reject.
        foreach (var m in t.GetMethods(Declared).Where(m => !m.IsSpecialName && !IsGenerated(m) && m.Name.IndexOf('.') < 0
                                                              && !m.Name.StartsWith('<')))
            if (!Operation().IsMatch(m.Name))
                yield return $"{t.Name}.{m.Name}: operations are PascalCase, an underscore only before a capital";
    }

    static IEnumerable<string> TypeBreaks(Type t)
    {
        // Reflection names a generic type with its arity, as in Template`1, so the part from the
        // backtick on is cut off.
        string name = t.Name.Split('`')[0];
        if (t.IsEnum)
        {
            if (!EnumName().IsMatch(name) && !Pascal().IsMatch(name))
                yield return $"{name}: enumerations are E followed by capitals, or a PascalCase noun";
            yield break;
        }
        // A name with an underscore is judged by its role prefix, one without by PascalCase, so at
        // most one of these two lines is yielded.
        if (name.Contains('_') && !RolePrefixes.Any(name.StartsWith))
            yield return $"{name}: an underscore in a type name only follows a role prefix ({string.Join(", ", RolePrefixes)})";
        else if (!name.Contains('_') && !Pascal().IsMatch(name))
            yield return $"{name}: type names are PascalCase";
        // Abstract bases are exempt. The check is separate from the ones above, so a well-formed
        // PascalCase name such as ShopPanel is still reported when it is a popup.
        if (!t.IsAbstract && DerivesFrom(t, "IPOP") && !name.StartsWith("POP_"))
            yield return $"{name}: a popup (derived from IPOP) is a POP_ type";
    }

    /// <summary>
    /// Returns the reason a field breaks the scheme, or null. The first branch that fits decides,
    /// so order matters: constants come before private fields, and kind prefixes before collections
    /// and plain camelCase.
    /// </summary>
    static string? FieldBreak(FieldInfo f)
    {
        string name = f.Name;
        if (f.IsLiteral || (f.IsStatic && f.IsInitOnly))
        {
            if (Pascal().IsMatch(name) || Capitals().IsMatch(name)) return null;
            if (PrivateName(name)) return f.IsPublic ? "public constants are not _ names" : null;
            // Reports a name that is neither camelCase nor a collection name, and also one that
            // carries no type prefix and is no collection. So nMaxLevel goes on to the type check,
            // while a constant called level is reported.
            if (!Camel().IsMatch(name) && !Collection().IsMatch(name) || !TypePrefix().IsMatch(name) && !Collection().IsMatch(name))
                return "constants and static read-only fields are PascalCase, capitals or type-prefixed";
            // An encoded JSON key is named after the record field it writes, not after its own type.
            return f.FieldType.Name == "JsonEncodedText" ? null : TypeMismatch(name, f.FieldType);
        }
        // True for private fields alone; protected and internal ones fall through to the rules for
        // public fields.
        if (f.IsPrivate)
        {
            if (!PrivateName(name)) return "private fields are _ and a camelCase name";
            // The underscore is cut off first, so _bDone is checked as bDone and must hold a bool.
            return TypeMismatch(name[1..], f.FieldType);
        }
        if (Kinds.Keys.FirstOrDefault(name.StartsWith) is { } kind)
        {
            var held = Element(f.FieldType);
            // Underscores are removed before the PascalCase test, so several words may follow the
            // prefix. The element type is compared, which lets BTN_Items hold a Button[].
            return Pascal().IsMatch(name[kind.Length..].Replace("_", "")) && Kinds[kind].Any(k => DerivesFrom(held, k))
                ? null : $"{kind} holds {string.Join(" or ", Kinds[kind])}, not {held.Name}";
        }
        if (Collection().IsMatch(name)) return TypeMismatch(name, f.FieldType);
        if (!Camel().IsMatch(name)) return "public fields take a kind or type prefix, or are camelCase";
        // The role types' wired state says what it holds; a plain camelCase word is for the newer types.
        if (!TypePrefix().IsMatch(name) && RolePrefixes.Any(f.DeclaringType!.Name.StartsWith))
            return "a field of a role type takes a kind or type prefix";
        return TypeMismatch(name, f.FieldType);
    }

    static bool PrivateName(string name) =>
        name.Length > 1 && name[0] == '_' && (Camel().IsMatch(name[1..]) || Collection().IsMatch(name[1..]));

    /// <summary>Why a type-prefixed name does not fit the type it holds, or null when it fits or has no prefix.</summary>
    static string? TypeMismatch(string name, Type type)
    {
        // A nullable value is judged by what it wraps, so an int? may take the prefix n.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (name.StartsWith("dic_"))
            return typeof(IDictionary).IsAssignableFrom(type) || Generic(type, "IReadOnlyDictionary`2") ? null : "dic_ holds a dictionary";
        if (name.StartsWith("list_"))
            return typeof(IList).IsAssignableFrom(type) && !type.IsArray || Generic(type, "IReadOnlyList`1")
                ? null : "list_ holds a list";
        var m = TypePrefix().Match(name);
        if (!m.Success) return null;
        // The last arm serves the prefix c, the remaining letter TypePrefix can match, and takes
        // anything that is neither primitive nor string. A float named nScore gets false from the
        // n arm and is reported.
        bool fits = m.Groups[1].Value switch
        {
            "n" => type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
                   type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte),
            "f" => type == typeof(float) || type == typeof(double) || type == typeof(decimal),
            "b" => type == typeof(bool),
            "s" => type == typeof(string),
            "e" => type.IsEnum,
            "v" => type.Name.StartsWith("Vector"),
            _ => !type.IsPrimitive && type != typeof(string),
        };
        return fits ? null : $"the prefix {m.Groups[1].Value} does not fit {type.Name}";
    }

    /// <summary>
    /// Unwraps one layer: Button[] gives Button, List&lt;GameObject&gt; gives GameObject, and other
    /// types come back as they are.
    /// </summary>
    static Type Element(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsArray) return t.GetElementType()!;
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : t;
    }

    /// <summary>
    /// Compares simple names without namespaces, starting with the type itself and walking up its
    /// base classes. Interfaces are not searched.
    /// </summary>
    static bool DerivesFrom(Type? t, string name)
    {
        for (; t is not null; t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }

    /// <summary>
    /// GetInterfaces does not list the type itself, so a field declared as the interface needs the
    /// first comparison.
    /// </summary>
    static bool Generic(Type t, string name) =>
        t.Name == name || t.GetInterfaces().Any(i => i.Name == name);

    /// <summary>
    /// Climbs through the declaring types, so an ordinary-looking member nested in a generated
    /// class counts as generated too. A top-level type has no declaring type and ends the climb.
    /// </summary>
    static bool IsGenerated(MemberInfo m) =>
        m.IsDefined(typeof(CompilerGeneratedAttribute), false) || m.Name.Contains('<') ||
        m.DeclaringType is { } d && d != m && IsGenerated(d);
}
