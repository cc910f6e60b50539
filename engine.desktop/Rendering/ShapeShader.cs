using System.Numerics;
using Raylib_cs;
using Engine.Ui.Drawing;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws every <see cref="ImageShape"/> as quads whose fragments measure their signed distance to the
/// shape's edge, so that edges, corners and outlines are anti-aliased over one window pixel whatever the
/// size. Shapes in a row of one program (one kind of shape, or insides) are one draw call: each quad carries
/// its position inside the shape as texture coordinates and its slot in the batch as vertex colour; the slot
/// picks the rest from uniform arrays. (raylib's batch carries no normals to a shader of our own, so colour is
/// the free channel.)
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    /// <summary>Shapes in one draw call; their three vec4 uniforms each stay well inside what GL 3.3 guarantees.</summary>
    public const int BatchSize = 64;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        // Per slot: half width, half height, corner radius, outline width; the fill's and the outline's colours.
        uniform vec4 sizes[64];
        uniform vec4 fills[64];
        uniform vec4 outlines[64];
        out vec2 local;
        flat out vec4 size;
        flat out vec4 fill;
        flat out vec4 outline;

        // The slot is looked up here, per corner, rather than by every fragment.
        void main() {
            local = vertexTexCoord;
            int slot = int(vertexColor.r * 255.0 + 0.5);
            size = sizes[slot];
            fill = fills[slot];
            outline = outlines[slot];
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The distance functions are the usual closed forms for each outline; fwidth() keeps the edge one pixel wide.
    // Compiled once for each SHAPE (when first drawn), and FLAT for the insides of opaque shapes. Software GL runs
    // every branch a fragment might take: with one program for all, every pixel would pay for every distance.
    private const string FragmentSource = """
        #version 330
        #define SHAPE 0
        #define FLAT 0
        in vec2 local;
        flat in vec4 size;
        flat in vec4 fill;
        flat in vec4 outline;
        out vec4 finalColor;

        vec2 halfSize;

        float box(vec2 p, vec2 b, float r) {
            r = min(r, min(b.x, b.y));
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float ellipse(vec2 p, vec2 b) {
            float k0 = length(p / b);
            float k1 = length(p / (b * b));
            return k1 < 1e-6 ? -min(b.x, b.y) : k0 * (k0 - 1.0) / k1;
        }

        float ndot(vec2 a, vec2 b) { return a.x * b.x - a.y * b.y; }

        float rhombus(vec2 p, vec2 b) {
            p = abs(p);
            float h = clamp(ndot(b - 2.0 * p, b) / dot(b, b), -1.0, 1.0);
            float d = length(p - 0.5 * b * vec2(1.0 - h, 1.0 + h));
            return d * sign(p.x * b.y + p.y * b.x - b.x * b.y);
        }

        float triangle(vec2 p, vec2 p0, vec2 p1, vec2 p2) {
            vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
            vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
            vec2 pq0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 pq1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 pq2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(pq0, pq0), s * (v0.x * e0.y - v0.y * e0.x)),
                             vec2(dot(pq1, pq1), s * (v1.x * e1.y - v1.y * e1.x))),
                             vec2(dot(pq2, pq2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }

        float hexagon(vec2 p, float r) {
            const vec3 k = vec3(-0.866025404, 0.5, 0.577350269);
            p = abs(p);
            p -= 2.0 * min(dot(k.xy, p), 0.0) * k.xy;
            p -= vec2(clamp(p.x, -k.z * r, k.z * r), r);
            return length(p) * sign(p.y);
        }

        float star5(vec2 p, float r, float rf) {
            const vec2 k1 = vec2(0.809016994375, -0.587785252292);
            const vec2 k2 = vec2(-k1.x, k1.y);
            p.x = abs(p.x);
            p -= 2.0 * max(dot(k1, p), 0.0) * k1;
            p -= 2.0 * max(dot(k2, p), 0.0) * k2;
            p.x = abs(p.x);
            p.y -= r;
            vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0, 1);
            float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
            return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
        }

        float distanceToEdge(vec2 p, float radius) {
            float m = min(halfSize.x, halfSize.y);
        #if SHAPE == 1
            return ellipse(p, halfSize);
        #elif SHAPE == 2
            return length(p) - m;
        #elif SHAPE == 3
            return rhombus(p, halfSize);
        #elif SHAPE == 4
            return triangle(p, vec2(-halfSize.x, -halfSize.y), vec2(halfSize.x, -halfSize.y), vec2(0.0, halfSize.y));
        #elif SHAPE == 5
            return hexagon(p, min(halfSize.y, halfSize.x * 0.866025404));
        #elif SHAPE == 6
            return star5(p + vec2(0.0, m * 0.0955), m, 0.5);
        #else
            return box(p, halfSize, radius);
        #endif
        }

        void main() {
        #if FLAT
            // The inside of an opaque shape, away from every edge: its fill and nothing else.
            finalColor = fill;
        #else
            halfSize = size.xy;
            // In canvas units (y up), measured from the shape's centre: fwidth() turns them into window pixels.
            float d = distanceToEdge(local, size.z);
            float aa = max(fwidth(d), 1e-4);
            vec4 color = fill;
            float outlineWidth = size.w;
            if (outlineWidth > 0.0) {
                color = mix(fill, outline, clamp(0.5 + (d + outlineWidth) / aa, 0.0, 1.0));
            }
            finalColor = vec4(color.rgb, color.a * clamp(0.5 - d / aa, 0.0, 1.0));
        #endif
        }
        """;

    private readonly ShapeProgram?[] _shapes = new ShapeProgram?[(int)ImageShape.Star + 1];
    private readonly ShapeProgram _insides = new(VertexSource, FragmentSource.Replace("#define FLAT 0", "#define FLAT 1", StringComparison.Ordinal));
    private ShapeProgram? _pending;

    /// <summary>
    /// Adds one shape to the batch under way, drawn over <paramref name="parts"/> of its quad only (canvas units,
    /// y up; together they may cover the shape and the anti-aliased rim around it), in the y-down units of the
    /// current transform, whose canvas is <paramref name="canvasHeight"/> high. With <paramref name="inside"/>, the
    /// parts are an opaque shape's flat inside, away from every edge: they are only filled, and need no blending
    /// either. Draw the batch with <see cref="Flush"/> before anything else is drawn.
    /// </summary>
    public void Add(in DrawCommand command, float canvasHeight, List<Box> parts, bool inside)
    {
        var rect = command.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || parts.Count == 0)
        {
            return;
        }
        var program = inside ? _insides : ProgramFor(command.Shape);
        if (program != _pending)
        {
            Flush();
            _pending = program;
        }
        program.Add(in command, canvasHeight, parts);
    }

    /// <summary>Draws the shapes added since the last flush.</summary>
    public void Flush()
    {
        _pending?.Flush();
        _pending = null;
    }

    public void Dispose()
    {
        foreach (var program in _shapes)
        {
            program?.Dispose();
        }
        _insides.Dispose();
    }

    private ShapeProgram ProgramFor(ImageShape shape) =>
        _shapes[(int)shape] ??= new ShapeProgram(VertexSource, FragmentSource.Replace("#define SHAPE 0", FormattableString.Invariant($"#define SHAPE {(int)shape}"), StringComparison.Ordinal));

    /// <summary>One compiled form of the shader and the uniform arrays of its batch.</summary>
    private sealed class ShapeProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _sizesLocation, _fillsLocation, _outlinesLocation;
        private readonly float[] _sizes = new float[BatchSize * 4];
        private readonly float[] _fills = new float[BatchSize * 4];
        private readonly float[] _outlines = new float[BatchSize * 4];
        private int _count;

        public ShapeProgram(string vertexSource, string fragmentSource)
        {
            _shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
            if (!Raylib.IsShaderValid(_shader))
            {
                throw new InvalidOperationException("The shape shader did not compile on this GPU driver.");
            }
            _sizesLocation = Raylib.GetShaderLocation(_shader, "sizes");
            _fillsLocation = Raylib.GetShaderLocation(_shader, "fills");
            _outlinesLocation = Raylib.GetShaderLocation(_shader, "outlines");
        }

        public void Add(in DrawCommand command, float canvasHeight, List<Box> parts)
        {
            if (_count == BatchSize)
            {
                Flush();
            }
            if (_count == 0)
            {
                Raylib.BeginShaderMode(_shader);
            }
            var rect = command.Rect;
            var slot = _count++;
            var half = rect.Size / 2f;
            var center = rect.Center;
            Set(_sizes, slot, new Vector4(half.X, half.Y, command.CornerRadius, command.OutlineWidth));
            Set(_fills, slot, ToVector(command.Color));
            Set(_outlines, slot, ToVector(command.OutlineColor));

            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub((byte)slot, 0, 0, 255);
            foreach (var part in parts)
            {
                float top = canvasHeight - part.Top, bottom = canvasHeight - part.Bottom;
                float localLeft = part.Left - center.X, localRight = part.Right - center.X;
                float localTop = part.Top - center.Y, localBottom = part.Bottom - center.Y;
                // Counter-clockwise on screen, as raylib's own quads.
                Rlgl.TexCoord2f(localLeft, localTop);
                Rlgl.Vertex2f(part.Left, top);
                Rlgl.TexCoord2f(localLeft, localBottom);
                Rlgl.Vertex2f(part.Left, bottom);
                Rlgl.TexCoord2f(localRight, localBottom);
                Rlgl.Vertex2f(part.Right, bottom);
                Rlgl.TexCoord2f(localRight, localTop);
                Rlgl.Vertex2f(part.Right, top);
            }
            Rlgl.End();
        }

        /// <summary>Draws the shapes added since the last flush, in one call.</summary>
        public void Flush()
        {
            if (_count == 0)
            {
                return;
            }
            // NOTE: the uniforms are read when the batch is drawn, which EndShaderMode does: set them just before.
            Raylib.SetShaderValueV(_shader, _sizesLocation, _sizes, ShaderUniformDataType.Vec4, _count);
            Raylib.SetShaderValueV(_shader, _fillsLocation, _fills, ShaderUniformDataType.Vec4, _count);
            Raylib.SetShaderValueV(_shader, _outlinesLocation, _outlines, ShaderUniformDataType.Vec4, _count);
            Raylib.EndShaderMode();
            _count = 0;
        }

        public void Dispose() => Raylib.UnloadShader(_shader);

        private static void Set(float[] array, int slot, Vector4 value)
        {
            array[slot * 4] = value.X;
            array[(slot * 4) + 1] = value.Y;
            array[(slot * 4) + 2] = value.Z;
            array[(slot * 4) + 3] = value.W;
        }

        private static Vector4 ToVector(Ui.Drawing.Color color) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
    }
}
