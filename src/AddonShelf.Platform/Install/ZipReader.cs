/*
 * Reads zip archives and unpacks their entries under strict checks. ZipReader.Open finds the end
 * record, reports the entry count, loads the central directory into ZipEntry objects and gives
 * each the limit its data must stay within. Extract then takes one entry, matches its local header
 * against the directory through DataStart, and passes the unpacked bytes in chunks to the caller's
 * writer. The file handle is shared by concurrent extractions, but a ZipScratch holds changing
 * state, so each thread needs its own. Failed checks surface as AddonImportException, with a
 * reason and, where one entry is at fault, its labelled name.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace AddonShelf.Platform;

/// <summary>One record of a zip archive's central directory.</summary>
internal sealed class ZipEntry
{
    public string Name = "";
    /// <summary>
    /// Hash of the raw name bytes, taken from the directory. DataStart compares it with the local
    /// header's name, so the bytes need not be kept.
    /// </summary>
    public ulong NameHash;
    public int NameByteCount;
    public ushort Flags, Method;
    public uint Crc, ExternalAttributes;
    /// <summary>
    /// Held as long because Zip64 values can replace the directory's 32-bit ones; see ReadZip64.
    /// </summary>
    public long CompressedSize, Size, HeaderOffset;
    // Where the next record starts: this entry's local header and data end at or before it.
    public long Limit;

    private const int S_IFMT = 0xF000, S_IFDIR = 0x4000;

    /// <summary>
    /// The upper 16 bits hold the Unix mode: 0x41ED0000 shifts to 0x41ED, and the mask leaves
    /// 0x4000, a folder. Zero means that no Unix type was recorded.
    /// </summary>
    public int UnixType => (int)(ExternalAttributes >> 16) & S_IFMT;
    /// <summary>
    /// A trailing slash settles it alone. Without one, only an empty entry can be a folder, and the
    /// DOS folder bit 0x10 counts only when there is no Unix type to contradict it.
    /// </summary>
    public bool IsFolder => Name.EndsWith('/') || (Size == 0 && (UnixType == S_IFDIR || (UnixType == 0 && (ExternalAttributes & 0x10) != 0)));
    public string Path => Name.TrimEnd('/');
    // Bit 0: traditional or AES encryption; bit 6: strong encryption; method 99 marks AES.
    public bool Encrypted => (Flags & 0x41) != 0 || Method == 99;
}

/// <summary>A chunk of an entry's bytes at its offset in the unpacked file.</summary>
internal delegate void ChunkWriter(ReadOnlySpan<byte> chunk, long offset);

/// <summary>Buffers and a checksum for one thread that unpacks entries.</summary>
internal sealed class ZipScratch
{
    /// <summary>
    /// Compressed data up to this size (1 MiB) is read whole into Input before inflating; larger
    /// data is streamed through RegionStream.
    /// </summary>
    public const int InlineInput = 1 << 20;
    /// <summary>
    /// Not readonly: Extract replaces it with a larger array when needed and keeps that for later
    /// entries.
    /// </summary>
    public byte[] Input = new byte[64 * 1024];
    /// <summary>
    /// Chunks given to a ChunkWriter are slices of this buffer and are overwritten by the next
    /// read, so a writer must use or copy them before it returns.
    /// </summary>
    public readonly byte[] Output = new byte[128 * 1024];
    public readonly Crc32 Crc = new();
}

/// <summary>
/// Reads a zip archive from its central directory, as an add-on importer has to: the entry count is known from
/// the end record before any entry is read, every size and offset is checked against the file, and every entry's
/// bytes are checked against its declared size and CRC-32 as they come out. Reads go through one handle with
/// positioned reads, so several threads can unpack entries of one archive at once.
/// </summary>
internal sealed class ZipReader : IDisposable
{
    private const uint EndSig = 0x06054b50, End64Sig = 0x06064b50, Locator64Sig = 0x07064b50, CentralSig = 0x02014b50, LocalSig = 0x04034b50;
    /// <summary>
    /// Throws on invalid bytes instead of replacing them; DecodeName relies on that to detect names
    /// that are not UTF-8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static readonly Encoding Cp437 = CodePagesEncodingProvider.Instance.GetEncoding(437)!;

    /// <summary>
    /// Owned by the reader and closed by Dispose. RegionStream only borrows it.
    /// </summary>
    private readonly SafeFileHandle handle;

    private ZipReader(SafeFileHandle handle, string label)
    {
        this.handle = handle;
        Label = label;
    }

    /// <summary>Put before entry names in refusals: "" for the add-on, "inner.mcpack/" for an archive inside it.</summary>
    public string Label { get; }
    /// <summary>
    /// In directory order, and empty until ReadDirectory has passed all its checks.
    /// </summary>
    public List<ZipEntry> Entries { get; private set; } = new();

    public string Show(ZipEntry e) => Label + e.Name;

    /// <summary>Opens an archive; <paramref name="chargeEntries"/> hears the entry count (and may refuse it) before
    /// the directory is read.</summary>
    public static ZipReader Open(string path, string label, string shownName, Action<long> chargeEntries, long maxDirectoryBytes)
    {
        SafeFileHandle handle;
        // Sharing is limited to reading because the offsets checked now are used again by later
        // Extract calls. The missing-file catch must come first, since FileNotFoundException is
        // itself an IOException.
        try { handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (FileNotFoundException e) { throw new AddonImportException(ImportReason.FileMissing, shownName, inner: e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AddonImportException(ImportReason.FileUnreadable, shownName, inner: e);
        }
        var reader = new ZipReader(handle, label);
        try
        {
            // Any failure here, including a refusal thrown by chargeEntries, closes the handle
            // before it goes on to the caller.
            reader.ReadDirectory(chargeEntries, maxDirectoryBytes);
            return reader;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public void Dispose() => handle.Dispose();

    // An archive inside the add-on that does not read is one of its damaged entries.
    private AddonImportException NotAnArchive() => Label.Length == 0
        ? new(ImportReason.NotAnArchive)
        : new(ImportReason.EntryDamaged, Label.TrimEnd('/'));

    private void ReadDirectory(Action<long> chargeEntries, long maxDirectoryBytes)
    {
        long length = RandomAccess.GetLength(handle);
        if (length < 22) throw NotAnArchive();
        // The end record is 22 bytes plus a comment whose 16-bit length allows at most 65,535
        // more, so it must start within this tail.
        var tail = new byte[(int)Math.Min(length, 22 + 0xFFFF)];
        long tailStart = length - tail.Length;
        ReadExactly(tail, tailStart);
        int at = -1;
        // Searches backwards so that the last fitting record wins. The comment length must fit in
        // the tail too, which weeds out signature bytes that merely occur inside other data.
        for (int i = tail.Length - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSig
                && i + 22 + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) <= tail.Length)
            {
                at = i;
                break;
            }
        if (at < 0) throw NotAnArchive();
        var end = tail.AsSpan(at);
        long endPos = tailStart + at;
        long disk = BinaryPrimitives.ReadUInt16LittleEndian(end[4..]), cdDisk = BinaryPrimitives.ReadUInt16LittleEndian(end[6..]);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        long cdSize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        long cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        long directoryEnd = endPos;

        // A Zip64 end record, found through its locator just before the classic one, carries the real figures.
        if (endPos >= 20 + 56)
        {
            // The locator takes 20 bytes and the fixed part of the Zip64 end record 56, so a file
            // with less room before the classic record cannot hold both.
            var locator = new byte[20];
            ReadExactly(locator, endPos - 20);
            if (BinaryPrimitives.ReadUInt32LittleEndian(locator) == Locator64Sig)
            {
                // Capping before the cast keeps the position from turning negative; a capped value
                // then fails the next check.
                long end64Pos = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(locator.AsSpan(8)), long.MaxValue);
                if (end64Pos > endPos - 20 - 56) throw NotAnArchive();
                var end64 = new byte[56];
                ReadExactly(end64, end64Pos);
                if (BinaryPrimitives.ReadUInt32LittleEndian(end64) != End64Sig) throw NotAnArchive();
                disk = BinaryPrimitives.ReadUInt32LittleEndian(end64.AsSpan(16));
                cdDisk = BinaryPrimitives.ReadUInt32LittleEndian(end64.AsSpan(20));
                count = Clamp(BinaryPrimitives.ReadUInt64LittleEndian(end64.AsSpan(32)));
                cdSize = Clamp(BinaryPrimitives.ReadUInt64LittleEndian(end64.AsSpan(40)));
                cdOffset = Clamp(BinaryPrimitives.ReadUInt64LittleEndian(end64.AsSpan(48)));
                // The directory must now end before the Zip64 record, which lies ahead of the
                // classic one.
                directoryEnd = end64Pos;
            }
        }
        if (disk != 0 || cdDisk != 0) throw new AddonImportException(ImportReason.SplitArchive);
        // Called before the directory buffer is allocated, so a callback that throws stops the
        // import at little cost.
        chargeEntries(count);
        if (cdSize > maxDirectoryBytes) throw new AddonImportException(ImportReason.DirectoryTooLarge);
        // Subtracting from directoryEnd avoids the overflow that adding offset and size could
        // cause. A record takes at least 46 bytes, so a count of 3 needs a directory of 138 or
        // more.
        if (cdOffset > directoryEnd || cdSize > directoryEnd - cdOffset || count * 46 > cdSize) throw NotAnArchive();

        var cd = new byte[cdSize];
        ReadExactly(cd, cdOffset);
        var entries = new List<ZipEntry>((int)count);
        int p = 0;
        for (long n = 0; n < count; n++)
        {
            if (p + 46 > cd.Length || BinaryPrimitives.ReadUInt32LittleEndian(cd.AsSpan(p)) != CentralSig) throw NotAnArchive();
            var h = cd.AsSpan(p);
            var e = new ZipEntry
            {
                Flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]),
                Method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]),
                Crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]),
                CompressedSize = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]),
                Size = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]),
                ExternalAttributes = BinaryPrimitives.ReadUInt32LittleEndian(h[38..]),
                HeaderOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]),
            };
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            long entryDisk = BinaryPrimitives.ReadUInt16LittleEndian(h[34..]);
            int total = 46 + nameLength + extraLength + commentLength;
            if (p + total > cd.Length) throw NotAnArchive();
            var nameBytes = h.Slice(46, nameLength);
            e.Name = DecodeName(nameBytes, (e.Flags & 0x800) != 0);
            e.NameByteCount = nameLength;
            e.NameHash = XxHash3.HashToUInt64(nameBytes);
            // Runs after the name is set, because a refusal inside it shows the entry's name.
            ReadZip64(h.Slice(46 + nameLength, extraLength), e, ref entryDisk);
            if (entryDisk != 0) throw new AddonImportException(ImportReason.SplitArchive);
            entries.Add(e);
            p += total;
        }

        // Records may not overlap: a directory that lets two entries share bytes is damaged or built to deceive.
        var byOffset = entries.ToArray();
        // Sorts a copy, so Entries keeps the directory's order.
        Array.Sort(byOffset, (a, b) => a.HeaderOffset.CompareTo(b.HeaderOffset));
        for (int i = 0; i < byOffset.Length; i++)
        {
            var e = byOffset[i];
            // With headers at 0 and 100 and the directory at 250, the limits are 100 and 250. Two
            // entries at the same offset fail below, as the first one's limit equals its own
            // start.
            e.Limit = i + 1 < byOffset.Length ? byOffset[i + 1].HeaderOffset : cdOffset;
            // The 30 bytes are the fixed part of the local header. Its extra field is not known
            // yet, so DataStart repeats the check with that included.
            if (e.HeaderOffset + 30 + e.NameByteCount + e.CompressedSize > e.Limit)
                throw new AddonImportException(ImportReason.ArchiveDamaged, Show(e));
        }
        Entries = entries;
    }

    /// <summary>
    /// A plain cast would turn 0xFFFFFFFFFFFFFFFF into -1 and slip under upper-bound checks.
    /// </summary>
    private static long Clamp(ulong v) => v > long.MaxValue ? long.MaxValue : (long)v;

    private void ReadZip64(ReadOnlySpan<byte> extra, ZipEntry e, ref long disk)
    {
        // The extra data is a run of blocks: a 2-byte id, a 2-byte size, then the content. A block
        // of size 16 advances by 20. A block that claims more than is left ends the search, and
        // the 32-bit values stand.
        while (extra.Length >= 4)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + size > extra.Length) break;
            if (id == 1)
            {
                var f = extra.Slice(4, size);
                int at = 0;
                // The block holds only the values whose 32-bit field is all ones, in this fixed
                // order. If just HeaderOffset is, its value comes first, at 0, so these lines must
                // not be reordered.
                if (e.Size == 0xFFFFFFFF) e.Size = Zip64Field(f, ref at, e);
                if (e.CompressedSize == 0xFFFFFFFF) e.CompressedSize = Zip64Field(f, ref at, e);
                if (e.HeaderOffset == 0xFFFFFFFF) e.HeaderOffset = Zip64Field(f, ref at, e);
                // If the number is missing, disk stays 0xFFFF and the caller refuses the archive
                // as split.
                if (disk == 0xFFFF && f.Length >= at + 4) disk = BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
                return;
            }
            extra = extra[(4 + size)..];
        }
    }

    private long Zip64Field(ReadOnlySpan<byte> fields, ref int at, ZipEntry e)
    {
        if (fields.Length < at + 8) throw new AddonImportException(ImportReason.ArchiveDamaged, Show(e));
        long v = Clamp(BinaryPrimitives.ReadUInt64LittleEndian(fields[at..]));
        at += 8;
        return v;
    }

    // Names are UTF-8 when flagged or when they read as UTF-8; otherwise they are in the old DOS code page.
    private string DecodeName(ReadOnlySpan<byte> bytes, bool utf8Flag)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            // The lenient decoder puts replacement characters in place of the bad bytes, so the
            // refusal can still show the name.
            if (utf8Flag) throw new AddonImportException(ImportReason.BadName, Label + Encoding.UTF8.GetString(bytes));
            return Cp437.GetString(bytes);
        }
    }

    private void ReadExactly(Span<byte> buffer, long offset)
    {
        // One read may return fewer bytes than asked for, so it repeats until the buffer is full;
        // reaching the end of the file first is a refusal.
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(handle, buffer, offset);
            if (n <= 0) throw NotAnArchive();
            buffer = buffer[n..];
            offset += n;
        }
    }

    /// <summary>
    /// Null means Extract can unpack the method: 0 is stored, 8 is deflate. Other results go into
    /// the refusal as its detail.
    /// </summary>
    public static string? MethodProblem(ZipEntry e) => e.Method switch
    {
        0 or 8 => null,
        9 => "Deflate64",
        12 => "BZip2",
        14 => "LZMA",
        93 => "Zstandard",
        95 => "XZ",
        98 => "PPMd",
        _ => $"method {e.Method}",
    };

    /// <summary>Unpacks one entry through <paramref name="write"/>; refuses it when its bytes do not inflate, are
    /// not exactly its declared size, or do not match its CRC-32. <paramref name="charge"/> counts every byte.</summary>
    public void Extract(ZipEntry e, ChunkWriter write, ZipScratch scratch, Action<long> charge)
    {
        // Tested before the method, so an AES entry is reported as encrypted and not as
        // unsupported "method 99".
        if (e.Encrypted) throw new AddonImportException(ImportReason.Encrypted, Show(e));
        if (MethodProblem(e) is string method) throw new AddonImportException(ImportReason.UnsupportedCompression, Show(e), method);
        long start = DataStart(e);
        var crc = scratch.Crc;
        // The scratch is reused, and an entry that failed midway leaves a partial checksum behind.
        crc.Reset();
        var output = scratch.Output;
        long total = 0;
        if (e.Method == 0)
        {
            if (e.CompressedSize != e.Size) throw new AddonImportException(ImportReason.SizeMismatch, Show(e));
            while (total < e.Size)
            {
                // Never asks for more than the entry has left. With full reads, 300,000 bytes
                // arrive as 131,072, 131,072 and 37,856.
                int n = RandomAccess.Read(handle, output.AsSpan(0, (int)Math.Min(output.Length, e.Size - total)), start + total);
                if (n <= 0) throw new AddonImportException(ImportReason.EntryDamaged, Show(e));
                // Charged before writing, so a limit enforced by throwing keeps this chunk from
                // being written.
                charge(n);
                crc.Append(output.AsSpan(0, n));
                write(output.AsSpan(0, n), total);
                total += n;
            }
        }
        else
        {
            Stream input;
            if (e.CompressedSize <= ZipScratch.InlineInput)
            {
                // At least doubles, to avoid many small growths: from 65,536 bytes, an entry of
                // 100,000 gives a buffer of 131,072.
                if (scratch.Input.Length < e.CompressedSize) scratch.Input = new byte[Math.Max(e.CompressedSize, scratch.Input.Length * 2)];
                int len = (int)e.CompressedSize;
                for (int got = 0; got < len;)
                {
                    int n = RandomAccess.Read(handle, scratch.Input.AsSpan(got, len - got), start + got);
                    if (n <= 0) throw new AddonImportException(ImportReason.EntryDamaged, Show(e));
                    got += n;
                }
                // Limited to len because the rest of the buffer may hold bytes of an earlier
                // entry.
                input = new MemoryStream(scratch.Input, 0, len, writable: false);
            }
            else input = new RegionStream(handle, start, e.CompressedSize);
            try
            {
                // Disposing the inflater also disposes input, but RegionStream leaves the archive
                // handle open for other entries.
                using var inflate = new DeflateStream(input, CompressionMode.Decompress);
                int n;
                while ((n = inflate.Read(output)) > 0)
                {
                    // Checked before the chunk is charged or written, so the writer never receives
                    // more than the declared size.
                    if (total + n > e.Size) throw new AddonImportException(ImportReason.SizeMismatch, Show(e));
                    charge(n);
                    crc.Append(output.AsSpan(0, n));
                    write(output.AsSpan(0, n), total);
                    total += n;
                }
            }
            catch (InvalidDataException ex)
            {
                throw new AddonImportException(ImportReason.EntryDamaged, Show(e), inner: ex);
            }
            if (total != e.Size) throw new AddonImportException(ImportReason.SizeMismatch, Show(e));
        }
        // The checksum is known only after the last chunk was written, so a caller must discard
        // what it wrote whenever Extract throws.
        if (crc.GetCurrentHashAsUInt32() != e.Crc) throw new AddonImportException(ImportReason.ChecksumMismatch, Show(e));
    }

    // The local header must name the same entry as the directory, and its data must end before the next record.
    private long DataStart(ZipEntry e)
    {
        Span<byte> head = stackalloc byte[30];
        if (RandomAccess.Read(handle, head, e.HeaderOffset) != 30 || BinaryPrimitives.ReadUInt32LittleEndian(head) != LocalSig)
            throw new AddonImportException(ImportReason.ArchiveDamaged, Show(e));
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(head[28..]);
        // Comparing lengths first means the hash below covers the same number of bytes as the
        // directory's.
        if (nameLength != e.NameByteCount) throw new AddonImportException(ImportReason.ArchiveDamaged, Show(e));
        // A name can be up to 65,535 bytes long, so only short ones go on the stack.
        Span<byte> name = nameLength <= 1024 ? stackalloc byte[nameLength] : new byte[nameLength];
        if (RandomAccess.Read(handle, name, e.HeaderOffset + 30) != nameLength || XxHash3.HashToUInt64(name) != e.NameHash)
            throw new AddonImportException(ImportReason.ArchiveDamaged, Show(e));
        // Uses the local header's own extra length, which may differ from the directory's. A
        // header at 100 with a 13-byte name and 28 extra bytes puts the data at 171.
        long start = e.HeaderOffset + 30 + nameLength + extraLength;
        if (start + e.CompressedSize > e.Limit) throw new AddonImportException(ImportReason.ArchiveDamaged, Show(e));
        return start;
    }

    /// <summary>A window of the archive file, read with positioned reads.</summary>
    private sealed class RegionStream : Stream
    {
        private readonly SafeFileHandle handle;
        private readonly long end;
        /// <summary>
        /// An offset in the archive file, not in the window; it runs from start up to end, which is
        /// exclusive.
        /// </summary>
        private long position;

        public RegionStream(SafeFileHandle handle, long start, long length)
        {
            this.handle = handle;
            position = start;
            end = start + length;
        }

        public override int Read(Span<byte> buffer)
        {
            // Zero tells the inflater that the input is over. The clipping below keeps a large
            // buffer from reading into the next record.
            if (position >= end) return 0;
            int n = RandomAccess.Read(handle, buffer[..(int)Math.Min(buffer.Length, end - position)], position);
            position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        /// <summary>
        /// Forward reading is all the inflater needs, so the seeking and length members throw.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
