namespace ColorVorpa.Tests;

/// <summary>Tests that build a client scene share the single-instance statics (Juego.I, Mesa.I…),
/// so they run one after another.</summary>
[CollectionDefinition(Nombre, DisableParallelization = true)]
public sealed class ColeccionCliente
{
    public const string Nombre = "Cliente";
}
