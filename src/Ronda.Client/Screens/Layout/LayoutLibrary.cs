using System.Reflection;
using System.Xml;
using System.Xml.Linq;

namespace Ronda.Client.Screens.Layout;

/// <summary>
/// The layout files by name (the file name without ".xml"): screens, whose root is &lt;Screen&gt;,
/// and templates, whose root is &lt;Template&gt;. Each file is parsed once, on first use, and kept until <see cref="ForgetParsed"/>.
/// </summary>
public sealed class LayoutLibrary
{
    private readonly Dictionary<string, Func<string>> _sources;
    private readonly Dictionary<string, XElement> _parsed = new(StringComparer.Ordinal);

    public LayoutLibrary(IReadOnlyDictionary<string, string> sources)
        : this(sources.ToDictionary(p => p.Key, p => (Func<string>)(() => p.Value), StringComparer.Ordinal)) { }

    private LayoutLibrary(Dictionary<string, Func<string>> sources) => _sources = sources;

    /// <summary>The client's own layout files, embedded under Screens/.</summary>
    public static LayoutLibrary Embedded { get; } = FromAssembly(typeof(LayoutLibrary).Assembly);

    public static LayoutLibrary FromAssembly(Assembly assembly)
    {
        var sources = new Dictionary<string, Func<string>>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.EndsWith(".xml", StringComparison.Ordinal)) continue;
            var withoutExtension = resource[..^4];
            var name = withoutExtension[(withoutExtension.LastIndexOf('.') + 1)..];
            if (sources.ContainsKey(name))
                throw new LayoutException(name + ".xml", 0, "two layout files have this name");
            sources[name] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resource)!;
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            };
        }
        return new LayoutLibrary(sources);
    }

    public IReadOnlyCollection<string> Names => _sources.Keys;

    public bool Contains(string name) => _sources.ContainsKey(name);

    public static string FileOf(string name) => name + ".xml";

    /// <summary>The parsed root element, with line numbers. Several apps may build at once (tests), so parsing is locked.</summary>
    public XElement Root(string name)
    {
        lock (_parsed) return RootLocked(name);
    }

    private XElement RootLocked(string name)
    {
        if (_parsed.TryGetValue(name, out var root)) return root;
        if (!_sources.TryGetValue(name, out var source))
            throw new LayoutException(FileOf(name), 0, "no such layout file");
        try
        {
            root = XDocument.Parse(source(), LoadOptions.SetLineInfo).Root!;
        }
        catch (XmlException e)
        {
            throw new LayoutException(FileOf(name), e.LineNumber, e.Message);
        }
        _parsed[name] = root;
        return root;
    }

    public bool IsTemplate(string name) => Root(name).Name.LocalName == "Template";

    /// <summary>
    /// Drops the parsed trees: a process that builds its screens once keeps them for nothing (about a
    /// MiB of elements and attributes). A later <see cref="Root"/> parses the file again.
    /// </summary>
    public void ForgetParsed()
    {
        lock (_parsed) _parsed.Clear();
    }
}
