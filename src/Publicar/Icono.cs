// The desktop icon, drawn from the logo's four card colours: a fan of cards on the night-blue
// background of the game's screens, written as a PNG with no image library.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using ColorVorpa;

namespace Publicar;

public static class Icono
{
    /// <summary>An RGBA icon of <paramref name="lado"/> × <paramref name="lado"/> pixels, 4× supersampled.</summary>
    public static byte[] Pixeles(int lado)
    {
        var px = new byte[lado * lado * 4];
        const int n = 4;
        for (int y = 0; y < lado; y++)
            for (int x = 0; x < lado; x++)
            {
                Vector4 suma = Vector4.Zero;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        suma += Muestra(new Vector2((x + (sx + 0.5f) / n) / lado, (y + (sy + 0.5f) / n) / lado));
                var c = suma / (n * n);
                int i = (y * lado + x) * 4;
                // Straight alpha: colour averaged over the covered samples only.
                float a = c.W;
                px[i] = Byte(a > 0 ? c.X / a : 0);
                px[i + 1] = Byte(a > 0 ? c.Y / a : 0);
                px[i + 2] = Byte(a > 0 ? c.Z / a : 0);
                px[i + 3] = Byte(a);
            }
        return px;
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    // One sample at p in 0..1 (y down), premultiplied RGBA.
    static Vector4 Muestra(Vector2 p)
    {
        // Rounded square background in the update screen's night blue.
        if (!EnRectanguloRedondeado(p - new Vector2(0.5f), new Vector2(0.47f), 0.14f)) return Vector4.Zero;
        var color = new Vector3(0.02f, 0.03f, 0.08f);
        // Four cards fanned from red (back) to blue (front), each with the white oval of a card face.
        for (int k = 0; k < 4; k++)
        {
            float giro = (k - 1.5f) * 0.32f;
            var centro = new Vector2(0.5f + (k - 1.5f) * 0.1f, 0.54f + MathF.Abs(k - 1.5f) * 0.025f);
            var q = Girar(p - centro, -giro);
            if (!EnRectanguloRedondeado(q, new Vector2(0.16f, 0.24f), 0.04f)) continue;
            var c = Carta.Colores[k];
            color = new Vector3(c.r, c.g, c.b);
            // A thin white border and, on the front card, the oval.
            if (!EnRectanguloRedondeado(q, new Vector2(0.145f, 0.225f), 0.03f)) color = Vector3.One;
            else if (k == 3 && Elipse(Girar(q, 0.5f), new Vector2(0.1f, 0.17f))) color = Vector3.One;
        }
        return new Vector4(color, 1);
    }

    static Vector2 Girar(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    static bool EnRectanguloRedondeado(Vector2 q, Vector2 mitad, float radio)
    {
        var d = Vector2.Abs(q) - mitad + new Vector2(radio);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radio <= 0;
    }

    static bool Elipse(Vector2 q, Vector2 r) => q.X * q.X / (r.X * r.X) + q.Y * q.Y / (r.Y * r.Y) <= 1;

    /// <summary>The macOS icon: the same drawing at 128, 256 and 512 pixels, each a PNG in an icns container.</summary>
    public static byte[] Icns()
    {
        using var cuerpo = new MemoryStream();
        Span<byte> n = stackalloc byte[4];
        foreach (var (tipo, lado) in new[] { ("ic07", 128), ("ic08", 256), ("ic09", 512) })
        {
            var png = Png(Pixeles(lado), lado, lado);
            cuerpo.Write(Encoding.ASCII.GetBytes(tipo));
            BinaryPrimitives.WriteInt32BigEndian(n, png.Length + 8);
            cuerpo.Write(n);
            cuerpo.Write(png);
        }
        var salida = new byte[cuerpo.Length + 8];
        Encoding.ASCII.GetBytes("icns").CopyTo(salida, 0);
        BinaryPrimitives.WriteInt32BigEndian(salida.AsSpan(4), salida.Length);
        cuerpo.ToArray().CopyTo(salida, 8);
        return salida;
    }

    /// <summary>Sizes of the Windows icon: taskbar, title bar, Explorer's views.</summary>
    public static readonly int[] LadosWindows = [16, 32, 48, 256];

    /// <summary>The Windows icon the executable carries: the same drawing at each of
    /// <see cref="LadosWindows"/>, each a PNG in an ico container.</summary>
    public static byte[] Ico()
    {
        var pngs = LadosWindows.Select(l => Png(Pixeles(l), l, l)).ToList();
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write((short)0);
        w.Write((short)1);       // an icon, not a cursor
        w.Write((short)pngs.Count);
        int donde = 6 + 16 * pngs.Count;
        for (int i = 0; i < pngs.Count; i++)
        {
            // 256 is written as 0.
            w.Write((byte)(LadosWindows[i] % 256));
            w.Write((byte)(LadosWindows[i] % 256));
            w.Write((short)0);   // no palette
            w.Write((short)1);   // planes
            w.Write((short)32);  // bits per pixel
            w.Write(pngs[i].Length);
            w.Write(donde);
            donde += pngs[i].Length;
        }
        foreach (var png in pngs) w.Write(png);
        return m.ToArray();
    }

    /// <summary>An 8-bit RGBA PNG of the pixels, rows top to bottom.</summary>
    public static byte[] Png(byte[] rgba, int ancho, int alto)
    {
        using var salida = new MemoryStream();
        salida.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var cabecera = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(cabecera, ancho);
        BinaryPrimitives.WriteInt32BigEndian(cabecera.AsSpan(4), alto);
        cabecera[8] = 8;  // bits per channel
        cabecera[9] = 6;  // RGBA
        Trozo(salida, "IHDR", cabecera);
        using (var datos = new MemoryStream())
        {
            using (var z = new ZLibStream(datos, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < alto; y++)
                {
                    z.WriteByte(0);  // no row filter
                    z.Write(rgba, y * ancho * 4, ancho * 4);
                }
            Trozo(salida, "IDAT", datos.ToArray());
        }
        Trozo(salida, "IEND", []);
        return salida.ToArray();
    }

    static void Trozo(Stream s, string tipo, byte[] datos)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, datos.Length);
        s.Write(n);
        var t = Encoding.ASCII.GetBytes(tipo);
        s.Write(t);
        s.Write(datos);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(t, datos));
        s.Write(n);
    }

    static readonly uint[] tabla = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] tipo, byte[] datos)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in tipo.Concat(datos)) c = tabla[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
