using System.Numerics;
using Raylib_cs;
using Engine.Ui.Drawing;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws every <see cref="ImageShape"/> as a quad whose fragments measure their signed distance to the
/// shape's edge, so that edges, corners and outlines are anti-aliased over one pixel whatever the size.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    // The distance functions are the usual closed forms for each outline; fwidth() keeps the edge one pixel wide.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform int shape;
        uniform vec2 center;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float outlineWidth;
        uniform vec4 fillColor;
        uniform vec4 outlineColor;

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

        float distanceToEdge(vec2 p) {
            float m = min(halfSize.x, halfSize.y);
            if (shape == 1) return ellipse(p, halfSize);
            if (shape == 2) return length(p) - m;
            if (shape == 3) return rhombus(p, halfSize);
            if (shape == 4) return triangle(p, vec2(-halfSize.x, -halfSize.y), vec2(halfSize.x, -halfSize.y), vec2(0.0, halfSize.y));
            if (shape == 5) return hexagon(p, min(halfSize.y, halfSize.x * 0.866025404));
            if (shape == 6) return star5(p + vec2(0.0, m * 0.0955), m, 0.5);
            return box(p, halfSize, radius);
        }

        void main() {
            // gl_FragCoord is y-up, as the canvas is.
            float d = distanceToEdge(gl_FragCoord.xy - center);
            float aa = max(fwidth(d), 1e-4);
            vec4 color = fillColor;
            if (outlineWidth > 0.0) {
                color = mix(fillColor, outlineColor, clamp(0.5 + (d + outlineWidth) / aa, 0.0, 1.0));
            }
            finalColor = vec4(color.rgb, color.a * clamp(0.5 - d / aa, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly int _shape, _center, _halfSize, _radius, _outlineWidth, _fillColor, _outlineColor;

    public ShapeShader()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The shape shader did not compile on this GPU driver.");
        }
        _shape = Raylib.GetShaderLocation(_shader, "shape");
        _center = Raylib.GetShaderLocation(_shader, "center");
        _halfSize = Raylib.GetShaderLocation(_shader, "halfSize");
        _radius = Raylib.GetShaderLocation(_shader, "radius");
        _outlineWidth = Raylib.GetShaderLocation(_shader, "outlineWidth");
        _fillColor = Raylib.GetShaderLocation(_shader, "fillColor");
        _outlineColor = Raylib.GetShaderLocation(_shader, "outlineColor");
    }

    /// <summary>Draws one shape into the current render target, whose height is <paramref name="targetHeight"/>.</summary>
    public void Draw(in DrawCommand command, float targetHeight)
    {
        var rect = command.Rect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        // The uniforms belong to this quad only: the batch is flushed before they change again.
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _shape, (int)command.Shape, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _center, rect.Center, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _halfSize, rect.Size / 2f, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _radius, command.CornerRadius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _outlineWidth, command.OutlineWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fillColor, ToVector(command.Color), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _outlineColor, ToVector(command.OutlineColor), ShaderUniformDataType.Vec4);
        // One pixel of margin leaves room for the anti-aliased edge.
        Raylib.DrawRectangleRec(
            new Rectangle(rect.X - 1, targetHeight - rect.Y - rect.Height - 1, rect.Width + 2, rect.Height + 2),
            Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    private static Vector4 ToVector(Ui.Drawing.Color color) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
}
