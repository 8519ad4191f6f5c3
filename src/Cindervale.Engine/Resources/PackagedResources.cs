using System.Reflection;
using System.Text;

namespace Cindervale.Engine;

/// <summary>
/// The game's packaged files, found by logical name among the embedded resources of registered
/// assemblies. When two assemblies embed the same name, the one registered first wins.
/// </summary>
public static class PackagedResources
{
    static readonly object _gate = new();
    static readonly HashSet<Assembly> _assemblies = [];
    static readonly Dictionary<string, Assembly> _owners = new(StringComparer.Ordinal);
    static IReadOnlyList<string> _names = [];

    /// <summary>Adds an assembly's embedded resources; registering it again does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (!_assemblies.Add(assembly))
                return;
            foreach (var name in assembly.GetManifestResourceNames())
            {
                if (_owners.TryGetValue(name, out var owner))
                    Log.Warning($"Packaged resource '{name}' is in both {owner.GetName().Name} and {assembly.GetName().Name}; keeping the one from {owner.GetName().Name}.");
                else
                    _owners.Add(name, assembly);
            }
            var names = _owners.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            _names = Array.AsReadOnly(names);
        }
    }

    /// <summary>Every known logical name, in ordinal order.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (_gate) return _names; }
    }

    public static bool Exists(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
            return _owners.ContainsKey(name);
    }

    /// <summary>The resource's bytes, or null (with a warning logged) when no registered assembly has it.</summary>
    public static byte[]? LoadBytes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Assembly? owner;
        lock (_gate)
            _owners.TryGetValue(name, out owner);

        using var stream = owner?.GetManifestResourceStream(name);
        if (stream is null)
        {
            Log.Warning($"Packaged resource '{name}' not found.");
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The resource decoded as UTF-8 (a leading byte-order mark is dropped), or null when missing.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes is null)
            return null;
        var span = bytes.AsSpan();
        var bom = Encoding.UTF8.Preamble;
        if (span.StartsWith(bom))
            span = span[bom.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
