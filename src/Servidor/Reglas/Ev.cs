namespace Servidor.Reglas;

// One event of a state message; seats that do not apply are -1, as the wire requires.
[GenerateSerializer, Immutable]
internal readonly record struct Ev(string k, int j = -1, int c = -1, int n = 0, int por = -1, int de = -1,
    int culpable = 0, int pts = 0, int dir = 0, int ronda = 0) : Protocolo.IEvento;
