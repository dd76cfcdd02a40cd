namespace Protocolo;

// The lists of one seat's snapshot, as the server hands them to the writer: by-seat spans have one entry per
// seat. They borrow the table's own lists, so writing a snapshot copies nothing but bytes.
public ref struct Listas<TEv> where TEv : IEvento
{
    public ReadOnlySpan<string> nombres;
    public ReadOnlySpan<bool> bots;
    // Written only once the match started (an away seat's `bots` entry is set too, for clients that know no more).
    public ReadOnlySpan<bool> ausente;
    public ReadOnlySpan<int> cartas;
    public ReadOnlySpan<int> puntos;
    public ReadOnlySpan<int> mano;
    public ReadOnlySpan<int> jugables;
    public ReadOnlySpan<int> avisos;
    public ReadOnlySpan<int> reveladas;
    // Written with `revancha` only while a decided match waits for a rematch.
    public ReadOnlySpan<bool> listos;
    public ReadOnlySpan<TEv> ev;
}
