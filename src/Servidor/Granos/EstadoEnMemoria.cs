using System.Collections.Concurrent;
using Orleans.Storage;

namespace Servidor.Granos;

// Grain storage of a node on its own: nothing outlives the process, so a write keeps the state itself and a
// grain that wakes again after idling out finds it as it left it. No copy, no hop through another grain.
internal sealed class EstadoEnMemoria : IGrainStorage
{
    readonly ConcurrentDictionary<(string, GrainId), (object estado, string etag)> guardados = new();

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (guardados.TryGetValue((stateName, grainId), out var g))
        {
            grainState.State = (T)g.estado;
            grainState.ETag = g.etag;
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var etag = Guid.NewGuid().ToString("N");
        guardados[(stateName, grainId)] = (grainState.State!, etag);
        grainState.ETag = etag;
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        guardados.TryRemove((stateName, grainId), out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}
