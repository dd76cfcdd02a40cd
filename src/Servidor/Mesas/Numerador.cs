using Servidor.Granos;
namespace Servidor.Mesas;

// Table numbers, in the order tables open anywhere in the cluster; a fixed seed makes each number's deal the same.
internal interface INumerador : IGrainWithIntegerKey
{
    Task<int> Siguiente();
}

[GenerateSerializer]
internal sealed class Contador
{
    [Id(0)] public int Valor;
}

internal sealed class Numerador([PersistentState("numerador", Guardado.Mesas)] IPersistentState<Contador> contador) : Grain, INumerador
{
    public async Task<int> Siguiente()
    {
        contador.State.Valor++;
        // Another activation's count, read instead of ours: counted on from there.
        if (await contador.Escribir() == Guardado.Resultado.Ajeno) return await Siguiente();
        return contador.State.Valor;
    }
}
