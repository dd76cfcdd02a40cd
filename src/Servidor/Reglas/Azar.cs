using System.Runtime.InteropServices;

namespace Servidor.Reglas;

// A small seeded generator (SplitMix64) whose whole state is one number, so a match can be copied and replayed.
[GenerateSerializer]
internal struct Azar(ulong estado)
{
    [Id(0)] private ulong estado = estado;

    public ulong Siguiente()
    {
        var z = estado += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // Uniform in [0, hasta) for small bounds; the modulo bias is negligible for 64-bit draws.
    public int Hasta(int hasta) => (int)(Siguiente() % (ulong)hasta);

    public double Fraccion() => (Siguiente() >> 11) * (1.0 / (1UL << 53));

    public void Barajar(List<int> lista)
    {
        var cartas = CollectionsMarshal.AsSpan(lista);
        for (var i = cartas.Length - 1; i > 0; i--)
        {
            var k = Hasta(i + 1);
            (cartas[i], cartas[k]) = (cartas[k], cartas[i]);
        }
    }
}
