/*
 * Checks the mip chain's layout and filtering: RGBA levels packed end to end in one array, the
 * full picture first.
 */
using CityBus.Desktop.Window;

namespace CityBus.Tests.Display;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(4, 1, 3)]
    [InlineData(8, 4, 4)]
    public void Every_level_down_to_one_pixel_follows_the_full_picture(int width, int height, int levels)
    {
        var rgba = new byte[width * height * 4];
        new Random(3).NextBytes(rgba);
        byte[] chain = GpuCache.MipChain(rgba, width, height, out int made);
        Assert.Equal(levels, made);
        int total = 0;
        // Each side halves but stops at 1, so 4x1 goes 4x1, 2x1, 1x1: 16 + 8 + 4 = 28 bytes.
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * 4;
        Assert.Equal(total, chain.Length);
        Assert.Equal(rgba, chain[..rgba.Length]);
    }

    [Fact]
    public void A_smaller_level_is_the_rounded_average_of_the_four_pixels_above()
    {
        // 2x2: red channel 0, 10, 20, 31 -> (61 + 2) / 4 = 15; alpha 255 stays 255.
        byte[] rgba = [0, 0, 0, 255, 10, 0, 0, 255, 20, 0, 0, 255, 31, 0, 0, 255];
        byte[] chain = GpuCache.MipChain(rgba, 2, 2, out _);
        // The 2x2 picture fills the first 16 bytes, so the 1x1 level starts at 16.
        Assert.Equal(new byte[] { 15, 0, 0, 255 }, chain[16..]);
    }
}
