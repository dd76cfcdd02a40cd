namespace ColorVorpa;

/// <summary>Screen state of the client.</summary>
public enum Pantalla { Menu = 0, Conectando = 1, Mesa = 2 }
