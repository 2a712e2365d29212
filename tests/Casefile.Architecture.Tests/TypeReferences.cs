/*
 * Finds the types a compiled type uses by reflection and by decoding its IL. Of starts Collect,
 * which goes through the signatures, attributes and method bodies of the type and then calls
 * itself for each nested type, adding to one shared set. Every find passes through Collect's local
 * Add, which splits composite types with Parts and credits the member as written in source. Body
 * steps through the instructions using opcode tables that the static constructor fills.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Casefile.Architecture.Tests;

/// <summary>
/// The types one compiled type uses: its base type and interfaces, the types in its fields' and
/// members' signatures, its attributes, and every type, method or field its method bodies name in
/// their IL. Nested types (closures, async state machines) count as part of their outermost type.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a use is credited to the type that declares it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Dictionary<short, OpCode> OneByte = [];
    private static readonly Dictionary<short, OpCode> TwoByte = [];

    /// <summary>
    /// Builds the decoding tables from the runtime's own opcode list, so no instruction sizes are
    /// kept by hand except the operand sizes below.
    /// </summary>
    static TypeReferences()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            if (code.Size == 1)
            {
                OneByte[code.Value] = code;
            }
            else
            {
                // Two-byte opcodes start with 0xFE, so the second byte is enough as key: ceq,
                // 0xFE01, is stored under 1.
                TwoByte[(short)(code.Value & 0xFF)] = code;
            }
        }
    }

    /// <summary>The outermost declaring type: what a closure or state machine belongs to.</summary>
    public static Type Outermost(Type type)
    {
        // A generic parameter also has a declaring type, but it is not nested in it, so the climb
        // does not start from one.
        while (type.DeclaringType is { } outer && !type.IsGenericParameter)
        {
            type = outer;
        }

        return type;
    }

    /// <summary>
    /// Each type used by <paramref name="type"/> or its nested types, with the member of
    /// <paramref name="type"/> that uses it (a lambda or a routine by the method it is written in).
    /// </summary>
    public static HashSet<(Type Used, string Member)> Of(Type type)
    {
        // As a set, it keeps one entry however often a member uses the same type.
        var found = new HashSet<(Type, string)>();
        Collect(type, found);
        return found;
    }

    /// <summary>"&lt;Start&gt;d__12" and "&lt;Show&gt;b__3_0" are written in Start and Show.</summary>
    private static string SourceName(string name) =>
        name.StartsWith('<') && name.IndexOf('>') is > 1 and var end ? name[1..end] : name;

    /// <summary>
    /// The owner is set for a type named like "&lt;Start&gt;d__12", whose fields and MoveNext all
    /// count as Start. It stays null for closure classes, whose names start with "&lt;&gt;",
    /// because one such class can hold lambdas of several methods; there each member's own name
    /// tells the method.
    /// </summary>
    private static void Collect(Type type, HashSet<(Type, string)> found)
    {
        // Members of a state machine or a closure count as the method they were written in.
        var owner = type.IsDefined(typeof(CompilerGeneratedAttribute)) && type.Name.StartsWith("<", StringComparison.Ordinal)
            && !type.Name.StartsWith("<>", StringComparison.Ordinal) ? SourceName(type.Name) : null;

        void Add(Type? t, string where)
        {
            // Without an owner the member's own name is unwrapped, so the backing field
            // "<Count>k__BackingField" is credited to Count.
            var member = owner ?? SourceName(where);
            foreach (var part in Parts(t))
            {
                found.Add((part, member));
            }
        }

        Add(type.BaseType, "base type");
        // GetInterfaces also returns those inherited from base types and other interfaces, so they
        // count as uses of this type too.
        foreach (var i in type.GetInterfaces())
        {
            Add(i, "interface");
        }

        AddAttributes(type.CustomAttributes, "attribute", Add);
        foreach (var field in type.GetFields(Declared))
        {
            // A cached lambda's field has no method name in it, so the matching lambda is looked
            // up first; Add then unwraps that name.
            Add(field.FieldType, CachedLambdaOwner(type, field.Name) ?? field.Name);
            AddAttributes(field.CustomAttributes, field.Name, Add);
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Add(property.PropertyType, property.Name);
        }

        foreach (var ev in type.GetEvents(Declared))
        {
            Add(ev.EventHandlerType, ev.Name);
        }

        // Accessors and constructors keep their compiled names: code in a getter is credited to
        // "get_Name", and static field initializers to ".cctor". Edges that list members must use
        // these names.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info)
            {
                Add(info.ReturnType, method.Name);
            }

            foreach (var p in method.GetParameters())
            {
                Add(p.ParameterType, method.Name);
            }

            AddAttributes(method.CustomAttributes, method.Name, Add);
            Body(method, Add);
        }

        // Closures and state machines are nested types, so without this step the code inside
        // lambdas, iterators and async methods would be missed.
        foreach (var nested in type.GetNestedTypes(Declared))
        {
            Collect(nested, found);
        }
    }

    /// <summary>A lambda cache "&lt;&gt;9__3_0" belongs to the method of its lambda "&lt;Show&gt;b__3_0".</summary>
    private static string? CachedLambdaOwner(Type type, string field)
    {
        if (!field.StartsWith("<>9__", StringComparison.Ordinal))
        {
            return null;
        }

        // The numbers after the prefix are shared by the cache field and its lambda, so comparing
        // the ends of the names pairs them.
        var suffix = "b__" + field["<>9__".Length..];
        return type.GetMethods(Declared).FirstOrDefault(m => m.Name.EndsWith(suffix, StringComparison.Ordinal)) is { } lambda
            ? lambda.Name
            : null;
    }

    private static void AddAttributes(IEnumerable<CustomAttributeData> attributes, string where, Action<Type?, string> add)
    {
        foreach (var a in attributes)
        {
            // The compiler's own marker says nothing about what the source uses.
            if (a.AttributeType == typeof(CompilerGeneratedAttribute))
            {
                continue;
            }

            add(a.AttributeType, where);
        }
    }

    /// <summary>A type with its element and generic-argument types, generic parameters left out.</summary>
    private static IEnumerable<Type> Parts(Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }

        // Arrays, pointers and by-reference types are replaced by what they hold: Holder[] gives
        // Holder.
        if (type.HasElementType)
        {
            foreach (var p in Parts(type.GetElementType()))
            {
                yield return p;
            }

            yield break;
        }

        if (type.IsGenericType)
        {
            // The open definition makes all closed forms compare equal. Dictionary<string,
            // List<Holder>> gives Dictionary<,>, string, List<> and Holder.
            yield return type.GetGenericTypeDefinition();
            foreach (var arg in type.GetGenericArguments())
            {
                foreach (var p in Parts(arg))
                {
                    yield return p;
                }
            }

            yield break;
        }

        yield return type;
    }

    private static void Body(MethodBase method, Action<Type?, string> add)
    {
        byte[]? il;
        // A body the runtime cannot supply adds nothing; the method's signature and attributes
        // have already been collected.
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return;
        }

        // Abstract methods, for example, have no IL.
        if (il is null)
        {
            return;
        }

        // Locals are read separately because an instruction that loads or stores one carries only
        // its index, not its type.
        foreach (var local in method.GetMethodBody()!.LocalVariables)
        {
            add(local.LocalType, method.Name);
        }

        // A token inside generic code may refer to the type's or method's own parameters, and
        // resolving it needs these arguments as context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var module = method.Module;
        var i = 0;
        // Each pass must move i by exactly one opcode and its operand; a wrong size would make
        // later operand bytes read as opcodes.
        while (i < il.Length)
        {
            OpCode code;
            if (il[i] == 0xFE)
            {
                code = TwoByte[il[i + 1]];
                i += 2;
            }
            else
            {
                code = OneByte[il[i]];
                i += 1;
            }

            switch (code.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // The operand is a four-byte metadata token, which the module turns back into
                    // the type, method or field it names.
                    var token = BitConverter.ToInt32(il, i);
                    switch (module.ResolveMember(token, typeArgs, methodArgs))
                    {
                        case Type t:
                            add(t, method.Name);
                            break;
                        case MethodBase m:
                            // A call counts as a use of the declaring type and of any generic
                            // arguments, so Create<Holder>() also finds Holder. The called
                            // method's parameter and return types are not added here.
                            add(m.DeclaringType, method.Name);
                            if (m.IsGenericMethod)
                            {
                                foreach (var arg in m.GetGenericArguments())
                                {
                                    add(arg, method.Name);
                                }
                            }

                            break;
                        case FieldInfo f:
                            add(f.DeclaringType, method.Name);
                            break;
                    }

                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one four-byte offset per target: three
                    // targets take 4 + 12 = 16 bytes.
                    var count = BitConverter.ToInt32(il, i);
                    i += 4 + (4 * count);
                    break;
                default:
                    i += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the operand's length in bytes for the kinds Body does not handle itself. The four-byte
    /// default covers long branches, int and float constants, and string and signature tokens.
    /// </summary>
    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
