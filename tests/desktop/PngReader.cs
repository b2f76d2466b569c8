/*
 * Decodes a PNG held in memory in one pass, so that tests can look at single pixels. Read takes
 * the dimensions from Size, joins the compressed chunks, inflates them, undoes the filter of each
 * row and packs the result into one uint per pixel. Input it does not support is refused with
 * InvalidDataException rather than half decoded. The finished object cannot be resized, and At
 * reads from its pixel array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shoreline.Tests.Desktop;

/// <summary>Reads 8-bit RGB and RGBA PNGs (what raylib writes) into RGBA pixels: enough to look at a screenshot.</summary>
public sealed class PngReader
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>Pixels as 0xRRGGBBAA, row by row from the top.</summary>
    public uint[] Pixels { get; private init; } = Array.Empty<uint>();

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from the IHDR chunk alone.</summary>
    public static (int Width, int Height) Size(byte[] png)
    {
        // 24 bytes are the 8 of the signature, 8 of the first chunk's length and type, and the
        // width and height at offsets 16 and 20.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') throw new InvalidDataException("IHDR is not first");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    public static PngReader Read(byte[] png)
    {
        var (width, height) = Size(png);
        int bitDepth = png[24], colourType = png[25], interlace = png[28];
        // Interlaced images store their rows in several passes, which the plain top-to-bottom loop
        // below could not place.
        if (bitDepth != 8 || (colourType != 2 && colourType != 6) || interlace != 0)
            throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colourType}, interlace {interlace}");
        var bpp = colourType == 6 ? 4 : 3;

        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") idat.Write(png, at + 8, length);
            if (type == "IEND") break;
            // 12 is the length field, the type and the checksum, 4 bytes each; the checksum is not
            // verified. An IHDR with 13 bytes of data moves from 8 to 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * bpp;
        // Every row has one extra byte in front, which names its filter.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        // A decompressing stream may return fewer bytes than asked for, so it is read until the
        // buffer is full.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data ends early");
            read += n;
        }

        var pixels = new uint[width * height];
        // Stays all zero for the first row, which is what the filters expect above the image.
        // Afterwards the two buffers swap places.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above a. a must
                // already be unfiltered, so the row is worked from left to right.
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                line[x] = filter switch
                {
                    0 => line[x],
                    1 => (byte)(line[x] + a),
                    2 => (byte)(line[x] + b),
                    3 => (byte)(line[x] + (a + b) / 2),
                    4 => (byte)(line[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = x * bpp;
                var alpha = bpp == 4 ? line[o + 3] : (byte)255;
                pixels[y * width + x] = (uint)line[o] << 24 | (uint)line[o + 1] << 16 | (uint)line[o + 2] << 8 | alpha;
            }
            (prev, line) = (line, prev);
        }
        return new PngReader { Width = width, Height = height, Pixels = pixels };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20, c=15
    /// the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// x must be below Width: a larger one lands in a later row instead of failing.
    /// </summary>
    public uint At(int x, int y) => Pixels[y * Width + x];
}
