/*
 * Checks the bundle file format from both sides, using the platform's ZipArchive as the
 * independent party. Bundles from the writer are read back with ZipArchive, and an archive made
 * with ZipArchive is opened as a bundle. Other tests corrupt the stored index, which must send the
 * reader to the zip directory instead, and go beyond the entry count that a plain zip can record.
 * SampleWriter supplies the usual content, and IndexStart finds the index so that a test can
 * damage it in place.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vexa.Engine.Tests.Assets;

/// <summary>The archive a bundle is: any zip tool reads what the writer makes, and the reader takes archives from any zip tool.</summary>
public sealed class BundleArchiveTests : IDisposable
{
    private const int Head = 23;
    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_written_archive_reads_back_through_a_standard_zip_reader_with_every_payload_and_checksum_intact()
    {
        var writer = SampleWriter("o_mixed");
        var path = _t.Write(writer, Head);

        using var file = File.OpenRead(path);
        file.Position = Head;
        // Offsets in the archive count from its own start, so the bytes after the head are copied
        // to a stream that begins there.
        using var zip = new ZipArchive(new MemoryStream(ReadRest(file)), ZipArchiveMode.Read);
        var entries = zip.Entries.ToDictionary(e => e.FullName, e => (Bytes: ReadAll(e), e.CompressedLength));

        // Entries keep the order in which SampleWriter adds them, named by asset and kind, and the
        // index comes last.
        Assert.Equal(["gold.texture2d", "gold.sprite", "readme.textasset", "long.textasset", BundleArchiveWriter.IndexEntryName], zip.Entries.Select(e => e.FullName));
        Assert.Equal(Encoding.UTF8.GetBytes(s_longText), entries["long.textasset"].Bytes);
        // The text is 29 characters repeated 200 times, 5800 bytes, so the entry must take fewer
        // than 1450.
        Assert.True(entries["long.textasset"].CompressedLength < s_longText.Length / 4, "a large text is deflated");
        Assert.Equal("héllo"u8.ToArray(), entries["readme.textasset"].Bytes);
        // The earliest time a zip entry can hold, so the moment of writing leaves no trace in the
        // file.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
    }

    [Fact]
    public void An_archive_made_by_another_zip_tool_opens_from_its_directory()
    {
        var path = Path.Combine(_t.Root, "o_foreign.vbundle");
        var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            Put(zip, "readme.textasset", "héllo"u8, CompressionLevel.Optimal);
            Put(zip, "notes/inner.textasset", "in a folder"u8, CompressionLevel.NoCompression);
            Put(zip, "readme.unknownkind", "not an asset"u8, CompressionLevel.NoCompression);
            Put(zip, "shader.shader", "source"u8, CompressionLevel.NoCompression);
        }
        // ZipArchive writes its directory when it is disposed, so the bytes are taken after the
        // using block has ended.
        File.WriteAllBytes(path, [.. new byte[Head], .. archive.ToArray()]);

        var bundle = AssetBundle.LoadFromFile(path, Head)!;

        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("README")!.Text);
        Assert.Equal("source", bundle.LoadAsset<Shader>("shader")!.Source);
        // The entry in a folder and the one of an unknown kind are left out, and neither causes a
        // warning.
        Assert.Equal(["readme", "shader"], bundle.GetAllAssetNames());
        Assert.Empty(_t.Warnings);
    }

    /// <summary>
    /// Each action gets the whole file and the position of the index in it. The values are chosen
    /// to clash with the sample, which has four assets: 1000 and 99 are far above its counts, and
    /// an entry offset of 1 &lt;&lt; 30 lies far beyond the end of the file. The XOR changes the
    /// magic whatever its first byte is.
    /// </summary>
    public static TheoryData<string, Action<byte[], int>> DamagedIndexes => new()
    {
        // Offsets inside the stored index: 8 entry count, 24 archive entry count, 32 directory offset, 40 first entry.
        { "entry count too large", (index, at) => BinaryPrimitives.WriteInt32LittleEndian(index.AsSpan(at + 8), 1000) },
        { "stale archive entry count", (index, at) => BinaryPrimitives.WriteInt64LittleEndian(index.AsSpan(at + 24), 99) },
        { "stale directory offset", (index, at) => BinaryPrimitives.WriteInt64LittleEndian(index.AsSpan(at + 32), 12) },
        { "unknown kind", (index, at) => index[at + 40 + 10] = 200 },
        { "entry past the directory", (index, at) => BinaryPrimitives.WriteInt64LittleEndian(index.AsSpan(at + 40 + 16), 1 << 30) },
        { "name outside the names", (index, at) => BinaryPrimitives.WriteInt32LittleEndian(index.AsSpan(at + 40 + 4), 1 << 20) },
        { "magic", (index, at) => index[at] ^= 0xFF },
    };

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void A_stored_index_that_does_not_fit_the_archive_is_set_aside_and_the_directory_read_with_one_warning(string _, Action<byte[], int> damage)
    {
        var path = _t.Write(SampleWriter("o_mixed"), Head);
        var bytes = File.ReadAllBytes(path);
        damage(bytes, IndexStart(bytes));
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path, Head)!;

        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Same(bundle.LoadAsset<Texture2D>("gold"), bundle.LoadAsset<Sprite>("gold")!.Texture);
        Assert.Equal(s_longText, bundle.LoadAsset<TextAsset>("long")!.Text);
        Assert.Contains(path, Assert.Single(_t.Warnings));
    }

    [Fact]
    public void An_archive_of_more_than_65535_entries_is_written_and_read_as_zip64()
    {
        const int count = 70_000;
        var writer = new AssetBundleWriter("o_many");
        // The payload is the entry's own number, so a lookup that lands on the wrong entry shows.
        for (var i = 0; i < count; i++) writer.AddRaw("t" + i, "textasset", BitConverter.GetBytes(i));
        var path = _t.Write(writer, Head);

        var bundle = AssetBundle.LoadFromFile(path, Head)!;
        Assert.Equal(BitConverter.GetBytes(69_999), bundle.LoadAsset<TextAsset>("t69999")!.Bytes.ToArray());
        // 65,536 is the first number that 16 bits cannot hold; cut to 16 bits it would become 0
        // and find another entry.
        Assert.Equal(BitConverter.GetBytes(65_536), bundle.LoadAsset<TextAsset>("T65536")!.Bytes.ToArray());
        Assert.Equal(count, bundle.GetAllAssetNames().Length);

        using var file = File.OpenRead(path);
        file.Position = Head;
        using var zip = new ZipArchive(new MemoryStream(ReadRest(file)), ZipArchiveMode.Read);
        // One more than the assets, for the index entry.
        Assert.Equal(count + 1, zip.Entries.Count);
        Assert.Equal(BitConverter.GetBytes(12_345), ReadAll(zip.GetEntry("t12345.textasset")!));
        Assert.Empty(_t.Warnings);
    }

    private static readonly string s_longText = string.Concat(Enumerable.Repeat("a line of text that repeats; ", 200));

    private static AssetBundleWriter SampleWriter(string name)
    {
        var writer = new AssetBundleWriter(name);
        writer.AddImage("gold", AssetTestHost.Png(4, 4));
        writer.AddSprite("gold", "gold", null, AssetTestHost.Centre);
        writer.Add("readme", new TextAsset("héllo"));
        writer.Add("long", new TextAsset(s_longText));
        return writer;
    }

    // The end record's comment points at the index: "VXIX", its offset from the archive's start, its length.
    private static int IndexStart(byte[] file)
    {
        var comment = file.AsSpan(file.Length - BundleArchive.IndexPointerSize);
        Assert.Equal(BundleIndex.Magic, BinaryPrimitives.ReadUInt32LittleEndian(comment));
        // The stored offset leaves out the head: an index at 500 in the archive is at 523 in the
        // file.
        return Head + (int)BinaryPrimitives.ReadInt64LittleEndian(comment[4..]);
    }

    private static void Put(ZipArchive zip, string name, ReadOnlySpan<byte> data, CompressionLevel level)
    {
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(data);
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Copies from the stream's current position, so the caller moves it past the head first.
    /// </summary>
    private static byte[] ReadRest(Stream s)
    {
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }
}
