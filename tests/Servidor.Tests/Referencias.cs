/*
 * Collects the types one type depends on, using reflection and a small IL reader. De walks the
 * declared members and passes what it finds to Anadir, which unwraps arrays and generics into the
 * set that is finally returned; Tokens supplies the members named inside method bodies. Members of
 * nested types are not walked, so those types need their own call.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Servidor.Tests;

/// <summary>Every type a type refers to: in its signatures, attributes and method bodies (the IL's tokens), so that a
/// use hidden in a lambda or a local counts as much as a field.</summary>
static class Referencias
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out: the base type is recorded, but what it uses is
    /// not.
    /// </summary>
    const BindingFlags Todo = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, so two-byte opcodes have negative keys: `ceq`,
    /// 0xFE01, is -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> Codigos = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    public static HashSet<Type> De(Type t)
    {
        var vistos = new HashSet<Type>();
        // The set is both the result and the guard that ends the recursion. For List<Foo[]> it
        // gains List<Foo[]>, List<>, Foo[] and Foo.
        void Anadir(Type? x)
        {
            if (x is null || !vistos.Add(x)) return;
            if (x.HasElementType) Anadir(x.GetElementType());
            if (x.IsGenericType && !x.IsGenericTypeDefinition)
            {
                Anadir(x.GetGenericTypeDefinition());
                foreach (var a in x.GetGenericArguments()) Anadir(a);
            }
        }
        void Atributos(IEnumerable<CustomAttributeData> atributos)
        {
            foreach (var a in atributos)
            {
                Anadir(a.AttributeType);
                foreach (var v in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                    if (v.Value is Type tipo) Anadir(tipo);
            }
        }

        Anadir(t.BaseType);
        foreach (var i in t.GetInterfaces()) Anadir(i);
        Atributos(t.GetCustomAttributesData());
        foreach (var f in t.GetFields(Todo)) { Anadir(f.FieldType); Atributos(f.GetCustomAttributesData()); }
        foreach (var p in t.GetProperties(Todo)) { Anadir(p.PropertyType); Atributos(p.GetCustomAttributesData()); }
        foreach (var e in t.GetEvents(Todo)) Anadir(e.EventHandlerType);
        // Constructors include the static one, so field initialisers are read too.
        foreach (var m in t.GetMethods(Todo).Cast<MethodBase>().Concat(t.GetConstructors(Todo)))
        {
            if (m is MethodInfo mi) Anadir(mi.ReturnType);
            Atributos(m.GetCustomAttributesData());
            foreach (var p in m.GetParameters()) { Anadir(p.ParameterType); Atributos(p.GetCustomAttributesData()); }
            // Abstract and extern methods have no body; their signatures are already recorded.
            if (m.GetMethodBody() is not { } cuerpo) continue;
            foreach (var v in cuerpo.LocalVariables) Anadir(v.LocalType);
            // Only typed catches are asked, because CatchType throws for a finally or a filter.
            foreach (var c in cuerpo.ExceptionHandlingClauses)
                if (c.Flags == ExceptionHandlingClauseOptions.Clause) Anadir(c.CatchType);
            foreach (var miembro in Tokens(m, cuerpo.GetILAsByteArray() ?? []))
                switch (miembro)
                {
                    case Type x: Anadir(x); break;
                    case FieldInfo f: Anadir(f.DeclaringType); Anadir(f.FieldType); break;
                    case MethodBase b:
                        Anadir(b.DeclaringType);
                        // In a call such as M<Foo>(), Foo may appear only among the generic
                        // arguments.
                        if (b is MethodInfo r) { Anadir(r.ReturnType); foreach (var a in r.GetGenericArguments()) Anadir(a); }
                        foreach (var p in b.GetParameters()) Anadir(p.ParameterType);
                        break;
                }
        }
        return vistos;
    }

    // The members a method body names, read off its IL.
    static IEnumerable<MemberInfo> Tokens(MethodBase m, byte[] il)
    {
        // A token inside generic code may stand for a type parameter, which ResolveMember can
        // resolve only with these arguments.
        var tipos = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var metodos = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // Each round must advance by exactly one opcode and its operand; a wrong size would make
        // later operand bytes read as opcodes.
        for (var i = 0; i < il.Length;)
        {
            short valor = il[i++];
            if (valor == 0xFE) valor = (short)(0xFE00 | il[i++]);
            var codigo = Codigos[valor];
            // A switch holds a count and then one 4-byte target per branch: three branches take 4
            // + 4 * 3 = 16 bytes. Tokens, long branches and 32-bit constants fall under the
            // default of 4.
            var tamano = codigo.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (codigo.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                MemberInfo? miembro = null;
                // A token that can't be resolved is skipped, and reading goes on after it.
                try { miembro = m.Module.ResolveMember(BitConverter.ToInt32(il, i), tipos, metodos); }
                catch (ArgumentException) { }
                catch (TypeLoadException) { }
                if (miembro is not null) yield return miembro;
            }
            i += tamano;
        }
    }
}
