/*
 * Checks when the game may tune the C heap's limits and that doing so twice works: Applies decides
 * from the GLIBC_TUNABLES text, and KeepFreedPages is called for real only on Linux and where
 * Applies says yes.
 */
using CityBus.Desktop.Platform;

namespace CityBus.Tests.Desktop;

public class NativeHeapTests
{
    /// <summary>
    /// One glibc.malloc entry is enough to turn the tuning off, even as the second of two in the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("glibc.rtld.nns=2", true)]
    [InlineData("glibc.malloc.trim_threshold=0", false)]
    [InlineData("glibc.rtld.nns=2:glibc.malloc.arena_max=1", false)]
    public void The_players_own_malloc_tunables_are_left_as_they_are(string? tunables, bool applies) =>
        Assert.Equal(applies, NativeHeap.Applies(tunables));

    [Fact]
    public void On_linux_with_glibc_the_limits_are_raised_and_raising_them_again_is_harmless()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the C heap's limits are only tuned on Linux");
        if (!NativeHeap.Applies(Environment.GetEnvironmentVariable("GLIBC_TUNABLES"))) Assert.Skip("GLIBC_TUNABLES sets malloc's limits here");
        Assert.True(NativeHeap.KeepFreedPages());
        Assert.True(NativeHeap.KeepFreedPages());
    }
}
