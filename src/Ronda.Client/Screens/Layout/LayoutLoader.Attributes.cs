/*
 * Reads one element's attributes for the loader. The typed readers go through Optional, which
 * marks the name as used and fills in template parameters, and then parse the text. An absent
 * attribute gives null so that the caller can supply its own default, while a malformed one throws
 * a LayoutException with the element's file and line. RejectUnknown compares the element's
 * attributes with the used set, so it has to run after everything that reads them.
 */
using System.Numerics;
using System.Text;
using System.Xml.Linq;
using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

public sealed partial class LayoutLoader
{
    /// <summary>An element's attributes: reads them with template parameters substituted and notes which were used.</summary>
    internal sealed class Attributes
    {
        private readonly XElement _element;
        private readonly Scope _scope;
        private readonly LayoutLoader _loader;
        /// <summary>
        /// Holds only names that were both asked for and present; ordinal, because XML attribute
        /// names are case-sensitive.
        /// </summary>
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);

        public Attributes(XElement element, Scope scope, LayoutLoader loader)
        {
            _element = element;
            _scope = scope;
            _loader = loader;
        }

        /// <summary>
        /// Does not mark the name as used: an attribute that is only tested here and never read is
        /// still reported by RejectUnknown.
        /// </summary>
        public bool Has(string name) => _element.Attribute(name) is not null;

        public string? Optional(string name)
        {
            var a = _element.Attribute(name);
            if (a is null) return null;
            _used.Add(name);
            return Substitute(a.Value);
        }

        public string Required(string name) => Optional(name) ?? throw Fail($"<{_element.Name.LocalName}> needs the attribute \"{name}\"");

        /// <summary>Replaces "{param}" by the template parameter's value.</summary>
        public string Substitute(string text)
        {
            if (!text.Contains('{')) return text;
            var sb = new StringBuilder();
            int i = 0;
            // With x = "12", "a{x}b" goes: open 1, close 3, key "x", append "a" and "12", i = 4;
            // the next pass finds no brace and appends "b". Inserted values are not scanned again,
            // so a brace inside a value stays as it is. There is no escape for a literal "{".
            while (i < text.Length)
            {
                int open = text.IndexOf('{', i);
                if (open < 0) { sb.Append(text, i, text.Length - i); break; }
                int close = text.IndexOf('}', open);
                if (close < 0) throw Fail($"unclosed \"{{\" in \"{text}\"");
                var key = text[(open + 1)..close];
                if (!_scope.Parameters.TryGetValue(key, out var value))
                    throw Fail($"\"{{{key}}}\" is not a parameter of this template");
                sb.Append(text, i, open - i).Append(value);
                i = close + 1;
            }
            return sb.ToString();
        }

        public LayoutException Fail(string problem) => _loader.Error(_scope, _element, problem);

        public float? Float(string name)
        {
            var t = Optional(name);
            if (t is null) return null;
            return LayoutValues.TryFloat(t, out var v) ? v : throw Fail($"\"{name}\" must be a number, not \"{t}\"");
        }

        public int? Int(string name)
        {
            var t = Optional(name);
            if (t is null) return null;
            return LayoutValues.TryInt(t, out var v) ? v : throw Fail($"\"{name}\" must be a whole number, not \"{t}\"");
        }

        public bool? Bool(string name)
        {
            var t = Optional(name);
            if (t is null) return null;
            return LayoutValues.TryBool(t, out var v) ? v : throw Fail($"\"{name}\" must be true or false, not \"{t}\"");
        }

        public Vector2? Vector(string name)
        {
            var t = Optional(name);
            if (t is null) return null;
            return LayoutValues.TryVector2(t, out var v) ? v : throw Fail($"\"{name}\" must be \"x,y\", not \"{t}\"");
        }

        public UiColor? Color(string name)
        {
            var t = Optional(name);
            if (t is null) return null;
            return LayoutValues.TryColor(t, out var c)
                ? c
                : throw Fail($"\"{name}\" must be #RRGGBB, #RRGGBBAA or a theme colour ({string.Join(", ", Theme.Colors.Keys)}), not \"{t}\"");
        }

        public (float Left, float Top, float Right, float Bottom)? Edges(string name)
        {
            var t = Optional(name);
            if (t is null) return null;
            return LayoutValues.TryEdges(t, out var e) ? e : throw Fail($"\"{name}\" must be one number or \"left,top,right,bottom\", not \"{t}\"");
        }

        /// <summary>
        /// T is a struct so that null can mean "attribute absent"; a text missing from the table
        /// throws and lists the accepted keys.
        /// </summary>
        public T? Choice<T>(string name, IReadOnlyDictionary<string, T> choices) where T : struct
        {
            var t = Optional(name);
            if (t is null) return null;
            return choices.TryGetValue(t, out var v) ? v : throw Fail($"\"{name}\" must be one of {string.Join(", ", choices.Keys)}, not \"{t}\"");
        }

        /// <summary>
        /// Stops at the first unread attribute. BuildElement calls this before the children are
        /// built, so work queued with AfterChildren must have its attributes read beforehand.
        /// </summary>
        public void RejectUnknown()
        {
            foreach (var a in _element.Attributes())
                if (!_used.Contains(a.Name.LocalName))
                    throw Fail($"unknown attribute \"{a.Name.LocalName}\" on <{_element.Name.LocalName}>");
        }
    }
}
