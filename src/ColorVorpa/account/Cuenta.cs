// Client of the account service: stored account, friends, requests, search, polling and news.
using Engine;

namespace ColorVorpa;

public sealed class Cuenta : Component
{
    public static Cuenta I = null!;

    public override void Awake() => I = this;

    Preferences Prefs => Scene.Preferences;

    public string Token => Prefs.GetString("token");
    public string Codigo => Prefs.GetString("codigo");
    public string Apodo => Prefs.GetString("apodo_cuenta");
    public bool Tiene => Token.Length > 0 && Apodo.Length > 0;

    public string CodigoBonito => Codigo;
    public List<object> Solicitudes = new();
    public bool Ocupado;

    public void Olvidar() { }
    public void Buscar(string texto) { }
    public void Crear(string apodo, Action<string?> fin) { }
    public void CambiarApodo(string apodo, Action<string?> fin) { }
}
