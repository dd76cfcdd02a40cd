using System.Security.Cryptography;

namespace Servidor.Mesas;

// Opening a table: its number in the order tables open anywhere in the cluster (a fixed seed makes each number's
// deal the same), under a free code.
internal static class Apertura
{
    public const int LargoCodigo = 4;

    public static async Task<string> Abrir(IGrainFactory granos, OpcionesServidor op, bool privada)
    {
        var numero = await granos.GetGrain<INumerador>(0).Siguiente();
        ulong semilla = op.Semilla is { } s ? (ulong)s * 1_000_003UL + (ulong)numero : (ulong)Random.Shared.NextInt64();
        while (true)
        {
            var codigo = RandomNumberGenerator.GetString(Protocolo.Codigos.Alfabeto, LargoCodigo);
            if (await granos.GetGrain<IMesa>(codigo).Abrir(privada, numero, semilla)) return codigo;
        }
    }
}
