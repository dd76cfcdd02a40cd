using Orleans.Storage;

namespace Servidor.Granos;

// Writing a grain's state when the stored copy may not be the one this activation wrote last: Redis restarted
// without its data (the copy is gone), or another activation of the same grain wrote after this one.
internal static class Guardado
{
    // The grain storage of tables, table numbers and the seats accounts hold.
    public const string Mesas = "mesas";

    public enum Resultado { Escrito, Repuesto, Ajeno }

    /// <summary>Writes (or, with <paramref name="borrar"/>, clears) the state. A copy that is gone is written back
    /// from memory (`Repuesto`); with another activation's copy there (`Ajeno`) that copy is the state held now, and
    /// nothing was written.</summary>
    public static async Task<Resultado> Escribir<T>(this IPersistentState<T> estado, bool borrar = false)
    {
        try
        {
            if (borrar) await estado.ClearStateAsync();
            else await estado.WriteStateAsync();
            return Resultado.Escrito;
        }
        catch (InconsistentStateException)
        {
            var mio = estado.State;
            await estado.ReadStateAsync();
            if (estado.RecordExists) return Resultado.Ajeno;
            // Gone already is what clearing asked for.
            if (borrar) return Resultado.Escrito;
            estado.State = mio;
            await estado.WriteStateAsync();
            return Resultado.Repuesto;
        }
    }
}
