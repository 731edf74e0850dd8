namespace CityBus.Engine.Rendering;

/// <summary>A texture made in code: RGBA pixels, row by row from the top. Hosts upload it on first use.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match.", nameof(rgba));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear) or blocky sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkChanged"/> so that hosts upload the pixels again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(name, 1, 1);
        t.Fill(c);
        return t;
    }
}
