using System.Reflection;
using System.Reflection.Emit;

namespace Quenbor.Tests.Support;

/// <summary>One type naming another: in its base type, an interface, a field, a signature, or an instruction of a body.</summary>
/// <param name="from">The referring type; a nested type (a lambda's closure, an iterator) counts as its outermost one.</param>
/// <param name="to">The type referred to, likewise its outermost one.</param>
/// <param name="where">Where the reference is, as a reader would look for it ("field TXT_Gold", "body of CheckGold").</param>
public readonly record struct TypeReference(Type from, Type to, string where)
{
    public override string ToString() => $"{from.FullName} → {to.FullName} ({where})";
}

/// <summary>Reads which types a type refers to from its metadata and the instructions of its methods.</summary>
public static class TypeReferences
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every reference from the types of an assembly (nested ones included) to another type.</summary>
    public static IEnumerable<TypeReference> Of(Assembly assembly) => assembly.GetTypes().SelectMany(Of);

    /// <summary>The references of one type's own declaration and members; its nested types are read on their own.</summary>
    public static IEnumerable<TypeReference> Of(Type type)
    {
        var from = Outermost(type);
        var found = new List<TypeReference>();
        void Add(Type? t, string where)
        {
            foreach (var named in Named(t)) found.Add(new TypeReference(from, Outermost(named), where));
        }
        Add(type.BaseType, "base type");
        foreach (var i in type.GetInterfaces()) Add(i, "interface");
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType, "attribute");
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType, $"field {f.Name}");
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, $"property {p.Name}");
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, $"event {e.Name}");
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType, $"signature of {m.Name}");
            foreach (var p in m.GetParameters()) Add(p.ParameterType, $"signature of {m.Name}");
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType, $"body of {m.Name}");
            foreach (var member in MembersIn(m, body.GetILAsByteArray() ?? []))
                switch (member)
                {
                    case Type t: Add(t, $"body of {m.Name}"); break;
                    case FieldInfo f: Add(f.DeclaringType, $"body of {m.Name}"); Add(f.FieldType, $"body of {m.Name}"); break;
                    case MethodBase called:
                        Add(called.DeclaringType, $"body of {m.Name}");
                        if (called is MethodInfo { IsGenericMethod: true } g) foreach (var arg in g.GetGenericArguments()) Add(arg, $"body of {m.Name}");
                        break;
                }
        }
        return found.Where(r => r.from != r.to);
    }

    /// <summary>The outermost declaring type: closures, iterators and nested helpers belong to the type that holds them.</summary>
    public static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    /// <summary>The types a type expression names: itself, its element type and its generic arguments.</summary>
    static IEnumerable<Type> Named(Type? type)
    {
        if (type is null || type.IsGenericParameter) yield break;
        if (type.HasElementType)
        {
            foreach (var t in Named(type.GetElementType())) yield return t;
            yield break;
        }
        yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (type.IsGenericType)
            foreach (var arg in type.GetGenericArguments())
                foreach (var t in Named(arg)) yield return t;
    }

    /// <summary>The types, fields and methods the instructions of a body name.</summary>
    static IEnumerable<MemberInfo> MembersIn(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[at++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, at);
                    MemberInfo? member = null;
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
