/*
 * Takes a 64-bit PE image as a byte array, flattens its resource tree into a list, swaps the icon
 * entries in that list and returns a new image; the input array is only read. WithIcon drives the
 * path: Headers.Read locates the sections, ReadTree flattens the tree, and Replace picks the
 * section's place, has BuildSection lay the tree out again and patches the headers. The section's
 * address must be settled before BuildSection runs, because the tree stores data addresses
 * relative to the loaded image. The checksum comes last, as it covers all the other header
 * changes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillmoor.Package;

/// <summary>
/// Puts an icon into a Windows executable built on another system. The SDK only writes the program's resources
/// into its launcher when it builds on Windows, so the launcher's resource section is read here, the icon's
/// resources (one RT_ICON an image, one RT_GROUP_ICON listing them) are added to what it holds (its version and
/// manifest are kept), and the section is written back in the same place: it must be the file's last section, as
/// it is in the .NET launcher, so nothing else moves. The headers that describe it (the section's sizes, the
/// resource directory, the image's size, the checksum) are brought up to date.
/// </summary>
public static class PeResources
{
    public const int IconType = 3;
    public const int GroupIconType = 14;

    /// <summary>The group's id: the first (and only) icon group, the one the shell shows for the file.</summary>
    public const int GroupId = 32512;

    /// <summary>A resource's key at one level of the tree: a number or a name.</summary>
    public readonly record struct Key(int Id, string? Name) : IComparable<Key>
    {
        /// <summary>
        /// A null Name is what marks a key as a number. Named keys read from a file get Id 0, so
        /// equality between two of them rests on the text alone.
        /// </summary>
        public static Key Of(int id) => new(id, null);

        /// <summary>Names before numbers, names without regard to case, numbers ascending: the order the format asks for.</summary>
        public int CompareTo(Key other) =>
            (Name, other.Name) switch
            {
                (not null, null) => -1,
                (null, not null) => 1,
                (not null, not null) => string.Compare(Name, other.Name, StringComparison.OrdinalIgnoreCase),
                _ => Id.CompareTo(other.Id),
            };
    }

    /// <summary>One resource: its type, name, language, code page and bytes.</summary>
    public sealed record Resource(Key Type, Key Name, int Language, int CodePage, byte[] Data);

    /// <summary>The executable with the icon's resources added (any icons it held are replaced).</summary>
    public static byte[] WithIcon(byte[] exe, IReadOnlyList<(int Size, byte[] Image)> images)
    {
        var pe = Headers.Read(exe);
        // A file without a resource section gives an empty list here, and Replace then appends a
        // new section.
        var existing = pe.ResourceSection is { } rs ? ReadTree(exe, rs) : [];
        // The new resources take the language of the first resource in the tree, or 0 when there
        // is none.
        var language = existing.FirstOrDefault()?.Language ?? 0;
        // Images and groups go together: a group refers to its images by id, and the new images
        // are numbered from 1, so an old one left behind could share an id with a new one.
        var kept = existing.Where(r => r.Type != Key.Of(IconType) && r.Type != Key.Of(GroupIconType)).ToList();

        using var group = new MemoryStream();
        var w = new BinaryWriter(group);
        // The group starts with three 16-bit words: a reserved 0, the type 1 for icons, and the
        // number of images.
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            IconFiles.WriteDirectoryEntry(w, images[i].Size, images[i].Image.Length);
            // The id must equal the name of the matching RT_ICON resource added next, as it is the
            // only link between the two: three images get 1, 2 and 3. An .ico file holds a file
            // offset at this place instead.
            w.Write((ushort)(i + 1));
            kept.Add(new Resource(Key.Of(IconType), Key.Of(i + 1), language, 0, images[i].Image));
        }

        w.Flush();
        kept.Add(new Resource(Key.Of(GroupIconType), Key.Of(GroupId), language, 0, group.ToArray()));
        return Replace(exe, pe, kept);
    }

    /// <summary>Every resource of the file's resource section (empty when it has none).</summary>
    public static List<Resource> ReadResources(byte[] exe)
    {
        var pe = Headers.Read(exe);
        return pe.ResourceSection is { } rs ? ReadTree(exe, rs) : [];
    }

    /// <summary>
    /// Walks the three levels of the tree over a copy of the section, so directory, name and leaf
    /// offsets index the copy directly; only the data addresses in the leaves need converting.
    /// </summary>
    private static List<Resource> ReadTree(byte[] exe, Section rs)
    {
        var list = new List<Resource>();
        var start = (int)rs.RawPointer;
        // The smaller size leaves out the padding up to the file alignment: raw 0x600 and virtual
        // 0x4A4 give 0x4A4. A virtual size of 0 falls back to the raw size.
        var size = (int)Math.Min(rs.RawSize, rs.VirtualSize == 0 ? rs.RawSize : Math.Max(rs.VirtualSize, 0));
        var span = exe.AsSpan(start, Math.Min(size, exe.Length - start)).ToArray();

        // The high bit tells a name from a number. For a name the other 31 bits are the offset of
        // a 16-bit character count followed by UTF-16 text: 0x80000120 has its count at 0x120 and
        // its text from 0x122.
        Key KeyAt(uint raw)
        {
            if ((raw & 0x80000000) == 0)
            {
                return Key.Of((int)raw);
            }

            var at = (int)(raw & 0x7FFFFFFF);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(span.AsSpan()[at..]);
            return new Key(0, Encoding.Unicode.GetString(span.AsSpan().Slice(at + 2, length * 2)));
        }

        // A directory is a 16-byte header, with the counts of named and numbered entries at 12 and
        // 14, then 8 bytes an entry: key, then target. For a directory at 0x40, entry 1 is at 0x40
        // + 16 + 8 = 0x58.
        IEnumerable<(Key Key, uint Target)> Entries(int at)
        {
            var named = BinaryPrimitives.ReadUInt16LittleEndian(span.AsSpan()[(at + 12)..]);
            var ids = BinaryPrimitives.ReadUInt16LittleEndian(span.AsSpan()[(at + 14)..]);
            var result = new List<(Key, uint)>();
            for (var i = 0; i < named + ids; i++)
            {
                var e = at + 16 + (i * 8);
                result.Add((KeyAt(BinaryPrimitives.ReadUInt32LittleEndian(span.AsSpan()[e..])), BinaryPrimitives.ReadUInt32LittleEndian(span.AsSpan()[(e + 4)..])));
            }

            return result;
        }

        foreach (var (type, typeDir) in Entries(0))
        {
            // The high bit only flags the target as a directory, so it is masked off to get the
            // offset.
            foreach (var (name, nameDir) in Entries((int)(typeDir & 0x7FFFFFFF)))
            {
                foreach (var (lang, leaf) in Entries((int)(nameDir & 0x7FFFFFFF)))
                {
                    // The three-way AND is nonzero only when both upper targets are directories,
                    // and the leaf must not be one. BuildSection can write only this three-level
                    // shape.
                    if ((typeDir & nameDir & 0x80000000) == 0 || (leaf & 0x80000000) != 0)
                    {
                        throw new PackagingException("the executable's resources are not laid out as type, name and language");
                    }

                    var dataRva = BinaryPrimitives.ReadUInt32LittleEndian(span.AsSpan()[(int)leaf..]);
                    var dataSize = BinaryPrimitives.ReadInt32LittleEndian(span.AsSpan()[((int)leaf + 4)..]);
                    var codePage = BinaryPrimitives.ReadInt32LittleEndian(span.AsSpan()[((int)leaf + 8)..]);
                    // A leaf holds an address in the loaded image, not an offset: with the section
                    // at 0x5000, data at 0x5120 is at 0x120 in the copy.
                    var offset = (int)(dataRva - rs.VirtualAddress);
                    list.Add(new Resource(type, name, lang.Id, codePage, span.AsSpan().Slice(offset, dataSize).ToArray()));
                }
            }
        }

        return list;
    }

    /// <summary>The resource section for these resources, laid out for the section's address <paramref name="rva"/>.</summary>
    private static byte[] BuildSection(IReadOnlyList<Resource> resources, uint rva)
    {
        // Grouping relies on Key's equality and sorting on its CompareTo, which puts names before
        // numbers; Directory depends on that order.
        var types = resources.GroupBy(r => r.Type).OrderBy(g => g.Key).ToList();

        // Sizes first: every directory, then the names, then the leaves, then the data.
        var directories = 16 + (types.Count * 8);
        // Each directory costs 16 bytes plus 8 an entry. A single resource needs three directories
        // of one entry: 24 + 24 + 24 = 72 bytes.
        foreach (var t in types)
        {
            var names = t.GroupBy(r => r.Name).ToList();
            directories += 16 + (names.Count * 8);
            directories += names.Sum(n => 16 + (n.Count() * 8));
        }

        // Type and resource names share one pool, and each distinct key is stored once, however
        // many entries point to it.
        var strings = resources.SelectMany(r => new[] { r.Type, r.Name }).Where(k => k.Name is not null).Distinct().ToList();
        var stringOffsets = new Dictionary<Key, int>();
        var at = directories;
        foreach (var s in strings)
        {
            stringOffsets[s] = at;
            // A name is its 16-bit length plus two bytes a character, with no terminator: "MUI"
            // takes 2 + 6 = 8.
            at += 2 + (s.Name!.Length * 2);
        }

        // Names can end on any even offset, so the 16-byte leaves are moved to a 4-byte boundary.
        at = Align(at, 4);
        var leaves = at;
        at += resources.Count * 16;
        var dataStart = Align(at, 8);
        // Each data block is padded to 8 bytes, so 13 bytes take 16. The new array is zeroed,
        // which leaves the padding and the header fields not written below as 0.
        var total = dataStart + resources.Sum(r => Align(r.Data.Length, 8));
        var bytes = new byte[total];
        var span = bytes;

        foreach (var s in strings)
        {
            var o = stringOffsets[s];
            BinaryPrimitives.WriteUInt16LittleEndian(span.AsSpan()[o..], (ushort)s.Name!.Length);
            Encoding.Unicode.GetBytes(s.Name, span.AsSpan((o + 2)..));
        }

        // These cursors only move forward, and must advance by the same amounts as the size pass
        // counted, or one area would run into the next.
        var nextDir = 0;
        var nextLeaf = leaves;
        var nextData = dataStart;

        // Reserves a directory and writes its counts and keys, returning its offset. The targets
        // are left for Point, since the children have no offsets yet. Keys must come sorted,
        // because readers take the first entries, up to the named count, as names.
        int Directory(IReadOnlyList<Key> keys)
        {
            var o = nextDir;
            nextDir += 16 + (keys.Count * 8);
            BinaryPrimitives.WriteUInt16LittleEndian(span.AsSpan()[(o + 12)..], (ushort)keys.Count(k => k.Name is not null));
            BinaryPrimitives.WriteUInt16LittleEndian(span.AsSpan()[(o + 14)..], (ushort)keys.Count(k => k.Name is null));
            for (var i = 0; i < keys.Count; i++)
            {
                var raw = keys[i].Name is null ? (uint)keys[i].Id : 0x80000000u | (uint)stringOffsets[keys[i]];
                BinaryPrimitives.WriteUInt32LittleEndian(span.AsSpan()[(o + 16 + (i * 8))..], raw);
            }

            return o;
        }

        // Fills the second half of an entry, 4 bytes after its key. Callers set the high bit when
        // the target is a directory and leave it clear for a leaf.
        void Point(int directory, int index, uint target) =>
            BinaryPrimitives.WriteUInt32LittleEndian(span.AsSpan()[(directory + 16 + (index * 8) + 4)..], target);

        // Breadth first, as resource compilers write it: the types' table, then each type's names, then languages.
        var root = Directory(types.Select(t => t.Key).ToList());
        // Keeps each type's directory and sorted names, so that the language directories are laid
        // out only after all the name directories.
        var typeDirs = new List<(int Dir, List<IGrouping<Key, Resource>> Names)>();
        for (var ti = 0; ti < types.Count; ti++)
        {
            var names = types[ti].GroupBy(r => r.Name).OrderBy(g => g.Key).ToList();
            var dir = Directory(names.Select(n => n.Key).ToList());
            Point(root, ti, 0x80000000u | (uint)dir);
            typeDirs.Add((dir, names));
        }

        foreach (var (dir, names) in typeDirs)
        {
            for (var ni = 0; ni < names.Count; ni++)
            {
                // One sorted list gives both the directory's keys and the leaves, so index li
                // means the same resource in each.
                var langs = names[ni].OrderBy(r => r.Language).ToList();
                var langDir = Directory(langs.Select(r => Key.Of(r.Language)).ToList());
                Point(dir, ni, 0x80000000u | (uint)langDir);
                for (var li = 0; li < langs.Count; li++)
                {
                    var r = langs[li];
                    Point(langDir, li, (uint)nextLeaf);
                    // The data address is the one place where the section's own address is added;
                    // a tree built for one address is wrong at another.
                    BinaryPrimitives.WriteUInt32LittleEndian(span.AsSpan()[nextLeaf..], rva + (uint)nextData);
                    BinaryPrimitives.WriteInt32LittleEndian(span.AsSpan()[(nextLeaf + 4)..], r.Data.Length);
                    BinaryPrimitives.WriteInt32LittleEndian(span.AsSpan()[(nextLeaf + 8)..], r.CodePage);
                    nextLeaf += 16;
                    r.Data.CopyTo(span.AsSpan(nextData));
                    nextData += Align(r.Data.Length, 8);
                }
            }
        }

        return bytes;
    }

    /// <summary>
    /// Puts the rebuilt tree in the existing resource section, or in a new one after the last, and
    /// returns a new file image with its headers updated.
    /// </summary>
    private static byte[] Replace(byte[] exe, Headers pe, IReadOnlyList<Resource> resources)
    {
        var last = pe.Sections[^1];
        // The largest end is taken because the order of the section table need not be the order of
        // the data in the file.
        var fileEnd = pe.Sections.Max(s => s.RawPointer + s.RawSize);
        Section target;
        int headerAt;
        var fresh = pe.ResourceSection is null;
        if (pe.ResourceSection is { } rs)
        {
            // The section may grow, so it must be last both in the table and in the file;
            // otherwise it would run over what follows. Records compare by value, so this matches
            // the header's contents.
            if (rs != last || rs.RawPointer + rs.RawSize != fileEnd)
            {
                throw new PackagingException("the executable's resource section is not its last: its icon cannot be added in place");
            }

            target = rs;
            headerAt = pe.SectionTable + (40 * (pe.Sections.Count - 1));
        }
        else
        {
            headerAt = pe.SectionTable + (40 * pe.Sections.Count);
            // A section header takes 40 bytes and must fit in the space reserved for headers,
            // which ends at SizeOfHeaders.
            if (headerAt + 40 > pe.SizeOfHeaders)
            {
                throw new PackagingException("the executable has no room for another section header");
            }

            // The new section starts at the next aligned address after the last one: 0x5000 +
            // 0x1234 with alignment 0x1000 gives 0x7000. Its raw size of 0 makes the later
            // subtraction of the old size harmless.
            target = new Section(".rsrc", 0, Align(last.VirtualAddress + Math.Max(last.VirtualSize, last.RawSize), pe.SectionAlignment), 0, Align(fileEnd, pe.FileAlignment), 0x40000040);
        }

        // The output ends with the new section, so anything after the last section would be lost.
        if (exe.Length != fileEnd)
        {
            throw new PackagingException("the executable has data after its last section (a signature or a bundle): its icon cannot be added");
        }

        var section = BuildSection(resources, target.VirtualAddress);
        var rawSize = Align((uint)section.Length, pe.FileAlignment);
        var output = new byte[target.RawPointer + rawSize];
        // Copies all that precedes the section. For a new section the aligned start may lie past
        // the end of the input, and that gap stays zero.
        exe.AsSpan(0, (int)Math.Min(exe.Length, target.RawPointer)).CopyTo(output);
        section.CopyTo(output.AsSpan((int)target.RawPointer));
        var o = output.AsSpan();

        // The section header.
        Encoding.ASCII.GetBytes(".rsrc\0\0\0").CopyTo(o[headerAt..]);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(headerAt + 8)..], (uint)section.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(headerAt + 12)..], target.VirtualAddress);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(headerAt + 16)..], rawSize);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(headerAt + 20)..], target.RawPointer);
        // Clears the relocation and line number pointers and counts, which a resource section does
        // not use.
        o.Slice(headerAt + 24, 12).Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(o[(headerAt + 36)..], 0x40000040); // initialised data, readable
        if (fresh)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(o[(pe.CoffHeader + 2)..], (ushort)(pe.Sections.Count + 1));
        }

        // The optional header: initialised data, the image's size, the resource directory, then the checksum.
        var initialised = BinaryPrimitives.ReadUInt32LittleEndian(o[(pe.OptionalHeader + 8)..]);
        // Swaps the old raw size for the new one: going from 0x600 to 0x2A00 raises the total by
        // 0x2400.
        BinaryPrimitives.WriteUInt32LittleEndian(o[(pe.OptionalHeader + 8)..], initialised - target.RawSize + rawSize);
        // The section has the highest address, so its end, rounded up to the section alignment, is
        // the size of the whole image.
        BinaryPrimitives.WriteUInt32LittleEndian(o[(pe.OptionalHeader + 56)..], Align(target.VirtualAddress + (uint)section.Length, pe.SectionAlignment));
        // Resources are entry 2 of the data directories, at 8 bytes each, hence offset 16 for the
        // address and 20 for the size.
        BinaryPrimitives.WriteUInt32LittleEndian(o[(pe.DataDirectories + 16)..], target.VirtualAddress);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(pe.DataDirectories + 20)..], (uint)section.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(pe.OptionalHeader + 64)..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(o[(pe.OptionalHeader + 64)..], Checksum(output, pe.OptionalHeader + 64));
        return output;
    }

    /// <summary>The PE checksum: 16-bit one's-complement sum of the file (its checksum field as 0) plus the file's length.</summary>
    public static uint Checksum(ReadOnlySpan<byte> file, int checksumAt)
    {
        ulong sum = 0;
        for (var i = 0; i + 1 < file.Length; i += 2)
        {
            // Skipping the field's two words has the same effect as counting them as 0. As i is
            // always even, checksumAt must be even to be matched.
            if (i == checksumAt || i == checksumAt + 2)
            {
                continue;
            }

            sum += BinaryPrimitives.ReadUInt16LittleEndian(file[i..]);
            // Adds the carry back into the low 16 bits: 0x1FFFE becomes 0xFFFE + 1 = 0xFFFF.
            sum = (sum & 0xFFFF) + (sum >> 16);
        }

        if ((file.Length & 1) != 0)
        {
            // An odd last byte counts as the low half of a word whose high half is 0.
            sum += file[^1];
            sum = (sum & 0xFFFF) + (sum >> 16);
        }

        sum = (sum & 0xFFFF) + (sum >> 16);
        return (uint)sum + (uint)file.Length;
    }

    /// <summary>
    /// Rounds up by integer division: 0x601 at 0x200 gives 0x800, while an exact multiple stays as
    /// it is.
    /// </summary>
    private static uint Align(uint value, uint alignment) => (value + alignment - 1) / alignment * alignment;

    private static int Align(int value, int alignment) => (value + alignment - 1) / alignment * alignment;

    public sealed record Section(string Name, uint VirtualSize, uint VirtualAddress, uint RawSize, uint RawPointer, uint Characteristics);

    /// <summary>What of a PE file's headers the resource section depends on.</summary>
    public sealed record Headers(ushort Machine, int CoffHeader, int OptionalHeader, int DataDirectories, int SectionTable, uint SectionAlignment, uint FileAlignment, uint SizeOfHeaders, IReadOnlyList<Section> Sections)
    {
        /// <summary>
        /// Null when the resource directory's address is 0, which is how Replace knows to append a
        /// section.
        /// </summary>
        public Section? ResourceSection { get; init; }

        public static Headers Read(byte[] exe)
        {
            // Reads past the end of the array throw ArgumentOutOfRangeException, which the catch
            // below turns into a PackagingException, so the reads need no length checks of their
            // own.
            try
            {
                if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z')
                {
                    throw new PackagingException("not a Windows executable (no MZ header)");
                }

                var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
                // The 24 bytes are the 4-byte signature and the 20-byte COFF header, after which
                // the optional header starts.
                if (pe <= 0 || pe + 24 > exe.Length || !exe.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
                {
                    throw new PackagingException("not a Windows executable (no PE signature)");
                }

                var coff = pe + 4;
                var machine = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(coff));
                var count = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(coff + 2));
                var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(coff + 16));
                var optional = coff + 20;
                // The fixed offsets used from here on, such as 108 and 112, hold only for the
                // PE32+ layout.
                if (BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional)) != 0x20B)
                {
                    throw new PackagingException("not a 64-bit (PE32+) executable");
                }

                var directoryCount = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 108));
                // Resources are the third directory, so fewer than three entries leaves no field
                // to hold their address.
                if (directoryCount < 3)
                {
                    throw new PackagingException("the executable has no resource directory entry");
                }

                // The table's place follows from the optional header's declared size, which varies
                // with the number of data directories.
                var table = optional + optionalSize;
                var sections = new List<Section>();
                for (var i = 0; i < count; i++)
                {
                    var h = exe.AsSpan(table + (40 * i), 40);
                    sections.Add(new Section(
                        Encoding.ASCII.GetString(h[..8]).TrimEnd('\0'),
                        BinaryPrimitives.ReadUInt32LittleEndian(h[8..]),
                        BinaryPrimitives.ReadUInt32LittleEndian(h[12..]),
                        BinaryPrimitives.ReadUInt32LittleEndian(h[16..]),
                        BinaryPrimitives.ReadUInt32LittleEndian(h[20..]),
                        BinaryPrimitives.ReadUInt32LittleEndian(h[36..])));
                }

                var resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 112 + 16));
                // The section is found by its address, not its name, and must begin exactly where
                // the resource directory does, because Replace rewrites the section whole.
                var resources = resourceRva == 0 ? null : sections.FirstOrDefault(s => s.VirtualAddress == resourceRva);
                if (resourceRva != 0 && resources is null)
                {
                    throw new PackagingException("the executable's resources do not start a section of their own");
                }

                return new Headers(
                    machine, coff, optional, optional + 112, table,
                    BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 32)),
                    BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 36)),
                    BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 60)),
                    sections)
                {
                    ResourceSection = resources,
                };
            }
            catch (ArgumentOutOfRangeException)
            {
                throw new PackagingException("the executable is cut short");
            }
        }
    }
}
