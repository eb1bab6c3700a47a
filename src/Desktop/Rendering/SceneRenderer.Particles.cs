using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Each particle is its system's sprite on a square of the particle's size, turned by its
    /// rotation (degrees, counter-clockwise) and tinted by its colour. World-space particles are
    /// placed as they are; local ones under the system's matrix.
    /// </summary>
    partial void DrawParticleSystem(DrawItem item)
    {
        var ps = (ParticleSystem)item.Component;
        var sprite = ps.sprite;
        if (sprite is null) return;
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var matrix = ps.worldSpace ? Matrix3x2.Identity : item.World;
        float largest = 0;
        foreach (ref readonly var p in particles) largest = MathF.Max(largest, p.size);
        var px = ImageGeometry.PixelScale(matrix, _screenH);
        float nominal = MathF.Max(sprite.Width, sprite.Height);
        var tex = _textures.Get(sprite, MathF.Max(CanvasScale, nominal > 0 ? largest * MathF.Max(px.X, px.Y) / nominal : 0));
        if (tex is null) return;
        // All particles of the system in one run of quads of its texture.
        const int chunk = 256;
        var tint = item.Color;
        var uv = tex.Value.Uv;
        for (int start = 0; start < particles.Length; start += chunk)
        {
            int end = Math.Min(particles.Length, start + chunk);
            BeginQuads(tex.Value.Texture, end - start);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.size <= 0 || p.color.a <= 0) continue;
                var c = p.color;
                var (r, g, b, a) = Premultiplied(new EngineColor(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
                if (a == 0) continue;
                var m = Matrix3x2.CreateRotation(p.rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.position) * matrix * _toPixels;
                float h = p.size / 2;
                Rlgl.Color4ub(r, g, b, a);
                Corners(m, -h, -h, h, h, uv);
            }
            Rlgl.End();
        }
    }
}
