/*
 * Tests loading embedded resources by logical name from assemblies registered with
 * PackagedResources. BuildAssembly emits a small assembly in memory for each case, so no fixture
 * files are needed and duplicate names are easy to stage. Registrations last for the whole
 * process, which is why names carry a per-instance prefix, and the class shares the global log
 * collection because it counts warnings.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;

namespace Cindervale.Tests.Engine.Settings;

[Collection(GlobalLogCollection.Name)]
public sealed class PackagedResourcesTests
{
    // The registry is process-wide, so every test uses names no other test can collide with.
    readonly string _prefix = "test-" + Guid.NewGuid().ToString("N") + "/";

    [Fact]
    public void RegisteredResourcesLoadByLogicalName()
    {
        var binary = new byte[] { 0, 1, 2, 255, 0 };
        var text = "Level 1 — “Ember” ✓";
        // The text resource starts with a UTF-8 byte order mark that the expected string lacks, so
        // LoadText must strip it. The empty resource must load as an empty array, not as null.
        PackagedResources.Register(BuildAssembly(
            (_prefix + "levels/1.bin", binary),
            (_prefix + "levels/1.txt", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(text)]),
            (_prefix + "empty", [])));

        Assert.True(PackagedResources.Exists(_prefix + "levels/1.bin"));
        Assert.Equal(binary, PackagedResources.LoadBytes(_prefix + "levels/1.bin"));
        Assert.Equal(text, PackagedResources.LoadText(_prefix + "levels/1.txt"));
        Assert.Equal(Array.Empty<byte>(), PackagedResources.LoadBytes(_prefix + "empty"));
        Assert.False(PackagedResources.Exists(_prefix + "LEVELS/1.bin"));

        var mine = PackagedResources.Names.Where(n => n.StartsWith(_prefix, StringComparison.Ordinal));
        // The names come back sorted, not in registration order: "empty" was added last and is
        // listed first.
        Assert.Equal([_prefix + "empty", _prefix + "levels/1.bin", _prefix + "levels/1.txt"], mine);
    }

    [Fact]
    public void MissingResourceGivesNullAndAWarning()
    {
        using var capture = new LogCapture();
        var name = _prefix + "nowhere.png";

        Assert.False(PackagedResources.Exists(name));
        Assert.Null(PackagedResources.LoadBytes(name));
        Assert.Null(PackagedResources.LoadText(name));
        // Exists stays silent and each of the two loads warns once, hence 2.
        Assert.Equal(2, capture.Sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(name, StringComparison.Ordinal)));
    }

    [Fact]
    public void FirstRegisteredAssemblyWinsADuplicateName()
    {
        using var capture = new LogCapture();
        var first = BuildAssembly((_prefix + "shared", [1]));
        var second = BuildAssembly((_prefix + "shared", [2]));

        PackagedResources.Register(first);
        // Registering the same assembly again must not count as a clash. The single warning
        // expected below is left for the second assembly, whose value [2] loses to [1].
        PackagedResources.Register(first);
        PackagedResources.Register(second);

        Assert.Equal([1], PackagedResources.LoadBytes(_prefix + "shared"));
        Assert.Single(capture.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(_prefix + "shared", StringComparison.Ordinal));
        Assert.Single(PackagedResources.Names, n => n == _prefix + "shared");
    }

    /// <summary>Emits a minimal in-memory assembly whose only content is the given embedded resources.</summary>
    static Assembly BuildAssembly(params (string Name, byte[] Bytes)[] resources)
    {
        var name = "ResourceFixture" + Guid.NewGuid().ToString("N");
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString(name), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.None);
        // The metadata format reserves the first type row for <Module>. Field and method handles
        // of 1 with no such rows added mean that the type has no members.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));

        var blob = new BlobBuilder();
        foreach (var (resourceName, bytes) in resources)
        {
            // The offset must be taken before the data is written. Each entry is a four-byte
            // length followed by the bytes, padded to a multiple of 8: five bytes take 4 + 5 = 9,
            // so the next resource starts at 16.
            metadata.AddManifestResource(ManifestResourceAttributes.Public, metadata.GetOrAddString(resourceName), default, (uint)blob.Count);
            blob.WriteInt32(bytes.Length);
            blob.WriteBytes(bytes);
            blob.Align(8);
        }

        var image = new BlobBuilder();
        // The IL stream is empty because the assembly has no methods; the resource blob is passed
        // separately.
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder(), managedResources: blob)
            .Serialize(image);
        return Assembly.Load(image.ToArray());
    }
}
