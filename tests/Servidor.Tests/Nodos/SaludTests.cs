using Servidor.Tests.Anfitrion;

namespace Servidor.Tests.Nodos;

public class SaludTests
{
    [Fact]
    public async Task Salud_dice_listo_y_el_panel_solo_se_ve_en_su_puerto_local()
    {
        var panel = global::Servidor.Nodos.Puertos.Libre();
        await using var prueba = await Prueba.Iniciar(o => o.Panel = panel);
        using var listo = await prueba.Get("salud");
        Assert.Equal((200, "listo"), ((int)listo.StatusCode, await listo.Content.ReadAsStringAsync()));
        using var vivo = await prueba.Get("salud/vivo");
        Assert.Equal(200, (int)vivo.StatusCode);
        // The dashboard shows the cluster's insides: not on the players' address.
        using var fuera = await prueba.Get("panel/");
        Assert.Equal(404, (int)fuera.StatusCode);
        using var http = new HttpClient();
        using var dentro = await http.GetAsync($"http://127.0.0.1:{panel}/panel/");
        Assert.Equal(200, (int)dentro.StatusCode);
        // A page of another site whose name it pointed at 127.0.0.1 asks with that name.
        using var ajeno = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{panel}/panel/");
        ajeno.Headers.Host = $"atacante.example:{panel}";
        using var rebotado = await http.SendAsync(ajeno);
        Assert.Equal(404, (int)rebotado.StatusCode);
    }
}
