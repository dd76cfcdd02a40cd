// Reads the 8-bit RGB/RGBA PNG files the backend writes, so tests can probe pixels.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pruebas.Visual;

/// <summary>
/// Read is the way in: it walks the file's chunks, inflates the joined image data, undoes the row
/// filters and hands the constructor a plain RGBA array. The indexer reads that array, and
/// Brightness and Count go through the indexer, so its clamping holds for them too. Nothing changes
/// after construction.
/// </summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel, row after row from the top, with no padding.
    /// </summary>
    readonly byte[] rgba;

    Png(int w, int h, byte[] data) { Width = w; Height = h; rgba = data; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // A point outside the image gives the nearest edge pixel instead of throwing.
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Mean brightness (0..255) of a square around a point.</summary>
    public double Brightness(double cx, double cy, int radius = 3)
    {
        // The square has 2 * radius + 1 pixels a side, 49 in all for radius 3. Near a border the
        // clamped edge pixels count more than once.
        double sum = 0;
        int n = 0;
        for (int y = (int)cy - radius; y <= (int)cy + radius; y++)
            for (int x = (int)cx - radius; x <= (int)cx + radius; x++)
            {
                var (r, g, b) = this[x, y];
                sum += (r + g + b) / 3.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>Pixels inside a rectangle that satisfy a test.</summary>
    public int Count(int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        // The right and bottom limits are excluded, so a width or height of 0 gives 0.
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + len. The checksum is not verified.
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6) || body[12] != 0)
                    throw new InvalidDataException("only 8-bit RGB/RGBA non-interlaced PNGs are read");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // Three or four bytes per pixel; filters look back by this distance, not by one byte.
        int bpp = colorType == 6 ? 4 : 3, stride = w * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by its filter number: 100 RGB pixels take 301 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var img = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // Left, above and upper-left neighbours come from img, already unfiltered, so rows
                // and bytes must be handled in this order. Outside the image they count as 0.
                int a = x >= bpp ? img[y * stride + x - bpp] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? img[(y - 1) * stride + x - bpp] : 0;
                v += filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 becomes 44.
                img[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = img[i * bpp];
            rgba[i * 4 + 1] = img[i * bpp + 1];
            rgba[i * 4 + 2] = img[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? img[i * bpp + 3] : (byte)255;
        }
        return new Png(w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 50, b =
        // 60, c = 50 the estimate is 60, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
