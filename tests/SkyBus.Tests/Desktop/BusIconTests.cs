using System.Buffers.Binary;
using SkyBus.Desktop;

namespace SkyBus.Tests.Desktop;

/// <summary>The icon drawn in code: the PNGs it writes read back as the pixels drawn, and the macOS file holds them.</summary>
public sealed class BusIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void Each_png_decodes_to_the_drawn_pixels_the_bus_in_the_middle_and_clear_corners(int size)
    {
        BusIcon.WriteAll(_dir);
        // raylib's own decoder reads it back: a bad checksum, row filter or zlib stream would not come out pixel-exact.
        var pic = new DesktopPicture(Path.Combine(_dir, $"skybus-{size}.png"));
        byte[] want = BusIcon.Pixels(size);
        Assert.Equal((size, size), (pic.Width, pic.Height));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var c = pic.At(x, y);
            int o = (y * size + x) * 4;
            if ((c.R, c.G, c.B, c.A) != (want[o], want[o + 1], want[o + 2], want[o + 3]))
                Assert.Fail($"pixel ({x}, {y}) of the {size} px icon reads {c} but was drawn as ({want[o]}, {want[o + 1]}, {want[o + 2]}, {want[o + 3]})");
        }

        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, pic.At(x, y).A);
        // Below the windows and above the stripe the body is solid yellow.
        var body = pic.At(size / 2, (int)(size * 0.53f));
        Assert.Equal(255, body.A);
        Assert.True(body.R > 200 && body.G > 150 && body.B < 90, $"the body at {size} px is {body}, not yellow");
        // Edges are smoothed: some pixels are neither clear nor solid.
        Assert.Contains(Enumerable.Range(0, size * size), i => want[i * 4 + 3] is > 0 and < 255);
    }

    [Fact]
    public void The_icns_file_is_a_chain_of_sized_pngs_whose_lengths_add_up()
    {
        BusIcon.WriteAll(_dir);
        byte[] f = File.ReadAllBytes(Path.Combine(_dir, "skybus.icns"));
        Assert.Equal("icns"u8.ToArray(), f[..4]);
        Assert.Equal(f.Length, BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(4)));
        var types = new List<string>();
        int at = 8;
        while (at < f.Length)
        {
            string type = System.Text.Encoding.ASCII.GetString(f, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(at + 4));
            Assert.InRange(len, 8 + 33, f.Length - at);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, f[(at + 8)..(at + 12)]);
            int width = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(at + 8 + 16)); // IHDR's width
            types.Add($"{type}:{width}");
            at += len;
        }
        Assert.Equal(f.Length, at);
        Assert.Equal(new[] { "icp4:16", "icp5:32", "icp6:64", "ic07:128", "ic08:256" }, types);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(5000)]
    public void A_size_out_of_range_is_refused_by_name(int size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BusIcon.Pixels(size));
        Assert.Equal("size", e.ParamName);
    }
}
