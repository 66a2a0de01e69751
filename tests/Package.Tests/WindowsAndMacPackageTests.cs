/*
 * Opens the zips that PackagesFixture supplies and checks their bytes, so the tests need neither
 * Windows nor macOS. Bytes unpacks one entry. For Windows, Pe.Read takes the headers and section
 * table from the program, and Resources and ComputeChecksum must then be given the same byte
 * array. For macOS, Plist turns Info.plist into a dictionary whose values steer later checks,
 * while MinimumSystem and HasCodeSignature walk a program's load commands. Offsets are written out
 * by hand, and each read must use its format's byte order: little-endian for PE and Mach-O,
 * big-endian for PNG and .icns.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;

namespace Quillmoor.Package.Tests;

/// <summary>
/// The Windows and macOS packages, which cannot be run here, read back: the files they must hold, the machine
/// their programs and libraries are built for (from the headers), and their icons.
/// </summary>
[Collection(PackagesCollection.Name)]
public sealed class WindowsAndMacPackageTests(PackagesFixture packages)
{
    private const ushort MachineAmd64 = 0x8664;
    private const int RtIcon = 3;
    private const int RtGroupIcon = 14;
    private const int RtVersion = 16;
    private const int RtManifest = 24;

    [Fact]
    public void The_Windows_zip_holds_an_x64_program_runtime_and_natives_and_the_content()
    {
        using var zip = ZipFile.OpenRead(packages.PathOf("win-x64"));
        var root = "quillmoor-taxi-" + PackagesFixture.Version + "-win-x64/";
        Assert.All(zip.Entries, e => Assert.StartsWith(root, e.FullName, StringComparison.Ordinal));
        foreach (var file in new[] { "QuillmoorTaxi.exe", "Taxi.dll", "coreclr.dll", "hostfxr.dll", "raylib.dll", "e_sqlite3.dll", "content/GameVersion.json", "content/fonts/OFL.txt", "README.txt", "LICENSE.txt" })
        {
            Assert.True(zip.GetEntry(root + file) is not null, file + " is missing from the Windows package");
        }

        // The program ships under the game's name only; a second one named after Taxi.dll must not
        // slip in.
        Assert.Null(zip.GetEntry(root + "Taxi.exe"));
        foreach (var program in new[] { "QuillmoorTaxi.exe", "coreclr.dll", "hostfxr.dll", "raylib.dll", "e_sqlite3.dll" })
        {
            var pe = Pe.Read(Bytes(zip, root + program));
            Assert.True(pe.Machine == MachineAmd64, program + " is built for machine 0x" + pe.Machine.ToString("X4", null) + ", not x64");
        }

        // One CRLF anywhere is enough to pass; this does not prove that all lines end that way.
        Assert.Contains("\r\n", Encoding.UTF8.GetString(Bytes(zip, root + "README.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_Windows_program_carries_its_icon_group_keeps_its_version_and_manifest_and_sums_right()
    {
        using var zip = ZipFile.OpenRead(packages.PathOf("win-x64"));
        var exe = Bytes(zip, "quillmoor-taxi-" + PackagesFixture.Version + "-win-x64/QuillmoorTaxi.exe");
        var pe = Pe.Read(exe);
        var resources = pe.Resources(exe);

        // The version resource names the game and its version (what the file's properties and the task manager show).
        var versionInfo = Encoding.Unicode.GetString(Assert.Single(resources, r => r.Type == RtVersion).Data);
        // Strings in a version resource are UTF-16, and zeros pad a value to a 32-bit boundary, so
        // one or more may stand between key and value.
        Assert.Matches("FileDescription\0+Quillmoor Taxi\0", versionInfo);
        Assert.Matches("ProductVersion\0+" + System.Text.RegularExpressions.Regex.Escape(PackagesFixture.Version) + "\0", versionInfo);
        Assert.Contains(resources, r => r.Type == RtManifest);
        var group = Assert.Single(resources, r => r.Type == RtGroupIcon).Data;
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(group));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        // The group is a 6-byte header and 14 bytes for each image, so four images make 6 + 56 =
        // 62 bytes.
        Assert.Equal(6 + (14 * count), group.Length);
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var e = group.AsSpan(6 + (14 * i), 14);
            // The width is a single byte, which cannot hold 256; the format writes that size as 0.
            var size = e[0] == 0 ? 256 : e[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var id = BinaryPrimitives.ReadUInt16LittleEndian(e[12..]);
            // The entry holds only the image's length and id. The pixels are a separate icon
            // resource under that id, and exactly one must exist.
            var icon = Assert.Single(resources, r => r.Type == RtIcon && r.Name == id).Data;
            Assert.Equal(length, icon.Length);
            if (icon.AsSpan(0, 4).SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']))
            {
                // A PNG has an 8-byte signature, then the IHDR chunk's length and type, 4 bytes
                // each, which puts the width at offset 16.
                Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16)));
            }
            else
            {
                // A DIB: its header, the width, twice the height (the colour rows and the mask), 32 bits a pixel.
                Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(icon));
                Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(icon.AsSpan(4)));
                Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(icon.AsSpan(8)));
                Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(icon.AsSpan(14)));
                // Mask rows take one bit a pixel, padded to 4 bytes. For size 16 that is 40 + 1024
                // + 4 * 16 = 1128 bytes; for 48 a mask row needs 8 bytes, giving 40 + 9216 + 384 =
                // 9640.
                Assert.Equal(40 + (size * size * 4) + (((size + 31) / 32 * 4) * size), icon.Length);
            }

            sizes.Add(size);
        }

        // The first argument is the superset: the four sizes must be among those found, and
        // further sizes are allowed.
        Assert.Subset(sizes.ToHashSet(), new HashSet<int> { 16, 32, 48, 256 });
        // A checksum is optional for a program, but one that is there must be right.
        Assert.True(pe.StoredChecksum == 0 || pe.StoredChecksum == pe.ComputeChecksum(exe), "the stored checksum is wrong");
        // The file must end where its last section's raw data ends, so neither a cut-off section
        // nor bytes appended behind it pass.
        Assert.Equal((uint)exe.Length, pe.Sections.Max(s => s.RawPointer + s.RawSize));
        Assert.True(pe.SizeOfImage >= pe.Sections.Max(s => s.VirtualAddress + s.VirtualSize), "the image's size does not cover its sections");
    }

    /// <summary>
    /// The numbers are the Mach-O CPU types for the two architectures; the leading 01 marks the
    /// 64-bit variant.
    /// </summary>
    [Theory]
    [InlineData("osx-x64", 0x01000007)]
    [InlineData("osx-arm64", 0x0100000C)]
    public void The_macOS_zip_holds_an_app_bundle_for_its_architecture_with_its_icon_and_content(string rid, int cpuType)
    {
        using var zip = ZipFile.OpenRead(packages.PathOf(rid));
        var contents = "quillmoor-taxi-" + PackagesFixture.Version + "-" + rid + "/Quillmoor Taxi.app/Contents/";
        var plist = Plist(Bytes(zip, contents + "Info.plist"));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("com.quillmoor.taxi", plist["CFBundleIdentifier"]);
        // The short version carries only the three leading numbers, so a package version such as
        // 1.4.3-dev.2 must appear as 1.4.3.
        Assert.Equal(System.Text.RegularExpressions.Regex.Match(PackagesFixture.Version, @"^\d+\.\d+\.\d+").Value, plist["CFBundleShortVersionString"]);
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);
        Assert.Contains("needs macOS " + plist["LSMinimumSystemVersion"] + " or later", Encoding.UTF8.GetString(Bytes(zip, "quillmoor-taxi-" + PackagesFixture.Version + "-" + rid + "/README.txt")), StringComparison.Ordinal);

        var program = zip.GetEntry(contents + "MacOS/" + plist["CFBundleExecutable"]);
        Assert.NotNull(program);
        // A zip made for Unix keeps the file mode in the upper 16 bits of the external attributes.
        // The mask leaves the nine permission bits, and 0x1ED is octal 755; without the execute
        // bits the unpacked program would not start.
        Assert.Equal(0x1ED, (program.ExternalAttributes >> 16) & 0x1FF); // rwxr-xr-x
        foreach (var file in new[] { "MacOS/" + plist["CFBundleExecutable"], "MacOS/libraylib.dylib", "MacOS/libe_sqlite3.dylib", "MacOS/libcoreclr.dylib", "MacOS/libhostfxr.dylib" })
        {
            var b = Bytes(zip, contents + file);
            // A universal file starts with a different magic number, so each library must hold a
            // single architecture for the CPU type check below to read the right field.
            Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF, file + " is not a 64-bit Mach-O file");
            Assert.True(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) == cpuType, file + " is built for CPU type 0x" + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)).ToString("X", null));
            var builtFor = MinimumSystem(b);
            // A file that states no minimum version fails too, because builtFor is then null.
            Assert.True(builtFor is not null && builtFor <= Version.Parse(plist["LSMinimumSystemVersion"]), file + " is built for macOS " + builtFor + ", newer than the bundle says it needs");
            if (rid == "osx-arm64")
            {
                Assert.True(HasCodeSignature(b), file + " carries no code signature (an arm64 Mac refuses to run it)");
            }
        }

        var icns = Bytes(zip, contents + "Resources/" + plist["CFBundleIconFile"]);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The header's second field is the length of the whole file, its own 8 bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new Dictionary<string, byte[]>();
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its 8-byte header. Demanding more than 8 also guarantees
            // that the loop moves forward.
            Assert.True(length > 8 && at + length <= icns.Length, "an .icns entry runs past the file");
            types[Encoding.ASCII.GetString(icns, at, 4)] = icns[(at + 8)..(at + length)];
            at += length;
        }

        foreach (var (type, size) in new[] { ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024), ("icp4", 16), ("icp5", 32) })
        {
            Assert.True(types.TryGetValue(type, out var png), "the .icns has no " + type);
            // Reading the width at offset 16 presumes a PNG entry, so another image encoding would
            // fail here even at the right size.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }

        Assert.NotNull(zip.GetEntry(contents + "Resources/content/GameVersion.json"));
        Assert.DoesNotContain(zip.Entries, e => e.FullName.StartsWith(contents + "MacOS/content/", StringComparison.Ordinal));
        Assert.NotNull(zip.GetEntry(contents + "PkgInfo"));
    }

    /// <summary>
    /// Unpacks an entry into memory, because the readers need random access by offset. A wrong name
    /// fails the test with the number of entries, which tells an empty zip from a misspelt path.
    /// </summary>
    private static byte[] Bytes(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException(name + " is missing from " + zip.Entries.Count + " entries");
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private static Dictionary<string, string> Plist(byte[] xml)
    {
        var dict = XDocument.Parse(Encoding.UTF8.GetString(xml)).Root!.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, string>();
        // A plist dictionary alternates key and value elements, so it is read in pairs. Only an
        // element's text is kept: a string gives its content, while an empty element such as true
        // gives an empty string.
        for (var i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            result[dict[i].Value] = dict[i + 1].Value;
        }

        return result;
    }

    /// <summary>The macOS version a Mach-O file is built for: its LC_BUILD_VERSION's minos, or LC_VERSION_MIN_MACOSX.</summary>
    private static Version? MinimumSystem(byte[] macho)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(16));
        // Load commands start right after the 32-byte header of a 64-bit file; their number stands
        // at offset 16.
        var at = 32;
        for (var i = 0; i < count; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at));
            if (cmd is 0x32 or 0x24)
            {
                // The newer command has a platform field before the version, which moves it from
                // offset 8 to 12.
                var v = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at + (cmd == 0x32 ? 12 : 8)));
                // The version is packed as 16 bits major, 8 minor and 8 patch: 0x000A0F00 gives
                // 10.15. The patch is dropped, so a two-part bundle version compares evenly.
                return new Version((int)(v >> 16), (int)((v >> 8) & 0xFF));
            }

            // Each command states its own size, which leads to the next one whatever its kind.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at + 4));
        }

        return null;
    }

    /// <summary>
    /// Looks for the LC_CODE_SIGNATURE load command. Only its presence is established; the
    /// signature itself is not verified.
    /// </summary>
    private static bool HasCodeSignature(byte[] macho)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(16));
        var at = 32;
        for (var i = 0; i < count; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at)) == 0x1D)
            {
                return true;
            }

            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at + 4));
        }

        return false;
    }

    /// <summary>A PE file's headers and resource tree, read on their own terms (not with the tool's writer).</summary>
    private sealed record Pe(ushort Machine, int ChecksumAt, uint StoredChecksum, uint SizeOfImage, uint ResourceRva, List<(uint VirtualAddress, uint VirtualSize, uint RawSize, uint RawPointer)> Sections)
    {
        public static Pe Read(byte[] b)
        {
            Assert.Equal((byte)'M', b[0]);
            Assert.Equal((byte)'Z', b[1]);
            // The DOS header keeps the offset of the PE signature at 0x3C; the later offsets build
            // on it.
            var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
            Assert.Equal("PE\0\0", Encoding.ASCII.GetString(b, pe, 4));
            var machine = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4));
            var count = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 6));
            var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 20));
            var optional = pe + 24;
            var pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional)) == 0x20B;
            // The 64-bit optional header is 16 bytes longer ahead of its data directories, so the
            // directory offset depends on the magic number.
            var directories = optional + (pe32Plus ? 112 : 96);
            var sections = new List<(uint, uint, uint, uint)>();
            for (var i = 0; i < count; i++)
            {
                // Section headers follow the optional header, whose length is read from the file
                // because it varies.
                var h = optional + optionalSize + (40 * i);
                sections.Add((BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(h + 12)), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(h + 8)),
                    BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(h + 16)), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(h + 20))));
            }

            // The checksum and image size sit at the same offsets in both header forms. Directory
            // entries take 8 bytes, so offset 16 is the third, the resource table.
            return new Pe(machine, optional + 64, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(optional + 64)), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(optional + 56)),
                BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(directories + 16)), sections);
        }

        /// <summary>The file offset of an address, through the section that holds it.</summary>
        private int Offset(uint rva)
        {
            // The larger of the two sizes is used because raw data is padded to the file alignment
            // and can exceed the virtual size. With a section at 0x5000 whose data starts at
            // 0x3C00, address 0x5010 gives 0x3C10. Single throws when no section, or more than
            // one, holds the address.
            var s = Sections.Single(s => rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.RawSize));
            return (int)(rva - s.VirtualAddress + s.RawPointer);
        }

        /// <summary>
        /// Flattens the tree of type, name and language into one list. The language is not
        /// returned, so a resource in two languages appears twice with equal type and name, which
        /// the callers' Assert.Single would refuse.
        /// </summary>
        public List<(int Type, int Name, byte[] Data)> Resources(byte[] b)
        {
            var list = new List<(int, int, byte[])>();
            Assert.NotEqual(0u, ResourceRva);
            var root = Offset(ResourceRva);

            IEnumerable<(int Id, int Target, bool Directory)> Entries(int dir)
            {
                // A directory counts its named and its numbered entries separately, at 12 and 14;
                // both kinds follow in one run of 8-byte entries.
                var n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(dir + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(dir + 14));
                for (var i = 0; i < n; i++)
                {
                    var id = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(dir + 16 + (8 * i)));
                    var to = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(dir + 20 + (8 * i)));
                    // The high bit of the second word tells a subdirectory from a leaf, and is
                    // masked off to leave an offset from the root. For a named entry the Id is the
                    // offset of its name, not a number.
                    yield return ((int)(id & 0x7FFFFFFF), (int)(to & 0x7FFFFFFF), (to & 0x80000000) != 0);
                }
            }

            foreach (var type in Entries(root))
            {
                Assert.True(type.Directory);
                foreach (var name in Entries(root + type.Target))
                {
                    Assert.True(name.Directory);
                    foreach (var lang in Entries(root + name.Target))
                    {
                        Assert.False(lang.Directory);
                        var leaf = root + lang.Target;
                        var rva = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(leaf));
                        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(leaf + 4));
                        // Unlike the offsets inside the tree, a leaf's data address is relative to
                        // the image and has to go through Offset.
                        list.Add((type.Id, name.Id, b.AsSpan(Offset(rva), size).ToArray()));
                    }
                }
            }

            return list;
        }

        /// <summary>
        /// Adds the file up as 16-bit words with the carry folded back in, then adds the file's
        /// length. The checksum's own four bytes are left out, since the stored value cannot be
        /// part of its own sum.
        /// </summary>
        public uint ComputeChecksum(byte[] b)
        {
            long sum = 0;
            for (var i = 0; i < b.Length; i += 2)
            {
                if (i == ChecksumAt || i == ChecksumAt + 2)
                {
                    continue;
                }

                sum += i + 1 < b.Length ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i)) : b[i];
                // Folding keeps the sum within 16 bits: 0xFFFF + 2 = 0x10001 becomes 1 + 1 = 2.
                sum = (sum & 0xFFFF) + (sum >> 16);
            }

            return (uint)(((sum & 0xFFFF) + (sum >> 16)) + b.Length);
        }
    }
}
