using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Servidor.Nodos;

// A stamp of what nodes say to each other: every grain and observer interface with its methods, and every type sent
// or stored between them with its numbered fields. Two builds with the same stamp can share a cluster; a node whose
// stamp differs from a live node's would fail its calls or misread the tables' stored state, so it does not join.
internal static class SelloGranos
{
    public static readonly string Propio = Calcular(typeof(SelloGranos).Assembly);

    public static string Calcular(Assembly ensamblado)
    {
        var texto = new StringBuilder();
        var tipos = ensamblado.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in tipos)
        {
            if (t.IsInterface && typeof(IAddressable).IsAssignableFrom(t))
            {
                texto.Append("I ").AppendLine(t.FullName);
                foreach (var m in t.GetMethods().Select(Firma).Order(StringComparer.Ordinal)) texto.Append("  ").AppendLine(m);
            }
            else if (t.IsDefined(typeof(GenerateSerializerAttribute), inherit: false))
            {
                texto.Append("T ").AppendLine(t.FullName);
                const BindingFlags todos = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var c in t.GetMembers(todos).Select(Campo).OfType<string>().Order(StringComparer.Ordinal)) texto.Append("  ").AppendLine(c);
            }
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(texto.ToString())))[..16].ToLowerInvariant();
    }

    static string Firma(MethodInfo m) =>
        $"{m.ReturnType} {m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.ToString()))})";

    // A field or property the serializer numbers: its number, type and name.
    static string? Campo(MemberInfo m)
    {
        if (m.GetCustomAttribute<IdAttribute>() is not { } id) return null;
        var tipo = m switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => null };
        return $"{id.Id} {tipo} {m.Name}";
    }
}
