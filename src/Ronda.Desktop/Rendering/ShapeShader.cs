using System.Numerics;
using Raylib_cs;

namespace Ronda.Desktop.Rendering;

/// <summary>
/// Draws rounded rectangles, borders, soft shadows and rounded (circular) pictures as one quad each,
/// with the shape's edge computed per pixel from a signed distance: smooth edges without multisampling.
/// </summary>
public sealed unsafe class ShapeShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;      // texture coordinates at the quad's top-left (xy) and bottom-right (zw)
        uniform vec2 quadSize;    // quad size in window pixels
        uniform vec4 shape;       // inset to the shape's edge, corner radius, border width, shadow blur
        uniform vec4 borderColor;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 t = (fragTexCoord - uvRect.xy) / (uvRect.zw - uvRect.xy);
            vec2 p = (t - 0.5) * quadSize;
            vec2 halfSize = max(quadSize * 0.5 - shape.x, vec2(0.0));
            float r = min(shape.y, min(halfSize.x, halfSize.y));
            float d = roundedBox(p, halfSize, r);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (shape.w > 0.0) {
                finalColor = vec4(base.rgb, base.a * (1.0 - smoothstep(-shape.w, shape.w, d)));
                return;
            }
            vec4 c = base;
            if (shape.z > 0.0) c = mix(borderColor, base, clamp(0.5 - (d + shape.z), 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly int _uvRect, _quadSize, _shape, _borderColor;
    private readonly Texture2D _white;

    public ShapeShader()
    {
        var source = System.Text.Encoding.UTF8.GetBytes(FragmentSource + "\0");
        fixed (byte* fs = source)
            _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // A shader that fails to compile comes back as raylib's default one.
        Available = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (Available)
        {
            _uvRect = Raylib.GetShaderLocation(_shader, "uvRect");
            _quadSize = Raylib.GetShaderLocation(_shader, "quadSize");
            _shape = Raylib.GetShaderLocation(_shader, "shape");
            _borderColor = Raylib.GetShaderLocation(_shader, "borderColor");
        }
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>False when the GPU driver refused the shader; callers then use plain raylib shapes.</summary>
    public bool Available { get; }

    /// <summary>A filled rounded rectangle with an optional inner border, in window pixels.</summary>
    public void Fill(Rectangle rect, float radius, Color fill, float borderWidth, Color border)
    {
        var quad = new Rectangle(rect.X - 1, rect.Y - 1, rect.Width + 2, rect.Height + 2);
        Draw(_white, new Rectangle(0, 0, 1, 1), quad, new Vector4(1, radius, borderWidth, 0), fill, border);
    }

    /// <summary>A soft shadow of a rounded rectangle: dark at its edge, gone <paramref name="blur"/> pixels outside.</summary>
    public void Shadow(Rectangle rect, float radius, float blur, Color color)
    {
        var quad = new Rectangle(rect.X - blur, rect.Y - blur, rect.Width + 2 * blur, rect.Height + 2 * blur);
        Draw(_white, new Rectangle(0, 0, 1, 1), quad, new Vector4(blur, radius, 0, blur), color, default);
    }

    /// <summary>A picture with its corners cut round (half the smaller side gives a circle).</summary>
    public void Picture(Texture2D texture, Rectangle dest, float radius, Color tint, float rotationDegrees) =>
        Draw(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, new Vector4(0, radius, 0, 0), tint, default, rotationDegrees);

    /// <param name="rotationDegrees">Clockwise on screen, about the quad's centre.</param>
    private void Draw(Texture2D texture, Rectangle src, Rectangle quad, Vector4 shape, Color tint, Color border, float rotationDegrees = 0)
    {
        Raylib.BeginShaderMode(_shader); // flushes what was batched before with the default shader
        var uv = new Vector4(src.X / texture.Width, src.Y / texture.Height,
            (src.X + src.Width) / texture.Width, (src.Y + src.Height) / texture.Height);
        Raylib.SetShaderValue(_shader, _uvRect, uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _quadSize, new Vector2(quad.Width, quad.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _shape, shape, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _borderColor, new Vector4(border.R, border.G, border.B, border.A) / 255f, ShaderUniformDataType.Vec4);
        var half = new Vector2(quad.Width / 2, quad.Height / 2);
        Raylib.DrawTexturePro(texture, src, quad with { X = quad.X + half.X, Y = quad.Y + half.Y }, half, rotationDegrees, tint);
        Raylib.EndShaderMode(); // draws this quad with these uniforms before the next one changes them
    }

    public void Dispose()
    {
        if (Available) Raylib.UnloadShader(_shader);
    }
}
