namespace Protocolo;

// One event as a snapshot carries it; the server's own event type gives these, and seats that do not apply are -1.
public interface IEvento
{
    string k { get; }
    int j { get; }
    int c { get; }
    int n { get; }
    int por { get; }
    int de { get; }
    int culpable { get; }
    int pts { get; }
    int dir { get; }
    int ronda { get; }
}
