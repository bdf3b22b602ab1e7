namespace Ronda.Client.Core;

/// <summary>A cheap pre-check of a reply's nesting, so a hostile body is refused before it is parsed.</summary>
public static class JsonDepth
{
    /// <summary>Whether no object or array in <paramref name="utf8"/> is nested deeper than <paramref name="maxDepth"/>.</summary>
    public static bool Within(ReadOnlySpan<byte> utf8, int maxDepth)
    {
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (inString)
            {
                if (b == (byte)'\\') i++;
                else if (b == (byte)'"') inString = false;
                continue;
            }
            switch (b)
            {
                case (byte)'"': inString = true; break;
                case (byte)'{' or (byte)'[':
                    if (++depth > maxDepth) return false;
                    break;
                case (byte)'}' or (byte)']': depth--; break;
            }
        }
        return true;
    }
}
