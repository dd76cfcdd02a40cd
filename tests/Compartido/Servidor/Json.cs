/*
 * Turns fields of a JSON message into plain values for assertions, throwing on an absent field
 * instead of returning a default.
 */
using System.Text.Json;

namespace Pruebas.Compartidas;

// Short reads of the fields of a message.
public static class Json
{
    public static int I(this JsonElement e, string campo) => e.GetProperty(campo).GetInt32();
    /// <summary>
    /// A JSON null comes back as null; a number, like 7, throws.
    /// </summary>
    public static string S(this JsonElement e, string campo) => e.GetProperty(campo).GetString()!;
    public static int[] A(this JsonElement e, string campo) => e.GetProperty(campo).EnumerateArray().Select(x => x.GetInt32()).ToArray();
    public static string[] Nombres(this JsonElement e) => e.GetProperty("nombres").EnumerateArray().Select(x => x.GetString()!).ToArray();
}
